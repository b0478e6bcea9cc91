/*
 * Plays one scripted session against the real server while recording it, then runs the same script
 * from the recording and expects the same deliveries on the same frames. StartGame builds both
 * games alike except for one setting, which names the file to record to or replay from. Collect
 * turns the script's global table into lines with frame numbers, so comparing two lists compares
 * content, order and timing together. The server's connection count shows that a replay never
 * contacts it.
 */
using Rook.DevServices.Game;
using Rook.Engine;
using Rook.Host.Net;
using Rook.Host.Tests.Script;
using Rook.TestSupport;

namespace Rook.Host.Tests.Net;

/// <summary>A script's session against the development game server, recorded, then replayed without a server.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class RecordReplayTests : IClassFixture<DevServicesFixture>, IDisposable
{
    private const float Step = 1f / 60f;

    private readonly DevServicesFixture _server;
    private readonly TempFolder _files = new("rook-recording");

    public RecordReplayTests(DevServicesFixture server) => _server = server;

    public void Dispose() => _files.Dispose();

    private string RecordingPath => _files.Combine("session.jsonl");

    /// <summary>Connects, logs in, has a compressed frame echoed, then closes: each step driven by the last delivery.</summary>
    private string MainScript => $$"""
        net = CS.SceneObject.Find('Network'):GetComponent('NetworkManager')
        seen = {}
        net:setReceiveFunc(function(protocol, flag, body)
            seen[#seen + 1] = protocol .. ' [' .. table.concat(flag, ',') .. '] ' .. body
            if protocol == {{GameProtocol.LoginReply}} then net:sendSocket({{GameProtocol.ModeCompressedEcho}}, {0, 0, 0, 0}, 'squeeze é 漢 🎲')
            elseif protocol == {{GameProtocol.ModeCompressedEcho}} then net:closeSocket() end
        end)
        net:Connect('127.0.0.1', {{_server.GamePort}}, function(code)
            seen[#seen + 1] = 'event ' .. code .. ', connected ' .. tostring(net:socketIsConnected())
            if code == 1 then net:sendSocket({{GameProtocol.Login}}, {0, 0, 0, 0}, 'Ada') end
        end)
        """;

    /// <summary>
    /// The setting is passed when the host is built, before the manager is added and the script
    /// connects.
    /// </summary>
    private static ScriptHost StartGame(string settingKey, string path, string main)
    {
        var host = new ScriptHost(new Dictionary<string, string> { [settingKey] = path });
        host.Player.Player.ComponentKinds.RegisterAssembly(typeof(NetworkManager).Assembly);
        new SceneObject(host.Player.Player, "Network").AddComponent<NetworkManager>();
        host.Package("main", main);
        host.Start();
        return host;
    }

    /// <summary>What the script had seen after each frame it saw something new, with that frame's number.</summary>
    private static void Collect(ScriptHost host, List<string> into)
    {
        var count = (long)host.Eval("return #seen")!;
        // Lua tables count from 1, so the first new entry is into.Count + 1: with two lines
        // collected and four seen, entries 3 and 4 are added. It must run after each step, or an
        // entry gets a later frame's number.
        for (var i = into.Count + 1; i <= count; i++) into.Add($"frame {host.Player.Player.Time.FrameCount}: {host.Eval($"return seen[{i}]")}");
    }

    [Fact]
    public void A_replay_delivers_the_recorded_session_on_the_same_frames_without_a_server()
    {
        var live = new List<string>();
        long frames;
        // The recording game is disposed at the end of this block, before the replay opens the
        // same file.
        using (var game = StartGame(NetSettings.RecordFileKey, RecordingPath, MainScript))
        {
            Poll.Until(() =>
            {
                game.Player.StepFrame(Step);
                // Gives the server a little real time to answer between frames; otherwise the
                // session would spread over many more frames.
                Thread.Sleep(1);
                Collect(game, live);
                return live.Any(l => l.Contains("event 3", StringComparison.Ordinal));
            }, "the session ends with the close");
            frames = game.Player.Player.Time.FrameCount;
        }
        // The four entries are the connect, the login reply, the compressed echo and the close.
        Assert.Equal(4, live.Count);
        Assert.Contains("event 1, connected true", live[0]);
        Assert.Contains($"{GameProtocol.LoginReply} [0,0,0,0] {{", live[1]);
        Assert.Contains($"{GameProtocol.ModeCompressedEcho} [", live[2]);
        Assert.EndsWith("] squeeze é 漢 🎲", live[2]);
        Assert.EndsWith("event 3, connected false", live[3]);

        var connectionsBefore = _server.Services.Game.Traffic.Connections;
        var replayed = new List<string>();
        using (var game = StartGame(NetSettings.ReplayFileKey, RecordingPath, MainScript))
        {
            // The 30 frames beyond the recorded length would reveal a delivery that comes late or
            // twice.
            for (var i = 0; i < frames + 30; i++)
            {
                game.Player.StepFrame(Step);
                Collect(game, replayed);
            }
            Assert.Equal(false, game.Eval("return net:socketIsConnected()"));
        }

        Assert.Equal(live, replayed);
        Assert.Equal(connectionsBefore, _server.Services.Game.Traffic.Connections);
    }

    public static TheoryData<string, string, string> BrokenRecordings => new()
    {
        { "not a recording", "hello\n", "Cannot replay the network from" },
        { "another format", "{\"format\":\"other\",\"version\":1}\n", "does not name the format" },
        { "a bad line", "{\"format\":\"rook-network-recording\",\"version\":1}\n{\"frame\":1,\"time\":0,\"event\":1}\n{\"frame\":\"x\"}\n", ":3: the network replay stops here" },
        { "an unknown event", "{\"format\":\"rook-network-recording\",\"version\":1}\n{\"frame\":1,\"time\":0,\"event\":7}\n", "7 is no connection event" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecordings))]
    public void A_broken_recording_is_reported_and_replays_only_what_came_before_the_fault(string why, string content, string error)
    {
        _ = why;
        // The file has to exist before the game starts, since the replay reads it from there.
        File.WriteAllText(RecordingPath, content);
        var connectionsBefore = _server.Services.Game.Traffic.Connections;
        using var game = StartGame(NetSettings.ReplayFileKey, RecordingPath, MainScript);
        game.Player.ExpectError(error);
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            game.Player.StepFrame(Step);
            Collect(game, seen);
        }

        // The fault is reported once, although five frames are stepped after it could first be
        // noticed.
        Assert.Single(game.Player.LogSink.Errors, e => e.Text.Contains(error, StringComparison.Ordinal));
        // Only the third row contains "event":1, so it alone expects a delivery, on frame 1 as
        // recorded; the others expect none.
        Assert.Equal(content.Contains("\"event\":1", StringComparison.Ordinal) ? ["frame 1: event 1, connected true"] : [], seen);
        // A broken recording must not make the game fall back to a real connection.
        Assert.Equal(connectionsBefore, _server.Services.Game.Traffic.Connections);
    }
}
