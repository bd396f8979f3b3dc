namespace Kestrune;

/// <summary>Draws nothing: the headless host's renderer.</summary>
public sealed class NullRenderDevice : IRenderDevice
{
    public void Draw(Scene scene) { }
}
