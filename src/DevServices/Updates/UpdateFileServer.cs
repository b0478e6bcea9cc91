using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Rook.DevServices.Updates;

/// <summary>
/// Serves a folder of update files on 127.0.0.1. A file is asked for by its path inside the folder,
/// usually followed by "_" and the file's digest (the form the game's downloader expects); the digest
/// suffix is taken off before the file is looked up, and never checked: the downloader checks it.
/// Range requests are answered with 206 and the rest of the file. <see cref="Mode"/> changes how the
/// server answers, for tests and for trying the loading screen by hand.
/// <para>
/// It is one of the services of <see cref="DevServiceHost"/>, under <see cref="PathPrefix"/> of the shared
/// HTTP listener; <see cref="StartAsync"/> runs it alone on a listener of its own.
/// </para>
/// </summary>
public sealed class UpdateFileServer : IDevService, IAsyncDisposable
{
    /// <summary>Where the service sits on the development host's shared HTTP listener.</summary>
    public const string PathPrefix = "/updates";

    private const int FileChunk = 64 * 1024;
    private const int DigestLength = 32;

    private readonly string? _root;
    private readonly ConcurrentQueue<ServedRequest> _served = new();
    private volatile UpdateServeMode _mode = UpdateServeMode.Normal;
    private WebApplication? _ownApp;

    /// <summary>A server of <paramref name="folder"/>; none serves no file at all.</summary>
    internal UpdateFileServer(string? folder)
    {
        if (folder != null) _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
    }

    /// <summary>The server's address, ending with "/", e.g. http://127.0.0.1:5123/updates/.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The folder whose files are served, or null when none is.</summary>
    public string? Folder => _root;

    public UpdateServeMode Mode
    {
        get => _mode;
        set => _mode = value;
    }

    /// <summary>Every request answered so far, in arrival order; recorded before the body is sent.</summary>
    public IReadOnlyList<ServedRequest> Requests => _served.ToArray();

    /// <summary>Serves <paramref name="folder"/> alone, at the root of its own listener on 127.0.0.1; port 0 picks a free port.</summary>
    public static async Task<UpdateFileServer> StartAsync(string folder, int port = 0, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var server = new UpdateFileServer(folder) { _ownApp = app };
        app.Run(server.AnswerAsync);
        await app.StartAsync(cancel).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseUrl = address.TrimEnd('/') + "/";
        return server;
    }

    /// <summary>The download URL of a file of the folder: its path, "_" and its digest text.</summary>
    public string UrlFor(string relativePath)
    {
        var root = _root ?? throw new InvalidOperationException("The update file server has no folder");
        var digest = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(root, relativePath))));
        return BaseUrl + relativePath.Replace('\\', '/') + "_" + digest;
    }

    public void ClearRequests() => _served.Clear();

    /// <summary>Stops a server started alone; one of the development host stops with the host.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_ownApp == null) return;
        await _ownApp.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        await _ownApp.DisposeAsync().ConfigureAwait(false);
        _ownApp = null;
    }

    void IDevService.ConfigureServices(WebApplicationBuilder builder)
    {
    }

    void IDevService.ConfigureListeners(KestrelServerOptions kestrel)
    {
    }

    void IDevService.MapEndpoints(WebApplication app) => app.Map(PathPrefix, branch => branch.Run(AnswerAsync));

    void IDevService.OnStarted(Uri httpBaseAddress) => BaseUrl = new Uri(httpBaseAddress, PathPrefix.TrimStart('/') + "/").ToString();

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        var current = _mode;
        var mode = current.OnlyFor is { } only && !path.Contains(only, StringComparison.Ordinal) ? UpdateServeMode.Normal : current;
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        var response = context.Response;

        if (mode.Status is { } forced)
        {
            _served.Enqueue(new ServedRequest(path, range, forced));
            response.StatusCode = forced;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync($"{forced} {ReasonPhrases.GetReasonPhrase(forced)}", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        if (mode.EndlessFor is { } endless && path.Contains(endless, StringComparison.Ordinal))
        {
            _served.Enqueue(new ServedRequest(path, range, StatusCodes.Status200OK));
            await SendEndlessAsync(context).ConfigureAwait(false);
            return;
        }

        var file = Resolve(path);
        if (file == null)
        {
            _served.Enqueue(new ServedRequest(path, range, StatusCodes.Status404NotFound));
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync($"No update file at {path}", context.RequestAborted).ConfigureAwait(false);
            return;
        }

        var length = new FileInfo(file).Length;
        var slice = mode.IgnoreRange ? ByteRange.Whole(length) : ByteRange.Parse(range, length);
        _served.Enqueue(new ServedRequest(path, range, slice.Status));
        response.StatusCode = slice.Status;
        if (!mode.IgnoreRange) response.Headers.AcceptRanges = "bytes";
        if (slice.Status == StatusCodes.Status416RangeNotSatisfiable)
        {
            response.Headers.ContentRange = $"bytes */{length}";
            return;
        }
        if (slice.Status == StatusCodes.Status206PartialContent)
        {
            response.Headers.ContentRange = $"bytes {slice.Start}-{slice.Start + slice.Count - 1}/{length}";
        }
        response.ContentType = "application/octet-stream";
        response.ContentLength = slice.Count;
        await SendBodyAsync(context, file, slice, mode).ConfigureAwait(false);
    }

    private static async Task SendBodyAsync(HttpContext context, string file, ByteRange slice, UpdateServeMode mode)
    {
        var cancel = context.RequestAborted;
        var limit = Math.Min(mode.DropAfterBytes ?? mode.StallAfterBytes ?? slice.Count, slice.Count);
        var buffer = new byte[mode.SlowChunkDelay != null ? Math.Max(1, mode.SlowChunkBytes) : FileChunk];
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(slice.Start, SeekOrigin.Begin);
        long sent = 0;
        while (sent < limit)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, limit - sent)), cancel).ConfigureAwait(false);
            if (read == 0) break;
            await context.Response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            sent += read;
            if (mode.SlowChunkDelay is { } delay)
            {
                await context.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
                await Task.Delay(delay, cancel).ConfigureAwait(false);
            }
        }
        if (sent < slice.Count)
        {
            // The drop mode: let the bytes so far reach the client, then end short of the announced length.
            // The stall mode: let them reach it, then keep the answer open and silent until it leaves.
            await context.Response.Body.FlushAsync(cancel).ConfigureAwait(false);
            if (mode.StallAfterBytes != null && mode.DropAfterBytes == null) await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
        }
    }

    /// <summary>A hostile answer: bytes until the client gives up, with no length announced.</summary>
    private static async Task SendEndlessAsync(HttpContext context)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/octet-stream";
        var chunk = new byte[FileChunk];
        Array.Fill(chunk, (byte)'{');
        while (!context.RequestAborted.IsCancellationRequested)
            await context.Response.Body.WriteAsync(chunk, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The served file for a request path, or null when none exists inside the folder.</summary>
    private string? Resolve(string requestPath)
    {
        if (_root == null) return null;
        var relative = Uri.UnescapeDataString(requestPath.TrimStart('/'));
        if (relative.Length == 0) return null;
        foreach (var candidate in new[] { WithoutDigest(relative), relative })
        {
            var full = Path.GetFullPath(Path.Combine(_root, candidate));
            // Paths that climb out of the folder ("../") are refused, not looked up.
            if (full.StartsWith(_root, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    private static string WithoutDigest(string relative)
    {
        var cut = relative.LastIndexOf('_');
        if (cut < 0 || relative.Length - cut - 1 != DigestLength) return relative;
        var suffix = relative.AsSpan(cut + 1);
        foreach (var c in suffix)
        {
            if (!char.IsAsciiHexDigit(c)) return relative;
        }
        return relative[..cut];
    }
}
