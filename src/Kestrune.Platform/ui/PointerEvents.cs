/*
 * Each handler method passes its event on unchanged to the list whose name differs only in the
 * case of its first letter, so other code can react to an element's pointer without implementing
 * the interface. The lists exist from construction and are not replaced.
 */
namespace Kestrune;

/// <summary>Forwards the pointer's events on its element to callback lists.</summary>
public sealed class PointerEvents : Component, IPointerHandler
{
    public readonly CallbackList<PointerEvent> onPointerEnter = new();
    public readonly CallbackList<PointerEvent> onPointerExit = new();
    public readonly CallbackList<PointerEvent> onPointerDown = new();
    public readonly CallbackList<PointerEvent> onPointerUp = new();
    public readonly CallbackList<PointerEvent> onPointerClick = new();

    public void OnPointerEnter(PointerEvent e) => onPointerEnter.Invoke(e);
    public void OnPointerExit(PointerEvent e) => onPointerExit.Invoke(e);
    public void OnPointerDown(PointerEvent e) => onPointerDown.Invoke(e);
    public void OnPointerUp(PointerEvent e) => onPointerUp.Invoke(e);
    public void OnPointerClick(PointerEvent e) => onPointerClick.Invoke(e);
}
