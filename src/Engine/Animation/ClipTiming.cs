using System.Collections.Concurrent;
using System.Reflection;

namespace Rook.Engine;

/// <summary>Where a state's running time falls in its clip, and which of the clip's events a step passes.</summary>
internal static class ClipTiming
{
    /// <summary>Most loops whose events one step fires; a longer jump fires the events of its last loops only.</summary>
    private const int MaxPasses = 64;

    public static WrapMode Effective(WrapMode state, AnimationClip clip) => state == WrapMode.Default ? clip.WrapMode : state;

    /// <summary>The clip's time at running time <paramref name="time"/> (seconds since the state started).</summary>
    public static float Local(float time, float length, WrapMode mode)
    {
        if (length <= 0) return 0;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                var r = time % length;
                return r < 0 ? r + length : r;
            }
            case WrapMode.PingPong:
            {
                var r = time % (2 * length);
                if (r < 0) r += 2 * length;
                return r <= length ? r : 2 * length - r;
            }
            default:
                return Math.Clamp(time, 0, length);
        }
    }

    /// <summary>
    /// Sends the clip's events whose times the running time passes going from <paramref name="from"/> to
    /// <paramref name="to"/> (from &lt; t ≤ to; from ≤ t with <paramref name="includeStart"/>, for a state's
    /// first step), each once per loop passed, in time order (reversed on a ping-pong's way back).
    /// </summary>
    public static void FireEvents(AnimationClip clip, WrapMode mode, float from, float to, bool includeStart, SceneObject receiver, Log log)
    {
        var events = clip.Events;
        if (events.Count == 0 || to < from || (to == from && !includeStart)) return;
        var length = clip.Length;
        if (length <= 0 || mode is not (WrapMode.Loop or WrapMode.PingPong))
        {
            var end = length <= 0 ? 0 : MathF.Min(to, length);
            if (from > end || (from == end && !includeStart)) return;
            Fire(events, from, end, includeStart, backwards: false, receiver, log);
            return;
        }
        var first = (int)MathF.Floor(from / length);
        var last = (int)MathF.Floor(to / length);
        if (to == last * length && last > first) last--;
        for (var pass = Math.Max(first, last - MaxPasses); pass <= last; pass++)
        {
            var lo = MathF.Max(from, pass * length) - pass * length;
            var hi = MathF.Min(to, (pass + 1) * length) - pass * length;
            var inclusive = pass == first ? includeStart : true;
            if (mode == WrapMode.PingPong && pass % 2 != 0) Fire(events, length - hi, length - lo, inclusive, backwards: true, receiver, log);
            else Fire(events, lo, hi, inclusive, backwards: false, receiver, log);
        }
    }

    private static void Fire(List<AnimationEvent> events, float lo, float hi, bool inclusive, bool backwards, SceneObject receiver, Log log)
    {
        var count = events.Count;
        for (var k = 0; k < count && k < events.Count; k++)
        {
            var e = events[backwards ? count - 1 - k : k];
            var inside = backwards
                ? e.Time >= lo && (e.Time < hi || (inclusive && e.Time == hi))
                : e.Time <= hi && (e.Time > lo || (inclusive && e.Time == lo));
            if (inside) AnimationEvents.Send(receiver, e, log);
        }
    }
}

/// <summary>Calls an event's method on the components of the animated object.</summary>
internal static class AnimationEvents
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Send(SceneObject receiver, AnimationEvent e, Log log)
    {
        if (receiver.IsDestroyed || e.FunctionName.Length == 0) return;
        var components = receiver.Components;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            var method = Methods.GetOrAdd((component.GetType(), e.FunctionName), static key => Find(key.Item1, key.Item2));
            if (method == null) continue;
            received = true;
            try
            {
                method.Invoke(component, Arguments(method, e));
            }
            catch (TargetInvocationException ex)
            {
                log.Error($"Animation event {e.FunctionName} on {receiver.Name} failed: {ex.InnerException}");
            }
        }
        if (!received) log.Info($"Animation event {e.FunctionName} on {receiver.Name} has no receiver");
    }

    /// <summary>A method of that name taking nothing, or one text, float, integer or event; the one with a parameter first.</summary>
    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? plain = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var parameters = m.GetParameters();
            if (parameters.Length == 0) plain ??= m;
            else if (parameters.Length == 1 && parameters[0].ParameterType is var p && (p == typeof(string) || p == typeof(float) || p == typeof(int) || p == typeof(AnimationEvent))) return m;
        }
        return plain;
    }

    private static object?[]? Arguments(MethodInfo method, AnimationEvent e)
    {
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return null;
        var p = parameters[0].ParameterType;
        return [p == typeof(string) ? e.StringParameter : p == typeof(float) ? e.FloatParameter : p == typeof(int) ? e.IntParameter : e];
    }
}
