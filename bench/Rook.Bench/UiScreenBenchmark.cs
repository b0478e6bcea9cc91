using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rook.Engine;

namespace Rook.Bench;

/// <summary>
/// One frame of a screen of <see cref="Widgets"/> widgets (in thirds: images, labels, buttons with their
/// own label) under one canvas, from input to the frame renderer's draw lists. <see cref="Unchanged"/>:
/// nothing on the screen changes, so no mesh and no draw list is rebuilt (the allocation column must
/// read zero). <see cref="OneLabelChanges"/>: one label's text changes every frame, so its mesh and the
/// canvas's draw list are rebuilt. <see cref="EverythingMoves"/>: the canvas's content moves every frame,
/// so every vertex is carried to the screen again (meshes themselves stay).
/// </summary>
[MemoryDiagnoser]
public class UiScreenBenchmark
{
    private string _folder = "";
    private Player _player = null!;
    private Text _counter = null!;
    private RectTransform _panel = null!;
    private readonly string[] _numbers = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();
    private int _frame;

    [Params(500)]
    public int Widgets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"rook-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(_folder, "fonts"));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"), Path.Combine(_folder, "fonts", "DejaVuSans.ttf"));
        _player = new Player(new PlayerOptions { PackageFolder = _folder, PersistentDataFolder = Path.Combine(_folder, "data"), LogToFile = false });
        _player.Screen.Width = 540;
        _player.Screen.Height = 960;
        new SceneObject(_player, "EventSystem").AddComponent<EventSystem>();
        var root = new SceneObject(_player, "Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<Raycaster>();
        _panel = new SceneObject("Panel", root.Transform).AddComponent<RectTransform>();
        _panel.SizeDelta = new Vector2(640, 1136);
        var sprite = Sprite.FromTexture(Texture.Filled(32, 32, Color.White), border: new Vector4(8, 8, 8, 8));
        for (var i = 0; i < Widgets; i++)
        {
            var rt = new SceneObject($"w{i}", _panel).AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(120, 30);
            rt.AnchoredPosition = new Vector2(i % 5 * 125 - 250, i / 5 * 11 - 550);
            switch (i % 3)
            {
                case 0:
                    var image = rt.SceneObject.AddComponent<Image>();
                    image.Sprite = sprite;
                    image.Type = ImageType.Sliced;
                    break;
                case 1:
                    var label = rt.SceneObject.AddComponent<Text>();
                    label.Value = $"Label {i}";
                    _counter = label;
                    break;
                default:
                    rt.SceneObject.AddComponent<Image>().Sprite = sprite;
                    rt.SceneObject.AddComponent<Button>();
                    var caption = new SceneObject("Text", rt).AddComponent<Text>();
                    caption.Value = "Buy";
                    caption.Alignment = TextAnchor.MiddleCenter;
                    break;
            }
        }
        _player.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void Unchanged() => _player.StepFrame(1f / 60f);

    [Benchmark]
    public void OneLabelChanges()
    {
        _counter.Value = _numbers[_frame++ % _numbers.Length];
        _player.StepFrame(1f / 60f);
    }

    [Benchmark]
    public void EverythingMoves()
    {
        _panel.AnchoredPosition = new Vector2(0, _frame++ % 2);
        _player.StepFrame(1f / 60f);
    }
}
