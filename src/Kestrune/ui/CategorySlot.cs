namespace Kestrune;

/// <summary>One crafting group in the category bar; lit while selected or focused by keys.</summary>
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
            highlight!.enabled = selected || key_hover;
    }

    public void SetSlot(GroupData? group)
    {
        this.group = group;
        ShowGroup();
        sceneObject.SetActive(true);
    }

    private void ShowGroup()
    {
        if (Alive(icon))
        {
            var sprite = group?.GetIcon();
            icon!.sprite = sprite;
            icon.enabled = sprite != null;
        }
        if (Alive(title))
            title!.text = group?.title ?? "";
    }
}
