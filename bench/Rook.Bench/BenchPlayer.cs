using Rook.Engine;

namespace Rook.Bench;

/// <summary>A headless player on an empty package in a temporary folder, removed again on dispose.</summary>
internal sealed class BenchPlayer : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");

    public BenchPlayer()
    {
        Directory.CreateDirectory(_folder);
        Player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
    }

    public Player Player { get; }

    public void Dispose()
    {
        Player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
