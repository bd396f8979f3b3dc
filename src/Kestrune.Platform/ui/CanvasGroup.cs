namespace Kestrune;

/// <summary>
/// The shared opacity of an element and everything under it: every graphic's alpha is multiplied
/// by the alpha of each group above it. <see cref="Fade"/> moves the alpha over real seconds, so
/// the interface fades also while the game is paused. Without <see cref="blocks_raycasts"/> the
/// elements under the group let the pointer through.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float fade_from;
    private float fade_to;
    private float fade_time;
    private float fade_elapsed;

    public float alpha = 1f;
    public bool blocks_raycasts = true;

    /// <summary>
    /// Catches the pointer by its own setting even under a group that lets it through: a window
    /// inside a see-through overlay (the slot panels inside the heads-up display).
    /// </summary>
    public bool ignore_parent_groups;

    /// <summary>True while a <see cref="Fade"/> is under way.</summary>
    public bool fading { get; private set; }

    /// <summary>Moves <see cref="alpha"/> to <paramref name="target"/> over <paramref name="seconds"/> (at once for 0 or less).</summary>
    public void Fade(float target, float seconds)
    {
        target = Math.Clamp(target, 0f, 1f);
        if (!(seconds > 0f))
        {
            alpha = target;
            fading = false;
            return;
        }
        fade_from = Math.Clamp(alpha, 0f, 1f);
        fade_to = target;
        fade_time = seconds;
        fade_elapsed = 0f;
        fading = true;
    }

    /// <summary>Advances a fade by <paramref name="dt"/> seconds (called every frame with real time).</summary>
    internal void Step(float dt)
    {
        if (!fading)
            return;
        fade_elapsed += dt;
        float t = Math.Clamp(fade_elapsed / fade_time, 0f, 1f);
        alpha = fade_from + (fade_to - fade_from) * t;
        if (t >= 1f)
            fading = false;
    }

    protected internal override void Update() => Step(Time.unscaledDeltaTime);
}
