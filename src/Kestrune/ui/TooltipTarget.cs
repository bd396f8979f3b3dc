namespace Kestrune;

/// <summary>
/// What the tooltip says about a world object: its kind's title, description and numbers, or
/// the texts set here. An object under the pointer without one of these is described as if it
/// had an automatic one, so every kind gets a tooltip without each template naming it.
/// </summary>
public class TooltipTarget : Component
{
    public TooltipTargetType type;
    public string title = "";
    public Sprite? icon;
    public string text = "";

    public Selectable? select { get; private set; }
    public Craftable? craftable { get; private set; }

    protected override void Awake()
    {
        select = GetComponent<Selectable>();
        craftable = GetComponent<Craftable>();
    }

    /// <summary>Puts this object's texts on the tooltip.</summary>
    public void ShowOn(TooltipUI ui)
    {
        if (type == TooltipTargetType.Automatic && craftable?.GetData() is { } data)
            ui.Set(select, data);
        else
            ui.Set(select, title, text, icon);
    }
}
