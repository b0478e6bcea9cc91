using System.Numerics;

namespace Rook.Engine;

/// <summary>
/// A tween of one value: it reads the start when it begins moving (after its delay) and moves it to the
/// end along its ease. With <see cref="IsRelative"/> the end is the start plus the given value; after
/// <see cref="TweenSettingsExtensions.From{T}"/> it runs from the given value to the one found.
/// </summary>
public abstract class Tweener : Tween
{
    public override TweenType TweenType => TweenType.Tweener;

    /// <summary>The given end is an offset from the start.</summary>
    public bool IsRelative { get; internal set; }

    /// <summary>The duration given is a speed in units per second (of the value, or of the path).</summary>
    public bool IsSpeedBased { get; internal set; }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool Snapping { get; internal set; }

    /// <summary>Runs from the given value to the value found now, which it jumps to at once.</summary>
    internal abstract void MakeFrom(bool relative);

    /// <summary>Seconds per loop, or units per second until a speed-based tween starts.</summary>
    internal void SetLength(float durationOrSpeed)
    {
        if (!(durationOrSpeed >= 0)) throw new ArgumentOutOfRangeException(nameof(durationOrSpeed), "A tween's duration cannot be negative");
        Duration = durationOrSpeed;
    }

    /// <summary>Turns a speed into the duration of covering <paramref name="distance"/>, when speed-based.</summary>
    private protected void ApplySpeed(float distance)
    {
        if (!IsSpeedBased) return;
        Duration = Duration > 0 ? distance / Duration : 0;
    }

    private protected override void ResetValues()
    {
        IsRelative = false;
        IsSpeedBased = false;
        Snapping = false;
    }
}

/// <summary>How a tweener reaches its value: plain delegates, or static ones taking the target (which allocate nothing per tween).</summary>
internal struct ValueAccess<T>
{
    private Func<T>? _get;
    private Action<T>? _set;
    private Func<object, T>? _getOn;
    private Action<object, T>? _setOn;
    private object? _on;

    public static ValueAccess<T> Of(Func<T> get, Action<T> set) => new() { _get = get, _set = set };

    public static ValueAccess<T> On(object target, Func<object, T> get, Action<object, T> set) => new() { _getOn = get, _setOn = set, _on = target };

    public readonly T Read() => _getOn != null ? _getOn(_on!) : _get!();

    public readonly void Write(T value)
    {
        if (_setOn != null) _setOn(_on!, value);
        else _set!(value);
    }
}

/// <summary>A tweener of a value type with simple arithmetic (numbers, vectors, colours, rotations).</summary>
internal sealed class ValueTweener<T, TMath> : Tweener where TMath : struct, ITweenMath<T>
{
    private ValueAccess<T> _access;
    private T _given = default!;
    private T _start = default!;
    private T _end = default!;
    private T _change = default!;
    private bool _startFixed;

    public AxisConstraint Axis { get; set; }

    public void Setup(ValueAccess<T> access, T to, float duration, object? target)
    {
        _access = access;
        _given = to;
        Target = target;
        SetLength(duration);
    }

    internal override void MakeFrom(bool relative)
    {
        var now = _access.Read();
        _start = relative ? TMath.Add(now, _given) : _given;
        _end = now;
        _startFixed = true;
        _access.Write(_start);
    }

    private protected override bool Startup()
    {
        if (!_startFixed)
        {
            _start = _access.Read();
            _end = IsRelative ? TMath.Add(_start, _given) : _given;
        }
        _change = TMath.Subtract(_end, _start);
        ApplySpeed(TMath.Distance(_start, _end));
        return true;
    }

    private protected override void Render(int loop, float position)
    {
        var eased = EasedAt(Backwards(loop) ? Duration - position : position);
        var value = eased == 1 ? _end : eased == 0 ? _start : TMath.Lerp(_start, _end, eased);
        if (LoopType == LoopType.Incremental && loop > 0) value = TMath.Add(value, TMath.Multiply(_change, loop));
        if (Axis != AxisConstraint.None) value = TMath.Constrain(value, _start, Axis);
        if (Snapping) value = TMath.Snap(value);
        _access.Write(value);
    }

    private protected override void ResetValues()
    {
        base.ResetValues();
        _access = default;
        _given = _start = _end = _change = default!;
        _startFixed = false;
        Axis = AxisConstraint.None;
    }
}

/// <summary>Turns a transform (world or local rotation) the way its <see cref="RotateMode"/> says.</summary>
internal sealed class RotationTweener : Tweener
{
    private Transform _transform = null!;
    private bool _local;
    private Vector3 _given;
    private Quaternion _start;
    private Quaternion _end;
    private Vector3 _startEuler;
    private Vector3 _turn;

    public RotateMode Mode { get; set; }

    public void Setup(Transform transform, bool local, Vector3 eulerDegrees, float duration, RotateMode mode)
    {
        _transform = transform;
        _local = local;
        _given = eulerDegrees;
        Mode = mode;
        Target = transform;
        SetLength(duration);
    }

    internal override void MakeFrom(bool relative)
    {
        var now = Read();
        var from = relative || Mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd ? EulerAngles.ToQuaternion(_given) * now : EulerAngles.ToQuaternion(_given);
        Write(from);
    }

    private protected override bool Startup()
    {
        _start = Read();
        _startEuler = EulerAngles.FromQuaternion(_start);
        var additive = IsRelative || Mode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd;
        _turn = Mode switch
        {
            RotateMode.FastBeyond360 => additive ? _given : _given - _startEuler,
            RotateMode.Fast => Vector3.Zero,
            _ => _given,
        };
        _end = additive && Mode == RotateMode.Fast ? EulerAngles.ToQuaternion(_given) * _start : EulerAngles.ToQuaternion(_given);
        ApplySpeed(Mode == RotateMode.Fast ? QuaternionMath.Distance(_start, _end) : _turn.Length());
        return true;
    }

    private protected override void Render(int loop, float position)
    {
        var eased = EasedAt(Backwards(loop) ? Duration - position : position);
        var turns = LoopType == LoopType.Incremental ? eased + loop : eased;
        var rotation = Mode switch
        {
            RotateMode.Fast => eased == 1 ? _end : _start.SlerpUnclamped(_end, eased),
            RotateMode.FastBeyond360 => EulerAngles.ToQuaternion(_startEuler + _turn * turns),
            RotateMode.WorldAxisAdd => EulerAngles.ToQuaternion(_turn * turns) * _start,
            _ => _start * EulerAngles.ToQuaternion(_turn * turns),
        };
        Write(Quaternion.Normalize(rotation));
    }

    private Quaternion Read() => _local ? _transform.LocalRotation : _transform.Rotation;

    private void Write(Quaternion q)
    {
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }

    private protected override void ResetValues()
    {
        base.ResetValues();
        _transform = null!;
        Mode = RotateMode.Fast;
    }
}
