/*
 * Turns each frame a client sends into the reply that its connection's mode calls for. The caller
 * passes frames to HandleAsync and awaits each call; the first frame settles _mode, and later ones
 * go straight to that mode's branch. Game mode leads on to PlayAsync, which remembers the login
 * name and takes battle reports to the shared board. Replies go out through one PipeWriter, so
 * calls must not overlap. Once HandleAsync returns false the caller stops reading and checks
 * ResetRequested to see how the connection ends.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Rook.Formats.Compression;
using Rook.Formats.Frames;

namespace Rook.DevServices.Game;

/// <summary>
/// One game connection's behaviour, chosen by its first frame (see <see cref="GameProtocol"/>). Frames
/// are handled one at a time in arrival order; <see cref="HandleAsync"/> returns false to close.
/// </summary>
internal sealed class GameSession(long id, PipeWriter output, BattleBoard board)
{
    /// <summary>
    /// The largest count and size a push request may ask for; a request beyond either gets an error
    /// frame and no push.
    /// </summary>
    private const int MaxPushCount = 1_000_000;
    private const int MaxPushSize = 1024 * 1024;
    private const int CloseAfterBodyLength = 64;

    /// <summary>
    /// Shared by all sessions, so it must stay all zero; code that needs a flag set uses an array
    /// of its own.
    /// </summary>
    private static readonly byte[] NoFlags = new byte[FrameFormat.FlagCount];

    /// <summary>What the "hugeLength" bad frame announces: one byte more than the largest body a client takes.</summary>
    private const int HugeLength = 2_100_000_001;
    private const int HugeLengthBodyBytes = 4096;

    /// <summary>What the "shortBody" bad frame announces, and how much of it arrives.</summary>
    private const int ShortBodyAnnounced = 1000;
    private const int ShortBodySent = 10;

    /// <summary>The "bomb" bad frame's body: a zlib stream of about 65 KB that inflates to 64 MiB.</summary>
    public const int BombInflatedLength = 64 * 1024 * 1024;

    /// <summary>
    /// Built when a client first asks for it, then shared by all sessions, so the 64 MiB of zeros
    /// is compressed once.
    /// </summary>
    private static readonly Lazy<byte[]> Bomb = new(() => GZipUtil.Compress(new byte[BombInflatedLength]));

    /// <summary>
    /// Leaves Unset with the first frame and then stays put, except that a "shortBody" bad frame
    /// moves it from Echo to Silent.
    /// </summary>
    private Mode _mode = Mode.Unset;

    /// <summary>The name of the last successful login on this connection; reports need one.</summary>
    private string? _player;

    private enum Mode
    {
        Unset,
        Game,
        Echo,
        Push,
        CompressedEcho,
        Chunked,
        Silent,
    }

    /// <summary>Set when the connection is to end with a reset instead of a close.</summary>
    public bool ResetRequested { get; private set; }

    public async Task<bool> HandleAsync(ReceivedFrame frame, CancellationToken cancellation)
    {
        // Modes that close the connection or send a broken frame finish inside this block. The
        // others fall through to the second switch, so the frame that picks a mode is also
        // answered by it: a first frame of protocol 100 starts game mode and logs in. Once a mode
        // is set, a mode number has no such effect; in game mode a later 9001 is just echoed.
        if (_mode == Mode.Unset)
        {
            switch (frame.Header.Protocol)
            {
                case GameProtocol.ModeCloseAfter:
                    await CloseAfterAsync(frame, cancellation);
                    return false;
                case GameProtocol.ModeReset:
                    ResetRequested = true;
                    return false;
                case GameProtocol.ModeBadFrame:
                    // Set before the send, because SendBadFrameAsync may replace it with Silent;
                    // the other way round, Echo would overwrite that.
                    _mode = Mode.Echo;
                    await SendBadFrameAsync(frame, cancellation);
                    return true;
            }
            _mode = frame.Header.Protocol switch
            {
                GameProtocol.ModeEcho => Mode.Echo,
                GameProtocol.ModePush => Mode.Push,
                GameProtocol.ModeCompressedEcho => Mode.CompressedEcho,
                GameProtocol.ModeChunked => Mode.Chunked,
                GameProtocol.ModeSilent => Mode.Silent,
                _ => Mode.Game,
            };
        }

        switch (_mode)
        {
            case Mode.CompressedEcho:
                var header = frame.Header;
                // A copy, because the received frame has also been handed to the traffic record
                // and must keep the flags it arrived with.
                var flags = header.Flags.ToArray();
                flags[FrameFormat.CompressedFlag] = 1;
                await WriteAsync(FrameFormat.Encode(header.Protocol, flags, GZipUtil.Compress(frame.Body)), cancellation);
                break;
            case Mode.Chunked:
                await WriteInChunksAsync(frame.Bytes, cancellation);
                break;
            // Must stand before the case below, which also takes Mode.Push: there, frames of other
            // protocols are echoed.
            case Mode.Push when frame.Header.Protocol == GameProtocol.ModePush:
                await PushAsync(frame, cancellation);
                break;
            case Mode.Echo or Mode.Push:
                await WriteAsync(frame.Bytes, cancellation);
                break;
            case Mode.Silent:
                break;
            default:
                await PlayAsync(frame, cancellation);
                break;
        }
        return true;
    }

    /// <summary>The game mode: what the sample game talks.</summary>
    private async Task PlayAsync(ReceivedFrame frame, CancellationToken cancellation)
    {
        var header = frame.Header;
        switch (header.Protocol)
        {
            case GameProtocol.Login:
                var name = Encoding.UTF8.GetString(frame.Body).Trim();
                // Declared as object because the two anonymous types have no common type; the
                // serializer then goes by the runtime type. The uid comes from the connection's
                // id, not the name: id 3 gives 10003 for whoever logs in there.
                object reply = name.Length == 0
                    ? new { result = "error", message = "name is empty" }
                    : new { result = "ok", uid = 10000 + id, name, serverTime = DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
                // An empty name leaves an earlier login in force.
                if (name.Length > 0) _player = name;
                await SendAsync(GameProtocol.LoginReply, JsonSerializer.Serialize(reply), cancellation);
                break;
            case GameProtocol.Heartbeat:
                await WriteAsync(FrameFormat.Encode(GameProtocol.HeartbeatReply, header.Flags, frame.Body), cancellation);
                break;
            case GameProtocol.CompressedEcho:
                var flags = header.Flags.ToArray();
                flags[FrameFormat.CompressedFlag] = 1;
                await WriteAsync(FrameFormat.Encode(GameProtocol.CompressedEchoReply, flags, GZipUtil.Compress(frame.Body)), cancellation);
                break;
            case GameProtocol.NewsRequest:
                await SendNewsAsync(Encoding.UTF8.GetString(frame.Body).Trim(), cancellation);
                break;
            case GameProtocol.BattleReport:
                await ReportBattleAsync(frame, cancellation);
                break;
            default:
                await WriteAsync(frame.Bytes, cancellation);
                break;
        }
    }

    private async Task SendNewsAsync(string countText, CancellationToken cancellation)
    {
        // NumberStyles.None takes bare digits, so "+3" and "-1" fail to parse, while "0" and "21"
        // parse and fail the range check.
        if (!int.TryParse(countText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
            || count is < 1 or > GameProtocol.MaxNewsItems)
        {
            await SendAsync(GameProtocol.Error, $"news wants a count from 1 to {GameProtocol.MaxNewsItems}", cancellation);
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            // The texts repeat when the count exceeds them: item 4 gives (4 - 1) % 3 = 0, the
            // first text again.
            await SendAsync(GameProtocol.NewsPush, $"news {i}/{count}: {NewsItems[(i - 1) % NewsItems.Length]}", cancellation);
        }
    }

    private async Task ReportBattleAsync(ReceivedFrame frame, CancellationToken cancellation)
    {
        if (_player == null)
        {
            await SendAsync(GameProtocol.Error, $"log in ({GameProtocol.Login}) before reporting a battle", cancellation);
            return;
        }
        // TryParameters must come first: the other checks read json, and a default JsonElement
        // throws when asked for a property.
        if (!TryParameters(frame, out var json)
            || !TryName(json, "battle", out var battle)
            || !TryName(json, "hero", out var hero)
            || !TryInt(json, "kills", 1, GameProtocol.MaxBattleKills, out var kills)
            || !TryInt(json, "score", 0, GameProtocol.MaxBattleScore, out var score))
        {
            await SendAsync(GameProtocol.Error, $"a battle report is {{\"battle\":id,\"hero\":name,\"kills\":1-{GameProtocol.MaxBattleKills},\"score\":0-{GameProtocol.MaxBattleScore}}} with the id and name 1-{GameProtocol.MaxBattleName} characters", cancellation);
            return;
        }
        // The board files records under the player's name, so connections logged in with the same
        // name add to one total. Reporting 3 kills and then 5 in one battle adds 3 and then 2;
        // sending 5 again is refused, and the refusal text becomes the error's body.
        var outcome = board.Record(_player, battle, hero, kills, score);
        if (outcome.Standing is not { } standing)
        {
            await SendAsync(GameProtocol.Error, outcome.Refusal, cancellation);
            return;
        }
        // These member names become the JSON keys, so renaming one changes what clients receive.
        var result = new { hero, kills, score, totalKills = standing.TotalKills, best = standing.Best, rank = standing.Rank, heroes = standing.Heroes };
        await SendAsync(GameProtocol.BattleResult, JsonSerializer.Serialize(result), cancellation);
    }

    private static bool TryName(JsonElement json, string name, out string value)
    {
        // A missing or non-string property becomes "", which the length check then refuses. The
        // value is not trimmed, so spaces count as characters.
        value = json.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() ?? "" : "";
        return value.Length is > 0 and <= GameProtocol.MaxBattleName;
    }

    private static readonly string[] NewsItems =
    [
        "the zombies have learned to walk in loops",
        "a new hero joins the carousel",
        "the market opens at dawn",
    ];

    private async Task PushAsync(ReceivedFrame frame, CancellationToken cancellation)
    {
        if (!TryParameters(frame, out var json)
            || !TryInt(json, "count", 0, MaxPushCount, out var count)
            || !TryInt(json, "size", 0, MaxPushSize, out var size))
        {
            await SendAsync(GameProtocol.Error, $"push needs {{\"count\":0-{MaxPushCount},\"size\":0-{MaxPushSize}}}", cancellation);
            return;
        }
        for (var i = 0; i < count; i++)
        {
            WritePushFrame(i, size);
            // Frames gather in the pipe until 64 KB are waiting. Awaiting the flush lets a slow
            // client hold the loop back, so a long push does not pile up in memory.
            if (output.UnflushedBytes >= 64 * 1024) await output.FlushAsync(cancellation);
        }
        // Sends what the last flush in the loop left behind.
        await output.FlushAsync(cancellation);
    }

    /// <summary>Push frame <paramref name="index"/>, written in place: its body is "index:" cut to the size, then 'x's.</summary>
    private void WritePushFrame(int index, int size)
    {
        // GetSpan may hand out more than asked for, hence the cut to the exact length. The memory
        // can hold old data, so the header and the fill together must cover each byte before
        // Advance commits it.
        var frame = output.GetSpan(FrameFormat.HeaderLength + size)[..(FrameFormat.HeaderLength + size)];
        FrameFormat.WriteHeader(frame, size, GameProtocol.ModePush, NoFlags);
        var body = frame[FrameFormat.HeaderLength..];
        body.Fill((byte)'x');
        // Room for any index: an int has at most 10 digits, and the colon makes 11.
        Span<byte> tag = stackalloc byte[12];
        index.TryFormat(tag, out var digits, provider: System.Globalization.CultureInfo.InvariantCulture);
        tag[digits++] = (byte)':';
        // For index 123 the tag is "123:"; size 2 leaves "12", size 6 gives "123:xx", and size 0
        // copies nothing.
        tag[..Math.Min(digits, size)].CopyTo(body);
        output.Advance(frame.Length);
    }

    private async Task CloseAfterAsync(ReceivedFrame frame, CancellationToken cancellation)
    {
        var whole = FrameFormat.Encode(GameProtocol.ModeCloseAfter, NoFlags, Enumerable.Repeat((byte)'c', CloseAfterBodyLength).ToArray());
        if (!TryParameters(frame, out var json) || !TryInt(json, "bytes", 0, int.MaxValue, out var bytes))
        {
            await SendAsync(GameProtocol.Error, "close-after needs {\"bytes\":N}", cancellation);
            return;
        }
        // Zero sends nothing before the close, and a number beyond the frame's length sends the
        // whole frame.
        if (bytes > 0) await WriteAsync(whole.AsMemory(0, Math.Min(bytes, whole.Length)), cancellation);
    }

    private Task SendBadFrameAsync(ReceivedFrame frame, CancellationToken cancellation)
    {
        // A body that is not a JSON object, or has no "kind", gives null and so ends in the
        // default branch's error.
        var kind = TryParameters(frame, out var json) && json.TryGetProperty("kind", out var k) ? k.GetString() : null;
        switch (kind)
        {
            case "negativeLength":
                var head = new byte[FrameFormat.HeaderLength];
                FrameFormat.WriteHeader(head, -1, GameProtocol.ModeBadFrame, NoFlags);
                return WriteAsync(head, cancellation);
            case "corruptZlib":
                var stream = GZipUtil.CompressString("this body will not expand");
                // The last byte belongs to the stream's trailer, so the compressed data stays
                // intact and the check at its end fails.
                stream[^1] ^= 0xFF;
                return WriteAsync(FrameFormat.Encode(GameProtocol.ModeBadFrame, [0, 1, 0, 0], stream), cancellation);
            case "bomb":
                return WriteAsync(FrameFormat.Encode(GameProtocol.ModeBadFrame, [0, 1, 0, 0], Bomb.Value), cancellation);
            case "hugeLength":
                var announced = new byte[FrameFormat.HeaderLength + HugeLengthBodyBytes];
                FrameFormat.WriteHeader(announced, HugeLength, GameProtocol.ModeBadFrame, NoFlags);
                return WriteAsync(announced, cancellation);
            case "shortBody":
                var partial = new byte[FrameFormat.HeaderLength + ShortBodySent];
                FrameFormat.WriteHeader(partial, ShortBodyAnnounced, GameProtocol.ModeBadFrame, NoFlags);
                // An echo would be read as part of the 990 bytes still owed, so the session stops
                // answering.
                _mode = Mode.Silent;
                return WriteAsync(partial, cancellation);
            default:
                return SendAsync(GameProtocol.Error, "bad-frame needs {\"kind\":K} with K one of negativeLength, corruptZlib, bomb, hugeLength, shortBody", cancellation);
        }
    }

    private async Task WriteInChunksAsync(byte[] bytes, CancellationToken cancellation)
    {
        for (var at = 0; at < bytes.Length;)
        {
            // Next excludes its upper bound, so this draws 1 to 7, and the minimum keeps the last
            // chunk inside the frame: with 3 bytes left, a draw of 7 sends 3.
            var chunk = Math.Min(Random.Shared.Next(1, 8), bytes.Length - at);
            await WriteAsync(bytes.AsMemory(at, chunk), cancellation);
            at += chunk;
            await Task.Delay(Random.Shared.Next(1, 4), cancellation);
        }
    }

    private Task SendAsync(int protocol, string body, CancellationToken cancellation) =>
        WriteAsync(FrameFormat.Encode(protocol, NoFlags, Encoding.UTF8.GetBytes(body)), cancellation);

    /// <summary>
    /// PipeWriter.WriteAsync also flushes, which is what lets WriteInChunksAsync send its pieces
    /// separately.
    /// </summary>
    private async Task WriteAsync(ReadOnlyMemory<byte> bytes, CancellationToken cancellation) => await output.WriteAsync(bytes, cancellation);

    private static bool TryParameters(ReceivedFrame frame, out JsonElement json)
    {
        json = default;
        try
        {
            using var document = JsonDocument.Parse(frame.Body.ToArray());
            if (document.RootElement.ValueKind != JsonValueKind.Object) return false;
            // Cloned because the document is disposed on return, and elements still tied to it
            // would then throw.
            json = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool TryInt(JsonElement json, string name, int min, int max, out int value)
    {
        value = 0;
        // The kind is checked first because TryGetInt32 throws on anything but a number. It
        // returns false for 1.5 or a value beyond int, and both bounds are allowed values.
        return json.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value) && value >= min && value <= max;
    }
}
