/*
 * Replaces the game's main script with a probe that logs each network delivery with its frame
 * number, then runs the desktop player twice as a process. The first run records a live session
 * with the development server and is ended by StopWhenLogged; the second replays the recording for
 * a set number of frames. ProbeLines cuts both logs down to the probe's own text, and the two
 * lists must be equal.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Rook.DevServices.Game;
using Rook.Play.Launch;
using Rook.Play.Tests.Development;
using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Replay;

/// <summary>
/// The desktop player as its own process records a session against the development game server on the real
/// clock, then replays the recording on its fixed step with no server: the scripts see the same deliveries on
/// the same frames.
/// </summary>
public sealed class ReplayProcessTests : IDisposable
{
    /// <summary>
    /// Marks the probe's lines in the log and is also the point where ProbeLines cuts them, so it
    /// must come before the frame number.
    /// </summary>
    private const string Probe = "[probe] ";

    /// <summary>Connects on a set frame, logs in, has a compressed echo, closes; every delivery logged with its frame.</summary>
    private static readonly string ProbeMain = $$"""
        local scheduler = require "boot.scheduler"
        CS.LuaManager.setScheduler(scheduler.tick)

        local function say(text)
            CS.Log.Current:Info("{{Probe}}frame " .. CS.FrameTime.Current.FrameCount .. ": " .. text)
        end

        local net = CS.SceneObject.New("Network"):AddComponent("NetworkManager")
        net:setReceiveFunc(function(protocol, flags, body)
            say(protocol .. " [" .. table.concat(flags, ",") .. "] " .. body)
            if protocol == {{GameProtocol.LoginReply}} then
                net:sendSocket({{GameProtocol.ModeCompressedEcho}}, { 0, 0, 0, 0 }, "squeeze é 漢 🎲")
            elseif protocol == {{GameProtocol.ModeCompressedEcho}} then
                net:closeSocket()
            end
        end)

        scheduler.every_frame(function()
            if CS.FrameTime.Current.FrameCount < 120 then return false end
            net:Connect(CS.GameSettings.Get("serverHost"), tonumber(CS.GameSettings.Get("serverPort")), function(code)
                say("event " .. code .. ", connected " .. tostring(net:socketIsConnected()))
                if code == 1 then net:sendSocket({{GameProtocol.Login}}, { 0, 0, 0, 0 }, "Ada") end
                if code == 3 then say("done") end
            end)
            return true
        end)
        """;

    private readonly GameCopy _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task A_session_recorded_by_the_player_replays_through_the_player_on_the_same_frames_without_a_server()
    {
        // Must come before DevGame.Start, which builds the package from this copy.
        File.WriteAllText(_game.Script("main"), ProbeMain);
        await using var dev = DevGame.Start(_game.Game, _game.Combine("build"), TextWriter.Null);
        var servers = _game.Combine("servers.json");
        File.WriteAllText(servers, JsonSerializer.Serialize(dev.RuntimeSettings));
        var recording = _game.Combine("session.jsonl");

        var recordLog = _game.Combine("record-data", "log.txt");
        // This run gets no --frames, so it goes on until the callback stops it.
        var recorded = PlayerProcess.Desktop.Start(null, new Dictionary<string, string>(), process => StopWhenLogged(process, recordLog, Probe + "frame"),
            "--headless", "--package", dev.PackageFolder, "--data", _game.Combine("record-data"), "--settings", servers, "--record", recording);
        Assert.True(recorded.ExitCode == 0, recorded.All);
        var live = ProbeLines(recordLog);
        // The five lines are event 1, the login reply, the echo, event 3 and "done"; the last two
        // come from the same callback.
        Assert.True(live.Count == 5 && live[^1].EndsWith(": done", StringComparison.Ordinal), "the recorded session: " + string.Join(" | ", live) + "\n" + recorded.All);
        Assert.EndsWith(": event 1, connected true", live[0]);
        Assert.Contains($": {GameProtocol.LoginReply} [0,0,0,0] ", live[1]);
        // The text mixes characters of one to four UTF-8 bytes, so a wrong length or encoding on
        // the way through compression would show.
        Assert.EndsWith("] squeeze é 漢 🎲", live[2]);
        Assert.EndsWith(": event 3, connected false", live[3]);

        // The server is still running and the replay gets the same settings, so a replay that did
        // connect would raise this count and fail the last assertion.
        var connections = dev.Services.Game.Traffic.Connections;
        // Leaves 30 frames after the last recorded one, so its deliveries can reach the script
        // before the player ends. A recording that ends at frame 150 is replayed for 180.
        var frames = LastRecordedFrame(recording) + 30;
        var replayLog = _game.Combine("replay-data", "log.txt");
        var replayed = PlayerProcess.Desktop.Start(null, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--package", dev.PackageFolder, "--data", _game.Combine("replay-data"), "--settings", servers, "--replay", recording);
        Assert.True(replayed.ExitCode == 0, replayed.All);

        // The lines hold their frame numbers, so equality covers the timing as well as the
        // content.
        Assert.Equal(live, ProbeLines(replayLog));
        Assert.Equal(connections, dev.Services.Game.Traffic.Connections);
    }

    /// <summary>Stops the player with SIGTERM once its log holds the session's last line, as a person closing it would.</summary>
    private static void StopWhenLogged(Process process, string log, string marker)
    {
        var waited = Stopwatch.StartNew();
        // Waits for both a probe line and ": done", and gives up after two minutes or when the
        // player exits by itself. A timeout is not reported here: the player is still stopped, and
        // the check for five lines then fails with the log.
        while (!process.HasExited && waited.Elapsed < TimeSpan.FromMinutes(2) && !(File.Exists(log) && ReadShared(log).Contains(marker + " ", StringComparison.Ordinal) && ReadShared(log).Contains(": done", StringComparison.Ordinal)))
            Thread.Sleep(20);
        // Process.Kill would send SIGKILL, which leaves no chance to shut down, and the test
        // expects exit code 0 and a complete recording.
        if (!process.HasExited) ExternalProgram.Run("kill", "-TERM", process.Id.ToString(CultureInfo.InvariantCulture));
    }

    private static string ReadShared(string path)
    {
        // The player still has the log open for writing, so the reader must allow other writers;
        // the default sharing of File.ReadAllText could be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>What the probe logged, from its tag on (the log's own time stamps differ between runs).</summary>
    private static List<string> ProbeLines(string log) =>
        ReadShared(log).Split('\n').Where(l => l.Contains(Probe, StringComparison.Ordinal)).Select(l => l[l.IndexOf(Probe, StringComparison.Ordinal)..].TrimEnd('\r')).ToList();

    /// <summary>
    /// The first line is skipped and not searched for a frame. Each later line must have a
    /// whole-number "frame", and there must be at least one, or this throws.
    /// </summary>
    private static long LastRecordedFrame(string recording) =>
        File.ReadLines(recording).Skip(1).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("frame").GetInt64()).Max();
}
