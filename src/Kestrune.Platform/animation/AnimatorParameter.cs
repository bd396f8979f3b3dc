namespace Kestrune;

/// <summary>A named value of an animator that game code sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Bool;

    /// <summary>The starting value of a float parameter.</summary>
    public float default_float;

    /// <summary>The starting value of a boolean parameter.</summary>
    public bool default_bool;
}
