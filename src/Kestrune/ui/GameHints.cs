namespace Kestrune;

/// <summary>
/// Short lines of help on screen: warnings and the hints of what the player tried (always shown),
/// and the first game's hints, each shown once in a player's life and all of them switched off
/// by a setting. What was shown is remembered in the stored settings, so it stays shown across
/// saves, new games and restarts.
/// </summary>
public static class GameHints
{
    public const string EnabledKey = "hints.first_game";
    public const string SeenPrefix = "hints.seen.";

    /// <summary>Called with the text and whether it is a warning, each time a line should show.</summary>
    public static readonly CallbackList<(string text, bool warning)> onHint = new();

    /// <summary>The last line shown (the interface shows it; tests read it).</summary>
    public static string last { get; private set; } = "";

    public static bool last_warning { get; private set; }

    /// <summary>Whether the first game's hints show; on until the player turns them off.</summary>
    public static bool FirstGameEnabled
    {
        get => StoredSettings.GetInt(EnabledKey, 1) != 0;
        set => StoredSettings.SetInt(EnabledKey, value ? 1 : 0);
    }

    /// <summary>A hint about what the player just tried (a tree without an axe): shown every time.</summary>
    public static void Show(string text) => Say(text, false);

    /// <summary>A warning (thirst running low): shown every time it is given.</summary>
    public static void Warn(string text) => Say(text, true);

    /// <summary>A first-game hint: shown when hints are on and this one was never shown; true when it showed.</summary>
    public static bool ShowOnce(string key, string text)
    {
        if (!FirstGameEnabled || WasShown(key))
            return false;
        StoredSettings.SetInt(SeenPrefix + key, 1);
        Say(text, false);
        return true;
    }

    /// <summary>
    /// A warning for the scene the game is going to: the line on screen now goes with this scene,
    /// so it is kept until the next hint line appears and shown there.
    /// </summary>
    public static void WarnInNextScene(string text)
    {
        if (!string.IsNullOrEmpty(text))
            held = text;
    }

    /// <summary>The warning kept for the next hint line, or null; taking it forgets it.</summary>
    public static string? TakeHeld()
    {
        string? text = held;
        held = null;
        return text;
    }

    private static string? held;

    public static bool WasShown(string key) => StoredSettings.GetInt(SeenPrefix + key, 0) != 0;

    /// <summary>Forgets every first-game hint shown, so a new player sees them again.</summary>
    public static void ForgetShown(IEnumerable<string> keys)
    {
        foreach (string key in keys)
            StoredSettings.DeleteKey(SeenPrefix + key);
    }

    /// <summary>Forgets the last line (between tests and games).</summary>
    public static void Clear()
    {
        held = null;
        last = "";
        last_warning = false;
    }

    private static void Say(string text, bool warning)
    {
        if (string.IsNullOrEmpty(text))
            return;
        last = text;
        last_warning = warning;
        onHint.Invoke((text, warning));
    }
}
