/*
 * Keeps the action handed to SetButton and shows its title; the action menus read it back through
 * GetAction when the slot is clicked.
 */
namespace Kestrune;

/// <summary>One choice of an action menu.</summary>
public class ActionSelectorButton : UISlot
{
    public Text? title;
    public Image? highlight;

    public SAction? action { get; private set; }

    protected override void Start()
    {
        base.Start();
        if (Alive(highlight))
            highlight!.enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        if (Alive(highlight))
            highlight!.enabled = key_hover;
    }

    public void SetButton(SAction? action)
    {
        this.action = action;
        // A null action or null title gives an empty caption, not the previous action's text.
        if (Alive(title))
            title!.text = action?.title ?? "";
        sceneObject.SetActive(true);
    }

    public SAction? GetAction() => action;
}
