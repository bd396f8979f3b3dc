namespace Kestrune;

/// <summary>
/// How much the window spends on each frame: sun shadows and the size of their map, smoothing of
/// stair-stepped edges, and the share of the window's resolution the scene is drawn at (the
/// picture is then stretched to fill it). Kept in the stored settings; a settings screen changes
/// a copy and hands it to <see cref="Apply"/>. With <see cref="automatic"/> on, the window starts
/// each run from the best settings and steps down while the frame does not fit (see
/// <see cref="AutomaticQuality"/>).
/// </summary>
public sealed class QualitySettings : IEquatable<QualitySettings>
{
    public const string ShadowsKey = "quality.shadows";
    public const string ShadowResolutionKey = "quality.shadow_resolution";
    public const string EdgeSmoothingKey = "quality.edge_smoothing";
    public const string ResolutionScaleKey = "quality.resolution_scale";
    public const string AutomaticKey = "quality.automatic";

    /// <summary>The shadow map sizes there are, smallest first.</summary>
    public static readonly IReadOnlyList<int> shadowResolutions = new[] { 1024, 2048 };

    /// <summary>The resolution scales there are, in percent of the window, smallest first.</summary>
    public static readonly IReadOnlyList<int> resolutionScales = new[] { 50, 75, 100 };

    private static QualitySettings? active;
    private static string? activeFolder;

    public bool shadows = true;

    /// <summary>Texels along each side of the shadow map: one of <see cref="shadowResolutions"/>.</summary>
    public int shadow_resolution = 2048;

    public bool edge_smoothing = true;

    /// <summary>Percent of the window's resolution the scene is drawn at: one of <see cref="resolutionScales"/>.</summary>
    public int resolution_scale = 100;

    /// <summary>Whether the window chooses the rest itself from the first seconds of frames.</summary>
    public bool automatic = true;

    /// <summary>The best look: where an automatic choice starts.</summary>
    public static QualitySettings best => new();

    /// <summary>The settings the window draws with; read from the stored settings on first use (and when the data folder moves).</summary>
    public static QualitySettings current
    {
        get
        {
            if (active == null || activeFolder != DataFolder.Path)
            {
                active = Load();
                activeFolder = DataFolder.Path;
            }
            return active;
        }
    }

    /// <summary>Makes these the settings drawn with, and stores them unless asked not to (a trial while measuring).</summary>
    public static void Apply(QualitySettings settings, bool store = true)
    {
        active = settings.Normalised();
        activeFolder = DataFolder.Path;
        if (store)
            active.Save();
    }

    /// <summary>Forgets the settings in use, so the next read comes from the stored settings again.</summary>
    public static void Reload() => active = null;

    /// <summary>
    /// The stored settings; a missing key keeps its default and a stored value that is not one of
    /// the choices there are is taken to the nearest that is, so a hand-edited file cannot ask
    /// for a shadow map the device cannot make.
    /// </summary>
    public static QualitySettings Load()
    {
        var d = new QualitySettings();
        return new QualitySettings
        {
            shadows = StoredSettings.GetInt(ShadowsKey, d.shadows ? 1 : 0) != 0,
            shadow_resolution = StoredSettings.GetInt(ShadowResolutionKey, d.shadow_resolution),
            edge_smoothing = StoredSettings.GetInt(EdgeSmoothingKey, d.edge_smoothing ? 1 : 0) != 0,
            resolution_scale = StoredSettings.GetInt(ResolutionScaleKey, d.resolution_scale),
            automatic = StoredSettings.GetInt(AutomaticKey, d.automatic ? 1 : 0) != 0,
        }.Normalised();
    }

    public void Save()
    {
        StoredSettings.SetInt(ShadowsKey, shadows ? 1 : 0);
        StoredSettings.SetInt(ShadowResolutionKey, shadow_resolution);
        StoredSettings.SetInt(EdgeSmoothingKey, edge_smoothing ? 1 : 0);
        StoredSettings.SetInt(ResolutionScaleKey, resolution_scale);
        StoredSettings.SetInt(AutomaticKey, automatic ? 1 : 0);
    }

    /// <summary>
    /// The next cheaper settings, or null when these are the cheapest. What costs the least to
    /// look at goes first: a coarser shadow map, then the edge smoothing, a lower resolution, the
    /// shadows, and last the lowest resolution.
    /// </summary>
    public QualitySettings? StepDown()
    {
        var next = Copy();
        if (shadows && shadow_resolution > shadowResolutions[0])
            next.shadow_resolution = shadowResolutions[0];
        else if (edge_smoothing)
            next.edge_smoothing = false;
        else if (resolution_scale > 75)
            next.resolution_scale = 75;
        else if (shadows)
            next.shadows = false;
        else if (resolution_scale > resolutionScales[0])
            next.resolution_scale = resolutionScales[0];
        else
            return null;
        return next;
    }

    public QualitySettings Copy() => (QualitySettings)MemberwiseClone();

    /// <summary>A copy with every value one of the choices there are.</summary>
    public QualitySettings Normalised()
    {
        var n = Copy();
        n.shadow_resolution = Nearest(shadowResolutions, shadow_resolution);
        n.resolution_scale = Nearest(resolutionScales, resolution_scale);
        return n;
    }

    private static int Nearest(IReadOnlyList<int> choices, int value)
    {
        int best = choices[^1];
        foreach (int c in choices)
        {
            if (Math.Abs((long)c - value) < Math.Abs((long)best - value))
                best = c;
        }
        return best;
    }

    public bool Equals(QualitySettings? other) => other != null && shadows == other.shadows && shadow_resolution == other.shadow_resolution &&
        edge_smoothing == other.edge_smoothing && resolution_scale == other.resolution_scale && automatic == other.automatic;

    public override bool Equals(object? obj) => Equals(obj as QualitySettings);

    public override int GetHashCode() => HashCode.Combine(shadows, shadow_resolution, edge_smoothing, resolution_scale, automatic);

    public override string ToString() => FormattableString.Invariant(
        $"shadows {(shadows ? "on" : "off")} ({shadow_resolution}), edge smoothing {(edge_smoothing ? "on" : "off")}, resolution {resolution_scale} %{(automatic ? ", automatic" : "")}");
}
