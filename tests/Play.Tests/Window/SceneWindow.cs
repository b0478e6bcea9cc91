using Rook.Desktop.Startup;
using Rook.Play.Startup;
using Rook.TestSupport;
using Rook.TestSupport.Window;

namespace Rook.Play.Tests.Window;

/// <summary>Runs one scene of the repository's game folder in a window for some frames and reads the last one.</summary>
internal static class SceneWindow
{
    /// <summary>
    /// Plays <paramref name="scene"/> for <paramref name="frames"/> frames with the player's options in
    /// <paramref name="extra"/> (files in <paramref name="folder"/>) and returns the last frame; the run must
    /// end well and log no error.
    /// </summary>
    public static Screenshot Run(XvfbDisplay display, TempFolder folder, string scene, int frames, params string[] extra)
    {
        Assert.True(display.Problem == null, display.Problem);
        var shot = folder.Combine("shot.png");
        var result = PlayerProcess.Launcher.Start(display.Display, ["--package", GameFolderLocator.Find(), "--build", folder.Combine("build"), "--data", folder.Combine("data"),
            "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, .. extra]);
        Assert.True(result.ExitCode == ExitCodes.Ok, result.All);
        Assert.DoesNotContain("[ERROR]", result.All);
        return new Screenshot(shot);
    }
}
