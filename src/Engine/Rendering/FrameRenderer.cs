using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Works out what a frame shows, as <see cref="Passes"/> for a backend to draw in order. Every live camera,
/// in rising <see cref="Camera.Depth"/>, gets a pass with the visible renderers of the layers it draws
/// and the registered layers drawn through it, together in drawing order (see <see cref="Renderer"/>).
/// Then one overlay pass holds the layers drawn straight onto the screen (and those whose camera is not
/// live), in rising sorting order; last comes a pass of debug lines. The frame is built in the draw phase
/// of every frame, before the backend draws.
/// </summary>
public sealed class FrameRenderer : IFrameStep
{
    private readonly Player _player;
    private readonly List<Camera> _cameras = [];
    private readonly List<IDrawLayer> _layers = [];
    private readonly List<DrawPass> _passPool = [];
    private readonly List<DrawPass> _passes = [];
    private readonly DrawOrder _order = new();

    internal FrameRenderer(Player player)
    {
        _player = player;
        SortingLayers.Load(player.App.Settings);
    }

    /// <summary>What the screen shows where no camera clears it.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The passes of the last built frame, in drawing order.</summary>
    public IReadOnlyList<DrawPass> Passes => _passes;

    /// <summary>Live cameras in drawing order.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<IDrawLayer> Layers => _layers;

    public DebugLines DebugLines { get; } = new();

    private Texture? _whiteTexture;

    /// <summary>A small opaque white texture, for what draws with a texture but has none of its own.</summary>
    public Texture WhiteTexture => _whiteTexture is { IsDisposed: false } white ? white : _whiteTexture = Texture.Filled(4, 4, Color.White, "white");

    /// <summary>The sorting layers of world renderers, back to front.</summary>
    public SortingLayers SortingLayers { get; } = new();

    internal int RendererCount { get; set; }

    /// <summary>Registers a layer to be drawn from the next frame on; adding it twice changes nothing.</summary>
    public void AddLayer(IDrawLayer layer)
    {
        if (!_layers.Contains(layer)) _layers.Add(layer);
    }

    public void RemoveLayer(IDrawLayer layer) => _layers.Remove(layer);

    internal void AddCamera(Camera camera)
    {
        if (_cameras.Contains(camera)) return;
        _cameras.Add(camera);
    }

    internal void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    void IFrameStep.Step(Player player)
    {
        Build();
        DebugLines.Expire(player.Time.UnscaledDeltaTime);
    }

    /// <summary>Builds the passes of the scene as it stands now.</summary>
    public void Build()
    {
        ReturnPasses();
        SortCameras();
        _order.Collect(_player.Scene, SortingLayers, _layers, RendererCount > 0 && _cameras.Count > 0);
        var screen = new Vector2(_player.Screen.Width, _player.Screen.Height);
        foreach (var camera in _cameras) BuildCameraPass(camera, screen);
        BuildOverlayPass(screen);
        BuildDebugPass(screen);
    }

    private void BuildCameraPass(Camera camera, Vector2 screen)
    {
        var pixels = camera.PixelRect;
        var viewport = new Rect(pixels.X, screen.Y - pixels.YMax, pixels.Width, pixels.Height);
        var context = new DrawContext(screen, viewport, camera.WorldToScreen * DrawContext.FlipToTopLeft(screen.Y), camera);
        var pass = RentPass(DrawPassKind.Camera, camera, camera.Clear == CameraClear.SolidColor ? camera.ClearColor : null, viewport);
        for (var i = 0; i < _order.Count; i++)
        {
            ref readonly var item = ref _order[i];
            if (item.Renderer is { } renderer)
            {
                if (camera.DrawsLayer(renderer.SceneObject.Layer)) renderer.AddTo(pass.List, context);
            }
            else if (ReferenceEquals(item.Layer!.Camera, camera))
            {
                BuildLayer(item.Layer, pass.List, context);
            }
        }
    }

    private void BuildOverlayPass(Vector2 screen)
    {
        var viewport = new Rect(0, 0, screen.X, screen.Y);
        var context = new DrawContext(screen, viewport, DrawContext.FlipToTopLeft(screen.Y), null);
        DrawPass? pass = null;
        for (var i = 0; i < _order.Count; i++)
        {
            var layer = _order[i].Layer;
            if (layer == null || (layer.Camera is { } camera && _cameras.Contains(camera))) continue;
            pass ??= RentPass(DrawPassKind.Overlay, null, null, viewport);
            BuildLayer(layer, pass.List, context);
        }
    }

    private void BuildDebugPass(Vector2 screen)
    {
        if (!DebugLines.Visible || DebugLines.Count == 0) return;
        var camera = DebugLines.Camera is { IsLive: true } chosen ? chosen : _cameras.Count > 0 ? _cameras[0] : null;
        if (camera == null) return;
        var viewport = new Rect(0, 0, screen.X, screen.Y);
        var context = new DrawContext(screen, viewport, camera.WorldToScreen * DrawContext.FlipToTopLeft(screen.Y), camera);
        var pass = RentPass(DrawPassKind.Debug, camera, null, viewport);
        DebugLines.BuildInto(pass.List, context);
    }

    /// <summary>A layer that fails to build is left out of this frame; the others still draw.</summary>
    private void BuildLayer(IDrawLayer layer, DrawList list, in DrawContext context)
    {
        var mark = list.Mark();
        try
        {
            layer.BuildInto(list, context);
        }
        catch (Exception ex)
        {
            list.Restore(mark);
            _player.Log.Error($"Drawing {layer} failed: {ex}");
        }
    }

    private DrawPass RentPass(DrawPassKind kind, Camera? camera, Color? clear, Rect viewport)
    {
        DrawPass pass;
        if (_passPool.Count > 0)
        {
            pass = _passPool[^1];
            _passPool.RemoveAt(_passPool.Count - 1);
        }
        else
        {
            pass = new DrawPass();
        }
        pass.Kind = kind;
        pass.Camera = camera;
        pass.ClearColor = clear;
        pass.Viewport = viewport;
        pass.List.Clear();
        _passes.Add(pass);
        return pass;
    }

    private void ReturnPasses()
    {
        _passPool.AddRange(_passes);
        _passes.Clear();
    }

    /// <summary>Insertion sort by depth: stable, and allocation-free for the few cameras a scene has.</summary>
    private void SortCameras()
    {
        for (var i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].Depth > camera.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = camera;
        }
    }
}
