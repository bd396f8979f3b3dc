using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// The few OpenGL entry points raylib does not reach: setting a depth texture to compare in the
/// sampler, masking colour writes, handing the drawing so far to the rasteriser, filling a
/// vertex buffer or giving it new storage, a framebuffer with no colour target, and copying depth
/// between framebuffers. The system's GL library exports them directly and they act on the
/// context raylib made current.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint texture2D = 0x0DE1;
    private const uint textureCompareMode = 0x884C;
    private const int compareRefToTexture = 0x884E;
    private const uint textureCompareFunc = 0x884D;
    private const int lessOrEqual = 0x0203;
    private const uint arrayBuffer = 0x8892;
    private const uint streamDraw = 0x88E0;

    private static readonly string[] libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    private static bool loaded;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static delegate* unmanaged<byte, byte, byte, byte, void> colorMask;
    private static delegate* unmanaged<uint, uint, void> bindBuffer;
    private static delegate* unmanaged<uint, nint, void*, uint, void> bufferData;
    private static delegate* unmanaged<uint, nint, nint, void*, void> bufferSubData;
    private static delegate* unmanaged<uint> getError;
    private static delegate* unmanaged<void> flush;
    private static delegate* unmanaged<uint, void> drawBuffer;
    private static delegate* unmanaged<uint, void> readBuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private static delegate* unmanaged<int, uint*, void> genTextures;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D;
    private static delegate* unmanaged<int, uint*, void> deleteTextures;

    /// <summary>
    /// A depth texture of 16 bits a texel, for the sun's map; 0 when the entry points are missing or
    /// the driver refuses it. Half the memory of the 32 bits raylib asks for: a shadow map's depths
    /// span a box some 150 m deep, where 16 bits still tell apart depths 2 mm apart, far finer than the
    /// lookup's bias; and a software GL makes, fills, copies and reads it in half the time.
    /// </summary>
    public static uint DepthTexture16(int size)
    {
        if (!Load() || genTextures == null || texImage2D == null || deleteTextures == null || getError == null)
            return 0;
        const uint depthComponent = 0x1902, depthComponent16 = 0x81A5, unsignedShort = 0x1403, minFilter = 0x2801, magFilter = 0x2800, nearest = 0x2600;
        ClearErrors();
        uint id = 0;
        genTextures(1, &id);
        bindTexture(texture2D, id);
        texImage2D(texture2D, 0, (int)depthComponent16, size, size, 0, depthComponent, unsignedShort, null);
        texParameteri(texture2D, minFilter, (int)nearest);
        texParameteri(texture2D, magFilter, (int)nearest);
        bindTexture(texture2D, 0);
        if (getError() == 0)
            return id;
        deleteTextures(1, &id);
        return 0;
    }

    /// <summary>Hands what has been drawn so far to the rasteriser without waiting for it.</summary>
    public static void Flush()
    {
        if (Load() && flush != null)
            flush();
    }

    /// <summary>
    /// Makes a depth texture return, when sampled, how much of the filter footprint passes the
    /// depth comparison, so one linear lookup gives a four-texel soft edge. False when the GL
    /// library or its entry points cannot be found.
    /// </summary>
    public static bool MakeComparing(uint texture)
    {
        if (!Load())
            return false;
        bindTexture(texture2D, texture);
        texParameteri(texture2D, textureCompareMode, compareRefToTexture);
        texParameteri(texture2D, textureCompareFunc, lessOrEqual);
        bindTexture(texture2D, 0);
        return true;
    }

    /// <summary>Turns colour writes off or on (a depth-only pass need not fill its colour target); nothing when unavailable.</summary>
    public static void ColourWrites(bool on)
    {
        if (Load() && colorMask != null)
        {
            byte b = on ? (byte)1 : (byte)0;
            colorMask(b, b, b, b);
        }
    }

    /// <summary>True when the vertex buffer calls below can be made.</summary>
    public static bool HasBufferCalls => Load() && bindBuffer != null;

    /// <summary>
    /// Gives the vertex buffer new storage of that size, its old contents left to the draws that
    /// still read them, and, with data, fills it. False when the driver reports an error (out of memory).
    /// </summary>
    public static bool ArrayBufferData(uint buffer, long bytes, void* data)
    {
        ClearErrors();
        bindBuffer(arrayBuffer, buffer);
        bufferData(arrayBuffer, (nint)bytes, data, streamDraw);
        return getError() == 0;
    }

    /// <summary>Writes into part of a vertex buffer, leaving it bound.</summary>
    public static void ArrayBufferSubData(uint buffer, long offset, long bytes, void* data)
    {
        bindBuffer(arrayBuffer, buffer);
        bufferSubData(arrayBuffer, (nint)offset, (nint)bytes, data);
    }

    /// <summary>Forgets earlier errors (bounded: a lost context reports one for ever).</summary>
    private static void ClearErrors()
    {
        for (int i = 0; i < 8 && getError() != 0; i++)
        {
        }
    }

    /// <summary>
    /// Tells the bound framebuffer it draws and reads no colour, so a depth texture alone makes it
    /// complete. False when the entry points are missing.
    /// </summary>
    public static bool NoColourBuffers()
    {
        if (!Load() || drawBuffer == null || readBuffer == null)
            return false;
        const uint none = 0;
        drawBuffer(none);
        readBuffer(none);
        return true;
    }

    /// <summary>True when depth can be copied between framebuffers.</summary>
    public static bool CanCopyDepth => Load() && blitFramebuffer != null;

    /// <summary>Copies a rectangle of depth from one framebuffer into the same place of another of the same kind, leaving neither bound.</summary>
    public static void CopyDepth(uint from, uint to, int x, int y, int width, int height)
    {
        const uint read = 0x8CA8, draw = 0x8CA9, depthBit = 0x100, nearest = 0x2600;
        Raylib_cs.Rlgl.BindFramebuffer(read, from);
        Raylib_cs.Rlgl.BindFramebuffer(draw, to);
        blitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, depthBit, nearest);
    }

    private static bool Load()
    {
        if (loaded)
            return bindTexture != null && texParameteri != null;
        loaded = true;
        foreach (string name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib))
                continue;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var param))
            {
                bindTexture = (delegate* unmanaged<uint, uint, void>)bind;
                texParameteri = (delegate* unmanaged<uint, uint, int, void>)param;
                if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl))
                    flush = (delegate* unmanaged<void>)fl;
                if (NativeLibrary.TryGetExport(lib, "glColorMask", out var mask))
                    colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)mask;
                if (NativeLibrary.TryGetExport(lib, "glBindBuffer", out var bb) && NativeLibrary.TryGetExport(lib, "glBufferData", out var bd)
                    && NativeLibrary.TryGetExport(lib, "glBufferSubData", out var bs) && NativeLibrary.TryGetExport(lib, "glGetError", out var ge))
                {
                    bindBuffer = (delegate* unmanaged<uint, uint, void>)bb;
                    bufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)bd;
                    bufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)bs;
                    getError = (delegate* unmanaged<uint>)ge;
                }
                if (NativeLibrary.TryGetExport(lib, "glDrawBuffer", out var draw))
                    drawBuffer = (delegate* unmanaged<uint, void>)draw;
                if (NativeLibrary.TryGetExport(lib, "glReadBuffer", out var read))
                    readBuffer = (delegate* unmanaged<uint, void>)read;
                if (NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen) && NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image)
                    && NativeLibrary.TryGetExport(lib, "glDeleteTextures", out var delete))
                {
                    genTextures = (delegate* unmanaged<int, uint*, void>)gen;
                    texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)image;
                    deleteTextures = (delegate* unmanaged<int, uint*, void>)delete;
                }
                if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out var blit))
                    blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
                return true;
            }
        }
        return false;
    }
}
