using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.UI;

/// <summary>
/// Per-event pointer hooks set straight from the scripts. These hooks are not throttled and do not look
/// at the number of touches.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// Sets the hook of <paramref name="go"/>'s <see cref="EventTriggerListener"/> for the event named by
    /// <paramref name="type"/> (case-sensitive; anything else means the click) to a call of
    /// <paramref name="luafunc"/>. The function gets the object and the pointer data for pointer events,
    /// the object alone for selection events and the event data alone for drag and move events; the
    /// arguments it does not get are nil.
    /// </summary>
    public static void AddClick(SceneObject? go, Action<object?, object?>? luafunc, string? type)
    {
        if (!CheckPointerHook(go, luafunc)) return;
        var listener = EventTriggerListener.Get(go!);
        var call = luafunc!;
        switch (type)
        {
            case "Down":
                listener.onDown = (obj, data) => call(obj, data);
                break;
            case "Up":
                listener.onUp = (obj, data) => call(obj, data);
                break;
            case "Enter":
                listener.onEnter = (obj, data) => call(obj, data);
                break;
            case "Exit":
                listener.onExit = (obj, data) => call(obj, data);
                break;
            case "Move":
                listener.onMove = data => call(data, null);
                break;
            case "Select":
                listener.onSelect = obj => call(obj, null);
                break;
            case "Deselect":
                listener.onDeselect = obj => call(obj, null);
                break;
            case "UpdateSelect":
                listener.onUpdateSelect = obj => call(obj, null);
                break;
            case "BeginDrag":
                listener.onBeginDrag = data => call(data, null);
                break;
            case "Drag":
                listener.onDrag = data => call(data, null);
                break;
            case "Drop":
                listener.onDrop = data => call(data, null);
                break;
            case "EndDrag":
                listener.onEndDrag = data => call(data, null);
                break;
            default:
                listener.onClick = (obj, data) => call(obj, data);
                break;
        }
    }

    /// <summary>
    /// Sets the press ("Down"), release ("Up") or click ("Click") hook of <paramref name="go"/>'s
    /// <see cref="Button4Tips"/> to a call of <paramref name="luafunc"/> with the object. Another type sets
    /// nothing, though the component is added.
    /// </summary>
    public static void AddClick4Tips(SceneObject? go, Action<SceneObject>? luafunc, string? type)
    {
        if (!CheckPointerHook(go, luafunc)) return;
        var tips = Button4Tips.Get(go!);
        var call = luafunc!;
        Button4Tips.VoidDelegate hook = obj => call(obj);
        switch (type)
        {
            case "Down":
                tips.onDown = hook;
                break;
            case "Up":
                tips.onUp = hook;
                break;
            case "Click":
                tips.onClick = hook;
                break;
        }
    }

    /// <summary>Removes <paramref name="go"/>'s <see cref="EventTriggerListener"/> and with it every hook set by <see cref="AddClick"/>.</summary>
    public static void RemoveListener(SceneObject? go)
    {
        go?.GetComponent<EventTriggerListener>()?.Destroy();
    }

    private static bool CheckPointerHook(SceneObject? go, Delegate? luafunc)
    {
        if (go == null) HostContext.Log.Error("button you find is Null,check Ctrl part");
        if (luafunc == null) HostContext.Log.Error("button fun is null");
        return go != null && luafunc != null;
    }
}
