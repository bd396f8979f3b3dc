using System.Text;

namespace Kestrune;

/// <summary>
/// A one-line text box typed from the keyboard while its object is on: letters (capitals with
/// shift), digits, space, '-' and '_' (shift), backspace to take the last one back. What a save
/// name needs and no more; the text shows a caret at its end.
/// </summary>
public class NameField : Component
{
    public Text? text;
    public int max_length = SaveCatalog.MaxNameLength;

    /// <summary>Whether keys type into this field; of two fields in one box only one does, and shows the caret.</summary>
    public bool typing = true;

    public string value { get; private set; } = "";

    public readonly CallbackList onChange = new();

    protected override void Awake() => Refresh();

    public void SetValue(string v)
    {
        value = v.Length > max_length ? v[..max_length] : v;
        Refresh();
        onChange.Invoke();
    }

    public void SetTyping(bool on)
    {
        typing = on;
        Refresh();
    }

    protected override void Update()
    {
        if (!typing)
            return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var sb = new StringBuilder(value);
        bool changed = false;
        if (Input.GetKeyDown(Key.Backspace) && sb.Length > 0)
        {
            sb.Length--;
            changed = true;
        }
        for (Key k = Key.A; k <= Key.Z; k++)
        {
            if (Input.GetKeyDown(k))
                changed |= Append(sb, (char)((shift ? 'A' : 'a') + (k - Key.A)));
        }
        for (Key k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            if (Input.GetKeyDown(k))
                changed |= Append(sb, (char)('0' + (k - Key.Alpha0)));
        }
        if (Input.GetKeyDown(Key.Space))
            changed |= Append(sb, ' ');
        if (Input.GetKeyDown(Key.Minus))
            changed |= Append(sb, shift ? '_' : '-');
        if (changed)
            SetValue(sb.ToString());
    }

    /// <summary>One character from the on-screen keyboard, with the same limit as a key typed; false when the field is full.</summary>
    public bool Type(char c)
    {
        var sb = new StringBuilder(value);
        if (!Append(sb, c))
            return false;
        SetValue(sb.ToString());
        return true;
    }

    public void EraseLast()
    {
        if (value.Length > 0)
            SetValue(value[..^1]);
    }

    private bool Append(StringBuilder sb, char c)
    {
        if (sb.Length >= max_length)
            return false;
        sb.Append(c);
        return true;
    }

    private void Refresh()
    {
        if (Alive(text))
            text!.text = typing ? value + "|" : value;
    }
}
