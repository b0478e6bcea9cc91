/*
 * Tests the game server over real sockets, along with its HTTP channel, its shutdown and its
 * handling of taken ports. In the main class each test gets its own running host, opens
 * connections with ConnectAsync, and exchanges frames through Client, which encodes and reads them
 * with FrameFormat. The first frame on a connection matters: a Mode protocol there selects a test
 * behaviour such as echo, push or bad frames, and so tests of several modes open a connection for
 * each. Replies come in the order of the requests, so many tests send several frames first and
 * read the answers afterwards. Two smaller classes start hosts themselves, because stopping or
 * failing to start is what they test.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Rook.DevServices.Game;
using Rook.Formats.Compression;
using Rook.Formats.Frames;

namespace Rook.DevServices.Tests;

/// <summary>The development game server, spoken to with a plain TCP client and the shared frame format.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each network wait, so a server that stays silent fails the test and does not hang it.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private static readonly byte[] NoFlags = [0, 0, 0, 0];

    private DevServiceHost _services = null!;

    public async Task InitializeAsync() => _services = await DevServiceHost.StartAsync();

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// The caller owns the client; disposing it closes the connection.
    /// </summary>
    private async Task<Client> ConnectAsync()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(_services.Game.EndPoint).WaitAsync(Timeout);
        return new Client(tcp);
    }

    [Fact]
    public async Task The_game_mode_answers_login_and_heartbeat_and_echoes_the_rest()
    {
        // Four frames go out before any answer is read, so the replies must arrive in the order
        // sent.
        using var client = await ConnectAsync();
        await client.SendAsync(GameProtocol.Login, NoFlags, "Ada");
        await client.SendAsync(GameProtocol.Heartbeat, [1, 0, 2, 3], "beat");
        // 555 is not a request the game mode handles, so the frame must come back with its flags
        // and body unchanged.
        await client.SendAsync(555, [4, 0, 0, 0], "other");
        // A name made of spaces counts as no name and gets an error reply.
        await client.SendAsync(GameProtocol.Login, NoFlags, "  ");

        var login = await client.ReceiveAsync();
        Assert.Equal(GameProtocol.LoginReply, login.Header.Protocol);
        using (var json = JsonDocument.Parse(login.Body.ToArray()))
        {
            Assert.Equal("ok", json.RootElement.GetProperty("result").GetString());
            Assert.Equal("Ada", json.RootElement.GetProperty("name").GetString());
            // The uid is assigned by the server, so it is checked for its range and not for a
            // value.
            Assert.True(json.RootElement.GetProperty("uid").GetInt64() > 0);
        }
        Assert.Equal((GameProtocol.HeartbeatReply, "1,0,2,3", "beat"), Describe(await client.ReceiveAsync()));
        Assert.Equal((555, "4,0,0,0", "other"), Describe(await client.ReceiveAsync()));
        Assert.Contains("\"error\"", Encoding.UTF8.GetString((await client.ReceiveAsync()).Body));
    }

    [Fact]
    public async Task Battle_reports_are_answered_with_the_players_kills_in_all_and_the_heros_best_and_rank()
    {
        using var ada = await ConnectAsync();
        // A report before login is refused, but the connection stays usable: the login below goes
        // over the same one.
        await ada.SendAsync(GameProtocol.BattleReport, NoFlags, """{"battle":"a","hero":"Tide","kills":1,"score":130}""");
        Assert.Equal((GameProtocol.Error, "log in (100) before reporting a battle"), Head(await ada.ReceiveAsync()));

        await ada.SendAsync(GameProtocol.Login, NoFlags, "Ada");
        // Takes the login reply off the stream, so that from here the n-th reply belongs to the
        // n-th case.
        await ada.ReceiveAsync();
        (string Report, string Answer)[] cases =
        [
            ("""{"battle":"a","hero":"Tide","kills":1,"score":130}""", """{"hero":"Tide","kills":1,"score":130,"totalKills":1,"best":130,"rank":1,"heroes":1}"""),
            ("""{"battle":"a","hero":"Tide","kills":3,"score":390}""", """{"hero":"Tide","kills":3,"score":390,"totalKills":3,"best":390,"rank":1,"heroes":1}"""),
            ("""{"battle":"a","hero":"Tide","kills":2,"score":400}""", "9000"),
            ("""{"battle":"a","hero":"Tide","kills":4,"score":300}""", "9000"),
            ("""{"battle":"a","hero":"Moss","kills":4,"score":520}""", "9000"),
            ("""{"battle":"b","hero":"Ember","kills":2,"score":260}""", """{"hero":"Ember","kills":2,"score":260,"totalKills":5,"best":260,"rank":2,"heroes":2}"""),
            ("""{"battle":"b","hero":"","kills":3,"score":1}""", "9000"),
            ("""{"hero":"Tide","kills":1,"score":1}""", "9000"),
            ("""{"battle":"c","hero":"Tide","kills":0,"score":1}""", "9000"),
            ("""{"battle":"c","hero":"Tide","kills":1,"score":-1}""", "9000"),
            ("""{"battle":"c","hero":"a name longer than thirty-two characters","kills":1,"score":1}""", "9000"),
            ("""[1]""", "9000"),
        ];
        // Kills are a running count per battle, not an increment: 1 and then 3 in battle "a" make
        // a total of 3, and 2 in battle "b" make it 5. Going back in kills or score, or changing
        // the hero within a battle, is refused and changes nothing: after Moss is turned away,
        // Ember's answer still counts two heroes. Ember ranks second because 260 is below Tide's
        // 390.
        foreach (var (report, _) in cases) await ada.SendAsync(GameProtocol.BattleReport, NoFlags, report);
        foreach (var (report, answer) in cases)
        {
            var (protocol, _, body) = Describe(await ada.ReceiveAsync());
            // "9000" in the table marks a refusal, for which the protocol is enough; an accepted
            // report must match the answer text exactly.
            Assert.True(answer == "9000" ? protocol == GameProtocol.Error : (protocol, body) == (GameProtocol.BattleResult, answer), $"{report}: {protocol} {body}");
        }

        // The battle goes on over another connection of the same player: each kill counts once.
        using var again = await ConnectAsync();
        await again.SendAsync(GameProtocol.Login, NoFlags, "Ada");
        await again.ReceiveAsync();
        await again.SendAsync(GameProtocol.BattleReport, NoFlags, """{"battle":"b","hero":"Ember","kills":5,"score":650}""");
        // Battle "b" goes from 2 kills to 5, which adds 3 to the total of 5. The score of 650
        // passes Tide's 390, so Ember moves to rank 1. The counts belong to the player and not to
        // the connection.
        Assert.Equal("""{"hero":"Ember","kills":5,"score":650,"totalKills":8,"best":650,"rank":1,"heroes":2}""", Describe(await again.ReceiveAsync()).Item3);
    }

    /// <summary>
    /// Like Describe but without the flags, for answers where they do not matter.
    /// </summary>
    private static (int, string) Head(ReceivedFrame frame) => (frame.Header.Protocol, Encoding.UTF8.GetString(frame.Body));

    [Fact]
    public async Task The_game_mode_compresses_on_request_and_pushes_news()
    {
        using var client = await ConnectAsync();
        await client.SendAsync(GameProtocol.CompressedEcho, NoFlags, "squeeze me");
        await client.SendAsync(GameProtocol.NewsRequest, NoFlags, "2");
        // Asking for zero news is an error, read as the last reply below.
        await client.SendAsync(GameProtocol.NewsRequest, NoFlags, "0");

        var compressed = await client.ReceiveAsync();
        // The second flag byte is 1 on a compressed body.
        Assert.Equal((GameProtocol.CompressedEchoReply, "0,1,0,0"), (compressed.Header.Protocol, string.Join(',', compressed.Header.Flags)));
        Assert.Equal("squeeze me", Encoding.UTF8.GetString(GZipUtil.DecompressString(compressed.Body.ToArray())));
        // The request for two news items gives two frames numbered from 1; the second is checked
        // by its protocol alone.
        Assert.StartsWith("news 1/2: ", Describe(await client.ReceiveAsync()).Item3, StringComparison.Ordinal);
        Assert.Equal(GameProtocol.NewsPush, (await client.ReceiveAsync()).Header.Protocol);
        Assert.Equal(GameProtocol.Error, (await client.ReceiveAsync()).Header.Protocol);
    }

    [Fact]
    public async Task Echo_modes_return_every_frame_including_the_first()
    {
        using (var echo = await ConnectAsync())
        {
            // Flag values up to 255 must come back untouched.
            await echo.SendAsync(GameProtocol.ModeEcho, [7, 0, 255, 3], "one");
            // An empty body is a valid frame, and it is echoed because the mode set by the first
            // frame still applies.
            await echo.SendAsync(1, NoFlags, "");
            Assert.Equal((GameProtocol.ModeEcho, "7,0,255,3", "one"), Describe(await echo.ReceiveAsync()));
            Assert.Equal((1, "0,0,0,0", ""), Describe(await echo.ReceiveAsync()));
        }
        using (var chunked = await ConnectAsync())
        {
            // The client reads exact byte counts, so the pieces the reply arrives in must make no
            // difference to the frame.
            await chunked.SendAsync(GameProtocol.ModeChunked, [1, 0, 0, 0], "in small pieces");
            Assert.Equal((GameProtocol.ModeChunked, "1,0,0,0", "in small pieces"), Describe(await chunked.ReceiveAsync()));
        }
        using var compressed = await ConnectAsync();
        await compressed.SendAsync(GameProtocol.ModeCompressedEcho, [5, 0, 6, 7], "squeeze");
        var frame = await compressed.ReceiveAsync();
        // Of the flags 5,0,6,7 the server may alter the second alone, to mark the compression.
        Assert.Equal("5,1,6,7", string.Join(',', frame.Header.Flags));
        // 0x78 is the usual first byte of a zlib stream, whereas gzip data begins with 0x1F.
        Assert.Equal(0x78, frame.Body[0]);
        Assert.Equal("squeeze", Encoding.UTF8.GetString(GZipUtil.DecompressString(frame.Body.ToArray())));
    }

    [Fact]
    public async Task Push_sends_the_frames_asked_for_each_time_and_echoes_the_rest()
    {
        using var client = await ConnectAsync();
        await client.SendAsync(GameProtocol.ModePush, NoFlags, """{"count":3,"size":5}""");
        // Sent between two push requests, and its echo must arrive between their frames.
        await client.SendAsync(9, NoFlags, "between");
        await client.SendAsync(GameProtocol.ModePush, NoFlags, """{"count":1,"size":1}""");
        // Each body is the frame's index and a colon, filled with x to the requested size: "0:xxx"
        // for 5. For size 1, as in the last request, just "0" is left.
        for (var i = 0; i < 3; i++) Assert.Equal((GameProtocol.ModePush, "0,0,0,0", $"{i}:xxx"), Describe(await client.ReceiveAsync()));
        Assert.Equal((9, "0,0,0,0", "between"), Describe(await client.ReceiveAsync()));
        Assert.Equal((GameProtocol.ModePush, "0,0,0,0", "0"), Describe(await client.ReceiveAsync()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(1000)]
    public async Task Close_after_writes_that_many_bytes_of_a_frame_then_closes(int bytes)
    {
        using var client = await ConnectAsync();
        // With two dollar signs a value goes in double braces, which leaves single braces free for
        // the JSON.
        await client.SendAsync(GameProtocol.ModeCloseAfter, NoFlags, $$"""{"bytes":{{bytes}}}""");
        // This returns when the server closes the connection, so it proves the closing as well as
        // the count.
        var received = await client.ReadToEndAsync();
        // The frame is the header plus 64 body bytes, 76 in all with a 12-byte header. So 5 stops
        // inside the header, 20 stops 8 bytes into the body, and 1000 is capped at 76.
        Assert.Equal(Math.Min(bytes, FrameFormat.HeaderLength + 64), received.Length);
    }

    [Fact]
    public async Task Bad_frames_are_what_they_say()
    {
        using (var negative = await ConnectAsync())
        {
            await negative.SendAsync(GameProtocol.ModeBadFrame, NoFlags, """{"kind":"negativeLength"}""");
            // Reads the header alone, because ReceiveAsync would try to allocate a body of length
            // -1 and throw.
            var head = await negative.ReadExactlyAsync(FrameFormat.HeaderLength);
            Assert.Equal(-1, FrameFormat.ReadHeader(head).BodyLength);
        }
        using (var zlib = await ConnectAsync())
        {
            await zlib.SendAsync(GameProtocol.ModeBadFrame, NoFlags, """{"kind":"corruptZlib"}""");
            var frame = await zlib.ReceiveAsync();
            Assert.True(frame.Header.IsCompressed);
            // The announced length is right, so the frame is received normally and the damage
            // shows on decompression.
            Assert.Throws<InvalidDataException>(() => GZipUtil.DecompressString(frame.Body.ToArray()));
        }
        using (var bomb = await ConnectAsync())
        {
            await bomb.SendAsync(GameProtocol.ModeBadFrame, NoFlags, """{"kind":"bomb"}""");
            var frame = await bomb.ReceiveAsync();
            Assert.True(frame.Header.IsCompressed);
            // The size on the wire stays within 100 KiB, while the inflated size checked next is
            // BombInflatedLength.
            Assert.InRange(frame.Body.Length, 1, 100 * 1024);
            Assert.Equal(GameSession.BombInflatedLength, GZipUtil.DecompressString(frame.Body.ToArray(), GameSession.BombInflatedLength).Length);
        }
        using var huge = await ConnectAsync();
        await huge.SendAsync(GameProtocol.ModeBadFrame, NoFlags, """{"kind":"hugeLength"}""");
        // The length still fits an int, so it reads as a positive number. The body must not be
        // read with ReceiveAsync, which would allocate all of it.
        Assert.Equal(2_100_000_001, FrameFormat.ReadHeader(await huge.ReadExactlyAsync(FrameFormat.HeaderLength)).BodyLength);
        // Body bytes do follow the header, so a reader is really kept busy and not just left
        // waiting.
        await huge.ReadExactlyAsync(4096);
    }

    /// <summary>
    /// One row each for a value out of range, text that is not JSON, a missing parameter and an
    /// unknown kind.
    /// </summary>
    [Theory]
    [InlineData(GameProtocol.ModePush, "{\"count\":-1,\"size\":5}")]
    [InlineData(GameProtocol.ModePush, "not json")]
    [InlineData(GameProtocol.ModeCloseAfter, "{}")]
    [InlineData(GameProtocol.ModeBadFrame, "{\"kind\":\"other\"}")]
    public async Task Unusable_mode_parameters_are_answered_with_an_error_frame(int mode, string body)
    {
        using var client = await ConnectAsync();
        await client.SendAsync(mode, NoFlags, body);
        Assert.Equal(GameProtocol.Error, (await client.ReceiveAsync()).Header.Protocol);
    }

    [Fact]
    public async Task A_client_frame_with_a_negative_length_closes_the_connection()
    {
        using var client = await ConnectAsync();
        var head = new byte[FrameFormat.HeaderLength];
        FrameFormat.WriteHeader(head, -5, 1, NoFlags);
        // The header goes out raw and without a body, since Encode works out the length from a
        // real one.
        await client.WriteAsync(head);
        // The server closes without sending any answer, not even an error frame.
        Assert.Empty(await client.ReadToEndAsync());
    }

    [Fact]
    public async Task Frames_are_recorded_as_they_arrived()
    {
        using var client = await ConnectAsync();
        await client.SendAsync(1001, NoFlags, "ab");
        // The echo shows that the server has taken in the frame, so its record can be looked at.
        await client.ReceiveAsync();
        // In big-endian order: body length 2, protocol 1001 (0x3E9), four flag bytes of zero, then
        // "ab". The length leaves out the header.
        Assert.Equal(Convert.FromHexString("00000002000003E9000000006162"), _services.Game.Traffic.Frames[^1].Bytes);
    }

    /// <summary>
    /// A reply starts with its own total length: 0006 for the six bytes of 0006000700AA, 0005 for a
    /// reply without payload. The result parameter fills the fifth byte, so -2 gives FE, while 300
    /// does not fit in a byte and is refused. A null reply means that the status alone is checked.
    /// </summary>
    public static TheoryData<string, string, int, string?> HttpCases => new()
    {
        { "/game", "00070007000268" + "69AA", 200, "0006000700AA" },
        { "/game", "000600FF0000", 200, "000500FF00" },
        { "/game?result=-2", "000600FF0000", 200, "000500FFFE" },
        { "/game?result=300", "000600FF0000", 400, null },
        { "/game", "00FF0007", 400, null },
        { "/game", "000900070000", 400, null },
        { "/game/fail", "000600070000", 500, null },
    };

    [Theory]
    [MemberData(nameof(HttpCases))]
    public async Task The_HTTP_channel_endpoint(string path, string requestHex, int status, string? replyHex)
    {
        using var http = new HttpClient { Timeout = Timeout };
        using var content = new ByteArrayContent(Convert.FromHexString(requestHex));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/html;charset=UTF-8");
        using var response = await http.PostAsync(new Uri(_services.HttpBaseAddress, path), content);
        Assert.Equal(status, (int)response.StatusCode);
        if (replyHex != null) Assert.Equal(replyHex, Convert.ToHexString(await response.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public async Task The_short_reply_announces_more_than_it_holds()
    {
        using var http = new HttpClient { Timeout = Timeout };
        using var content = new ByteArrayContent(GameHttpFormat.EncodeRequest(3, null, [1, 2]));
        using var response = await http.PostAsync(new Uri(_services.HttpBaseAddress, "game/short"), content);
        var reply = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(7, reply.Length);
        // The first two bytes give the announced length, high byte first: 17, although 7 bytes
        // arrive.
        Assert.Equal(17, reply[0] << 8 | reply[1]);
    }

    [Fact]
    public async Task Start_without_await_listens_on_loopback_ports_of_its_own()
    {
        // The class's own host is running at the same time, so the two must not share a port.
        await using var host = DevServiceHost.Start(new DevServicesOptions { ListenIPv6 = false });
        Assert.Equal("127.0.0.1", host.Game.EndPoint.Address.ToString());
        // The end point has to report the port really bound, which is never 0.
        Assert.NotEqual(0, host.Game.EndPoint.Port);
        Assert.NotEqual(_services.Game.EndPoint.Port, host.Game.EndPoint.Port);
        Assert.Null(host.Game.IPv6EndPoint);
        Assert.Equal(new Uri(host.HttpBaseAddress, "game"), host.Game.HttpUrl);
    }

    /// <summary>
    /// Flags become text because arrays inside a tuple are compared by reference, so equal bytes
    /// would count as different.
    /// </summary>
    private static (int, string, string) Describe(ReceivedFrame frame) =>
        (frame.Header.Protocol, string.Join(',', frame.Header.Flags), Encoding.UTF8.GetString(frame.Body));

    private sealed class Client(TcpClient tcp) : IDisposable
    {
        private readonly NetworkStream _stream = tcp.GetStream();

        public Task SendAsync(int protocol, byte[] flags, string body) => WriteAsync(FrameFormat.Encode(protocol, flags, Encoding.UTF8.GetBytes(body)));

        /// <summary>
        /// WaitAsync exists on Task and not on ValueTask, hence AsTask.
        /// </summary>
        public async Task WriteAsync(byte[] bytes) => await _stream.WriteAsync(bytes).AsTask().WaitAsync(Timeout);

        /// <summary>
        /// Throws if the server closes before the count is reached, so a short answer cannot pass
        /// for a full one.
        /// </summary>
        public async Task<byte[]> ReadExactlyAsync(int count)
        {
            var bytes = new byte[count];
            await _stream.ReadExactlyAsync(bytes).AsTask().WaitAsync(Timeout);
            return bytes;
        }

        public async Task<ReceivedFrame> ReceiveAsync()
        {
            // The header has to come first, as it holds the number of body bytes to wait for. This
            // suits frames with an honest length.
            var head = await ReadExactlyAsync(FrameFormat.HeaderLength);
            var body = await ReadExactlyAsync(FrameFormat.ReadHeader(head).BodyLength);
            return new ReceivedFrame(0, [.. head, .. body]);
        }

        /// <summary>
        /// Collects bytes until the server closes; a connection left open ends in a timeout.
        /// </summary>
        public async Task<byte[]> ReadToEndAsync()
        {
            using var all = new MemoryStream();
            await _stream.CopyToAsync(all).WaitAsync(Timeout);
            return all.ToArray();
        }

        /// <summary>
        /// Closes the stream too, as it belongs to the TcpClient.
        /// </summary>
        public void Dispose() => tcp.Dispose();
    }
}

/// <summary>Stopping the development services while clients still hold connections.</summary>
public sealed class DevServiceStopTests
{
    [Fact]
    public async Task Stopping_closes_open_game_connections_instead_of_waiting_for_their_clients()
    {
        // Not held in a using, because the disposal is the step being timed below.
        var services = await DevServiceHost.StartAsync();
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(services.Game.EndPoint).WaitAsync(TimeSpan.FromSeconds(30));
        var stream = tcp.GetStream();
        await stream.WriteAsync(FrameFormat.Encode(GameProtocol.Login, [0, 0, 0, 0], Encoding.UTF8.GetBytes("Ada")));
        // Waiting for the start of the login reply makes sure the server has the connection in
        // hand before it is stopped. The reply's body is left unread, and ClosedAsync reads past
        // it.
        await stream.ReadExactlyAsync(new byte[FrameFormat.HeaderLength]).AsTask().WaitAsync(TimeSpan.FromSeconds(30));

        // Kestrel alone waits 30 s for such a connection; a hang shows as the stop not finishing here.
        await services.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(15));

        Assert.True(await ClosedAsync(stream), "the client's connection was closed");
    }

    /// <summary>Reads until the peer closes (an end of stream or a reset) and says whether it did.</summary>
    private static async Task<bool> ClosedAsync(NetworkStream stream)
    {
        var rest = new byte[1024];
        try
        {
            // A read of 0 bytes is the end of the stream; anything before it is leftover data and
            // is dropped.
            while (await stream.ReadAsync(rest).AsTask().WaitAsync(TimeSpan.FromSeconds(15)) > 0)
            {
            }
            return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
        {
            // A reset counts as closed too. Other errors, and a timeout, leave the method as
            // exceptions and fail the test.
            return true;
        }
    }
}

/// <summary>Starting the development services on ports someone else holds.</summary>
public sealed class DevServicePortTests
{
    /// <summary>
    /// The two rows take the game port and the HTTP port in turn, as each service names itself in
    /// the message.
    /// </summary>
    [Theory]
    [InlineData(true, "The game server cannot listen on port")]
    [InlineData(false, "The http services (game HTTP channel, update files, account service) cannot listen on port")]
    public async Task A_port_in_use_is_one_line_naming_the_service_and_the_port(bool gamePort, string expected)
    {
        // Port 0 lets the system choose a free port, which the listener then holds until the test
        // ends.
        using var holder = new TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var options = gamePort ? new DevServicesOptions { GamePort = port } : new DevServicesOptions { HttpPort = port };

        var ex = await Assert.ThrowsAsync<PortTakenException>(() => DevServiceHost.StartAsync(options));

        Assert.StartsWith($"{expected} {port} on 127.0.0.1: the port is in use", ex.Message);
        // The message has to stay on one line, without the text of an inner exception spread over
        // several.
        Assert.DoesNotContain("\n", ex.Message);
    }
}
