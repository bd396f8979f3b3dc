namespace Kestrune;

/// <summary>Silence: used by the headless host and when no audio device exists.</summary>
public sealed class NullSoundDevice : ISoundDevice
{
    public bool available => false;
}
