/*
 * Exercises WebRequest over real loopback connections, with a test player whose frames the tests
 * step by hand. A test sets the file server's Mode where it needs a fault or a delay, configures a
 * request, sends it through the player's Web and steps until IsDone, mostly by way of
 * SendAndFinish. Order matters: options go on the request before Send, and results show only once
 * a frame has been stepped. The file server covers ranges, errors, limits and timing, while
 * EchoServer shows how a request looked on arrival. xUnit creates a new instance for each test
 * case, so servers, folder and player are not shared between cases.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rook.DevServices.Updates;
using Rook.TestSupport;

namespace Rook.Engine.Tests.Web;

public sealed class WebRequestTests : IAsyncLifetime
{
    /// <summary>
    /// An upper bound for waiting on real I/O; a passing test ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(30);
    private readonly TempFolder _files = new("rook-web");
    private readonly TestPlayer _player = new();
    /// <summary>
    /// The cast keeps the low eight bits, so index 37 gives 259 - 256 = 3. The pattern repeats only
    /// every 256 bytes, so a slice taken from a slightly wrong offset does not match.
    /// </summary>
    private readonly byte[] _content = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs; a constructor could
    /// not await the start.
    /// </summary>
    private UpdateFileServer _server = null!;
    private EchoServer _echo = null!;

    public async Task InitializeAsync()
    {
        _files.Write("data.bin", _content);
        _server = await UpdateFileServer.StartAsync(_files.Path);
        _echo = await EchoServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The player goes first and the folder last, so the served files outlive the server that
        // reads them.
        _player.Dispose();
        await _server.DisposeAsync();
        await _echo.DisposeAsync();
        _files.Dispose();
    }

    /// <summary>
    /// Sends the request and steps frames until it is done, failing after IoTimeout with the URL as
    /// the reason. Set headers, limits and time-outs before calling this; a test that looks at
    /// states in between calls Send and StepUntil itself.
    /// </summary>
    private WebRequest SendAndFinish(WebRequest request)
    {
        _player.Player.Web.Send(request);
        _player.StepUntil(() => request.IsDone, IoTimeout, because: request.Url);
        return request;
    }

    [Fact]
    public void A_get_with_a_range_header_receives_the_rest_of_the_file()
    {
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        request.SetRequestHeader("Range", "bytes=1200-");
        SendAndFinish(request);

        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(206, request.ResponseCode);
        // The range is open-ended, so 5000 - 1200 = 3800 bytes are expected.
        Assert.Equal(_content[1200..], request.ReceivedBytes.ToArray());
        // Single also checks that one request was enough, with the header passed on unchanged.
        Assert.Equal("bytes=1200-", _server.Requests.Single().Range);
    }

    /// <summary>
    /// An error status sets IsHttpError alone: the exchange itself worked, so IsNetworkError stays
    /// false and the body can still be read.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_an_http_error_with_its_body(int status, string error)
    {
        _server.Mode = new UpdateServeMode { Status = status };
        var request = SendAndFinish(WebRequest.Get(_server.BaseUrl + "data.bin"));

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.StartsWith(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Text);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_without_a_response_code()
    {
        // Binding to port 0 and stopping again yields a port number on which nothing listens, so
        // the connect is refused rather than left waiting.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = SendAndFinish(WebRequest.Get($"http://127.0.0.1:{port}/data.bin"));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_connection_cut_mid_body_keeps_the_bytes_that_arrived()
    {
        _server.Mode = new UpdateServeMode { DropAfterBytes = 3000 };
        var request = SendAndFinish(WebRequest.Get(_server.BaseUrl + "data.bin"));

        Assert.True(request.IsNetworkError);
        // The status line came before the cut, so the code stays 200 although the request counts
        // as a network error. Callers cannot take a 200 alone as success.
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(3000, request.BytesReceived);
        Assert.Equal(_content[..3000], request.ReceivedBytes.ToArray());
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/data.bin")]
    public void A_url_that_cannot_be_requested_fails_at_once(string url)
    {
        // No frame is stepped here: Send itself must finish the request and must not count it as
        // running.
        var request = _player.Player.Web.Send(WebRequest.Get(url));

        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal($"Invalid URL: {url}", request.Error);
        Assert.Equal(0, _player.Player.Web.RunningCount);
    }

    [Fact]
    public void What_the_transfer_got_becomes_visible_only_at_the_next_frame()
    {
        var request = _player.Player.Web.Send(WebRequest.Get(_server.BaseUrl + "data.bin"));
        var waited = Stopwatch.StartNew();
        // The loop sleeps instead of stepping, because a step would publish the results.
        // TransferOver therefore has to change while no frame runs.
        while (!request.TransferOver)
        {
            Assert.True(waited.Elapsed < IoTimeout, "the transfer did not end");
            Thread.Sleep(1);
        }

        // The transfer has ended, yet the public state still reads as if nothing had arrived, so
        // game code sees changes only between frames.
        Assert.False(request.IsDone);
        Assert.Equal(0, request.BytesReceived);
        Assert.Equal(0, request.ResponseCode);

        _player.StepFrame();
        Assert.True(request.IsDone);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_content, request.ReceivedBytes.ToArray());
        Assert.Equal(0, _player.Player.Web.RunningCount);
    }

    /// <summary>
    /// The two ways to pass the limit: an announced length of 5000 can be refused from the headers,
    /// while a body without a length has to be counted as it comes in.
    /// </summary>
    public static TheoryData<string, UpdateServeMode> LongAnswers => new()
    {
        { "a length announced beyond the limit", UpdateServeMode.Normal },
        { "an endless body without a length", new UpdateServeMode { EndlessFor = "data.bin" } },
    };

    [Theory]
    [MemberData(nameof(LongAnswers))]
    public void An_answer_longer_than_the_body_limit_is_a_network_error_holding_no_more_than_the_limit(string what, UpdateServeMode mode)
    {
        _server.Mode = mode;
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        request.MaxBodySize = 1000;
        SendAndFinish(request);

        Assert.True(request.IsNetworkError, what);
        Assert.Equal("The answer is longer than 1000 bytes", request.Error);
        // Zero is allowed because an answer refused by its announced length may never have its
        // body read.
        Assert.InRange(request.BytesReceived, 0, 1000);
    }

    [Fact]
    public void An_answer_as_long_as_the_body_limit_arrives_whole()
    {
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        // The limit is inclusive: 5000 bytes with a limit of 5000 pass.
        request.MaxBodySize = _content.Length;
        SendAndFinish(request);

        Assert.False(request.IsNetworkError);
        Assert.Equal(_content, request.ReceivedBytes.ToArray());
    }

    [Fact]
    public void A_streamed_body_is_taken_in_pieces_of_at_most_its_window_and_kept_nowhere()
    {
        // Ten megabytes are far more than the largest piece allowed below, so the transfer cannot
        // finish unless the test keeps taking.
        var big = new byte[10 * 1024 * 1024];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(big);
        _files.Write("big.bin", big);
        var request = WebRequest.Get(_server.BaseUrl + "big.bin");
        request.StreamBody = true;
        _player.Player.Web.Send(request);
        using var taken = new MemoryStream();
        var largest = 0;
        _player.StepUntil(() =>
        {
            // Read before TakeBody, so the pass that reports the end still takes what is left.
            // Read afterwards, bytes that came in between could be missed.
            var done = request.IsDone;
            var piece = request.TakeBody();
            largest = Math.Max(largest, piece.Length);
            taken.Write(piece);
            // A slow taker: the transfer fills its window and waits.
            if (taken.Length < 3 * 1024 * 1024) Thread.Sleep(20);
            return done;
        }, IoTimeout);

        Assert.Equal(big, taken.ToArray());
        // BytesReceived counts the whole stream even though ReceivedBytes stays empty.
        Assert.Equal(big.Length, request.BytesReceived);
        Assert.True(request.ReceivedBytes.IsEmpty);
        // A piece may reach 1,114,112 bytes, which is 1 MB plus 64 KB; the lower bound proves that
        // something was taken.
        Assert.InRange(largest, 1, 1024 * 1024 + 64 * 1024);
        // TakeBody is only for requests with StreamBody set; on others it throws.
        Assert.Throws<InvalidOperationException>(() => WebRequest.Get(_server.BaseUrl).TakeBody().Length);
    }

    [Fact]
    public void A_streamed_body_past_two_gigabytes_is_counted_whole()
    {
        // A sparse file: 2 GB and a little more of zeros that take no room on the disk.
        const long Size = (2L << 30) + 12345;
        // SetLength extends the file without writing its content, and the using closes it before
        // the server has to open it. The size, 2,147,495,993, is above int.MaxValue
        // (2,147,483,647), so a count kept in an int anywhere on the way would overflow.
        using (var file = File.Create(Path.Combine(_files.Path, "huge.bin"))) file.SetLength(Size);
        var request = WebRequest.Get(_server.BaseUrl + "huge.bin");
        request.StreamBody = true;
        // Set to exactly the file's size, which the inclusive limit lets through.
        request.MaxBodySize = Size;
        _player.Player.Web.Send(request);
        long taken = 0;
        _player.StepUntil(() =>
        {
            var done = request.IsDone;
            taken += request.TakeBody().Length;
            return done;
        }, TimeSpan.FromMinutes(2));

        Assert.Null(request.Error);
        Assert.Equal((Size, Size), (taken, request.BytesReceived));
    }

    [Fact]
    public void Bytes_of_a_slow_body_show_as_they_arrive()
    {
        // 5000 bytes in chunks of 500 make ten chunks, spread over roughly 200 ms and so over
        // several frames.
        _server.Mode = new UpdateServeMode { SlowChunkBytes = 500, SlowChunkDelay = TimeSpan.FromMilliseconds(20) };
        var request = _player.Player.Web.Send(WebRequest.Get(_server.BaseUrl + "data.bin"));
        var seen = new List<long>();
        _player.StepUntil(() =>
        {
            // Only changes are recorded, so three entries mean at least one value between the
            // first and the last.
            if (seen.Count == 0 || seen[^1] != request.BytesReceived) seen.Add(request.BytesReceived);
            return request.IsDone;
        }, IoTimeout);

        Assert.Equal(_content, request.ReceivedBytes.ToArray());
        Assert.True(seen.Count > 2, $"progress seen only at {string.Join(", ", seen)}");
        // Comparing with the sorted list proves that the count never went back.
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void A_time_out_ends_a_request_that_takes_too_long()
    {
        // At one byte a second the body would need well over an hour, so only the time-out can end
        // this request.
        _server.Mode = new UpdateServeMode { SlowChunkBytes = 1, SlowChunkDelay = TimeSpan.FromSeconds(1) };
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        request.TimeoutSeconds = 1;
        SendAndFinish(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request timeout", request.Error);
        Assert.True(request.BytesReceived < _content.Length);
    }

    [Fact]
    public void A_transfer_that_stalls_ends_after_the_idle_time_out_with_what_arrived()
    {
        // The server sends 100 bytes and then nothing, so the idle time-out has to end the
        // request. Those bytes and the 200 must survive it.
        _server.Mode = new UpdateServeMode { StallAfterBytes = 100 };
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        request.IdleTimeout = TimeSpan.FromMilliseconds(300);
        SendAndFinish(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("No data for 0.3 s", request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(_content[..100], request.ReceivedBytes.ToArray());
    }

    [Fact]
    public void A_slow_transfer_that_keeps_sending_outlives_its_idle_time_out()
    {
        _server.Mode = new UpdateServeMode { SlowChunkBytes = 1000, SlowChunkDelay = TimeSpan.FromMilliseconds(50) };
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        request.IdleTimeout = TimeSpan.FromSeconds(10);
        SendAndFinish(request);

        Assert.Null(request.Error);
        Assert.Equal(_content, request.ReceivedBytes.ToArray());
    }

    [Fact]
    public void A_connect_that_is_never_answered_ends_after_the_connect_time_out()
    {
        // Differs from a refused port in that the connect gets no answer at all, so only
        // ConnectTimeout can end it. The using keeps the listener in place until the checks are
        // over.
        using var stuck = new StuckListener();
        var request = WebRequest.Get($"http://127.0.0.1:{stuck.EndPoint.Port}/data.bin");
        request.ConnectTimeout = TimeSpan.FromMilliseconds(300);
        SendAndFinish(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains($"No connection to 127.0.0.1:{stuck.EndPoint.Port} within 0.3 s", request.Error);
    }

    [Fact]
    public void A_cookie_set_by_one_answer_is_not_sent_with_the_next_request_nor_compression_offered()
    {
        // Both requests go through the same Web, so a cookie store shared between them would show
        // up in the second one's header list.
        SendAndFinish(WebRequest.Get(_echo.BaseUrl + "set-cookie"));
        var headers = SendAndFinish(WebRequest.Get(_echo.BaseUrl + "headers")).Text;
        Assert.DoesNotContain("Cookie", headers);
        Assert.DoesNotContain("Accept-Encoding", headers);
    }

    [Fact]
    public void A_redirect_is_the_answer_unless_the_request_asks_to_follow_it()
    {
        var plain = SendAndFinish(WebRequest.Get(_echo.BaseUrl + "redirect"));
        Assert.Equal(302, plain.ResponseCode);
        // A redirect that is not followed counts as a plain answer, neither followed nor an error.
        Assert.False(plain.IsHttpError);

        var following = WebRequest.Get(_echo.BaseUrl + "redirect");
        following.FollowRedirects = true;
        SendAndFinish(following);
        Assert.Equal(200, following.ResponseCode);
        // The text is the /headers listing, which proves that the second address was really
        // fetched.
        Assert.StartsWith("Host: ", following.Text);
    }

    [Fact]
    public void A_compressed_body_arrives_as_sent_unless_the_request_asks_to_inflate_it()
    {
        var plain = SendAndFinish(WebRequest.Get(_echo.BaseUrl + "gzip"));
        // Compared with freshly compressed bytes, as the body must not be inflated unless
        // Decompress is set.
        Assert.Equal(EchoServer.Gzip("squeezed"), plain.ReceivedBytes.ToArray());

        var inflating = WebRequest.Get(_echo.BaseUrl + "gzip");
        inflating.Decompress = true;
        SendAndFinish(inflating);
        Assert.Equal("squeezed", inflating.Text);
    }

    [Fact]
    public void Abort_ends_a_running_request_as_a_network_error()
    {
        // Ten bytes every 50 ms take about 25 seconds for the file, so the request is surely still
        // running when it is aborted.
        _server.Mode = new UpdateServeMode { SlowChunkBytes = 10, SlowChunkDelay = TimeSpan.FromMilliseconds(50) };
        var request = _player.Player.Web.Send(WebRequest.Get(_server.BaseUrl + "data.bin"));
        // Waiting for the first bytes makes sure the status has been published; the check for 200
        // after the abort depends on it.
        _player.StepUntil(() => request.BytesReceived > 0, IoTimeout);

        request.Abort();
        _player.StepUntil(() => request.IsDone, IoTimeout);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_request_aborted_before_it_is_sent_ends_at_once_without_a_transfer()
    {
        var request = WebRequest.Get(_server.BaseUrl + "data.bin");
        request.Abort();

        // Sending an aborted request is allowed and finishes it within the call; the server's
        // empty request list shows that nothing went out.
        _player.Player.Web.Send(request);

        Assert.True(request.IsDone);
        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void Disposing_a_running_request_lets_go_of_it()
    {
        _server.Mode = new UpdateServeMode { SlowChunkBytes = 10, SlowChunkDelay = TimeSpan.FromMilliseconds(50) };
        var request = _player.Player.Web.Send(WebRequest.Get(_server.BaseUrl + "data.bin"));
        Assert.Equal(1, _player.Player.Web.RunningCount);

        request.Dispose();

        // The count drops without a frame being stepped, unlike Abort, after which the test steps
        // until the request is done. A disposed request cannot be sent again.
        Assert.Equal(0, _player.Player.Web.RunningCount);
        Assert.Throws<ObjectDisposedException>(() => _player.Player.Web.Send(request));
    }

    [Fact]
    public void Get_sends_its_request_headers()
    {
        // Web.Get builds and sends in one call, so the headers have to be passed along with it.
        var request = _player.Player.Web.Get(_echo.BaseUrl + "echo", [new("X-Echo", "hello")]);
        _player.StepUntil(() => request.IsDone, IoTimeout);

        Assert.Equal("GET\n\nhello\n\n", request.Text);
    }

    [Fact]
    public void A_form_is_sent_url_encoded_in_utf8_in_the_order_of_its_fields()
    {
        // The names are not in alphabetical order, so sorting the fields would fail the test. A
        // space becomes "+", each Chinese character three escaped UTF-8 bytes, and "&" and "="
        // inside a value become %26 and %3D, so they cannot split the field.
        var form = new WebForm().Add("zeta", "1").Add("alpha", "你 好").Add("mid", "a&b=c");
        var request = SendAndFinish(WebRequest.PostForm(_echo.BaseUrl + "form", form));

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("POST\napplication/x-www-form-urlencoded\n\n\nzeta=1&alpha=%E4%BD%A0+%E5%A5%BD&mid=a%26b%3Dc", request.Text);
    }

    [Fact]
    public void A_raw_body_is_sent_with_its_content_type_as_given()
    {
        // 0xFF is never valid in UTF-8, so a body that passed through a string would come back
        // changed; the comparison is therefore made on bytes, not on Text.
        var body = new byte[] { 0, 1, 2, 0xFF, (byte)'x' };
        var request = WebRequest.Post(_echo.BaseUrl + "raw", body, "text/html;charset=UTF-8");
        request.SetRequestHeader("X-Echo", "raw");
        SendAndFinish(request);

        var head = Encoding.UTF8.GetBytes("POST\ntext/html;charset=UTF-8\nraw\n\n");
        Assert.Equal([.. head, .. body], request.ReceivedBytes.ToArray());
    }

    [Fact]
    public void A_routine_waits_for_a_request()
    {
        var owner = new SceneObject(_player.Player, "waiter").AddComponent<RoutineHost>();
        var request = _player.Player.Web.Send(WebRequest.Get(_server.BaseUrl + "data.bin"));
        // -1 means not resumed yet; a byte count is never negative, so any value from 0 up shows
        // that the routine went on.
        var resumedWith = -1L;
        owner.StartRoutine(Wait());

        _player.StepUntil(() => resumedWith >= 0, IoTimeout);
        Assert.Equal(_content.Length, resumedWith);

        System.Collections.IEnumerator Wait()
        {
            // Yielding the request itself suspends the routine until the request is done, so the
            // next line already sees the full count of 5000.
            yield return request;
            resumedWith = request.BytesReceived;
        }
    }

    /// <summary>
    /// Adds nothing to Component; the routine only needs a component on a scene object to run on.
    /// </summary>
    private sealed class RoutineHost : Component;
}
