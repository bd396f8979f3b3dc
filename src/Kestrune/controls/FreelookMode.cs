namespace Kestrune;

/// <summary>When the camera's free look runs. The values are stored, so they stay spaced.</summary>
public enum FreelookMode
{
    /// <summary>While the right mouse button is held.</summary>
    Hold = 0,

    /// <summary>Switched on and off by right clicks.</summary>
    Toggle = 10,

    Always = 20,
    Never = 30,
}
