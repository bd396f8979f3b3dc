namespace Kestrune;

/// <summary>
/// A component that answers the pointer on its element. Events go to the nearest element, from
/// the one hit upwards, that has such a component: a click on a button's label reaches the button.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter(PointerEvent e);
    void OnPointerExit(PointerEvent e);
    void OnPointerDown(PointerEvent e);
    void OnPointerUp(PointerEvent e);

    /// <summary>A press and a release of the same button, both over this element.</summary>
    void OnPointerClick(PointerEvent e);
}
