namespace Kestrune;

/// <summary>The sound output the game's sound players play through.</summary>
public interface ISoundDevice
{
    /// <summary>False when the device is silent (headless, or no audio device found).</summary>
    bool available { get; }
}
