namespace Kestrune;

/// <summary>One line of the settings page: a name, the value now, and buttons to step to the previous or next choice.</summary>
public class SettingRow : Component
{
    /// <summary>Which setting the line changes (see <see cref="SettingsPanel"/>).</summary>
    public string setting = "";
    public Text? value_text;
    public Button? prev_button;
    public Button? next_button;
}
