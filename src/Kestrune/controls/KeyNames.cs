/*
 * Turns key and pad button values into display text through two stateless switches, one per
 * overload of Of. Keys without a special label fall through to their enum name, split into words
 * by Spaced, while unlisted pad buttons show the enum name unsplit.
 */
using System.Text;

namespace Kestrune;

/// <summary>Keys and pad buttons as a player reads them on screen ("Left Shift", "1", "A").</summary>
public static class KeyNames
{
    /// <summary>
    /// The digit arms need each range's members to be consecutive and ascending: Alpha3 - Alpha0 is
    /// 3, and '0' + 3 cast to char gives "3". Without the cast the character code 51 would be
    /// shown.
    /// </summary>
    public static string Of(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (char)('0' + (key - Key.Keypad0)),
        Key.Return => "Enter",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        Key.Escape => "Esc",
        Key.BackQuote => "`",
        _ => Spaced(key.ToString()),
    };

    /// <summary>A pad button by the letters most pads print (South is "A").</summary>
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "View",
        GamepadButton.Start => "Menu",
        GamepadButton.Home => "Home",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        _ => button.ToString(),
    };

    private static string Spaced(string name)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes only before a capital that follows a non-capital, so "LeftShift"
            // becomes "Left Shift", while runs of capitals and trailing digits stay joined. The i
            // > 0 test also keeps name[i - 1] in range.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1]))
                sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }
}
