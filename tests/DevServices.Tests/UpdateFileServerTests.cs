/*
 * Checks the update file server over HTTP with one 1000-byte file: its digest URLs, byte ranges,
 * refusal to leave its folder, and the modes that make it fail, drop, stall, slow down or run on
 * without end. Most tests set Server.Mode if they need one, then fetch through GetAsync, which
 * reads the full body. Tests of broken or endless answers read the stream themselves, since
 * buffering would fail or not finish. The server's request log shows the range it received and the
 * status it gave.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Rook.DevServices.Updates;
using Rook.TestSupport;

namespace Rook.DevServices.Tests;

public sealed class UpdateFileServerTests : IAsyncLifetime
{
    /// <summary>
    /// Byte i holds i modulo 256, so the values start over every 256 bytes: offset 300 holds 44.
    /// </summary>
    private static readonly byte[] Content = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
    private readonly TempFolder _root = new("rook-updates");
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private DevServiceHost _host = null!;

    private UpdateFileServer Server => _host.Updates;

    public async Task InitializeAsync()
    {
        // Only res is served. The text file sits beside it in the parent folder, so that the tests
        // for leaving the folder aim at a file that exists.
        _root.Write("res/pack.bin", Content);
        _root.Write("outside.txt", "not served");
        _host = await DevServiceHost.StartAsync(new DevServicesOptions { UpdatesFolder = _root.Combine("res"), ListenIPv6 = false });
    }

    /// <summary>
    /// The host stops before the folder it serves from is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        _root.Dispose();
    }

    /// <summary>
    /// The response is handed back undisposed so that a caller can still read its headers, such as
    /// Content-Range.
    /// </summary>
    private async Task<(HttpStatusCode Status, byte[] Body, HttpResponseMessage Response)> GetAsync(string url, string? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Sent without validation, because the typed header would reject malformed values such as
        // "bytes=x-" before they reached the server.
        if (range != null) request.Headers.TryAddWithoutValidation("Range", range);
        var response = await _http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response);
    }

    [Fact]
    public async Task A_file_is_served_under_its_digest_url()
    {
        var url = Server.UrlFor("pack.bin");
        // The suffix is an underscore and the uppercase hex MD5 of the file's content.
        Assert.Equal(new Uri(_host.HttpBaseAddress, "updates/pack.bin_" + Convert.ToHexString(MD5.HashData(Content))).ToString(), url);

        var (status, body, _) = await GetAsync(url);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Content, body);
    }

    [Fact]
    public async Task Started_alone_it_serves_at_the_root_of_its_own_listener()
    {
        await using var alone = await UpdateFileServer.StartAsync(_root.Combine("res"));

        // The URL has no "updates/" part here, unlike under a host. The range asks for the last
        // 100 bytes.
        var (status, body, _) = await GetAsync(alone.BaseUrl + "pack.bin_" + Convert.ToHexString(MD5.HashData(Content)), "bytes=900-");

        Assert.Equal(HttpStatusCode.PartialContent, status);
        Assert.Equal(Content[900..], body);
        // The host's server has its own request log, which the standalone one does not touch.
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public async Task A_host_without_an_update_folder_serves_no_file()
    {
        await using var bare = await DevServiceHost.StartAsync(new DevServicesOptions { ListenIPv6 = false });

        var (status, _, _) = await GetAsync(bare.Updates.BaseUrl + "pack.bin");

        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Null(bare.Updates.Folder);
    }

    /// <summary>
    /// Both ends of a range are inclusive. An end past the file is cut to the last byte, 999, and
    /// "-100" means the last 100 bytes, so 900 to 999.
    /// </summary>
    [Theory]
    [InlineData("bytes=300-", 300, 999)]
    [InlineData("bytes=0-", 0, 999)]
    [InlineData("bytes=10-19", 10, 19)]
    [InlineData("bytes=990-5000", 990, 999)]
    [InlineData("bytes=-100", 900, 999)]
    public async Task A_range_is_answered_with_206_and_that_part(string range, int first, int last)
    {
        var (status, body, response) = await GetAsync(Server.UrlFor("pack.bin"), range);

        Assert.Equal(HttpStatusCode.PartialContent, status);
        // C# ranges exclude their end, hence the + 1: "bytes=10-19" is compared with
        // Content[10..20], ten bytes.
        Assert.Equal(Content[first..(last + 1)], body);
        Assert.Equal(new ContentRangeHeaderValue(first, last, Content.Length), response.Content.Headers.ContentRange);
        Assert.Equal(range, Server.Requests.Single().Range);
    }

    /// <summary>
    /// Offset 1000 is the first one past the last byte, 999, and "-0" asks for the last zero bytes;
    /// neither names a byte that could be sent.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-")]
    [InlineData("bytes=-0")]
    public async Task A_range_past_the_end_is_416(string range)
    {
        var (status, body, _) = await GetAsync(Server.UrlFor("pack.bin"), range);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, status);
        Assert.Empty(body);
    }

    /// <summary>
    /// Another unit, several ranges, a start that is not a number and an end before the start are
    /// ignored as if no range had been sent, so the answer is 200 and not 416.
    /// </summary>
    [Theory]
    [InlineData("items=0-")]
    [InlineData("bytes=0-1,5-6")]
    [InlineData("bytes=x-")]
    [InlineData("bytes=20-10")]
    public async Task A_range_it_does_not_serve_gives_the_whole_file(string range)
    {
        var (status, body, _) = await GetAsync(Server.UrlFor("pack.bin"), range);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Content, body);
    }

    /// <summary>
    /// The second path carries a well-formed digest that is not the file's, and still gets the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("pack.bin")]
    [InlineData("pack.bin_0123456789abcdef0123456789abcdef")]
    public async Task The_digest_suffix_is_optional_and_never_checked(string path)
    {
        var (status, body, _) = await GetAsync(Server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Content, body);
    }

    /// <summary>
    /// The paths are percent-encoded because the Uri class would fold away a plain "../" before the
    /// request was sent.
    /// </summary>
    [Theory]
    [InlineData("missing.bin_0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("..%2Foutside.txt")]
    [InlineData("%2E%2E/outside.txt")]
    public async Task Files_outside_the_folder_or_missing_are_404(string path)
    {
        var (status, _, _) = await GetAsync(Server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    [Fact]
    public async Task Ignoring_range_always_sends_the_whole_file()
    {
        Server.Mode = new UpdateServeMode { IgnoreRange = true };

        var (status, body, _) = await GetAsync(Server.UrlFor("pack.bin"), "bytes=300-");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Content, body);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task A_forced_status_is_answered_with_a_text_body(int code)
    {
        Server.Mode = new UpdateServeMode { Status = code };

        var (status, body, _) = await GetAsync(Server.UrlFor("pack.bin"));

        Assert.Equal(code, (int)status);
        // The body starts with the code and a space, "404 " for example.
        Assert.StartsWith($"{code} ", System.Text.Encoding.UTF8.GetString(body));
        Assert.Equal(code, Server.Requests.Single().Status);
    }

    [Fact]
    public async Task A_dropped_answer_ends_after_the_given_bytes()
    {
        Server.Mode = new UpdateServeMode { DropAfterBytes = 250 };
        // Returns once the headers are in. With the default buffering the drop would throw inside
        // GetAsync, and the 250 bytes that did arrive could not be examined.
        using var response = await _http.GetAsync(Server.UrlFor("pack.bin"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();

        // The copy writes what it receives before it fails, so the stream holds the part sent
        // ahead of the drop. ThrowsAny also accepts types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.Equal(Content[..250], received.ToArray());
    }

    [Fact]
    public async Task A_stalled_answer_sends_the_given_bytes_then_holds_the_connection_silent()
    {
        Server.Mode = new UpdateServeMode { StallAfterBytes = 250 };
        using var response = await _http.GetAsync(Server.UrlFor("pack.bin"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        var first = new byte[250];
        await body.ReadExactlyAsync(first);
        Assert.Equal(Content[..250], first);

        // Silence is shown by a read that is still waiting after 300 ms and gets cancelled. A
        // closed connection would end the read with 0 bytes or another error, and the test would
        // fail.
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => body.ReadAsync(new byte[1], wait.Token).AsTask());
    }

    [Fact]
    public async Task A_slow_answer_still_delivers_the_whole_range()
    {
        // The 500 bytes asked for take five chunks of 100, so the pauses fall within a single
        // answer.
        Server.Mode = new UpdateServeMode { SlowChunkBytes = 100, SlowChunkDelay = TimeSpan.FromMilliseconds(5) };

        var (status, body, _) = await GetAsync(Server.UrlFor("pack.bin"), "bytes=500-");

        Assert.Equal(HttpStatusCode.PartialContent, status);
        Assert.Equal(Content[500..], body);
    }

    [Fact]
    public async Task An_endless_answer_has_no_length_and_keeps_sending()
    {
        Server.Mode = new UpdateServeMode { EndlessFor = "pack.bin" };
        using var response = await _http.GetAsync(Server.UrlFor("pack.bin"), HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentLength);
        // Four times the file's size, 4000 bytes: the read throws if the stream ends sooner, so
        // passing means the server went on past the file's end.
        var beyond = new byte[4 * Content.Length];
        await body.ReadExactlyAsync(beyond);
    }

    [Fact]
    public async Task A_mode_for_one_path_leaves_the_others_plain()
    {
        // Written after the host has started, so the server must find files added while it runs.
        _root.Write("res/other.bin", Content);
        Server.Mode = new UpdateServeMode { OnlyFor = "other.bin", Status = 500 };

        Assert.Equal(HttpStatusCode.InternalServerError, (await GetAsync(Server.UrlFor("other.bin"))).Status);
        var (status, body, _) = await GetAsync(Server.UrlFor("pack.bin"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(Content, body);
    }
}
