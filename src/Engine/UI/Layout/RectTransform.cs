using System.Numerics;

namespace Rook.Engine;

/// <summary>Axis of a rectangle, for sizing along one direction.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>Told when the rectangle of its object's <see cref="RectTransform"/> changed size or place.</summary>
public interface IRectChangedHandler
{
    void OnRectChanged();
}

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. The anchors (0…1 of the parent's
/// rectangle, min and max) say where the rectangle hangs; the pivot (0…1 of the own rectangle) is the
/// point the anchored position places and that rotation and scale turn about; the size delta is what
/// the size adds to the distance between the anchors. Layout is worked out at once whenever one of
/// these, or the parent's rectangle, changes; children follow.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchorReference;
    private Rect _rect = new(-50, -50, 100, 100);

    /// <summary>Raised after the rectangle changed size.</summary>
    public event Action? SizeChanged;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value) return;
            _anchorMin = value;
            Relayout(keepAnchoredPosition: true);
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value) return;
            _anchorMax = value;
            Relayout(keepAnchoredPosition: true);
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            Relayout(keepAnchoredPosition: true);
        }
    }

    /// <summary>Where the pivot sits relative to the anchors' reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get => new Vector2(LocalPosition.X, LocalPosition.Y) - _anchorReference;
        set
        {
            var p = _anchorReference + value;
            LocalPosition = new Vector3(p.X, p.Y, LocalPosition.Z);
        }
    }

    /// <summary>The size minus the distance between the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            Relayout(keepAnchoredPosition: true);
        }
    }

    /// <summary>The lower left corner relative to the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot is the origin).</summary>
    public Rect Rect => _rect;

    public Vector2 Size => _rect.Size;

    public float Width => _rect.Width;

    public float Height => _rect.Height;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().Size;
        var delta = _sizeDelta;
        if (axis == RectAxis.Horizontal) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>Sets both sizes, keeping the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = ParentRect().Size;
        SizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The four corners in own space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        corners[0] = new Vector3(_rect.X, _rect.Y, 0);
        corners[1] = new Vector3(_rect.X, _rect.YMax, 0);
        corners[2] = new Vector3(_rect.XMax, _rect.YMax, 0);
        corners[3] = new Vector3(_rect.XMax, _rect.Y, 0);
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom left) into this rectangle's own space, through the
    /// camera of its canvas when it has one. False when the rectangle is seen edge on.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        var world = SceneObject.GetComponentInParent<Canvas>() is { } canvas
            ? canvas.ScreenToWorldPoint(screenPoint, Position.Z)
            : new Vector3(screenPoint, Position.Z);
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            local = default;
            return false;
        }
        var p = Vector3.Transform(world, inverse);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenPointToLocal(screenPoint, out var local) && _rect.Contains(local);

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        var size = offsetMax - offsetMin;
        var anchored = offsetMin + size * _pivot;
        _sizeDelta = size;
        Relayout(keepAnchoredPosition: false);
        AnchoredPosition = anchored;
    }

    /// <summary>The parent's rectangle in the parent's space; a point at the origin when the parent is no rectangle.</summary>
    private Rect ParentRect() => Parent is RectTransform p ? p._rect : default;

    /// <summary>
    /// Works out the reference point and the rectangle from the anchors, pivot and size delta. The
    /// anchored position is kept when asked, otherwise the local position is.
    /// </summary>
    private void Relayout(bool keepAnchoredPosition)
    {
        var parent = ParentRect();
        var size = parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        var reference = parent.Min + parent.Size * Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        var anchored = AnchoredPosition;
        _anchorReference = reference;
        if (keepAnchoredPosition) AnchoredPosition = anchored;

        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect == _rect) return;
        var sizeChanged = rect.Size != _rect.Size;
        _rect = rect;
        var children = Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform r) r.Relayout(keepAnchoredPosition: true);
        }
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IRectChangedHandler h) h.OnRectChanged();
        }
        if (sizeChanged) SizeChanged?.Invoke();
    }

    protected override void OnParentSet() => Relayout(keepAnchoredPosition: !ParentSetKeptWorld);

    internal override void TakeOver(Transform old)
    {
        base.TakeOver(old);
        Relayout(keepAnchoredPosition: false);
    }
}
