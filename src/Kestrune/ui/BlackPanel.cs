namespace Kestrune;

/// <summary>
/// A black cover over the whole screen with an optional line in the middle: up at once when a
/// scene starts and faded out, and raised before loading, so no half-built scene is ever seen.
/// </summary>
public class BlackPanel : UIPanel
{
    public Text? text;

    private static BlackPanel? instance;

    public static BlackPanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        if (Alive(text))
            text!.text = "";
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public void ShowText(string line, bool instant)
    {
        if (Alive(text))
            text!.text = line;
        Show(instant);
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        if (Alive(text))
            text!.text = "";
    }
}
