/*
 * Runs a small in-process web server, so that a test can compare what reached the other side with
 * what it meant to send. StartAsync builds the application, starts it and only then reads the
 * address, since the port is not known earlier; with the constructor private, a caller only gets
 * an instance that is already listening. A request goes to AnswerSpecialPathAsync first and is
 * echoed only when that returns false. Gzip is public so that a test can build the same compressed
 * bytes as the expected value.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Rook.Engine.Tests.Web;

/// <summary>
/// A Kestrel server on 127.0.0.1 that answers every request with what it received: the method, the
/// Content-Type, the X-Echo header and, after an empty line, the body. A few paths answer otherwise:
/// /headers lists the request's headers ("Name: value" lines), /set-cookie sets a cookie, /redirect
/// answers 302 to /headers, /gzip answers "squeezed" gzip-encoded.
/// </summary>
public sealed class EchoServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EchoServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static async Task<EchoServer> StartAsync()
    {
        // Empty arguments and a fixed content root keep the test runner's command line and current
        // directory out of the configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.Run(async context =>
        {
            if (await AnswerSpecialPathAsync(context)) return;
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // A missing header leaves its line empty: a GET with only X-Echo "hello" gives
            // "GET\n\nhello\n\n".
            var head = $"{context.Request.Method}\n{context.Request.ContentType}\n{context.Request.Headers["X-Echo"]}\n\n";
            context.Response.ContentType = "application/octet-stream";
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(head));
            await context.Response.Body.WriteAsync(body.ToArray());
        });
        await app.StartAsync();
        // The feature holds the port really bound only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Leaves exactly one slash at the end, so callers append "headers", not "/headers".
        return new EchoServer(app, address.TrimEnd('/') + "/");
    }

    private static async Task<bool> AnswerSpecialPathAsync(HttpContext context)
    {
        var response = context.Response;
        // The match is exact and case-sensitive, and the query string is not part of Path;
        // "/headers/" is echoed.
        switch (context.Request.Path.Value)
        {
            case "/headers":
                await response.WriteAsync(string.Join("\n", context.Request.Headers.Select(h => $"{h.Key}: {h.Value}")));
                return true;
            case "/set-cookie":
                response.Headers.SetCookie = "visit=1; Path=/";
                await response.WriteAsync("cookie set");
                return true;
            case "/redirect":
                response.Redirect("/headers");
                return true;
            case "/gzip":
                response.Headers.ContentEncoding = "gzip";
                await response.Body.WriteAsync(Gzip("squeezed"));
                return true;
            default:
                return false;
        }
    }

    public static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The inner using ends before ToArray because GZipStream writes its last block and trailer
        // when disposed; read earlier, the result would be cut short.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        // Requests still running get up to five seconds to finish before the application is
        // disposed.
        await _app.StopAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
    }
}
