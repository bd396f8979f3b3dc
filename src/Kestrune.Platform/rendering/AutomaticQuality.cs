namespace Kestrune;

/// <summary>
/// Chooses quality settings from the frames themselves: after each change it lets a short
/// settling time pass (meshes upload, targets are remade), then gathers a measuring time of frame
/// times; when their median is over the budget it steps the settings down and measures again,
/// until the frame fits or nothing cheaper is left. The median, not the mean, so a single
/// hitch does not cost the player their shadows.
/// </summary>
public sealed class AutomaticQuality
{
    /// <summary>One frame at 60 frames a second.</summary>
    public const double defaultBudgetMs = 1000.0 / 60.0;

    private readonly List<double> samples = new();
    private double settledMs;
    private double measuredMs;
    private int settlingFrames;

    public AutomaticQuality(QualitySettings start, double budgetMs = defaultBudgetMs, double settleMs = 500, double measureMs = 1500)
    {
        settings = start;
        this.budgetMs = budgetMs;
        this.settleMs = settleMs;
        this.measureMs = measureMs;
    }

    public double budgetMs { get; }
    public double settleMs { get; }
    public double measureMs { get; }

    /// <summary>The settings to draw the next frame with.</summary>
    public QualitySettings settings { get; private set; }

    /// <summary>True once the frame fits or the settings are the cheapest; later frames change nothing.</summary>
    public bool done { get; private set; }

    /// <summary>The median of the last measuring time, in ms (NaN before the first).</summary>
    public double lastMedianMs { get; private set; } = double.NaN;

    /// <summary>
    /// Counts one drawn frame's time (what drawing took, without waiting for the screen). True
    /// when the settings changed, so the caller applies them.
    /// </summary>
    public bool AddFrame(double ms)
    {
        if (done || !double.IsFinite(ms) || ms < 0)
            return false;
        // At least a few frames each way, so one long first frame is never the whole measure.
        if (settlingFrames < 5 || settledMs < settleMs)
        {
            settlingFrames++;
            settledMs += ms;
            return false;
        }
        samples.Add(ms);
        measuredMs += ms;
        if (samples.Count < 10 || measuredMs < measureMs)
            return false;
        samples.Sort();
        lastMedianMs = samples[samples.Count / 2];
        samples.Clear();
        measuredMs = 0;
        settledMs = 0;
        settlingFrames = 0;
        if (lastMedianMs <= budgetMs)
        {
            done = true;
            return false;
        }
        var next = settings.StepDown();
        if (next == null)
        {
            done = true;
            return false;
        }
        settings = next;
        return true;
    }
}
