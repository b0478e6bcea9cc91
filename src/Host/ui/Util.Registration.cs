using Rook.Engine;
using Rook.Host.UI;

namespace Rook.Host.UI;

/// <summary>
/// Wiring of buttons, toggles and sliders to script functions. Each function wires the control on the
/// object itself and on the descendants a ';'-separated list of paths names; paths that find nothing and
/// objects without the control are skipped.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// Adds a throttled click handler reporting the object's name to the button of <paramref name="gameObject"/>
    /// and to each button at the paths in <paramref name="table"/>. Handlers already there stay.
    /// </summary>
    public static void RegisterClick(SceneObject? gameObject, string? table, Action<string>? onClick)
    {
        if (!CheckRegistration(nameof(RegisterClick), gameObject, onClick)) return;
        if (gameObject!.GetComponent<Button>() is { } own)
        {
            WireThrottledClick(own, gameObject, onClick!);
        }
        foreach (var child in FindDescendants(gameObject, table, ';'))
        {
            if (child.GetComponent<Button>() is { } button) WireThrottledClick(button, gameObject, onClick!);
        }
    }

    private static void WireThrottledClick(Button button, SceneObject throttledObject, Action<string> onClick)
    {
        var clicked = button.SceneObject;
        if (clicked.GetComponent<RecordBtnDestroy>() == null) clicked.AddComponent<RecordBtnDestroy>();
        var identity = new ClickHandlerIdentity($"RegisterClick {clicked.Path}");
        button.OnClick.AddListener(() => RunThrottledClick(throttledObject, clicked, identity, () => onClick(clicked.Name)));
    }

    /// <summary>Every change of the toggles' on state reports the toggle object's name; not throttled.</summary>
    public static void RegisterToggleClick(SceneObject? gameObject, string? table, Action<string>? onToggleClick)
    {
        if (!CheckRegistration(nameof(RegisterToggleClick), gameObject, onToggleClick)) return;
        foreach (var target in SelfAndDescendants(gameObject!, table))
        {
            if (target.GetComponent<Toggle>() is { } toggle) toggle.OnValueChanged.AddListener(_ => onToggleClick!(target.Name));
        }
    }

    /// <summary>Every value change of the sliders calls <paramref name="onValueChanged"/>, which all of them share.</summary>
    public static void RegisterSliderValueChanged(SceneObject? gameObject, string? table, Action? onValueChanged)
    {
        if (!CheckRegistration(nameof(RegisterSliderValueChanged), gameObject, onValueChanged)) return;
        Action<float> handler = _ => onValueChanged!();
        foreach (var target in SelfAndDescendants(gameObject!, table))
        {
            target.GetComponent<Slider>()?.OnValueChanged.AddListener(handler);
        }
    }

    /// <summary>Removes every listener added at run time to the click event of the object's button.</summary>
    public static void RemoveAllClick(SceneObject? gameObject)
    {
        gameObject?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
    }

    private static IEnumerable<SceneObject> SelfAndDescendants(SceneObject gameObject, string? table) =>
        FindDescendants(gameObject, table, ';').Prepend(gameObject);

    /// <summary>The descendants found at the paths of the <paramref name="separator"/>-separated <paramref name="paths"/>, in order.</summary>
    private static IEnumerable<SceneObject> FindDescendants(SceneObject gameObject, string? paths, char separator)
    {
        if (string.IsNullOrEmpty(paths)) yield break;
        foreach (var path in paths.Split(separator))
        {
            // An empty entry names no descendant (a path search would answer the object itself).
            if (path.Length == 0) continue;
            if (gameObject.Transform.Find(path) is { } found && found != gameObject.Transform) yield return found.SceneObject;
        }
    }

    /// <summary>A registration with no object or no function writes an error line and changes nothing.</summary>
    private static bool CheckRegistration(string operation, SceneObject? gameObject, Delegate? function)
    {
        var hasObject = CheckObject(operation, gameObject);
        if (function == null) HostContext.Log.Error($"{operation}: the function is null");
        return hasObject && function != null;
    }

    private static bool CheckObject(string operation, SceneObject? gameObject)
    {
        if (gameObject == null) HostContext.Log.Error($"{operation}: the object is null");
        return gameObject != null;
    }
}
