namespace Rook.Engine;

/// <summary>
/// Curves bound to properties of an object and its descendants, sprites shown at times, and events, over a
/// length of time. Clips are data: the same clip can animate many objects. A clip file (loaded as an asset,
/// for example <c>anim/wave.clip.json</c>) or a scene file writes one as
/// <code>
/// { "name": "wave", "wrapMode": "Loop",
///   "curves": [ { "path": "Arm", "property": "localEulerAngles.z", "curve": { "keys": [ … ] } },
///               { "path": "Arm/Hand", "component": "Image", "property": "color.a", "curve": { … } } ],
///   "sprites": [ { "path": "", "component": "SpriteRenderer", "keys": [ { "time": 0, "sprite": "art/a.png" } ] } ],
///   "events": [ { "time": 0.5, "functionName": "EffectStart", "stringParameter": "hit" } ] }
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private float? _length;

    public string Name { get; set; } = "clip";

    public List<CurveBinding> Curves { get; set; } = [];

    public List<SpriteBinding> Sprites { get; set; } = [];

    public List<AnimationEvent> Events { get; set; } = [];

    /// <summary>How a state playing this clip goes on past its end unless the state says otherwise.</summary>
    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Keys are authored at this rate; for reference only.</summary>
    public float FrameRate { get; set; } = 60;

    /// <summary>Seconds; the last key or event unless set.</summary>
    public float Length
    {
        get => _length ?? ComputedLength();
        set => _length = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A clip's length cannot be negative");
    }

    public bool IsLooping => WrapMode == WrapMode.Loop || WrapMode == WrapMode.PingPong;

    /// <summary>Adds (or replaces) the curve of a property of the object at <paramref name="path"/>.</summary>
    public void SetCurve(string path, string? component, string property, AnimationCurve curve)
    {
        Curves.RemoveAll(c => c.Path == path && c.Component == component && c.Property == property);
        Curves.Add(new CurveBinding { Path = path, Component = component, Property = property, Curve = curve });
    }

    public void AddEvent(AnimationEvent e)
    {
        Events.Add(e);
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    private float ComputedLength()
    {
        var length = 0f;
        foreach (var c in Curves) length = MathF.Max(length, c.Curve.EndTime);
        foreach (var s in Sprites)
        {
            foreach (var k in s.Keys) length = MathF.Max(length, k.Time);
        }
        foreach (var e in Events) length = MathF.Max(length, e.Time);
        return length;
    }

    public override string ToString() => Name;
}

/// <summary>
/// A curve driving one number of an object below the animated one: <see cref="Path"/> of names from the
/// animated object ("" for itself), the component kind (none for the transform, or "GameObject" for the
/// object's active flag with property "active"), and the property: a member of the component, with a
/// channel for vectors (x, y, z, w) and colours (r, g, b, a), e.g. "localPosition.x", "color.a", "speed".
/// </summary>
public sealed class CurveBinding
{
    public string Path { get; set; } = "";

    public string? Component { get; set; }

    public string Property { get; set; } = "";

    public AnimationCurve Curve { get; set; } = new();
}

/// <summary>Sprites shown from their times on, on a sprite renderer or image (or another component's "sprite" member).</summary>
public sealed class SpriteBinding
{
    public string Path { get; set; } = "";

    public string Component { get; set; } = nameof(SpriteRenderer);

    public string Property { get; set; } = "sprite";

    public List<SpriteKey> Keys { get; set; } = [];

    /// <summary>The sprite shown at <paramref name="time"/>: that of the last key at or before it (the first before any).</summary>
    internal Sprite? At(float time)
    {
        if (Keys.Count == 0) return null;
        var shown = Keys[0].Sprite;
        foreach (var key in Keys)
        {
            if (key.Time > time) break;
            shown = key.Sprite;
        }
        return shown;
    }
}

public sealed class SpriteKey
{
    public float Time { get; set; }

    public Sprite? Sprite { get; set; }
}

/// <summary>
/// A call at a time of a clip: the method <see cref="FunctionName"/> of every component of the animated
/// object that has one, with no argument or with one of the parameters (text, float, integer, or the event
/// itself), chosen by the method's parameter type.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string? StringParameter { get; set; }

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    internal bool UnreceivedReported { get; set; }

    public override string ToString() => $"{FunctionName}@{Time}";
}
