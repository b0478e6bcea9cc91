/*
 * Starts a temporary copy of the game headless and checks what a reload does after a script is
 * mended and after a build fails. Start builds and serves the copy and hands KeepLog to the
 * startup, which gives each player it is called for a sink of its own at the end of _logs. The
 * tests then edit the copy, request a reload, call ReloadIfAsked themselves and step frames with
 * StepUntil until the newest log shows the expected line.
 */
using System.Diagnostics;
using Rook.Desktop.Development;
using Rook.Desktop.Startup;
using Rook.Engine;
using Rook.HostTestSupport;
using Rook.Play.Launch;
using Rook.Play.Startup;

namespace Rook.Play.Tests.Development;

/// <summary>
/// DisableParallelization keeps tests of this collection from running beside other collections, as
/// they work on state shared by the whole process.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStaticsCollection
{
    public const string Name = "Host statics";
}

/// <summary>The development player's reload, driven frame by frame as the launcher's loop drives it.</summary>
[Collection(HostStaticsCollection.Name)]
public sealed class ReloadTests : HostStaticsScope
{
    /// <summary>
    /// This is the sound line as the game's source has it, which the tests swap for a broken one.
    /// It must match game.home exactly, indent included, or GameCopy.Edit fails its assertion.
    /// </summary>
    private const string BrokenStart = "    M.status(\"ready\")";
    private const string Ready = "[home] ready";

    private readonly GameCopy _copy = new();
    /// <summary>
    /// One sink for each player in order of creation, so the last is the log of the current game.
    /// </summary>
    private readonly List<MemoryLogSink> _logs = [];

    public override void Dispose()
    {
        base.Dispose();
        _copy.Dispose();
    }

    [Fact]
    public async Task A_reload_after_the_script_is_mended_reaches_the_menu_and_lets_the_old_game_go()
    {
        // This is valid Lua, so the build passes and the error comes only when the line runs. The
        // other test leaves out a parenthesis, which already fails the build.
        _copy.Edit("game.home", BrokenStart, "    local broken = nil\n    broken.call()");
        var (dev, tools, started) = Start();
        await using var _ = dev;
        using var game = started.Game;
        var reloads = started.Reloads!;

        StepUntil(game, () => started.Watch.First != null, "the broken start to fail");
        // StepUntil steps only the player, so the test makes the launcher loop's after-frame call
        // itself before it reads the screen.
        reloads.AfterFrame();
        Assert.Matches(@"game/lua/game/home\.lua:\d+: attempt to index a nil value", reloads.Screen.Shown);

        // Taken before the reload, because game.Player gives the new player afterwards.
        var oldPlayer = WeakPlayer(game);
        _copy.Edit("game.home", "    local broken = nil\n    broken.call()", BrokenStart);
        tools.RequestReload();
        Assert.True(reloads.ReloadIfAsked(byKey: false));

        Assert.Null(reloads.Screen.Shown);
        // The lambda looks up the last sink at each check, so it reads the log of the player made
        // by the reload and not the old one.
        StepUntil(game, () => _logs[^1].Contains(Ready), "the mended game's menu");
        Assert.Null(started.Watch.First);
        // Finalizers may let go of further objects, which only the next collection can free, hence
        // up to three rounds.
        for (var i = 0; i < 3 && oldPlayer.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(oldPlayer.IsAlive, "nothing holds the player of the game before the reload");
    }

    [Fact]
    public async Task A_reload_whose_build_fails_keeps_the_game_and_shows_the_line()
    {
        var (dev, tools, started) = Start();
        await using var _ = dev;
        using var game = started.Game;
        StepUntil(game, () => _logs[^1].Contains(Ready), "the menu");
        var player = game.Player;

        _copy.Edit("game.home", BrokenStart, "    M.status(\"ready\"");
        tools.RequestReload();

        Assert.False(started.Reloads!.ReloadIfAsked(byKey: false));
        Assert.Same(player, game.Player);
        Assert.Contains("game/lua/game/home.lua:", started.Reloads.Screen.Shown);
        Assert.Contains("')' expected", started.Reloads.Screen.Shown);
    }

    /// <summary>The copied game built and served as the launcher does, and started headless with the development tools.</summary>
    private (DevGame Dev, DevelopmentTools Tools, StartedGame Started) Start()
    {
        // The same build object makes the first package and serves as Rebuild, so a reload builds
        // the edited copy into the same output folder.
        var build = new GameBuild(_copy.Game, _copy.Combine("out"), TextWriter.Null) { WithUpdate = true };
        var dev = DevGame.Start(build);
        var tools = new DevelopmentTools { SourcePaths = new SourcePathMap(_copy.Game).Map, Rebuild = build.Rebuild };
        var options = new DesktopOptions { PackageFolder = build.PackageFolder, DataFolder = _copy.Combine("data"), Headless = true, Frames = 1 };
        return (dev, tools, new DesktopStartup(options, TextWriter.Null).Start(dev.RuntimeSettings, KeepLog, tools)!);
    }

    // Made in a method of its own, so that no slot of the test's frame holds the player.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference WeakPlayer(RunningGame game) => new(game.Player);

    private void KeepLog(Player player)
    {
        Launcher.RegisterDevelopmentComponents(player);
        var sink = new MemoryLogSink();
        player.Log.AddSink(sink);
        _logs.Add(sink);
    }

    private void StepUntil(RunningGame game, Func<bool> condition, string because)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked before each step, so a condition that never comes true fails with the last
            // 20 log lines instead of hanging the run.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"Not within a minute: {because}; the log ends:\n{string.Join("\n", _logs[^1].Texts.TakeLast(20))}");
            game.Player.StepFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
