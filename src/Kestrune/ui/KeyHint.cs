using System.Text;

namespace Kestrune;

/// <summary>
/// A label that names its keys for the device the player used last: the keyboard's keys as they
/// are bound now, the pad's buttons, or nothing for a touch screen. Each device has its own line,
/// in which {action} stands for that action's key or button (the binding ids of the controls page,
/// and "pause", "hotbar_left", "hotbar_right"). The line is remade only when the device or a key changes.
/// </summary>
public class KeyHint : Component
{
    public string keyboard = "";
    public string gamepad = "";
    public string touch = "";

    /// <summary>Where the line goes; the text on the same object when not set.</summary>
    public Text? text;

    private InputDevice shown_device = (InputDevice)(-1);
    private int shown_version = -1;

    protected override void Awake() => text ??= GetComponent<Text>();

    // A hidden label gets no updates: it catches up as it shows.
    protected override void OnEnable() => Refresh(true);

    protected override void Update() => Refresh(false);

    public void Refresh(bool force)
    {
        var device = Input.lastDevice;
        if (!force && device == shown_device && ControlBindings.version == shown_version)
            return;
        shown_device = device;
        shown_version = ControlBindings.version;
        if (!Alive(text))
            return;
        string line = Fill(device switch
        {
            InputDevice.Gamepad => gamepad,
            InputDevice.Touch => touch,
            _ => keyboard,
        }, device);
        if (text!.text != line)
            text.text = line;
    }

    /// <summary>A line with its {action} names put in for a device.</summary>
    public static string Fill(string line, InputDevice device)
    {
        if (line.IndexOf('{') < 0)
            return line;
        var sb = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            int open = line.IndexOf('{', i);
            int close = open >= 0 ? line.IndexOf('}', open) : -1;
            if (open < 0 || close < 0)
            {
                sb.Append(line, i, line.Length - i);
                break;
            }
            sb.Append(line, i, open - i);
            sb.Append(Name(line.Substring(open + 1, close - open - 1), device));
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string Name(string action, InputDevice device)
    {
        if (device == InputDevice.Gamepad)
            return KeyNames.Of(GamepadAdapter.ButtonFor(action));
        return action switch
        {
            "pause" => KeyNames.Of(PlayerControls.Get()?.menu_pause ?? Key.Escape),
            "hotbar_left" or "hotbar_right" => "1–9",
            _ => KeyNames.Of(ControlBindings.KeyOf(action)),
        };
    }
}
