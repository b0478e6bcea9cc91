using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>Press, release and click hooks for tip buttons; each hook gets the component's object.</summary>
public class Button4Tips : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onDown;
    public VoidDelegate? onUp;
    public VoidDelegate? onClick;

    /// <summary>The component on <paramref name="go"/>, added when it has none.</summary>
    public static Button4Tips Get(SceneObject go) => go.GetComponent<Button4Tips>() ?? go.AddComponent<Button4Tips>();

    /// <summary>Replaces the press and release hooks; the click hook stays.</summary>
    public void SetAction(VoidDelegate? onDown, VoidDelegate? onUp)
    {
        this.onDown = onDown;
        this.onUp = onUp;
    }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject);

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject);
}
