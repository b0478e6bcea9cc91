using System.Numerics;
using Rook.Engine;
using Rook.Host;
using Rook.Host.Boot;
using Rook.Packager.Signing;
using Rook.HostTestSupport;
using Rook.Play.Launch;
using Rook.Play.Startup;
using Rook.TestSupport;

namespace Rook.EndToEnd.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SampleGameCollection
{
    public const string Name = "Sample game";
}

/// <summary>
/// The development game (package and update built from the repository's game folder, services on
/// loopback) and headless starts of it on one persistent data folder, as a player's device would have.
/// </summary>
public sealed class SampleGame : HostStaticsScope, IAsyncDisposable
{
    private readonly TempFolder _root = new("rook-e2e");
    private readonly TempFolder _build;
    private TestPlayer? _run;

    private SampleGame(DevGame game, TempFolder build)
    {
        Game = game;
        _build = build;
        DataFolder = _root.Combine("device");
    }

    public DevGame Game { get; }

    /// <summary>The device's persistent data folder; a test may move the device to another.</summary>
    public string DataFolder { get; set; }

    public static SampleGame Start()
    {
        var build = new TempFolder("rook-e2e-build");
        return new SampleGame(DevGame.Start(GameFolderLocator.Find(), build.Path, TextWriter.Null), build);
    }

    public TestPlayer Run => _run ?? throw new InvalidOperationException("Not started");

    public Player Player => Run.Player;

    /// <summary>Starts the game anew on the same device, as a new process would: the boot scene, the host, the scripts.</summary>
    public TestPlayer Boot(IReadOnlyDictionary<string, string>? settingsChanges = null)
    {
        StopRun();
        var settings = Settings.Load(Game.PackageFolder).With(Game.RuntimeSettings);
        if (settingsChanges != null) settings = settings.With(settingsChanges);
        _run = TestPlayer.OfPackage(Game.PackageFolder, DataFolder, settings);
        HostContext.Attach(_run.Player);
        _run.Player.Scenes.Load("boot");
        return _run;
    }

    /// <summary>Steps frames while the services work on their threads, until the condition holds or a minute has passed.</summary>
    public void StepUntil(Func<bool> condition, string because)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
                Assert.Fail($"Not within a minute: {because}; the log ends:\n{string.Join("\n", Run.LogSink.Texts.TakeLast(25))}");
            Player.StepFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Taps the middle of an object's rectangle, as a finger would, over two frames.</summary>
    public void Tap(string path)
    {
        var target = Find(path).Transform as RectTransform ?? throw new InvalidOperationException($"{path} has no rectangle");
        var corners = target.GetWorldCorners();
        var canvas = target.SceneObject.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException($"{path} is in no canvas");
        Player.InputFeed.TouchDown(canvas.WorldToScreenPoint((corners[0] + corners[2]) / 2));
        Player.StepFrame(1f / 60f);
        Player.InputFeed.TouchUp();
        Player.StepFrame(1f / 60f);
    }

    public SceneObject Find(string path)
    {
        var slash = path.IndexOf('/');
        var root = Player.Scene.Find(slash < 0 ? path : path[..slash]) ?? throw new InvalidOperationException($"No active {path}");
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.SceneObject ?? throw new InvalidOperationException($"No {path}");
    }

    public string TextOf(string path) => Find(path).GetComponent<Text>()?.Value ?? throw new InvalidOperationException($"{path} has no text");

    public bool Has(string path)
    {
        try
        {
            return Find(path).ActiveInHierarchy;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public string UpdateFolder => Path.Combine(DataFolder, "update");

    /// <summary>Steps until the home screen is up after the update and the login screen, which goes on by itself once the account has answered.</summary>
    public void WaitForHome() =>
        StepUntil(() => Has("Home/Panel/Status") && TextOf("Home/Panel/Status") == "ready", "the home screen after the update and the login");

    /// <summary>Steps until the login screen shows the account logged in, and lets the click gap pass for a tap there.</summary>
    public void WaitForLogin()
    {
        StepUntil(() => Has("Login/Panel/Status") && TextOf("Login/Panel/Status") == "logged in", "the login screen with the account");
        PassClickGap();
    }

    /// <summary>Goes from the home screen to the network screen and steps until it is ready for taps.</summary>
    public void WaitForMenu()
    {
        WaitForHome();
        PassClickGap();
        Tap("Home/Buttons/Network");
        StepUntil(() => Has("Menu/Panel/Status") && TextOf("Menu/Panel/Status").StartsWith("ready", StringComparison.Ordinal), "the network screen");
        PassClickGap();
    }

    /// <summary>Goes from the home screen to the profile screen and steps until it is ready for taps.</summary>
    public void WaitForProfile()
    {
        WaitForHome();
        PassClickGap();
        Tap("Home/Buttons/Profile");
        StepUntil(() => Has("Profile/Status") && TextOf("Profile/Status") == "ready", "the profile screen");
        PassClickGap();
    }

    /// <summary>Steps until the loading screen says the update failed (and offers the retry).</summary>
    public void WaitForUpdateFailure() =>
        StepUntil(() => TextOf("LoadingPanel/stateLbl") == "Update failed", "the failure on the loading screen");

    /// <summary>A file of the published update, as the update file server serves it.</summary>
    public string ServedFile(string path) => Published.FileOf(path);

    /// <summary>Publishes the game's update again as <paramref name="version"/>, for the same app versions.</summary>
    public void PublishUpdate(string version)
    {
        using var source = new TempFolder("rook-e2e-update");
        CopyTree(Path.Combine(Game.Build.GameFolder, PackageBuilder.UpdateSourceFolder), source.Path);
        File.WriteAllText(Path.Combine(source.Path, "version.json"), $$"""{ "ver": "{{version}}", "appMin": "1.0.0", "appMax": "1.9.0" }""");
        new UpdateBuilder(source.Path, Game.Build.Keys, Game.UpdateFolder, TextWriter.Null).Build();
    }

    /// <summary>Copies every file of a folder tree into another.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The published update, to change as a hostile server would.</summary>
    public PublishedUpdate Published => new(Game.UpdateFolder, Game.Build.Keys);

    private void StopRun()
    {
        _run?.Dispose();
        _run = null;
        HostStatics.Reset();
    }

    /// <summary>Lets more than the click throttle's gap pass on the game's clock.</summary>
    public void PassClickGap() => Run.StepFrames(40);

    public async ValueTask DisposeAsync()
    {
        StopRun();
        Dispose();
        await Game.DisposeAsync();
        _build.Dispose();
        _root.Dispose();
    }
}
