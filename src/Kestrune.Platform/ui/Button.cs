namespace Kestrune;

/// <summary>
/// A clickable element: a left click (press and release over it) runs <see cref="onClick"/>.
/// It tints its graphic (the one named, or the first on its object) for hover, press and a
/// button that is not <see cref="interactable"/>, which ignores the pointer.
/// </summary>
public sealed class Button : Component, IPointerHandler
{
    public bool interactable = true;
    public Graphic? target_graphic;
    public Color normal_color = Color.white;
    public Color highlighted_color = new(0.9f, 0.9f, 0.9f);
    public Color pressed_color = new(0.72f, 0.72f, 0.72f);
    public Color disabled_color = new(0.6f, 0.6f, 0.6f, 0.6f);

    public readonly CallbackList onClick = new();

    public bool hovered { get; private set; }
    public bool pressed { get; private set; }

    protected internal override void Awake() => target_graphic ??= GetComponent<Graphic>();

    protected internal override void LateUpdate()
    {
        if (Alive(target_graphic))
        {
            target_graphic!.stateTint = !interactable ? disabled_color
                : pressed ? pressed_color
                : hovered ? highlighted_color
                : normal_color;
        }
    }

    protected internal override void OnDisable()
    {
        hovered = false;
        pressed = false;
    }

    public void OnPointerEnter(PointerEvent e) => hovered = true;

    public void OnPointerExit(PointerEvent e)
    {
        hovered = false;
        pressed = false;
    }

    public void OnPointerDown(PointerEvent e) => pressed = e.button == 0 && interactable;

    public void OnPointerUp(PointerEvent e)
    {
        if (e.button == 0)
            pressed = false;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.button == 0 && interactable)
            onClick.Invoke();
    }
}
