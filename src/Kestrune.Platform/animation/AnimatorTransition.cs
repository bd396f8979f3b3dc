namespace Kestrune;

/// <summary>
/// A way from one state to another, taken when every condition holds (and, with an exit time, once
/// the state has played that far). Transitions from "*" may leave any state.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "*";

    public string from = AnyState;
    public string to = "";
    public List<AnimatorCondition> conditions = new();

    /// <summary>Seconds over which the two states' poses are blended; 0 cuts at once.</summary>
    public float duration = 0.15f;

    public bool has_exit_time;

    /// <summary>Normalised time of the state being left (1 = the end of its first play) before the transition may be taken.</summary>
    public float exit_time = 1f;

    /// <summary>Lets a transition from any state restart the state already playing.</summary>
    public bool can_transition_to_self;

    public bool IsFromAnyState => from.Length == 0 || from == AnyState;
}
