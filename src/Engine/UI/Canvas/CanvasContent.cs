using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// What one canvas layer draws: its live graphics in hierarchy order with the alpha, clip rectangle and
/// hit-ability that the groups and masks above them give, and the draw list made from them. Each update
/// walks the hierarchy (allocating nothing); the draw list is rebuilt only when a walk differed from the
/// one it was built from (another graphic, a moved transform, a changed mesh, alpha or clip) or the
/// world's mapping to pixels changed.
/// </summary>
internal sealed class CanvasContent
{
    private List<Entry> _entries = [];
    private List<Entry> _walk = [];
    private DrawVertex[] _scratch = new DrawVertex[64];
    private bool _changed = true;
    private Matrix4x4 _builtFor;

    /// <summary>One graphic as the layer draws it; <see cref="Clip"/> is in screen pixels, origin bottom left.</summary>
    internal readonly record struct Entry(Graphic Graphic, int TransformStamp, int Version, float Alpha, Rect? Clip, bool BlocksRaycasts);

    public IReadOnlyList<Entry> Entries => _entries;

    public DrawList DrawList { get; } = new();

    public int BuildCount { get; private set; }

    /// <summary>Walks the layer's hierarchy as it stands now.</summary>
    public void Update(Canvas canvas)
    {
        _walk.Clear();
        Walk(canvas.Transform, canvas, canvas.RootCanvas, 1f, null, true);
        if (!SameAs(_walk, _entries)) _changed = true;
        (_entries, _walk) = (_walk, _entries);
    }

    /// <summary>Makes the draw list current for <paramref name="worldToPixels"/>; call after <see cref="Update"/>.</summary>
    public void Build(Canvas canvas, Matrix4x4 worldToPixels)
    {
        if (!_changed && worldToPixels == _builtFor) return;
        _changed = false;
        _builtFor = worldToPixels;
        Rebuild(canvas.Player.Screen.Height, worldToPixels);
    }

    private void Walk(Transform t, Canvas layer, Canvas root, float alpha, Rect? clip, bool blocks)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        Graphic? graphic = null;
        RectMask? mask = null;
        var components = obj.Components;
        for (var k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (!c.IsLive) continue;
            switch (c)
            {
                case Canvas nested when nested != layer && nested.OverrideSorting:
                    return;
                case CanvasGroup group:
                    alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                    blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
                    break;
                case Graphic g when graphic == null:
                    graphic = g;
                    break;
                case RectMask m:
                    mask = m;
                    break;
            }
        }
        if (graphic != null)
        {
            graphic.NoticeCanvasScale(root.ScaleFactor);
            var graphicClip = graphic is MaskableGraphic { Maskable: false } ? null : clip;
            _walk.Add(new Entry(graphic, t.ChangeStamp, graphic.Version, alpha, graphicClip, blocks));
        }
        if (mask != null)
        {
            var area = mask.ScreenRect(root);
            clip = clip is { } outer ? outer.Intersect(area) : area;
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i], layer, root, alpha, clip, blocks);
    }

    private static bool SameAs(List<Entry> a, List<Entry> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i]) return false;
        }
        return true;
    }

    private void Rebuild(float screenHeight, Matrix4x4 worldToPixels)
    {
        BuildCount++;
        DrawList.Clear();
        foreach (var e in _entries)
        {
            var mesh = e.Graphic.GetMesh();
            var count = mesh.Count - mesh.Count % 3;
            if (count == 0) continue;
            if (_scratch.Length < count) _scratch = new DrawVertex[Math.Max(count, _scratch.Length * 2)];
            var toPixels = e.Graphic.Transform.LocalToWorld * worldToPixels;
            var tint = e.Graphic.TintColor;
            tint = tint with { A = tint.A * e.Alpha };
            for (var i = 0; i < count; i++)
            {
                var v = mesh[i];
                var p = Vector3.Transform(v.Position, toPixels);
                _scratch[i] = new DrawVertex(new Vector2(p.X, p.Y), v.Color * tint, v.Uv);
            }
            Rect? clip = e.Clip is { } c ? new Rect(c.X, screenHeight - c.YMax, c.Width, c.Height) : null;
            AddRuns(mesh, count, e.Graphic.MainTexture, e.Graphic.BlendMode, clip);
        }
    }

    /// <summary>Adds the triangles in runs of one texture: the graphic's, or the one its vertices name.</summary>
    private void AddRuns(IReadOnlyList<UIVertex> mesh, int count, Texture? mainTexture, BlendMode blend, Rect? clip)
    {
        var start = 0;
        var texture = mesh[0].Texture ?? mainTexture;
        for (var i = 3; i < count; i += 3)
        {
            var next = mesh[i].Texture ?? mainTexture;
            if (ReferenceEquals(next, texture)) continue;
            DrawList.AddTriangleList(_scratch.AsSpan(start, i - start), texture, blend, clip);
            start = i;
            texture = next;
        }
        DrawList.AddTriangleList(_scratch.AsSpan(start, count - start), texture, blend, clip);
    }
}
