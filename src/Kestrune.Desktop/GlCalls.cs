using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// The few OpenGL entry points raylib does not reach: setting a depth texture to compare in the
/// sampler, and masking colour writes. They are core since OpenGL 1.1, so the system's GL library exports them directly
/// and they act on the context raylib made current.
/// </summary>
internal static unsafe class GlCalls
{
    private const uint texture2D = 0x0DE1;
    private const uint textureCompareMode = 0x884C;
    private const int compareRefToTexture = 0x884E;
    private const uint textureCompareFunc = 0x884D;
    private const int lessOrEqual = 0x0203;

    private static readonly string[] libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    private static bool loaded;
    private static delegate* unmanaged<uint, uint, void> bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> texParameteri;
    private static delegate* unmanaged<byte, byte, byte, byte, void> colorMask;
    private static delegate* unmanaged<void> flush;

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
                return true;
            }
        }
        return false;
    }
}
