using System.Globalization;

namespace Kestrune;

/// <summary>
/// The settings page of the pause menu: sound volumes, the window and how much each frame draws.
/// Every change is applied at once and kept in the stored settings, so it holds in the next run
/// and for every save; the volumes are also the current save's, which is what the sound reads.
/// </summary>
public class SettingsPanel : UIPanel
{
    public const string MasterKey = "audio.master";
    public const string MusicKey = "audio.music";
    public const string EffectsKey = "audio.effects";

    public Button? back_button;

    /// <summary>The settings a line can name, in the order a page lists them.</summary>
    public static readonly string[] settings =
    {
        "master", "music", "effects", "fullscreen", "window_size", "resolution_scale", "shadows", "shadow_resolution", "edge_smoothing", "automatic_quality", "hints",
    };

    private readonly List<SettingRow> rows = new();

    protected override void Awake()
    {
        base.Awake();
        back_button?.onClick.Add(() => Hide(false));
        foreach (var row in GetComponentsInChildren<SettingRow>(includeInactive: true))
        {
            rows.Add(row);
            var r = row;
            r.prev_button?.onClick.Add(() => Step(r.setting, -1));
            r.next_button?.onClick.Add(() => Step(r.setting, +1));
        }
    }

    public void Open()
    {
        Refresh();
        Show(false);
    }

    /// <summary>Moves a setting one choice back or on, applies it and stores it.</summary>
    public void Step(string setting, int direction)
    {
        var quality = QualitySettings.current.Copy();
        var window = WindowSettings.Load();
        switch (setting)
        {
            case "master":
            case "music":
            case "effects":
                SetVolume(setting, StepVolume(GetVolume(setting), direction));
                break;
            case "fullscreen":
                window.fullscreen = !window.fullscreen;
                WindowSettings.Apply(window);
                break;
            case "window_size":
                var (w, h) = StepChoice(WindowSettings.sizes, (window.width, window.height), direction);
                window.width = w;
                window.height = h;
                WindowSettings.Apply(window);
                break;
            case "resolution_scale":
                quality.resolution_scale = StepChoice(QualitySettings.resolutionScales, quality.resolution_scale, direction);
                ApplyQuality(quality, manual: true);
                break;
            case "shadows":
                quality.shadows = !quality.shadows;
                ApplyQuality(quality, manual: true);
                break;
            case "shadow_resolution":
                quality.shadow_resolution = StepChoice(QualitySettings.shadowResolutions, quality.shadow_resolution, direction);
                ApplyQuality(quality, manual: true);
                break;
            case "edge_smoothing":
                quality.edge_smoothing = !quality.edge_smoothing;
                ApplyQuality(quality, manual: true);
                break;
            case "automatic_quality":
                quality.automatic = !quality.automatic;
                ApplyQuality(quality, manual: false);
                break;
            case "hints":
                GameHints.FirstGameEnabled = !GameHints.FirstGameEnabled;
                break;
            default:
                Log.Error(this + ": no setting named '" + setting + "'");
                return;
        }
        Refresh();
    }

    /// <summary>The line a setting shows now.</summary>
    public static string Describe(string setting)
    {
        var quality = QualitySettings.current;
        var window = WindowSettings.Load();
        return setting switch
        {
            "master" or "music" or "effects" => Percent(GetVolume(setting)),
            "fullscreen" => window.fullscreen ? "On" : "Off",
            "window_size" => window.width.ToString(CultureInfo.InvariantCulture) + " × " + window.height.ToString(CultureInfo.InvariantCulture),
            "resolution_scale" => quality.resolution_scale.ToString(CultureInfo.InvariantCulture) + "%",
            "shadows" => quality.shadows ? "On" : "Off",
            "shadow_resolution" => quality.shadow_resolution <= QualitySettings.shadowResolutions[0] ? "Low" : "High",
            "edge_smoothing" => quality.edge_smoothing ? "On" : "Off",
            "automatic_quality" => quality.automatic ? "On" : "Off",
            "hints" => GameHints.FirstGameEnabled ? "On" : "Off",
            _ => "",
        };
    }

    public void Refresh()
    {
        foreach (var row in rows)
        {
            if (Alive(row.value_text))
                row.value_text!.text = Describe(row.setting);
        }
    }

    // A choice made by hand is kept: the window stops choosing for itself.
    private static void ApplyQuality(QualitySettings quality, bool manual)
    {
        if (manual)
            quality.automatic = false;
        QualitySettings.Apply(quality);
    }

    private static string KeyOf(string setting) => setting switch
    {
        "master" => MasterKey,
        "music" => MusicKey,
        _ => EffectsKey,
    };

    /// <summary>A volume as stored (0 to 1), else the current save's, else full.</summary>
    public static float GetVolume(string setting)
    {
        string key = KeyOf(setting);
        if (StoredSettings.HasKey(key))
            return Math.Clamp(StoredSettings.GetInt(key, 100), 0, 100) / 100f;
        var data = PlayerData.Get();
        if (data == null)
            return 1f;
        return setting switch
        {
            "master" => data.master_volume,
            "music" => data.music_volume,
            _ => data.sfx_volume,
        };
    }

    public static void SetVolume(string setting, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        StoredSettings.SetInt(KeyOf(setting), (int)MathF.Round(volume * 100f));
        ApplyStoredVolumes();
    }

    /// <summary>Puts the stored volumes into the current save and the sound channels (a save made elsewhere plays at this player's volumes).</summary>
    public static void ApplyStoredVolumes()
    {
        var data = PlayerData.Get();
        if (data == null)
            return;
        if (StoredSettings.HasKey(MasterKey))
            data.master_volume = GetVolume("master");
        if (StoredSettings.HasKey(MusicKey))
            data.music_volume = GetVolume("music");
        if (StoredSettings.HasKey(EffectsKey))
            data.sfx_volume = GetVolume("effects");
        TheAudio.Get()?.RefreshVolume();
    }

    private static float StepVolume(float v, int direction) => Math.Clamp(MathF.Round(v * 10f) / 10f + direction * 0.1f, 0f, 1f);

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    // Steps through the choices in order, stopping at both ends; a value between choices steps from the nearest below.
    private static T StepChoice<T>(IReadOnlyList<T> choices, T now, int direction)
    {
        int i = 0;
        for (int k = 0; k < choices.Count; k++)
        {
            if (EqualityComparer<T>.Default.Equals(choices[k], now))
                i = k;
        }
        return choices[Math.Clamp(i + direction, 0, choices.Count - 1)];
    }
}
