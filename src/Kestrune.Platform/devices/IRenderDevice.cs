namespace Kestrune;

/// <summary>Draws the active scene once per frame.</summary>
public interface IRenderDevice
{
    void Draw(Scene scene);
}
