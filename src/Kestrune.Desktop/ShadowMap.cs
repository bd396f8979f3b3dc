using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// The sun's depth texture: a framebuffer with a depth texture the surface shader samples.
/// It has no colour target where the driver takes a framebuffer that draws no colour (making and
/// clearing a colour texture of the map's size that nobody reads slowed the first frame under
/// software GL); elsewhere a colour texture is attached to complete it and the shadow pass masks it off.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        this.size = size;
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
            return;
        depth = GlCalls.DepthTexture16(size);
        if (depth == 0)
            depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // The draw and read buffers belong to the framebuffer, so they are set while it is bound.
        Rlgl.EnableFramebuffer(framebuffer);
        bool depthOnly = GlCalls.NoColourBuffers();
        Rlgl.DisableFramebuffer();
        ok = depthOnly && Rlgl.FramebufferComplete(framebuffer);
        if (!ok)
        {
            unsafe
            {
                colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            }
            Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            ok = Rlgl.FramebufferComplete(framebuffer);
        }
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
    /// <summary>The colour texture completing the framebuffer; 0 when it needs none.</summary>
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
