namespace Kestrune;

/// <summary>Yielded by a routine to wait a number of simulated seconds.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => this.seconds = MathF.Max(0f, seconds);

    public readonly float seconds;
}
