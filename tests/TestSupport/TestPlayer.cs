using System.Diagnostics;
using Rook.Engine;
using Xunit;

namespace Rook.TestSupport;

/// <summary>
/// A headless player on a manual clock, with its package and persistent data folders in a temporary
/// folder and its log kept in memory. Disposing it fails the test when the log holds an error line
/// that the test did not declare expected with <see cref="ExpectError"/>.
/// </summary>
public sealed class TestPlayer : IDisposable
{
    private readonly TempFolder _root;
    private readonly List<string> _expectedErrors = [];

    public TestPlayer(Action<FolderWriter>? preparePackage = null, Settings? settings = null, PlatformKind platform = PlatformKind.Desktop)
        : this(null, null, preparePackage, settings, platform)
    {
    }

    /// <summary>A player of a package built elsewhere, on a persistent data folder that may outlive it.</summary>
    public static TestPlayer OfPackage(string packageFolder, string dataFolder, Settings settings) =>
        new(packageFolder, dataFolder, null, settings, PlatformKind.Desktop);

    private TestPlayer(string? packageFolder, string? dataFolder, Action<FolderWriter>? preparePackage, Settings? settings, PlatformKind platform)
    {
        _root = new TempFolder("rook-player");
        PackageFolder = packageFolder ?? _root.Combine("package");
        Directory.CreateDirectory(PackageFolder);
        preparePackage?.Invoke(Package);
        Player = new Player(new PlayerOptions
        {
            PackageFolder = PackageFolder,
            PersistentDataFolder = dataFolder ?? _root.Combine("data"),
            Settings = settings,
            Platform = platform,
            LogToFile = false,
        });
        Player.Log.AddSink(LogSink);
    }

    public Player Player { get; }

    public MemoryLogSink LogSink { get; } = new();

    public string PackageFolder { get; }

    public string DataFolder => Player.App.PersistentDataFolder;

    /// <summary>Writes files into the package folder.</summary>
    public FolderWriter Package => new(PackageFolder);

    /// <summary>Declares that an error line containing <paramref name="fragment"/> is expected.</summary>
    public void ExpectError(string fragment) => _expectedErrors.Add(fragment);

    public void StepFrame(float dt = 1f / 60f) => Player.StepFrame(dt);

    public void StepFrames(int count, float dt = 1f / 60f) => Player.StepFrames(count, dt);

    /// <summary>Steps frames until <paramref name="condition"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, float dt = 1f / 60f, string? because = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Player.StepFrame(dt);
        }
        Assert.Fail($"Condition not met after {maxFrames} frames{(because == null ? "" : ": " + because)}");
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds while real I/O (sockets, HTTP, files) runs
    /// on other threads: lets them work between frames and fails once <paramref name="timeout"/> of real
    /// time has passed. The game clock still advances <paramref name="dt"/> per frame.
    /// </summary>
    public void StepUntil(Func<bool> condition, TimeSpan timeout, float dt = 1f / 60f, string? because = null)
    {
        var elapsed = Stopwatch.StartNew();
        while (!condition())
        {
            if (elapsed.Elapsed > timeout) Assert.Fail($"Condition not met within {timeout.TotalSeconds:0} s{(because == null ? "" : ": " + because)}");
            Player.StepFrame(dt);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Player.Dispose();
        var unexpected = LogSink.Errors.Where(e => !_expectedErrors.Any(x => e.Text.Contains(x, StringComparison.Ordinal))).ToList();
        _root.Dispose();
        if (unexpected.Count > 0) Assert.Fail("Unexpected error lines in the log:\n" + string.Join("\n", unexpected.Select(l => l.Text)));
    }
}
