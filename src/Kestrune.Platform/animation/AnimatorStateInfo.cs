namespace Kestrune;

/// <summary>
/// Where a layer of an animator is: the state's name, how far it has played (normalised: 1 is one
/// whole play of its clip, and a looping state keeps counting, so 2.25 is a quarter into its third
/// loop), its length in seconds and speed. The default value, with an empty name, means no state.
/// </summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
{
    public bool IsName(string state_name) => name == state_name;

    public bool IsValid => !string.IsNullOrEmpty(name);
}
