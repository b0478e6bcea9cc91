using System.Collections.Concurrent;
using System.Reflection;

namespace Rook.Engine;

/// <summary>Where a state's running time falls in its clip, and which of the clip's events a step passes.</summary>
internal static class ClipTiming
{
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
        if (clip.Events.Count == 0) return;
        var sender = new EventSender(clip.Events, receiver, log);
        TimeWindows.Walk(ref sender, from, to, clip.Length, mode is WrapMode.Loop or WrapMode.PingPong, mode == WrapMode.PingPong, includeStart);
    }

    private readonly struct EventSender(List<AnimationEvent> events, SceneObject receiver, Log log) : TimeWindows.IVisitor
    {
        public void Visit(float lo, float hi, bool inclusive, bool backwards)
        {
            var count = events.Count;
            for (var k = 0; k < count && k < events.Count; k++)
            {
                var e = events[backwards ? count - 1 - k : k];
                if (TimeWindows.Inside(e.Time, lo, hi, inclusive, backwards)) AnimationEvents.Send(receiver, e, log);
            }
        }
    }
}

/// <summary>
/// Splits a step of running time into the stretches of an animation's own time it passes: one stretch for
/// an animation that plays once (cut at its end), one per loop passed for a looping one (at most
/// <see cref="MaxPasses"/>, the last ones), every other one backwards for a ping-pong.
/// </summary>
internal static class TimeWindows
{
    public const int MaxPasses = 64;

    public interface IVisitor
    {
        /// <summary>A stretch from <paramref name="lo"/> to <paramref name="hi"/> of the animation's time; see <see cref="Inside"/>.</summary>
        void Visit(float lo, float hi, bool inclusive, bool backwards);
    }

    /// <summary>Whether a key at <paramref name="t"/> lies in a stretch: lo &lt; t ≤ hi forwards (lo ≤ t when inclusive), mirrored backwards.</summary>
    public static bool Inside(float t, float lo, float hi, bool inclusive, bool backwards) => backwards
        ? t >= lo && (t < hi || (inclusive && t == hi))
        : t <= hi && (t > lo || (inclusive && t == lo));

    public static void Walk<T>(ref T visitor, float from, float to, float length, bool loop, bool pingPong, bool includeStart) where T : struct, IVisitor
    {
        if (to < from || (to == from && !includeStart)) return;
        if (length <= 0 || !loop)
        {
            var end = length <= 0 ? 0 : MathF.Min(to, length);
            if (from > end || (from == end && !includeStart)) return;
            visitor.Visit(from, end, includeStart, false);
            return;
        }
        var first = (int)MathF.Floor(from / length);
        var last = (int)MathF.Floor(to / length);
        if (to == last * length && last > first) last--;
        for (var pass = Math.Max(first, last - MaxPasses); pass <= last; pass++)
        {
            var lo = MathF.Max(from, pass * length) - pass * length;
            var hi = MathF.Min(to, (pass + 1) * length) - pass * length;
            var inclusive = pass != first || includeStart;
            if (pingPong && pass % 2 != 0) visitor.Visit(length - hi, length - lo, inclusive, true);
            else visitor.Visit(lo, hi, inclusive, false);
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
        if (received || e.UnreceivedReported) return;
        // Once per event: a looping clip would otherwise repeat the line every loop.
        e.UnreceivedReported = true;
        log.Info($"Animation event {e.FunctionName} on {receiver.Name} has no receiver");
    }

    /// <summary>A method of that name taking nothing, or one text, float, integer or event; the one with a parameter first.</summary>
    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? plain = null;
        foreach (var m in type.GetMethods(Flags))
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
