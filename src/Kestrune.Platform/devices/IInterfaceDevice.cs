namespace Kestrune;

/// <summary>Draws the interface's triangles and glyphs over the frame the render device drew.</summary>
public interface IInterfaceDevice
{
    void DrawInterface(UiDrawList list);
}
