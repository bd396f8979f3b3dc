namespace Kestrune;

/// <summary>
/// One crafting group in the category bar; lit while focused by keys, and while its recipes are
/// open, so the player still sees where a chosen recipe came from (choosing one clears the bar's
/// own selection along with every other panel's).
/// </summary>
public class CategorySlot : UISlot
{
    public GroupData? group;
    public Image? icon;
    public Text? title;
    public Image? highlight;

    protected override void Start()
    {
        base.Start();
        if (group != null)
            ShowGroup();
        if (Alive(highlight))
            highlight!.enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        if (Alive(highlight))
            highlight!.enabled = IsLit();
    }

    public bool IsLit() => selected || key_hover || IsOpen();

    private bool IsOpen()
    {
        var sub = CraftSubPanel.Get();
        return group != null && sceneObject.activeSelf && sub != null && sub.IsVisible() && sub.GetCurrentCategory() == group;
    }

    public void SetSlot(GroupData? group)
    {
        this.group = group;
        ShowGroup();
        sceneObject.SetActive(true);
    }

    private void ShowGroup()
    {
        // An icon is drawn from the group's model, some milliseconds each: a bar that is not on
        // screen (as at the start) leaves it until it is shown, which sets its slots again.
        if (Alive(icon) && (parent == null || parent.visible))
        {
            var sprite = group?.GetIcon();
            icon!.sprite = sprite;
            icon.enabled = sprite != null;
        }
        if (Alive(title))
            title!.text = group?.title ?? "";
    }
}
