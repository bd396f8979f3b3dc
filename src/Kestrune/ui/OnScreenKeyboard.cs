using System.Numerics;

namespace Kestrune;

/// <summary>
/// A grid of keys for a player with only a pad or a touch screen to type a name or a seed with:
/// digits, letters, '-', capitals, delete, space and done, walked by the focus like any menu page
/// (it is one: open, it is the page on top), a key pressed typing into the field it was opened for.
/// Done hands the focus on to what comes after the field; closing it (B, Escape) hands it back to
/// the field. A keyboard player never sees it and keeps typing into the field as before.
/// </summary>
public class OnScreenKeyboard : UIPanel
{
    public RectTransform? keys_root;
    public ObjectTemplate? key_template;
    public Vector2 key_size = new(80f, 64f);
    public float key_gap = 8f;
    public float padding = 16f;
    public Color key_color = new(0.290f, 0.220f, 0.157f);
    public Color capitals_color = new(0.306f, 0.490f, 0.282f);

    /// <summary>The rows, one character a key; the last two rows end in the keys that are not characters.</summary>
    public string[] rows = ["1234567890", "qwertyuiop", "asdfghjkl-", "zxcvbnm"];

    public NameField? target { get; private set; }
    public bool capitals { get; private set; }

    public Button? shift_key { get; private set; }
    public Button? delete_key { get; private set; }
    public Button? space_key { get; private set; }
    public Button? done_key { get; private set; }

    private readonly Dictionary<char, Button> char_keys = new();
    private readonly List<(Text label, char c)> letter_labels = new();
    private Button? after_done;
    private Button? after_close;
    private bool built;

    public Button? KeyFor(char c) => char_keys.TryGetValue(char.ToLowerInvariant(c), out var b) ? b : null;

    /// <summary>Shows the keys typing into the field; done focuses <paramref name="next"/>, closing the field's own button.</summary>
    public void Open(NameField field, Button? next)
    {
        Build();
        target = field;
        after_done = next;
        after_close = field.GetComponent<Button>();
        Show(false);
    }

    /// <summary>Types into another field from now on (the player chose it some other way while the keys were up).</summary>
    public void Retarget(NameField? field)
    {
        if (field == null)
            Hide(false);
        else
        {
            target = field;
            after_close = field.GetComponent<Button>();
        }
    }

    public void Close(bool done)
    {
        if (!visible)
            return;
        Hide(false);
        KeyControlsUI.Get()?.FocusWhenShown(done ? after_done : after_close);
    }

    public void Press(char c)
    {
        if (Alive(target))
            target!.Type(capitals && char.IsAsciiLetter(c) ? char.ToUpperInvariant(c) : c);
    }

    // X erases from anywhere on the keys, as pads' own keyboards do, so a typo needs no trip to Delete.
    protected override void Update()
    {
        base.Update();
        if (visible && Input.GetGamepadButtonDown(GamepadButton.West))
            Erase();
    }

    public void Erase()
    {
        if (Alive(target))
            target!.EraseLast();
    }

    public void SetCapitals(bool on)
    {
        capitals = on;
        foreach (var (label, c) in letter_labels)
            label.text = (on ? char.ToUpperInvariant(c) : c).ToString();
        if (Alive(shift_key) && shift_key!.target_graphic is Graphic g)
            g.color = on ? capitals_color : key_color;
    }

    // Built on first use: the pause menu is made with every scene, the keys are wanted rarely.
    private void Build()
    {
        if (built || key_template == null || !Alive(keys_root))
            return;
        built = true;
        float cell = key_size.X + key_gap;
        for (int r = 0; r < rows.Length; r++)
        {
            for (int i = 0; i < rows[r].Length; i++)
            {
                char c = rows[r][i];
                var key = AddKey(r, i, 1, c.ToString(), () => Press(c));
                char_keys[c] = key;
                if (char.IsAsciiLetter(c) && key.GetComponentInChildren<Text>(includeInactive: true) is Text label)
                    letter_labels.Add((label, c));
            }
        }
        int last = rows.Length - 1;
        int used = rows[last].Length;
        shift_key = AddKey(last, used, 1, "Aa", () => SetCapitals(!capitals));
        delete_key = AddKey(last, used + 1, 2, "Delete", Erase);
        space_key = AddKey(rows.Length, 0, 6, "Space", () => Press(' '));
        done_key = AddKey(rows.Length, 6, 4, "Done", () => Close(true));
        keys_root!.size_delta = new Vector2(2f * padding + 10f * cell - key_gap, 2f * padding + (rows.Length + 1) * (key_size.Y + key_gap) - key_gap);
    }

    private Button AddKey(int row, int column, int width, string label, Action onPress)
    {
        var key = Templates.Instantiate(key_template!, keys_root!.transform);
        key.name = "Key " + label;
        if (key.GetComponent<RectTransform>() is RectTransform rt)
        {
            rt.anchored_position = new Vector2(padding + column * (key_size.X + key_gap), padding + row * (key_size.Y + key_gap));
            rt.size_delta = new Vector2(width * key_size.X + (width - 1) * key_gap, key_size.Y);
        }
        if (key.GetComponentInChildren<Text>(includeInactive: true) is Text text)
            text.text = label;
        var button = key.GetComponent<Button>()!;
        if (button.target_graphic is Graphic g)
            g.color = key_color;
        button.onClick.Add(() => onPress());
        return button;
    }
}
