namespace Kestrune;

/// <summary>
/// The keys a player may change, kept in the stored settings so they hold for every save and the
/// next run, and put on the live controls at once. A key already on another action, or one the
/// game keeps for itself (walking, the panel arrows, the hotbar numbers, the pause key), is refused
/// with the reason; the stored keys are checked the same way when read, so a hand-edited file
/// cannot put two actions on one key.
/// </summary>
public static class ControlBindings
{
    public static readonly IReadOnlyList<ControlBinding> all = new ControlBinding[]
    {
        new("action", "Interact / build", Key.Space, c => c.action_key, (c, k) => c.action_key = k),
        new("attack", "Attack", Key.LeftShift, c => c.attack_key, (c, k) => c.attack_key = k),
        new("jump", "Jump", Key.LeftControl, c => c.jump_key, (c, k) => c.jump_key = k),
        new("turn_left", "Turn the camera left", Key.Q, c => c.cam_rotate_left, (c, k) => c.cam_rotate_left = k),
        new("turn_right", "Turn the camera right", Key.E, c => c.cam_rotate_right, (c, k) => c.cam_rotate_right = k),
        new("craft", "Crafting", Key.C, c => c.craft_key, (c, k) => c.craft_key = k),
        new("equipment", "Equipment", Key.Tab, c => c.inventory_key, (c, k) => c.inventory_key = k),
        new("use_item", "Use the item in hand", Key.F, c => c.use_key, (c, k) => c.use_key = k),
        new("map", "Map", Key.M, c => c.map_key, (c, k) => c.map_key = k),
        new("select", "Select / accept", Key.Return, c => c.ui_select, (c, k) => { c.ui_select = k; c.menu_accept = k; }),
        new("item_menu", "Item menu", Key.RightShift, c => c.ui_use, (c, k) => c.ui_use = k),
        new("cancel", "Cancel / back", Key.Backspace, c => c.ui_cancel, (c, k) => { c.ui_cancel = k; c.menu_cancel = k; }),
    };

    /// <summary>Goes up by one on every change of a key, so labels naming keys know to redo themselves.</summary>
    public static int version { get; private set; }

    public static ControlBinding? Find(string id) => all.FirstOrDefault(b => b.id == id);

    /// <summary>The key an action is on now: the stored choice, else the live controls' key, else its default.</summary>
    public static Key KeyOf(ControlBinding binding)
    {
        if (Stored().TryGetValue(binding.id, out var k))
            return k;
        return PlayerControls.Get() is PlayerControls c ? binding.Get(c) : binding.default_key;
    }

    public static Key KeyOf(string id) => Find(id) is ControlBinding b ? KeyOf(b) : Key.None;

    /// <summary>Why a key cannot go on an action, or null when it can.</summary>
    public static string? Problem(ControlBinding binding, Key key)
    {
        if (key == Key.None)
            return "No key was pressed";
        if (Fixed(key) is string use)
            return KeyNames.Of(key) + " is kept for " + use;
        foreach (var other in all)
        {
            if (other != binding && KeyOf(other) == key)
                return KeyNames.Of(key) + " is already used by " + other.title;
        }
        return null;
    }

    /// <summary>Puts an action on a key, stores it and applies it; the reason when refused (nothing then changes).</summary>
    public static string? Rebind(ControlBinding binding, Key key)
    {
        if (Problem(binding, key) is string problem)
            return problem;
        if (key == binding.default_key)
            StoredSettings.DeleteKey(binding.SettingKey);
        else
            StoredSettings.SetString(binding.SettingKey, key.ToString());
        if (PlayerControls.Get() is PlayerControls live)
            binding.Set(live, key);
        version++;
        return null;
    }

    /// <summary>Every action back on its first key.</summary>
    public static void ResetAll()
    {
        var live = PlayerControls.Get();
        foreach (var b in all)
        {
            StoredSettings.DeleteKey(b.SettingKey);
            if (live != null)
                b.Set(live, b.default_key);
        }
        version++;
    }

    /// <summary>Puts the stored keys on a controls component; actions with none keep what it was authored with.</summary>
    public static void ApplyTo(PlayerControls? controls)
    {
        if (controls == null)
            return;
        foreach (var (id, key) in Stored())
            Find(id)?.Set(controls, key);
    }

    /// <summary>The keys the game keeps whatever the settings say, and what for.</summary>
    public static string? Fixed(Key key) => key switch
    {
        Key.W or Key.A or Key.S or Key.D => "walking",
        Key.UpArrow or Key.DownArrow or Key.LeftArrow or Key.RightArrow => "moving through panels",
        >= Key.Alpha0 and <= Key.Alpha9 => "the hotbar",
        Key.Escape => "the pause menu",
        _ => null,
    };

    // A bad stored key is named in the log once, not on every label that asks for it.
    private static readonly HashSet<string> reported = new();

    private static void Report(string line)
    {
        lock (reported)
        {
            if (reported.Add(line))
                Log.Warning(line);
        }
    }

    // Read in list order: a stored key that is unknown, kept, or already taken by an earlier
    // action is dropped (logged) and that action keeps its default.
    private static Dictionary<string, Key> Stored()
    {
        var result = new Dictionary<string, Key>();
        var taken = new HashSet<Key>();
        foreach (var b in all)
        {
            if (!StoredSettings.HasKey(b.SettingKey))
                continue;
            string name = StoredSettings.GetString(b.SettingKey);
            if (!Enum.TryParse(name, out Key key) || !Enum.IsDefined(key) || key == Key.None || Fixed(key) != null || taken.Contains(key))
            {
                Report("Stored key '" + name + "' for " + b.title + " cannot be used; it stays on " + KeyNames.Of(b.default_key));
                continue;
            }
            result[b.id] = key;
            taken.Add(key);
        }
        // An action left on its default must not share that key with one moved onto it.
        foreach (var b in all)
        {
            if (!result.ContainsKey(b.id) && taken.Contains(b.default_key))
            {
                foreach (var kv in result.Where(kv => kv.Value == b.default_key).ToList())
                {
                    Report("Stored key " + KeyNames.Of(kv.Value) + " is " + b.title + "'s own; it is not used twice");
                    result.Remove(kv.Key);
                }
            }
        }
        return result;
    }
}
