namespace Kestrune;

/// <summary>
/// The line of help at the top of the screen: shows each hint or warning of <see cref="GameHints"/>
/// for a few seconds, then fades. A warning shows longer and in the warning colour.
/// </summary>
public class HintPanel : UIPanel
{
    public Text? text;
    public Color hint_color = new(0.96f, 0.93f, 0.86f, 1f);
    public Color warning_color = new(1f, 0.55f, 0.42f, 1f);
    public float hint_seconds = 6f;
    public float warning_seconds = 8f;

    private float timer;
    private static HintPanel? instance;

    public static HintPanel? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        GameHints.onHint.Add(OnHint);
        sceneObject.SetActive(false);
        if (GameHints.TakeHeld() is string held)
            GameHints.Warn(held);
    }

    protected override void OnDestroy()
    {
        GameHints.onHint.Remove(OnHint);
        if (instance == this)
            instance = null;
    }

    /// <summary>The line on screen now, empty when none is.</summary>
    public string GetText() => visible && Alive(text) ? text!.text : "";

    private void OnHint((string text, bool warning) hint)
    {
        if (Alive(text))
        {
            text!.text = hint.text;
            text.color = hint.warning ? warning_color : hint_color;
        }
        timer = hint.warning ? warning_seconds : hint_seconds;
        Show(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!visible)
            return;
        timer -= Time.unscaledDeltaTime;
        if (timer <= 0f)
            Hide(false);
    }
}
