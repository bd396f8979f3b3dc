namespace Kestrune;

/// <summary>No input at all: nothing is ever held or pressed.</summary>
public sealed class NullInput : IInputSource
{
    public void Poll() { }
}
