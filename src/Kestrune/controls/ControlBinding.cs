namespace Kestrune;

/// <summary>
/// One action a player may put on another key: its name on the settings page, the key it starts
/// on, and the fields of the controls it sets (select and cancel each drive both the panels and the menus).
/// </summary>
public sealed class ControlBinding
{
    public readonly string id;
    public readonly string title;
    public readonly Key default_key;
    private readonly Func<PlayerControls, Key> get;
    private readonly Action<PlayerControls, Key> set;

    public ControlBinding(string id, string title, Key default_key, Func<PlayerControls, Key> get, Action<PlayerControls, Key> set)
    {
        this.id = id;
        this.title = title;
        this.default_key = default_key;
        this.get = get;
        this.set = set;
    }

    /// <summary>Where the chosen key is kept in the stored settings.</summary>
    public string SettingKey => "controls." + id;

    public Key Get(PlayerControls controls) => get(controls);

    public void Set(PlayerControls controls, Key key) => set(controls, key);
}
