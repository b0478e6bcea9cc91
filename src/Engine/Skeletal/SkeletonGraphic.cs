using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A skeleton drawn by a canvas as a user-interface graphic: one skeleton unit is one canvas unit, the
/// skeleton's origin at the rectangle's pivot. It batches with the canvas's other graphics of the same
/// atlas; its <see cref="Graphic.Color"/> tints it, its material (if any) sets the blend and may bring its own
/// texture; <see cref="TimeScale"/> is the playback speed (0 holds the pose). The mesh is rebuilt every frame
/// it animates. In scene files: <c>{ "kind": "SkeletonGraphic", "skeletonData": "…skeleton.json", "startingAnimation": "idle" }</c>.
/// </summary>
public sealed class SkeletonGraphic : MaskableGraphic, IAnimated
{
    private SkeletonData? _data;
    private SkeletonPlayback? _playback;

    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _playback = null;
            SetVerticesDirty();
        }
    }

    public string? StartingAnimation { get; set; }

    public bool StartingLoop { get; set; } = true;

    public string? Skin { get; set; }

    /// <summary>Playback speed: multiplies the animation's time.</summary>
    public float TimeScale { get; set; } = 1;

    public bool Unscaled { get; set; }

    public Skeleton? Skeleton => Playback?.Skeleton;

    public SkeletonState? AnimationState => Playback?.State;

    public override Texture? MainTexture => Material?.MainTexture ?? _data?.Texture;

    private SkeletonPlayback? Playback => _playback ??= _data == null ? null : new SkeletonPlayback(_data, Player.Log, Skin, StartingAnimation, StartingLoop);

    void IAnimated.Animate(float deltaTime, float unscaledDeltaTime)
    {
        if (Playback is not { } playback) return;
        var delta = (Unscaled ? unscaledDeltaTime : deltaTime) * TimeScale;
        if (delta == 0 && playback.Mesh.VertexCount > 0) return;
        playback.Pose(delta, Color.White);
        SetVerticesDirty();
    }

    protected override void PopulateMesh(List<UIVertex> vertices)
    {
        if (Playback is not { } playback) return;
        var mesh = playback.Mesh;
        var positions = mesh.Positions;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var tint = Color;
        foreach (var i in mesh.Indices) vertices.Add(new UIVertex(new Vector3(positions[i], 0), colors[i] * tint, uvs[i]));
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Player.Animations.Add(this);
    }

    protected override void OnDisable()
    {
        Player.Animations.Remove(this);
    }

    public override string ToString() => $"SkeletonGraphic on {SceneObject?.Name}";
}
