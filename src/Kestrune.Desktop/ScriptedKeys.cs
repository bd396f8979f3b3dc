namespace Kestrune.Desktop;

/// <summary>
/// Key presses written on the command line ("Escape@30,Return@90"): each key goes down on its
/// frame and comes up on the next, over whatever the keyboard itself reports, so a scripted run
/// can open a menu and take its picture.
/// </summary>
internal sealed class ScriptedKeys : IInputSource
{
    private readonly IInputSource inner;
    private readonly List<(Key key, int frame)> presses;
    private int frame;

    public ScriptedKeys(IInputSource inner, List<(Key key, int frame)> presses)
    {
        this.inner = inner;
        this.presses = presses;
    }

    public InputState state => inner.state;

    public void Poll()
    {
        inner.Poll();
        frame++;
        foreach (var (key, at) in presses)
        {
            if (at == frame)
                state.SetKey(key, true, true, false);
            else if (at + 1 == frame)
                state.SetKey(key, false, false, true);
        }
    }

    public void SetCursorLocked(bool locked) => inner.SetCursorLocked(locked);

    public void SetCursorVisible(bool visible) => inner.SetCursorVisible(visible);

    /// <summary>Reads "KEY@FRAME" entries separated by commas; null with the reason when one is wrong.</summary>
    public static List<(Key key, int frame)>? Parse(string text, out string? error)
    {
        error = null;
        var list = new List<(Key, int)>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = part.IndexOf('@');
            string name = at > 0 ? part[..at] : "";
            if (name.Equals("ESC", StringComparison.OrdinalIgnoreCase))
                name = nameof(Key.Escape);
            else if (name.Equals("ENTER", StringComparison.OrdinalIgnoreCase))
                name = nameof(Key.Return);
            if (at <= 0 || !Enum.TryParse(name, true, out Key key) || key == Key.None || int.TryParse(name, out _) ||
                !int.TryParse(part[(at + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                error = "--keys needs entries such as Escape@30 (a key name, @, a frame from 1), not '" + part + "'";
                return null;
            }
            list.Add((key, frame));
        }
        if (list.Count == 0)
        {
            error = "--keys needs at least one entry such as Escape@30";
            return null;
        }
        return list;
    }
}
