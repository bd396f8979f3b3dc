namespace Kestrune;

/// <summary>Where input comes from: the desktop window, or a script in the headless host.</summary>
public interface IInputSource
{
    /// <summary>Reads the device state for the coming frame.</summary>
    void Poll();
}
