using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The sun's depth texture: a framebuffer with a depth texture the surface shader samples.
/// A colour target is attached as well, since some drivers refuse a framebuffer without one; the
/// shadow pass masks it off.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        this.size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
            return;
        Rlgl.EnableFramebuffer(framebuffer);
        unsafe
        {
            colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ok = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Error("The shadow map framebuffer is incomplete; drawing without shadows");
            return;
        }
        // Linear filtering of a comparing depth texture blends the four nearest comparisons.
        Rlgl.TextureParameters(depth, 0x2800, 0x2601);
        Rlgl.TextureParameters(depth, 0x2801, 0x2601);
        Rlgl.TextureParameters(depth, 0x2802, 0x812F);
        Rlgl.TextureParameters(depth, 0x2803, 0x812F);
        ok = GlCalls.MakeComparing(depth);
        if (!ok)
            Log.Error("The shadow map cannot compare depths here; drawing without shadows");
    }

    public int size { get; }
    public uint framebuffer { get; }
    public uint colour { get; }
    public uint depth { get; }

    /// <summary>False when the device could not make it (shadows are then left out).</summary>
    public bool ok { get; }

    public Texture2D depthTexture => new()
    {
        Id = depth,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR32,
    };

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (framebuffer != 0)
            Rlgl.UnloadFramebuffer(framebuffer);
        if (colour != 0)
            Rlgl.UnloadTexture(colour);
    }
}
