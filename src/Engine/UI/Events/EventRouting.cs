namespace Rook.Engine;

/// <summary>
/// Delivers an event to the components of an object that handle its kind, and finds the object that
/// handles a kind by walking up from a hit object. Only live components receive events. A handler that
/// throws is logged and the others still run.
/// </summary>
public static class EventRouting
{
    /// <summary>Calls every live handler of kind T on <paramref name="target"/>; true when there was one.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var handled = false;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsLive) continue;
            handled = true;
            try
            {
                call(handler, data);
            }
            catch (Exception ex)
            {
                target.Player.Log.Error($"{components[i].GetType().Name} on '{target.Path}' failed handling {typeof(T).Name}: {ex}");
            }
            if (i >= components.Count) break;
        }
        return handled;
    }

    /// <summary>Whether the object has a live handler of kind T.</summary>
    public static bool CanHandle<T>(SceneObject target) where T : class, IEventSystemHandler
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i].IsLive) return true;
        }
        return false;
    }

    /// <summary>The first object, from <paramref name="start"/> upwards, that handles kind T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Delivers the event to the first handler of kind T from <paramref name="start"/> upwards; returns that object.</summary>
    public static SceneObject? ExecuteUpwards<T, TData>(SceneObject? start, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }
}
