namespace Kestrune;

public enum AnimatorParameterType
{
    Float = 0,
    Bool = 5,

    /// <summary>A one-shot flag: it stays set until a transition that tests it is taken, which clears it.</summary>
    Trigger = 10,
}
