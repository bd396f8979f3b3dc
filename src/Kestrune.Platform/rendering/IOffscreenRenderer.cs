using System.Numerics;

namespace Kestrune;

/// <summary>A drawing back end that can draw renderers into a texture instead of the screen (icons).</summary>
public interface IOffscreenRenderer
{
    /// <summary>
    /// Draws the renderers with the given view and projection (row-vector matrices, clip depth
    /// −1…1), lit by a white light shining along <paramref name="lightDirection"/> and the default
    /// ambient light (not the scene's hour, so a picture drawn at night is as bright as by day),
    /// without shadows, over <paramref name="background"/>. Null when it cannot.
    /// </summary>
    Texture? RenderToTexture(IReadOnlyList<Renderer> renderers, Matrix4x4 view, Matrix4x4 projection, int width, int height,
        Color background, Vector3 lightDirection);
}
