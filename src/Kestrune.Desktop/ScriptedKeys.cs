namespace Kestrune.Desktop;

/// <summary>
/// Key presses written on the command line ("Escape@30,Return@90"): each key goes down on its
/// frame and comes up on the next, over whatever the keyboard itself reports, so a scripted run
/// can open a menu and take its picture. "Pad" and a button's name ("PadSouth@40") presses a
/// pad's button instead, the pad kept plugged in from the first frame, so a pad player's screens
/// can be pictured on a machine without one.
/// </summary>
internal sealed class ScriptedKeys : IInputSource
{
    private readonly IInputSource inner;
    private readonly List<(Key key, GamepadButton? button, int frame)> presses;
    private readonly bool pad;
    private int frame;

    public ScriptedKeys(IInputSource inner, List<(Key key, GamepadButton? button, int frame)> presses)
    {
        this.inner = inner;
        this.presses = presses;
        pad = presses.Any(p => p.button != null);
    }

    public InputState state => inner.state;

    public void Poll()
    {
        inner.Poll();
        frame++;
        if (pad)
            state.gamepads[0].connected = true;
        foreach (var (key, button, at) in presses)
        {
            if (button is GamepadButton b)
            {
                if (at == frame)
                    state.gamepads[0].SetButton(b, true, true, false);
                else if (at + 1 == frame)
                    state.gamepads[0].SetButton(b, false, false, true);
            }
            else if (at == frame)
                state.SetKey(key, true, true, false);
            else if (at + 1 == frame)
                state.SetKey(key, false, false, true);
        }
    }

    public void SetCursorLocked(bool locked) => inner.SetCursorLocked(locked);

    public void SetCursorVisible(bool visible) => inner.SetCursorVisible(visible);

    /// <summary>Reads "KEY@FRAME" entries separated by commas; null with the reason when one is wrong.</summary>
    public static List<(Key key, GamepadButton? button, int frame)>? Parse(string text, out string? error)
    {
        error = null;
        var list = new List<(Key, GamepadButton?, int)>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.IndexOf('@');
            string name = at > 0 ? part[..at] : "";
            if (name.Equals("ESC", StringComparison.OrdinalIgnoreCase))
                name = nameof(Key.Escape);
            else if (name.Equals("ENTER", StringComparison.OrdinalIgnoreCase))
                name = nameof(Key.Return);
            GamepadButton? button = null;
            if (name.Length > 3 && name.StartsWith("Pad", StringComparison.OrdinalIgnoreCase) && !int.TryParse(name[3..], out _)
                && Enum.TryParse(name[3..], true, out GamepadButton b))
            {
                button = b;
                name = nameof(Key.Escape);
            }
            if (at <= 0 || !Enum.TryParse(name, true, out Key key) || key == Key.None || int.TryParse(name, out _) ||
                !int.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                error = "--keys needs entries such as Escape@30 (a key name or Pad and a pad button's name, @, a frame from 1), not '" + part + "'";
                return null;
            }
            list.Add((key, button, frame));
        }
        if (list.Count == 0)
        {
            error = "--keys needs at least one entry such as Escape@30";
            return null;
        }
        return list;
    }
}
