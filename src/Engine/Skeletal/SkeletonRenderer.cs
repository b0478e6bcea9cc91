using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// Draws a skeleton in the world at its object's transform, <see cref="PixelsPerUnit"/> skeleton units to a
/// world unit, through <see cref="Camera"/> (by default the first live camera that draws the object's layer),
/// among the sprites by <see cref="SortingOrder"/> and scene position. It plays <see cref="AnimationName"/>
/// from the start; <see cref="State"/> plays anything else. Set up from a skeleton file in scene files:
/// <c>{ "kind": "SkeletonRenderer", "skeletonData": "art/hero/hero.skeleton.json", "animationName": "idle" }</c>.
/// </summary>
public sealed class SkeletonRenderer : Component, IDrawLayer, IAnimated
{
    private SkeletonData? _data;
    private SkeletonPlayback? _playback;
    private DrawVertex[] _vertices = [];

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _playback = null;
        }
    }

    public string? AnimationName { get; set; }

    public bool Loop { get; set; } = true;

    public string? Skin { get; set; }

    /// <summary>Multiplies the animation's time.</summary>
    public float TimeScale { get; set; } = 1;

    public bool Unscaled { get; set; }

    public float PixelsPerUnit { get; set; } = 100;

    public Color Color { get; set; } = Color.White;

    /// <summary>Optional: its blend mode is used and its colour multiplies <see cref="Color"/>.</summary>
    public Material? Material { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The camera drawn through; none picks the first live camera that draws the object's layer.</summary>
    public Camera? Camera
    {
        get
        {
            if (field is { IsLive: true }) return field;
            foreach (var camera in Player.Renderer.Cameras)
            {
                if (camera.DrawsLayer(SceneObject.Layer)) return camera;
            }
            return null;
        }
        set;
    }

    public Skeleton? Skeleton => Playback?.Skeleton;

    public SkeletonState? State => Playback?.State;

    public SkeletonMesh? Mesh => Playback?.Mesh;

    bool IDrawLayer.IsDrawn => IsLive && _data != null;

    private SkeletonPlayback? Playback => _playback ??= _data == null ? null : new SkeletonPlayback(_data, Player.Log, Skin, AnimationName, Loop);

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime) => Playback?.Pose((Unscaled ? unscaledDeltaTime : deltaTime) * TimeScale, Color);

    void IDrawLayer.BuildInto(DrawList list, in DrawContext context)
    {
        if (Playback is not { } playback) return;
        var mesh = playback.Mesh;
        if (mesh.VertexCount == 0) return;
        if (_vertices.Length < mesh.VertexCount) _vertices = new DrawVertex[Math.Max(mesh.VertexCount, _vertices.Length * 2)];
        var toPixels = Matrix4x4.CreateScale(1 / PixelsPerUnit) * Transform.LocalToWorld * context.WorldToPixels;
        var tint = Material?.Color ?? Color.White;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        for (var i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(positions[i], 0), toPixels);
            _vertices[i] = new DrawVertex(new Vector2(p.X, p.Y), colors[i] * tint, uvs[i]);
        }
        list.AddTriangles(_vertices.AsSpan(0, mesh.VertexCount), mesh.Indices, _data!.Texture, Material?.BlendMode ?? BlendMode.Alpha);
    }

    protected override void OnEnable()
    {
        Player.Renderer.AddLayer(this);
        Player.Animations.Add(this);
    }

    protected override void OnDisable()
    {
        Player.Renderer.RemoveLayer(this);
        Player.Animations.Remove(this);
    }

    public override string ToString() => $"SkeletonRenderer on {SceneObject?.Name}";
}
