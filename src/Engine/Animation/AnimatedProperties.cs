/*
 * Turns weighted samples of animation clips into writes on object members. PropertyTable.Bind
 * resolves a clip's paths and names to AnimatedProperty objects, which clips share, so states
 * driving the same member add into the same accumulators. A frame needs its calls in order:
 * ClipBinding.Sample for the states of a layer, then EndLayer with that layer's weight, repeated
 * from the lowest layer up, then one Apply. MemberProperty reaches members through delegates that
 * MemberAccess compiles and caches, while ActiveProperty calls SetActive. The blending state is
 * held in plain fields without locks, so a table must not be used by two threads at once.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Rook.Engine;

/// <summary>
/// The properties a player of clips (a legacy animation, an animator) drives below its object, each bound
/// once. Every frame the playing states add their values with their weights, layer by layer; a later layer
/// overrides what the layers below gave by its weight; states that together weigh less than 1 leave the
/// rest of the weight to the value the property had when first bound (its rest value); then every
/// property touched is written once. Properties no state touched this frame are left alone.
/// </summary>
internal sealed class PropertyTable
{
    private readonly SceneObject _root;
    private readonly Log _log;
    /// <summary>
    /// Keyed by the owning object and the lowercased member name, so "Color.a" and "color.r" on one
    /// component meet in a single property and its channels are written together.
    /// </summary>
    private readonly Dictionary<(object Target, string Member), AnimatedProperty> _properties = [];
    /// <summary>
    /// The same properties as in the dictionary, in the order they were first bound; EndLayer and
    /// Apply walk this list, so writes follow that order.
    /// </summary>
    private readonly List<AnimatedProperty> _all = [];
    /// <summary>
    /// Keyed by clip instance, not by name: two clips with equal names get separate bindings.
    /// </summary>
    private readonly Dictionary<AnimationClip, ClipBinding> _clips = new(ReferenceEqualityComparer.Instance);

    public PropertyTable(SceneObject root, Log log)
    {
        _root = root;
        _log = log;
    }

    /// <summary>The clip's curves bound to this object's properties; curves whose object or member is missing are left out (logged once).</summary>
    public ClipBinding Bind(AnimationClip clip)
    {
        // The binding is kept for the life of the table, failed lookups included. Curves or sprite
        // tracks added to the clip afterwards are not picked up, and a path that was missing at
        // the first bind is not searched again.
        if (_clips.TryGetValue(clip, out var bound)) return bound;
        var curves = new List<(AnimatedProperty, int, AnimationCurve)>();
        foreach (var c in clip.Curves)
        {
            var (property, channel) = Find(c.Path, c.Component, c.Property, clip);
            if (property != null) curves.Add((property, channel, c.Curve));
        }
        var sprites = new List<(AnimatedProperty, SpriteBinding)>();
        foreach (var s in clip.Sprites)
        {
            var (property, _) = Find(s.Path, s.Component, s.Property, clip);
            // Only sprite members pass, which is what makes the cast in ClipBinding.Sample valid.
            if (property is MemberProperty<Sprite?>) sprites.Add((property, s));
            else if (property != null) _log.Error($"Clip \"{clip.Name}\": \"{s.Path}\" {s.Component}.{s.Property} is not a sprite");
        }
        bound = new ClipBinding(clip, [.. curves], [.. sprites]);
        _clips[clip] = bound;
        return bound;
    }

    public void EndLayer(float weight, bool first)
    {
        // Visits properties this layer did not touch as well; their weights are zero, so they pass
        // through unchanged.
        foreach (var p in _all) p.EndLayer(weight, first);
    }

    public void Apply()
    {
        foreach (var p in _all)
        {
            // Caught per property, so a member whose setter throws (on a destroyed object, say)
            // does not keep the rest from being written.
            try
            {
                p.Apply();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _log.Error($"Animating {p} failed: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Resolves one track in three steps: path to transform, component name to owner, member name
    /// to property, creating the property on first use. Returns null after logging when a step
    /// fails, otherwise the property and a channel that is in range for Add.
    /// </summary>
    private (AnimatedProperty?, int) Find(string path, string? component, string property, AnimationClip clip)
    {
        var target = path.Length == 0 ? _root.Transform : _root.Transform.Find(path);
        if (target == null)
        {
            _log.Error($"Clip \"{clip.Name}\" animates \"{path}\", which {_root.Name} does not have");
            return (null, 0);
        }
        // Splits at the first dot: "localEulerAngles.z" gives member "localEulerAngles" and
        // channel 2, while "speed" has no dot and gives channel -1, meaning none was named.
        var dot = property.IndexOf('.');
        var member = dot < 0 ? property : property[..dot];
        var channel = dot < 0 ? -1 : ChannelIndex(property[(dot + 1)..]);
        object? owner;
        // With an explicit object component the member name is not looked at; without a component
        // just "active" and "isActive" lead here. This must come before the transform default
        // below, which would otherwise look for those names on the transform.
        if (component is "GameObject" or "SceneObject" || (component == null && member is "active" or "isActive"))
        {
            var key = ((object)target.SceneObject, "active");
            if (!_properties.TryGetValue(key, out var flag))
            {
                flag = new ActiveProperty(target.SceneObject);
                Add(key, flag);
            }
            return (flag, 0);
        }
        // A missing component name means the transform, and both transform names give whichever
        // transform the object has, so a clip naming one also works on the other.
        owner = component is null or "" or nameof(Transform) or nameof(RectTransform) ? target : FindComponent(target.SceneObject, component);
        if (owner == null)
        {
            _log.Error($"Clip \"{clip.Name}\" animates a {component} on \"{path}\", which has none");
            return (null, 0);
        }
        var memberKey = (owner, member.ToLowerInvariant());
        if (!_properties.TryGetValue(memberKey, out var found))
        {
            // Creating the property reads the member's current value as its rest value, so the
            // first clip to bind a member fixes what partial weights blend towards.
            found = MemberProperty.Make(owner, member);
            if (found == null)
            {
                _log.Error($"Clip \"{clip.Name}\": {owner.GetType().Name} on \"{path}\" has no animatable member \"{member}\"");
                return (null, 0);
            }
            Add(memberKey, found);
        }
        // A vector or colour needs a named channel, a single number may omit it. For a Vector3,
        // ".w" (3) and a bare name (-1) are both refused; for a float, -1 passes and becomes 0
        // below. A sprite has 0 channels, so just the bare name passes.
        if (channel >= found.Channels || (channel < 0 && found.Channels > 1))
        {
            _log.Error($"Clip \"{clip.Name}\": \"{property}\" names no channel of {owner.GetType().Name}.{member}");
            return (null, 0);
        }
        return (found, Math.Max(channel, 0));
    }

    private void Add((object, string) key, AnimatedProperty property)
    {
        _properties[key] = property;
        _all.Add(property);
    }

    /// <summary>
    /// Compares the simple type name, case-sensitively, with the component's class and its base
    /// classes, so a clip may name a base class. The first match in component order wins.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, string kind)
    {
        foreach (var c in obj.Components)
        {
            for (var t = c.GetType(); t != null && t != typeof(object); t = t.BaseType)
            {
                if (t.Name == kind) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Position and colour letters are interchangeable, so "color.x" is red. An unknown letter
    /// yields a number above every channel count, which makes the range check in Find reject it.
    /// </summary>
    private static int ChannelIndex(string name) => name.ToLowerInvariant() switch
    {
        "x" or "r" => 0,
        "y" or "g" => 1,
        "z" or "b" => 2,
        "w" or "a" => 3,
        _ => int.MaxValue,
    };
}

/// <summary>A clip's curves and sprite keys bound to one object's properties.</summary>
internal sealed class ClipBinding(AnimationClip clip, (AnimatedProperty Property, int Channel, AnimationCurve Curve)[] curves, (AnimatedProperty Property, SpriteBinding Keys)[] sprites)
{
    public AnimationClip Clip { get; } = clip;

    /// <summary>Adds the clip's pose at <paramref name="time"/> (clip seconds) with <paramref name="weight"/>.</summary>
    public void Sample(float time, float weight)
    {
        // Skipping zero weights keeps a silent state from evaluating its curves and from counting
        // as a touch on its properties.
        if (weight <= 0) return;
        foreach (var (property, channel, curve) in curves) property.Add(channel, curve.Evaluate(time), weight);
        foreach (var (property, keys) in sprites) ((MemberProperty<Sprite?>)property).AddObject(keys.At(time), weight);
    }
}

/// <summary>One animated member (up to four channels) of one object, with its blending state.</summary>
internal abstract class AnimatedProperty
{
    /// <summary>
    /// Sum of value times weight for the layer being gathered; EndLayer divides or completes it and
    /// sets it back to zero.
    /// </summary>
    private readonly float[] _accum = new float[4];
    private readonly float[] _weight = new float[4];
    /// <summary>
    /// Result of the layers folded so far this frame. It is meaningful just where _has is set;
    /// older numbers stay in it after Apply.
    /// </summary>
    private readonly float[] _value = new float[4];
    private readonly bool[] _has = new bool[4];
    /// <summary>
    /// Stands in for the layers below when none has set the channel this frame.
    /// </summary>
    private readonly float[] _rest = new float[4];

    public abstract int Channels { get; }

    protected void SetRest(int channel, float value) => _rest[channel] = value;

    /// <summary>
    /// Only accumulates, so the order of states within a layer does not matter apart from float
    /// rounding. The channel must be below Channels, or EndLayer will not reach it.
    /// </summary>
    public void Add(int channel, float value, float weight)
    {
        _accum[channel] += value * weight;
        _weight[channel] += weight;
    }

    /// <summary>Folds this layer's states into the value: the first layer sets it, later ones override it by their weight.</summary>
    public virtual void EndLayer(float layerWeight, bool first)
    {
        for (var i = 0; i < Channels; i++)
        {
            var w = _weight[i];
            if (w <= 0) continue;
            var below = _has[i] ? _value[i] : _rest[i];
            // Weights of 1 or more are normalised: values 2 and 4 at weight 1 each give 6 / 2 = 3.
            // Less is topped up from below: value 20 at weight 0.25 over 10 gives 5 + 0.75 * 10 =
            // 12.5.
            var layer = w >= 1 ? _accum[i] / w : _accum[i] + (1 - w) * below;
            // The first layer ignores its layer weight. For a later one at weight 0.5, 12.5 over
            // 10 ends as 10 + 2.5 * 0.5 = 11.25.
            _value[i] = first ? layer : below + (layer - below) * layerWeight;
            _has[i] = true;
            _accum[i] = 0;
            _weight[i] = 0;
        }
    }

    public virtual void Apply()
    {
        var any = false;
        for (var i = 0; i < Channels; i++) any |= _has[i];
        if (!any) return;
        Write(_value, _has);
        // Unmarks the channels so that a frame without samples writes nothing and the next frame's
        // first layer starts from the rest value again.
        Array.Clear(_has);
    }

    /// <summary>Writes the channels marked in <paramref name="has"/>; the others keep what the member holds now.</summary>
    protected abstract void Write(float[] values, bool[] has);
}

/// <summary>The active flag of an object: on above one half.</summary>
internal sealed class ActiveProperty : AnimatedProperty
{
    private readonly SceneObject _obj;

    public ActiveProperty(SceneObject obj)
    {
        _obj = obj;
        SetRest(0, obj.ActiveSelf ? 1 : 0);
    }

    public override int Channels => 1;

    /// <summary>
    /// The has flags can be ignored because Apply calls this only when a channel is marked and
    /// there is just one. Exactly 0.5 counts as off.
    /// </summary>
    protected override void Write(float[] values, bool[] has) => _obj.SetActive(values[0] > 0.5f);

    public override string ToString() => $"{_obj.Name}.active";
}

/// <summary>
/// Picks the generic instance matching the member's exact type; other types, such as double or an
/// enum, give null, which Find reports as not animatable.
/// </summary>
internal static class MemberProperty
{
    /// <summary>A property of a float, integer, boolean, vector, colour or sprite member of <paramref name="owner"/>; null when it has none by that name.</summary>
    public static AnimatedProperty? Make(object owner, string member)
    {
        var (get, set, type) = MemberAccess.Find(owner.GetType(), member);
        if (get == null || set == null) return null;
        return type switch
        {
            _ when type == typeof(float) => new MemberProperty<float>(owner, member, get, set),
            _ when type == typeof(int) => new MemberProperty<int>(owner, member, get, set),
            _ when type == typeof(bool) => new MemberProperty<bool>(owner, member, get, set),
            _ when type == typeof(Vector2) => new MemberProperty<Vector2>(owner, member, get, set),
            _ when type == typeof(Vector3) => new MemberProperty<Vector3>(owner, member, get, set),
            _ when type == typeof(Vector4) => new MemberProperty<Vector4>(owner, member, get, set),
            _ when type == typeof(Color) => new MemberProperty<Color>(owner, member, get, set),
            _ when type == typeof(Sprite) => new MemberProperty<Sprite?>(owner, member, get, set),
            _ => null,
        };
    }
}

/// <summary>A member of type <typeparamref name="T"/> reached through compiled delegates (no boxing per frame).</summary>
internal sealed class MemberProperty<T> : AnimatedProperty
{
    private readonly object _owner;
    private readonly string _member;
    private readonly Func<object, T> _get;
    private readonly Action<object, T> _set;
    private T? _object;
    private float _objectWeight;
    private bool _hasObject;

    public MemberProperty(object owner, string member, Delegate get, Delegate set)
    {
        _owner = owner;
        _member = member;
        // The casts hold only if T is the member's exact type, since MemberAccess builds the
        // delegates for that type.
        _get = (Func<object, T>)get;
        _set = (Action<object, T>)set;
        var now = _get(owner);
        for (var i = 0; i < Channels; i++) SetRest(i, Channel(now, i));
    }

    /// <summary>
    /// Sprites have 0 channels, which keeps them out of the numeric blending: the loops in the base
    /// class do nothing and Write is not reached for them.
    /// </summary>
    public override int Channels => typeof(T) == typeof(Vector2) ? 2 : typeof(T) == typeof(Vector3) ? 3 : typeof(T) == typeof(Vector4) || typeof(T) == typeof(Color) ? 4 : typeof(T) == typeof(Sprite) ? 0 : 1;

    /// <summary>Object members (sprites) do not blend: the heaviest state's value wins, and a later layer's wins from half its weight.</summary>
    public void AddObject(T value, float weight)
    {
        // Strictly heavier is required, so of two states with equal weight the one sampled first
        // stays.
        if (weight <= _objectWeight) return;
        _object = value;
        _objectWeight = weight;
    }

    public override void EndLayer(float layerWeight, bool first)
    {
        base.EndLayer(layerWeight, first);
        if (_objectWeight <= 0) return;
        if (first || !_hasObject || layerWeight >= 0.5f) _hasObject = true;
        _objectWeight = 0;
    }

    /// <summary>
    /// Reads the member afresh and writes it back whole, since a vector cannot be set one channel
    /// at a time. With just x animated, y and z keep whatever other code gave them.
    /// </summary>
    protected override void Write(float[] values, bool[] has)
    {
        var now = _get(_owner);
        _set(_owner, With(now, values, has));
    }

    public override void Apply()
    {
        base.Apply();
        if (!_hasObject) return;
        // Cleared before the setter runs, so a setter that throws is not called again next frame
        // with the same sprite. The value may be null, as a sprite track without keys yields null.
        _hasObject = false;
        _set(_owner, _object!);
    }

    /// <summary>
    /// Used at binding to split the member's value into rest values; booleans become 1 or 0 so they
    /// can blend like numbers.
    /// </summary>
    private static float Channel(T value, int i) => value switch
    {
        float f => f,
        int n => n,
        bool b => b ? 1 : 0,
        Vector2 v => i == 0 ? v.X : v.Y,
        Vector3 v => i == 0 ? v.X : i == 1 ? v.Y : v.Z,
        Vector4 v => i == 0 ? v.X : i == 1 ? v.Y : i == 2 ? v.Z : v.W,
        Color c => i == 0 ? c.R : i == 1 ? c.G : i == 2 ? c.B : c.A,
        _ => 0,
    };

    /// <summary>
    /// Inverse of Channel: rebuilds a T from the blended floats, taking unmarked channels from the
    /// current value. The single-number cases need no such check, because Write runs only when
    /// their one channel is marked.
    /// </summary>
    private static T With(T now, float[] v, bool[] has)
    {
        if (typeof(T) == typeof(float)) return (T)(object)v[0];
        // Math rounding takes halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (typeof(T) == typeof(int)) return (T)(object)(int)MathF.Round(v[0]);
        if (typeof(T) == typeof(bool)) return (T)(object)(v[0] > 0.5f);
        if (typeof(T) == typeof(Vector2))
        {
            var p = (Vector2)(object)now!;
            return (T)(object)new Vector2(has[0] ? v[0] : p.X, has[1] ? v[1] : p.Y);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var p = (Vector3)(object)now!;
            return (T)(object)new Vector3(has[0] ? v[0] : p.X, has[1] ? v[1] : p.Y, has[2] ? v[2] : p.Z);
        }
        if (typeof(T) == typeof(Vector4))
        {
            var p = (Vector4)(object)now!;
            return (T)(object)new Vector4(has[0] ? v[0] : p.X, has[1] ? v[1] : p.Y, has[2] ? v[2] : p.Z, has[3] ? v[3] : p.W);
        }
        if (typeof(T) == typeof(Color))
        {
            var c = (Color)(object)now!;
            return (T)(object)new Color(has[0] ? v[0] : c.R, has[1] ? v[1] : c.G, has[2] ? v[2] : c.B, has[3] ? v[3] : c.A);
        }
        return now;
    }

    public override string ToString() => $"{_owner}.{_member}";
}

/// <summary>Compiled getters and setters of public instance members, by type and name (any case), made once per process.</summary>
internal static class MemberAccess
{
    /// <summary>
    /// Holds misses too, as a triple of nulls, so an unknown name costs one reflection search.
    /// Threads racing on a new key may each compile, but all receive the one stored result.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (Delegate? Get, Delegate? Set, Type? Type)> Cache = new();

    public static (Delegate? Get, Delegate? Set, Type? Type) Find(Type type, string name) =>
        Cache.GetOrAdd((type, name.ToLowerInvariant()), static key => Compile(key.Item1, key.Item2));

    private static (Delegate?, Delegate?, Type?) Compile(Type type, string lowerName)
    {
        // Accepts what can be both read and set: no readonly fields, no indexers, and no property
        // whose setter is not public, which CanWrite alone would let through. Inherited members
        // are included.
        var member = type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name.Equals(lowerName, StringComparison.OrdinalIgnoreCase) &&
                (m is FieldInfo { IsInitOnly: false } || m is PropertyInfo { CanRead: true, CanWrite: true } p && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic));
        if (member == null) return (null, null, null);
        var valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The parameter is typed object and converted inside the expression, so one delegate shape
        // serves every owner type.
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(valueType, "value");
        var access = Expression.PropertyOrField(Expression.Convert(target, type), member.Name);
        var getType = typeof(Func<,>).MakeGenericType(typeof(object), valueType);
        var setType = typeof(Action<,>).MakeGenericType(typeof(object), valueType);
        var get = Expression.Lambda(getType, access, target).Compile();
        // The assignment expression has a value, but the Action delegate type makes the lambda
        // discard it.
        var set = Expression.Lambda(setType, Expression.Assign(access, value), target, value).Compile();
        return (get, set, valueType);
    }
}
