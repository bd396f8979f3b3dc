namespace Kestrune;

/// <summary>
/// How the game window opens: fullscreen or a window of a chosen size. Kept in the stored
/// settings; the window's device fills in <see cref="device"/> and applies a change between two
/// frames, so a settings screen can change the window at once without knowing what draws it.
/// </summary>
public sealed class WindowSettings
{
    public const string FullscreenKey = "window.fullscreen";
    public const string WidthKey = "window.width";
    public const string HeightKey = "window.height";

    /// <summary>The window sizes a settings screen offers, smallest first.</summary>
    public static readonly IReadOnlyList<(int width, int height)> sizes = new[] { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    public bool fullscreen;
    public int width = 1280;
    public int height = 720;

    /// <summary>Takes new settings to the window (null headless, where there is none).</summary>
    public static Action<WindowSettings>? device;

    public static WindowSettings Load()
    {
        var d = new WindowSettings();
        return new WindowSettings
        {
            fullscreen = StoredSettings.GetInt(FullscreenKey, 0) != 0,
            width = Math.Clamp(StoredSettings.GetInt(WidthKey, d.width), 320, 7680),
            height = Math.Clamp(StoredSettings.GetInt(HeightKey, d.height), 200, 4320),
        };
    }

    /// <summary>Stores the settings and hands them to the window.</summary>
    public static void Apply(WindowSettings settings)
    {
        StoredSettings.SetInt(FullscreenKey, settings.fullscreen ? 1 : 0);
        StoredSettings.SetInt(WidthKey, settings.width);
        StoredSettings.SetInt(HeightKey, settings.height);
        device?.Invoke(settings);
    }

    public WindowSettings Copy() => (WindowSettings)MemberwiseClone();
}
