/*
 * Runs the player as a separate process on a private copy of the game and judges it by exit code,
 * output text and screenshot pixels. Two tests break a Lua script in the copy before the start,
 * one so that it fails while running and one so that it does not compile; the third leaves the
 * scripts alone and presses a key through an input file. Scripts, data and pictures share the
 * copy, so an edit has to come before the launch that should see it.
 */
using Rook.Desktop.Startup;
using Rook.Play.Tests.Development;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>What the development player shows and answers when the game's scripts fail.</summary>
[Collection(WindowCollection.Name)]
public sealed class ErrorScreenWindowTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a script broken by one test does
    /// not reach the next.
    /// </summary>
    private readonly GameCopy _copy = new();

    public void Dispose() => _copy.Dispose();

    [Fact]
    public void A_script_error_at_start_is_drawn_over_the_game_with_its_source_line_and_fails_the_run()
    {
        Assert.True(display.Problem == null, display.Problem);
        // The replacement keeps the status call and adds the nil call after it, so the script
        // compiles and fails only when this line runs.
        _copy.Edit("game.home", "    M.status(\"ready\")", "    M.status(\"ready\")\n    local broken = nil\n    broken.call()");
        var shot = _copy.Combine("shot.png");

        var result = PlayerProcess.Launcher.Start(display.Display, "--package", _copy.Game, "--data", _copy.Combine("data"), "--frames", "600", "--screenshot", shot);

        Assert.True(result.ExitCode == ExitCodes.ScriptFailed, result.All);
        Assert.Matches(@"game/lua/game/home\.lua:\d+: attempt to index a nil value \(local 'broken'\)", result.Errors);
        // The player's own .NET stack frames must stay out of the output; the Lua message has to
        // stand alone.
        Assert.DoesNotContain("   at Rook.", result.All);
        // The picture is read although the run failed, so the player must still write it before it
        // exits with the script error code.
        var screen = new Screenshot(shot);
        Assert.True(screen.Count(0, 0, screen.Width, screen.Height, p => p.R < 60 && p.G < 30 && p.B < 30) > screen.Width * screen.Height / 3, "the dark error screen covers the window");
        Assert.True(screen.Count(10, 10, 200, 30, p => p.R > 200 && p.G < 140 && p.B < 130) > 40, "the red title: " + screen.Describe(20, 25));
        Assert.True(screen.Count(10, screen.Height - 40, 300, 30, p => p.R > 200 && p.G > 180 && p.B < 160) > 40, "the keys line at the bottom");
    }

    [Fact]
    public void F1_shows_the_overlay_with_the_frame_graph_over_the_game()
    {
        Assert.True(display.Problem == null, display.Problem);
        var shot = _copy.Combine("overlay.png");
        var input = _copy.Combine("keys.txt");
        // The key goes down at frame 2, between the early picture at frame 1 and the last one of
        // the 30-frame run, so one run gives both sides of the comparison.
        File.WriteAllText(input, "2 keydown F1\n3 keyup F1\n");

        var before = _copy.Combine("before.png");

        var result = PlayerProcess.Launcher.Start(display.Display, "--package", _copy.Game, "--data", _copy.Combine("data"), "--frames", "30", "--screenshot", shot, "--screenshot-at", "1:" + before, "--input", input, "--offline");

        Assert.True(result.ExitCode == ExitCodes.Ok, result.All);
        Assert.True(new Screenshot(before).Count(8, 44, 500, 60, p => p == (30, 30, 30)) < 100, "no overlay before F1");
        var screen = new Screenshot(shot);
        // The graph's panel, with the frames drawn as bars into it.
        Assert.True(screen.Count(8, 44, screen.Width - 16, 60, p => p == (30, 30, 30)) > 5000, "the graph panel: " + screen.Describe(100, 60));
        Assert.True(screen.Count(8, 44, screen.Width - 16, 60, p => p.B > 200 && p.R < 150) > 20, "frame bars");
        Assert.True(screen.Count(8, 110, 300, 20, p => p.R > 200 && p.G > 200 && p.B < 100) > 30, "the yellow page title");
    }

    [Fact]
    public void A_script_that_does_not_compile_stops_the_build_naming_its_line()
    {
        // The table is left unclosed, so the parser fails before any script runs. That is why
        // StartFailed is expected here and not ScriptFailed.
        _copy.Edit("game.app", "local M = {}", "local M = {");

        // Headless with no display passed, so this test has no need to look at display.Problem
        // first.
        var result = PlayerProcess.Launcher.Start(null, "--package", _copy.Game, "--data", _copy.Combine("data"), "--headless", "--frames", "1");

        Assert.Equal(ExitCodes.StartFailed, result.ExitCode);
        Assert.Matches(@"game/lua/game/app\.lua:\d+: .*expected", result.Errors);
    }
}
