using System.Numerics;

namespace Rook.Engine;

internal enum Motion
{
    /// <summary>Swings towards the punch and back, less each time, ending where it started.</summary>
    Punch,

    /// <summary>Jumps between random offsets within the strength, ending where it started.</summary>
    Shake,

    /// <summary>Travels to the end in hops that rise by the jump height.</summary>
    Jump,
}

/// <summary>
/// A vector that moves around its start rather than towards a target: punches and shakes (of a position,
/// rotation or scale) and jumps. <see cref="Vibrato"/> is the number of swings (punch) or shakes per second.
/// </summary>
internal sealed class MotionTweener : Tweener
{
    private ValueAccess<Vector3> _access;
    private Vector3 _start;
    private Vector3[] _offsets = [];
    private int _offsetCount;

    public Motion Motion { get; private set; }

    /// <summary>The punch, the shake strength per axis, or the jump's end.</summary>
    public Vector3 Amount { get; private set; }

    public int Vibrato { get; set; } = 10;

    /// <summary>Punch: how far (0…1) the swings go past the start the other way.</summary>
    public float Elasticity { get; set; } = 1;

    /// <summary>Shake: how far (degrees, 0…180) each shake may turn from the last one's opposite.</summary>
    public float Randomness { get; set; } = 90;

    /// <summary>Shake: the strength falls to nothing by the end.</summary>
    public bool FadeOut { get; set; } = true;

    public float JumpPower { get; set; }

    public int Jumps { get; set; } = 1;

    public void Setup(ValueAccess<Vector3> access, Motion motion, Vector3 amount, float duration, object? target)
    {
        _access = access;
        Motion = motion;
        Amount = amount;
        Target = target;
        SetLength(duration);
    }

    internal override void MakeFrom(bool relative) =>
        throw new NotSupportedException("A punch, shake or jump cannot run from its end");

    private protected override bool Startup()
    {
        _start = _access.Read();
        if (Motion == Motion.Shake) MakeShakes();
        if (Motion == Motion.Jump && IsRelative) Amount += _start;
        ApplySpeed(Motion == Motion.Jump ? Vector3.Distance(_start, Amount) : Amount.Length());
        return true;
    }

    private void MakeShakes()
    {
        _offsetCount = Math.Max(2, (int)(Vibrato * Duration) + 1);
        if (_offsets.Length < _offsetCount + 1) _offsets = new Vector3[_offsetCount + 1];
        var random = Owner.Random;
        var angle = (float)(random.NextDouble() * 2 * Math.PI);
        var spread = Math.Clamp(Randomness, 0, 180) * MathF.PI / 180;
        for (var i = 0; i < _offsetCount; i++)
        {
            // Each shake heads roughly opposite the last, turned by up to the randomness either way.
            angle += MathF.PI + (float)(random.NextDouble() * 2 - 1) * spread;
            var fade = FadeOut ? 1 - (float)i / _offsetCount : 1;
            var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), MathF.Sin(angle * 0.5f + 1));
            _offsets[i] = direction * Amount * fade;
        }
        _offsets[_offsetCount] = Vector3.Zero;
    }

    private protected override void Render(int loop, float position)
    {
        var t = EasedAt(Backwards(loop) ? Duration - position : position);
        _access.Write(t >= 1 && Motion != Motion.Jump ? _start : Motion switch
        {
            Motion.Punch => _start + Amount * PunchSwing(t),
            Motion.Shake => _start + ShakeAt(t),
            _ => JumpAt(t),
        });
    }

    /// <summary>A sine of <see cref="Vibrato"/> half-swings shrinking to nothing; the swings back are scaled by the elasticity.</summary>
    private float PunchSwing(float t)
    {
        var swing = MathF.Sin(MathF.PI * Math.Max(Vibrato, 1) * t) * (1 - t);
        return swing < 0 ? swing * Math.Clamp(Elasticity, 0, 1) : swing;
    }

    private Vector3 ShakeAt(float t)
    {
        var at = Math.Clamp(t, 0, 1) * _offsetCount;
        var i = Math.Min((int)at, _offsetCount - 1);
        return Vector3.Lerp(_offsets[i], _offsets[i + 1], at - i);
    }

    private Vector3 JumpAt(float t)
    {
        var hops = Math.Max(Jumps, 1);
        var hop = t * hops;
        var within = hop - MathF.Floor(hop);
        if (t >= 1) within = 0;
        var ground = Vector3.Lerp(_start, Amount, t);
        return ground + Vector3.UnitY * (JumpPower * 4 * within * (1 - within));
    }

    private protected override void ResetValues()
    {
        base.ResetValues();
        _access = default;
        Vibrato = 10;
        Elasticity = 1;
        Randomness = 90;
        FadeOut = true;
        JumpPower = 0;
        Jumps = 1;
    }
}

/// <summary>A call made once its delay is over; nothing moves.</summary>
internal sealed class CallbackTween : Tween
{
    public override TweenType TweenType => TweenType.Callback;

    public void Setup(float delay, Action call)
    {
        Delay = delay;
        OnCompleteCall = call;
    }

    private protected override void ResetValues()
    {
    }

    private protected override bool Startup() => true;

    private protected override void Render(int loop, float position)
    {
    }
}
