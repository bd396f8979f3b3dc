using System.Numerics;

namespace Kestrune;

/// <summary>
/// The controls page of the settings: every action a player may move with its key. Pressing an
/// action's key button waits for the next key; a key another action has, or one the game keeps,
/// is refused with the reason and nothing changes. Escape, or any pad button, stops waiting. The
/// choice is kept and applied at once; a button puts every action back on its first key.
/// </summary>
public class KeyBindingsPanel : UIPanel
{
    public Button? open_button;
    public Button? back_button;
    public Button? reset_button;
    public RectTransform? list_content;
    public ObjectTemplate? row_template;
    public float row_height = 52f;
    public Text? message_text;

    /// <summary>The action waiting for its new key, or null.</summary>
    public ControlBinding? listening { get; private set; }

    private readonly List<(ControlBinding binding, Text? key_text, Button? button)> rows = new();
    private long listen_frame;
    private static KeyBindingsPanel? instance;

    public static KeyBindingsPanel? Get() => Alive(instance) ? instance : null;

    /// <summary>Whether a key press now goes to an action rather than to the menus.</summary>
    public static bool IsListening() => Get() is KeyBindingsPanel p && p.IsVisible() && p.listening != null;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        open_button?.onClick.Add(Open);
        back_button?.onClick.Add(() => Hide(false));
        reset_button?.onClick.Add(ResetAll);
        // The page belongs to the settings: it closes with them.
        GetComponentInParent<SettingsPanel>(includeInactive: true)?.onHide.Add(() => Hide(true));
        BuildRows();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private void BuildRows()
    {
        if (row_template == null || !Alive(list_content))
            return;
        for (int i = 0; i < ControlBindings.all.Count; i++)
        {
            var binding = ControlBindings.all[i];
            var row = Templates.Instantiate(row_template, list_content!.transform);
            row.name = "Row_" + binding.id;
            if (row.GetComponent<RectTransform>() is RectTransform rt)
                rt.anchored_position = new Vector2(rt.anchored_position.X, i * row_height);
            if (row.transform.Find("Label")?.sceneObject.GetComponent<Text>() is Text label)
                label.text = binding.title;
            var button = row.transform.Find("Key")?.sceneObject.GetComponent<Button>();
            var key_text = row.transform.Find("Key/Label")?.sceneObject.GetComponent<Text>();
            var b = binding;
            button?.onClick.Add(() => Listen(b));
            rows.Add((binding, key_text, button));
        }
    }

    public void Open()
    {
        listening = null;
        SetMessage("Choose an action, then press its new key");
        Refresh();
        Show(false);
    }

    public override void Hide(bool instant = false)
    {
        listening = null;
        base.Hide(instant);
    }

    /// <summary>Stops waiting for a key, else closes the page; false when it was not open.</summary>
    public bool CloseTop()
    {
        if (!IsVisible())
            return false;
        if (listening != null)
        {
            SetMessage(listening.title + " stays on " + KeyNames.Of(ControlBindings.KeyOf(listening)));
            listening = null;
            Refresh();
        }
        else
        {
            Hide(false);
        }
        return true;
    }

    public void Listen(ControlBinding binding)
    {
        listening = binding;
        // The key or button that chose the action is not its new key.
        listen_frame = Time.frameCount;
        SetMessage("Press the new key for " + binding.title + " (Esc keeps " + KeyNames.Of(ControlBindings.KeyOf(binding)) + ")");
        Refresh();
    }

    protected override void Update()
    {
        base.Update();
        if (listening == null || !visible || Time.frameCount <= listen_frame)
            return;
        // Escape is the pause key: the menu's own handling stops the wait (see CloseTop).
        if (Input.GetKeyDown(Key.Escape))
            return;
        for (var b = GamepadButton.South; b <= GamepadButton.RightStick; b++)
        {
            if (Input.GetGamepadButtonDown(b))
            {
                CloseTop();
                return;
            }
        }
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key != Key.None && Input.GetKeyDown(key))
            {
                Choose(key);
                return;
            }
        }
    }

    /// <summary>Puts the waiting action on a key, or says why not.</summary>
    public void Choose(Key key)
    {
        var binding = listening;
        if (binding == null)
            return;
        string? problem = ControlBindings.Rebind(binding, key);
        if (problem != null)
        {
            SetMessage(problem + ". " + binding.title + " stays on " + KeyNames.Of(ControlBindings.KeyOf(binding)));
        }
        else
        {
            SetMessage(binding.title + " is now on " + KeyNames.Of(key));
            listening = null;
        }
        Refresh();
    }

    public void ResetAll()
    {
        listening = null;
        ControlBindings.ResetAll();
        SetMessage("Every action is back on its first key");
        Refresh();
    }

    public void Refresh()
    {
        foreach (var (binding, key_text, _) in rows)
        {
            if (!Alive(key_text))
                continue;
            key_text!.text = binding == listening ? "Press a key…" : KeyNames.Of(ControlBindings.KeyOf(binding));
        }
    }

    /// <summary>The button showing an action's key (for tests and the keyboard walk).</summary>
    public Button? KeyButton(string id) => rows.FirstOrDefault(r => r.binding.id == id).button;

    public string KeyText(string id) => rows.FirstOrDefault(r => r.binding.id == id).key_text?.text ?? "";

    public string GetMessage() => message_text?.text ?? "";

    private void SetMessage(string line)
    {
        if (Alive(message_text))
            message_text!.text = line;
    }
}
