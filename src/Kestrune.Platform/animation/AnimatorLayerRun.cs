namespace Kestrune;

/// <summary>Where one layer of one animator is: its current state and, during a blend, the state it goes to.</summary>
internal sealed class AnimatorLayerRun
{
    public int current = -1;

    /// <summary>Seconds the current state has played (scaled by its speed).</summary>
    public float time;

    /// <summary>The state has just been entered: events at its very start time are still due.</summary>
    public bool fresh;

    public int next = -1;
    public float next_time;
    public bool next_fresh;
    public float fade_elapsed;
    public float fade_duration;

    public bool InTransition => next >= 0;

    public void Enter(int state, float seconds, bool fresh = true)
    {
        current = state;
        time = seconds;
        this.fresh = fresh;
        next_fresh = false;
        next = -1;
        next_time = 0f;
        fade_elapsed = 0f;
        fade_duration = 0f;
    }
}
