namespace Kestrune;

/// <summary>
/// Shows a note's title with its text, or with a picture, until the player confirms. Panels are
/// found by id: 0 is the text panel the read actions and the blocking test use, 1 the picture one.
/// </summary>
public class ReadPanel : UIPanel
{
    private static readonly Dictionary<int, ReadPanel> panels = new();

    public int panel_id;
    public Text? title;
    public Text? desc;
    public Image? image;
    public Button? ok_button;

    protected override void Awake()
    {
        base.Awake();
        panels[panel_id] = this;
        ok_button?.onClick.Add(ClickOK);
    }

    protected override void OnDestroy()
    {
        if (panels.TryGetValue(panel_id, out var p) && p == this)
            panels.Remove(panel_id);
    }

    public void ShowPanel(string title_text, string desc_text)
    {
        if (Alive(title))
            title!.text = title_text;
        if (Alive(desc))
            desc!.text = desc_text;
        if (Alive(image))
            image!.sceneObject.SetActive(false);
        Show(false);
    }

    public void ShowPanel(string title_text, Sprite? sprite)
    {
        if (Alive(title))
            title!.text = title_text;
        if (Alive(desc))
            desc!.text = "";
        if (Alive(image))
        {
            image!.sprite = sprite;
            image.sceneObject.SetActive(true);
        }
        Show(false);
    }

    public void ClickOK() => Hide(false);

    public static ReadPanel? Get(int id) => panels.TryGetValue(id, out var p) && Alive(p) ? p : null;

    internal static void ResetAll() => panels.Clear();
}
