namespace Kestrune;

public enum AnimatorConditionMode
{
    /// <summary>A boolean is true, or a trigger is set.</summary>
    If = 0,

    /// <summary>A boolean is false.</summary>
    IfNot = 5,

    /// <summary>A float is above the threshold.</summary>
    Greater = 10,

    /// <summary>A float is below the threshold.</summary>
    Less = 20,
}
