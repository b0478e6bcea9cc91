/*
 * Forwards a press or click on its object to the one hook set for it, and ignores the event while
 * that hook is null.
 */
using Rook.Engine;

namespace Rook.Host.UI;

/// <summary>Press and click hooks that get the pointer data itself.</summary>
public class JPointerDown : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Plain assignment drops hooks set earlier; += keeps them, called in the order added.
    /// </summary>
    public Action<PointerEventData>? onPointerDownHanlder { get; set; }

    public Action<PointerEventData>? onPointerClickHanlder { get; set; }

    public void OnPointerDown(PointerEventData eventData) => onPointerDownHanlder?.Invoke(eventData);

    public void OnPointerClick(PointerEventData eventData) => onPointerClickHanlder?.Invoke(eventData);
}
