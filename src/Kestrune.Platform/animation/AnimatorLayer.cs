namespace Kestrune;

/// <summary>
/// One state machine of a controller. Layers are applied in order: what a later layer's clip
/// animates replaces what earlier layers made of the same object.
/// </summary>
public sealed class AnimatorLayer
{
    public string name = "";

    /// <summary>The state a layer starts in; empty for the first state.</summary>
    public string default_state = "";

    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();

    public int FindState(string? state_name)
    {
        if (state_name == null)
            return -1;
        for (int i = 0; i < states.Count; i++)
        {
            if (states[i]?.name == state_name)
                return i;
        }
        return -1;
    }

    public int DefaultStateIndex => default_state.Length == 0 ? (states.Count > 0 ? 0 : -1) : FindState(default_state);
}
