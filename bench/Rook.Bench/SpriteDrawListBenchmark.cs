using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// Building a frame's draw lists for a scene of sprite renderers seen by one camera: walking the scene,
/// sorting by sorting order and scene position, and projecting each sprite into the list; all are in view. Half the
/// sprites share one texture and half another, in alternating sorting orders, so the list holds many
/// batches. The allocation column must read zero once the lists have grown.
/// </summary>
[MemoryDiagnoser]
public class SpriteDrawListBenchmark
{
    private string _folder = "";
    private Player _player = null!;

    [Params(2_000)]
    public int Sprites { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        new SceneObject(_player, "Camera").AddComponent<Camera>();
        var sprites = new[] { Sprite.FromTexture(new Texture(32, 32, "a")), Sprite.FromTexture(new Texture(32, 32, "b")) };
        var root = new SceneObject(_player, "sprites");
        for (var i = 0; i < Sprites; i++)
        {
            var obj = new SceneObject($"s{i}", root.Transform);
            obj.Transform.LocalPosition = new Vector3(i % 50 * 0.1f - 2.5f, i / 50 * 0.2f - 4, 0);
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprites[i % 2];
            renderer.SortingOrder = i % 7;
        }
        _player.Renderer.Build();
        _player.Renderer.Build();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int BuildFrame()
    {
        _player.Renderer.Build();
        return _player.Renderer.Passes[0].List.BatchCount;
    }
}
