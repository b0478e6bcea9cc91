using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// What one canvas layer draws: its live graphics in hierarchy order with the alpha, clip rectangle and
/// hit-ability that the groups and masks above them give, and the draw list made from them. Each update
/// walks the hierarchy (allocating nothing); the draw list is rebuilt only when a walk differed from the
/// one it was built from (another graphic, a moved transform, a changed mesh, alpha or clip) or the
/// world's mapping to pixels changed. A rebuild carries into pixels only the graphics whose mesh, place
/// or alpha changed; the others keep the pixels they had.
/// </summary>
internal sealed class CanvasContent
{
    private List<Entry> _entries = [];
    private List<Entry> _walk = [];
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
        var (alpha, blocks) = GroupsAbove(canvas.Transform);
        Walk(canvas.Transform, canvas, canvas.RootCanvas, alpha, null, blocks);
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

    /// <summary>What the canvas groups above a nested canvas's layer give it: canvas groups reach across canvases.</summary>
    private static (float Alpha, bool Blocks) GroupsAbove(Transform layerRoot)
    {
        var alpha = 1f;
        var blocks = true;
        for (var t = layerRoot.Parent; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup { IsLive: true } group) continue;
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups) return (alpha, blocks);
            }
        }
        return (alpha, blocks);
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
            var pixels = e.Graphic.Pixels ??= new PixelMesh();
            if (!pixels.IsFor(e, worldToPixels)) pixels.Fill(e, mesh, count, worldToPixels);
            Rect? clip = e.Clip is { } c ? new Rect(c.X, screenHeight - c.YMax, c.Width, c.Height) : null;
            var texture = e.Graphic.DrawTexture;
            if (pixels.OneTexture) DrawList.AddTriangleList(pixels.Vertices.AsSpan(0, count), pixels.VertexTexture ?? texture, e.Graphic.BlendMode, clip);
            else AddRuns(mesh, pixels.Vertices, count, texture, e.Graphic.BlendMode, clip);
        }
    }

    /// <summary>Adds the triangles in runs of one texture: the graphic's, or the one its vertices name.</summary>
    private void AddRuns(IReadOnlyList<UIVertex> mesh, DrawVertex[] pixels, int count, Texture? mainTexture, BlendMode blend, Rect? clip)
    {
        var start = 0;
        var texture = mesh[0].Texture ?? mainTexture;
        for (var i = 3; i < count; i += 3)
        {
            var next = mesh[i].Texture ?? mainTexture;
            if (ReferenceEquals(next, texture)) continue;
            DrawList.AddTriangleList(pixels.AsSpan(start, i - start), texture, blend, clip);
            start = i;
            texture = next;
        }
        DrawList.AddTriangleList(pixels.AsSpan(start, count - start), texture, blend, clip);
    }
}

/// <summary>A graphic's mesh carried into draw-list pixels, kept while its mesh, place, alpha and the world's mapping stay.</summary>
internal sealed class PixelMesh
{
    private int _version = -1;
    private int _stamp;
    private float _alpha;
    private Matrix4x4 _worldToPixels;

    public DrawVertex[] Vertices { get; private set; } = [];

    /// <summary>Whether every vertex names the same texture (<see cref="VertexTexture"/>, none meaning the graphic's).</summary>
    public bool OneTexture { get; private set; }

    public Texture? VertexTexture { get; private set; }

    public bool IsFor(in CanvasContent.Entry e, in Matrix4x4 worldToPixels) =>
        _version == e.Version && _stamp == e.TransformStamp && _alpha == e.Alpha && _worldToPixels == worldToPixels;

    public void Fill(in CanvasContent.Entry e, IReadOnlyList<UIVertex> mesh, int count, in Matrix4x4 worldToPixels)
    {
        if (Vertices.Length < count) Vertices = new DrawVertex[count];
        var toPixels = e.Graphic.Transform.LocalToWorld * worldToPixels;
        var tint = e.Graphic.TintColor;
        tint = tint with { A = tint.A * e.Alpha };
        OneTexture = true;
        VertexTexture = mesh[0].Texture;
        for (var i = 0; i < count; i++)
        {
            var v = mesh[i];
            var p = Vector3.Transform(v.Position, toPixels);
            Vertices[i] = new DrawVertex(new Vector2(p.X, p.Y), v.Color * tint, v.Uv);
            if (!ReferenceEquals(v.Texture, VertexTexture)) OneTexture = false;
        }
        _version = e.Version;
        _stamp = e.TransformStamp;
        _alpha = e.Alpha;
        _worldToPixels = worldToPixels;
    }
}
