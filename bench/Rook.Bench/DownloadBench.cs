/*
 * Sets up a download test inside one temporary folder. StartAsync writes a file of random bytes,
 * serves it, and creates a player whose "boot" object carries the downloader. Callers then use
 * StartFresh and step Player's frames until the callback reports a result, or fetch Url by other
 * means into CurlPath. DisposeAsync takes it all down again.
 */
using Rook.DevServices.Updates;
using Rook.Engine;
using Rook.Host.Boot;

namespace Rook.Bench;

/// <summary>A served update file, a headless player with a downloader, and the download's local path.</summary>
internal sealed class DownloadBench : IAsyncDisposable
{
    private readonly string _folder;

    private DownloadBench(string folder, UpdateFileServer server, Player player, DownloadResume downloader, string url, int length)
    {
        _folder = folder;
        Server = server;
        Player = player;
        Downloader = downloader;
        Url = url;
        Length = length;
    }

    public UpdateFileServer Server { get; }

    public Player Player { get; }

    public DownloadResume Downloader { get; }

    public string Url { get; }

    public int Length { get; }

    public string LocalPath => Path.Combine(_folder, "data", "update", "big.bin");

    /// <summary>
    /// Separate from LocalPath, so a curl run and the downloader never write to the same file.
    /// </summary>
    public string CurlPath => Path.Combine(_folder, "data", "curl.bin");

    public static async Task<DownloadBench> StartAsync(int length)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        var served = Path.Combine(folder, "served");
        Directory.CreateDirectory(served);
        // Creates the folder LocalPath lies in. File.Delete in StartFresh tolerates a missing file
        // but throws on a missing folder.
        Directory.CreateDirectory(Path.Combine(folder, "data", "update"));
        var bytes = new byte[length];
        // The fixed seed gives the same bytes in each run of a given length.
        new Random(7).NextBytes(bytes);
        await File.WriteAllBytesAsync(Path.Combine(served, "big.bin"), bytes);
        var server = await UpdateFileServer.StartAsync(served);
        var player = new Player(new PlayerOptions { PackageFolder = folder, PersistentDataFolder = Path.Combine(folder, "data"), LogToFile = false });
        var downloader = new SceneObject(player, "boot").AddComponent<DownloadResume>();
        return new DownloadBench(folder, server, player, downloader, server.UrlFor("big.bin"), length);
    }

    /// <summary>Starts the download afresh; <paramref name="onResult"/> hears its result code.</summary>
    public void StartFresh(Action<int> onResult)
    {
        // Removes what an earlier run left, so the download begins with nothing at its target
        // path.
        File.Delete(LocalPath);
        Downloader.StartDown(Url, LocalPath, Length, null, onResult);
    }

    public async ValueTask DisposeAsync()
    {
        // The player and server stop before the folder that holds their files is deleted.
        Player.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}
