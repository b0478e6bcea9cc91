using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A path through waypoints, straight or a Catmull-Rom curve (which passes through every waypoint; the end
/// points count twice, so the curve leaves the first along the first leg), walked at constant speed: a
/// share of the way is a share of the path's length, measured on <see cref="StepsPerLeg"/> samples per leg.
/// </summary>
public sealed class TweenPath
{
    public const int StepsPerLeg = 16;

    private Vector3[] _points = [];
    private float[] _lengths = [];
    private int _legs;

    public PathType Type { get; private set; }

    public float Length { get; private set; }

    /// <summary>Sets the waypoints (at least two) and measures the path; reuses its storage.</summary>
    public void Set(ReadOnlySpan<Vector3> points, PathType type)
    {
        if (points.Length < 2) throw new ArgumentException("A path needs at least two points", nameof(points));
        Type = type;
        _legs = points.Length - 1;
        if (_points.Length < points.Length) _points = new Vector3[points.Length];
        points.CopyTo(_points);
        var samples = _legs * StepsPerLeg + 1;
        if (_lengths.Length < samples) _lengths = new float[samples];
        _lengths[0] = 0;
        var previous = _points[0];
        for (var i = 1; i < samples; i++)
        {
            var p = AtLeg((i - 1) / StepsPerLeg, (float)((i - 1) % StepsPerLeg + 1) / StepsPerLeg);
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(previous, p);
            previous = p;
        }
        Length = _lengths[samples - 1];
    }

    /// <summary>The point at <paramref name="share"/> (0…1) of the path's length.</summary>
    public Vector3 PointAt(float share)
    {
        share = Math.Clamp(share, 0, 1);
        if (Length <= 0) return _points[0];
        var target = share * Length;
        var samples = _legs * StepsPerLeg + 1;
        var at = Array.BinarySearch(_lengths, 0, samples, target);
        if (at >= 0) return Sample(at);
        at = ~at;
        if (at >= samples) return _points[_legs];
        var a = _lengths[at - 1];
        var b = _lengths[at];
        var within = b > a ? (target - a) / (b - a) : 0;
        var sample = at - 1 + within;
        var leg = Math.Min((int)(sample / StepsPerLeg), _legs - 1);
        return AtLeg(leg, (sample - leg * StepsPerLeg) / StepsPerLeg);
    }

    private Vector3 Sample(int index)
    {
        var leg = Math.Min(index / StepsPerLeg, _legs - 1);
        return AtLeg(leg, (float)(index - leg * StepsPerLeg) / StepsPerLeg);
    }

    /// <summary>The point <paramref name="t"/> (0…1) of the way along leg <paramref name="leg"/>, by the curve's own parameter.</summary>
    public Vector3 AtLeg(int leg, float t)
    {
        var p1 = _points[leg];
        var p2 = _points[leg + 1];
        if (Type == PathType.Linear) return Vector3.Lerp(p1, p2, t);
        var p0 = leg > 0 ? _points[leg - 1] : p1;
        var p3 = leg + 2 <= _legs ? _points[leg + 2] : p2;
        return CatmullRom(p0, p1, p2, p3, t);
    }

    /// <summary>The uniform Catmull-Rom curve between <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}

/// <summary>Moves a transform along a path from where it stands through the waypoints, optionally looking ahead.</summary>
internal sealed class PathTweener : Tweener
{
    private readonly TweenPath _path = new();
    private Vector3[] _points = [];
    private int _waypointCount;
    private Transform _transform = null!;
    private bool _local;
    private bool _closed;

    public PathType PathType { get; set; }

    public PathMode PathMode { get; set; }

    /// <summary>How far ahead (a share of the path) the transform looks; negative for not at all.</summary>
    public float LookAhead { get; set; } = -1;

    public void Setup(Transform transform, bool local, ReadOnlySpan<Vector3> waypoints, float duration, PathType type, PathMode mode)
    {
        if (waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint", nameof(waypoints));
        _transform = transform;
        _local = local;
        Target = transform;
        PathType = type;
        PathMode = mode;
        if (_points.Length < waypoints.Length + 2) _points = new Vector3[waypoints.Length + 2];
        waypoints.CopyTo(_points.AsSpan(1));
        _waypointCount = waypoints.Length;
        SetLength(duration);
    }

    /// <summary>Closes the path: it goes back to its start at the end.</summary>
    public void SetClosed(bool closed) => _closed = closed;

    internal override void MakeFrom(bool relative) =>
        throw new NotSupportedException("A path tween cannot run from its end");

    private protected override bool Startup()
    {
        var start = _local ? _transform.LocalPosition : _transform.Position;
        _points[0] = start;
        if (IsRelative)
        {
            for (var i = 1; i <= _waypointCount; i++) _points[i] += start;
        }
        var count = _waypointCount + 1;
        if (_closed) _points[count++] = start;
        _path.Set(_points.AsSpan(0, count), PathType);
        ApplySpeed(_path.Length);
        return true;
    }

    private protected override void Render(int loop, float position)
    {
        var share = EasedAt(Backwards(loop) ? Duration - position : position);
        var at = _path.PointAt(share);
        if (LoopType == LoopType.Incremental && loop > 0) at += (_path.PointAt(1) - _path.PointAt(0)) * loop;
        if (Snapping) at = Vector3Math.Snap(at);
        if (_local) _transform.LocalPosition = at;
        else _transform.Position = at;
        if (LookAhead >= 0 && PathMode != PathMode.Ignore) LookAlong(share, at);
    }

    private void LookAlong(float share, Vector3 at)
    {
        var direction = share + LookAhead <= 1 || LookAhead == 0
            ? _path.PointAt(share + MathF.Max(LookAhead, 0.001f)) - at
            : at - _path.PointAt(share - LookAhead);
        if (_local && _transform.Parent != null) direction = _transform.Parent.TransformDirection(direction);
        if (direction.LengthSquared() < 1e-12f) return;
        switch (PathMode)
        {
            case PathMode.Sidescroller2D:
                _transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(direction.Y, direction.X));
                break;
            case PathMode.TopDown2D:
                _transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
                break;
            default:
                _transform.LookAt(_transform.Position + direction);
                break;
        }
    }

    private protected override void ResetValues()
    {
        base.ResetValues();
        _transform = null!;
        _closed = false;
        LookAhead = -1;
    }
}
