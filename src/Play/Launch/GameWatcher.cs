namespace Rook.Play.Launch;

/// <summary>
/// Watches the game folder's scripts, scenes, prefabs and next update, and asks for a reload once the
/// files have been quiet for a moment (an editor's save is often several writes).
/// </summary>
public sealed class GameWatcher : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(200);
    private static readonly string[] Watched = ["lua", "scenes", "prefabs", "update"];

    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly Timer _settle;

    public GameWatcher(string gameFolder, Action changed)
    {
        _settle = new Timer(_ => changed(), null, Timeout.Infinite, Timeout.Infinite);
        foreach (var name in Watched)
        {
            var folder = Path.Combine(gameFolder, name);
            if (!Directory.Exists(folder)) continue;
            var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size };
            watcher.Changed += OnChange;
            watcher.Created += OnChange;
            watcher.Deleted += OnChange;
            watcher.Renamed += OnChange;
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        // Editors' swap and backup files are no change to the game.
        var name = Path.GetFileName(e.FullPath);
        if (name.StartsWith('.') || name.StartsWith('~') || name.EndsWith('~')) return;
        _settle.Change(Quiet, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        foreach (var watcher in _watchers) watcher.Dispose();
        _settle.Dispose();
    }
}
