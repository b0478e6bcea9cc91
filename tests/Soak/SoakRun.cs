using System.Diagnostics;
using System.Numerics;
using Rook.DevServices.Accounts;
using Rook.DevServices.Reports;
using Rook.DevServices.Updates;
using Rook.Engine;
using Rook.Host;
using Rook.Host.Script;
using Rook.Play.Launch;
using Rook.Play.Startup;

namespace Rook.Soak;

/// <summary>
/// The sample game on a fixed step against the development services, with scripted taps on the menu and a
/// fault phase that changes every half minute: normal, the game server dropping every connection, the update
/// server failing (the game restarts into its update check), the pay service failing, the ads failing (by
/// turns an ad that does not load and one that fails to display) with the report service failing too.
/// A sample each minute.
/// </summary>
internal static class SoakRun
{
    private const float Step = 1f / 60f;
    private const int FramesPerTap = 90;
    private static readonly TimeSpan PhaseLength = TimeSpan.FromSeconds(30);
    private const int Phases = 5;
    private const int AdFailurePhase = 4;
    private static readonly Dictionary<string, string> NoFaults = [];
    private static readonly string[] Buttons = ["Connect", "Send", "Compressed", "News", "Buy", "Ad", "Disconnect"];

    public static async Task<List<SoakSample>> RunAsync(TimeSpan length, string outFolder, TextWriter output)
    {
        Directory.CreateDirectory(outFolder);
        var build = Path.Combine(Path.GetFullPath(outFolder), "build");
        var device = Path.Combine(Path.GetFullPath(outFolder), "device");
        if (Directory.Exists(device)) Directory.Delete(device, recursive: true);
        await using var game = DevGame.Start(GameFolderLocator.Find(), build, TextWriter.Null);

        var samples = new List<SoakSample>();
        var clock = Stopwatch.StartNew();
        // Samples fall in the middle of a phase, where the game is running, not on the restart that begins one.
        var nextSample = PhaseLength / 2;
        var phase = -1;
        var boots = 0;
        long frames = 0;
        Player? player = null;
        try
        {
            while (clock.Elapsed < length + TimeSpan.FromSeconds(1))
            {
                var phases = (int)(clock.Elapsed / PhaseLength);
                var currentPhase = phases % Phases;
                if (currentPhase != phase || player == null)
                {
                    phase = currentPhase;
                    SetFaults(game, phase);
                    // Each phase starts the game anew, so every phase sees an update check, a login and a menu.
                    player?.Dispose();
                    HostStatics.Reset();
                    player = Boot(game, device, phase == AdFailurePhase ? AdFailures(phases / Phases) : NoFaults);
                    boots++;
                }
                if (phase == 1 && frames % 300 == 0) game.Services.Game.DropConnections();
                if (frames % FramesPerTap == 0) Tap(player, "Menu/Buttons/" + Buttons[(int)(frames / FramesPerTap % Buttons.Length)]);
                player.StepFrame(Step);
                frames++;
                Thread.Sleep(1);
                if (clock.Elapsed >= nextSample)
                {
                    var sample = Sample(clock.Elapsed, frames, boots);
                    samples.Add(sample);
                    output.WriteLine($"minute {sample.Minute:F1}: {sample.ManagedBytes / 1024} KiB managed, {sample.WorkingSetBytes / 1024 / 1024} MiB resident " +
                        $"({sample.GcCommittedBytes / 1024 / 1024} MiB GC committed, {sample.ResidentAnonymousBytes / 1024 / 1024} MiB anonymous, {sample.ResidentFileBytes / 1024 / 1024} MiB file-backed), " +
                        $"{sample.LuaRegistryEntries} registry entries, {sample.OpenHandles} handles, {sample.Threads} threads, {sample.JittedMethods} jitted methods, {boots} boots");
                    nextSample += TimeSpan.FromMinutes(1);
                }
            }
        }
        finally
        {
            player?.Dispose();
        }
        return samples;
    }

    private static Player Boot(DevGame game, string device, IReadOnlyDictionary<string, string> faults)
    {
        var player = new Player(new PlayerOptions
        {
            PackageFolder = game.PackageFolder,
            PersistentDataFolder = device,
            // Straight to the network screen, whose buttons the soak taps.
            Settings = Settings.Load(game.PackageFolder).With(game.RuntimeSettings).With(new Dictionary<string, string> { ["game.startScreen"] = "menu" }).With(faults),
            LogToFile = false,
        });
        HostContext.Attach(player);
        player.Scenes.Load("boot");
        return player;
    }

    private static void SetFaults(DevGame game, int phase)
    {
        game.Updates.Mode = phase == 2 ? new UpdateServeMode { Status = 500 } : UpdateServeMode.Normal;
        game.Services.Accounts.Pay.Mode = phase == 3 ? new AccountServeMode { Status = 500 } : AccountServeMode.Normal;
        game.Services.Reports.Mode = phase == AdFailurePhase ? new ReportServeMode { Status = 500 } : ReportServeMode.Normal;
    }

    /// <summary>The simulated ad service's settings for the ad failure phase of the given cycle: by turns no load, no display.</summary>
    private static Dictionary<string, string> AdFailures(int cycle) =>
        cycle % 2 == 0 ? new() { ["platform.ads.load"] = "fails" } : new() { ["platform.ads.show"] = "failsToDisplay" };

    /// <summary>A tap in the middle of an object of the menu, when the menu is up.</summary>
    private static void Tap(Player player, string path)
    {
        var slash = path.IndexOf('/');
        var target = player.Scene.Find(path[..slash])?.Transform.Find(path[(slash + 1)..])?.SceneObject;
        if (target is not { ActiveInHierarchy: true } || target.Transform is not RectTransform rect) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        player.InputFeed.TouchDown(new Vector2(middle.X, middle.Y));
        player.StepFrame(Step);
        player.InputFeed.TouchUp();
    }

    private static SoakSample Sample(TimeSpan elapsed, long frames, int boots)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        using var process = Process.GetCurrentProcess();
        var handles = Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : process.HandleCount;
        var status = ProcessStatus.Read();
        return new SoakSample(elapsed.TotalMinutes, frames, managed, process.WorkingSet64, LuaManager.RegistryEntries(), handles, boots,
            GC.GetGCMemoryInfo().TotalCommittedBytes, status.ResidentAnonymousBytes, status.ResidentFileBytes, process.Threads.Count,
            System.Runtime.JitInfo.GetCompiledMethodCount());
    }
}
