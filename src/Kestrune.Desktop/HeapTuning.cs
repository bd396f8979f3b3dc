using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// The software rasteriser allocates its per-frame buffers (bins of triangles, vertex data) with
/// the C library's allocator and frees them when a frame's drawing is done. By default the
/// allocator hands freed memory at the top of its heap back to the system, so the next frame
/// faults every page in again: several milliseconds a frame of the drawing thread's time spent
/// in the kernel. Keeping freed memory (up to a bound) makes the next frame reuse it.
/// </summary>
internal static unsafe class HeapTuning
{
    private const int trimThreshold = -1;
    private const int topPad = -2;
    private const int mmapThreshold = -3;

    /// <summary>
    /// Freed memory kept rather than given back, the room added each time the heap grows, and the
    /// size from which a block gets pages of its own (given back the moment it is freed) instead
    /// of a place in the heap: the largest the allocator takes.
    /// </summary>
    private const int keepBytes = 256 << 20, padBytes = 16 << 20, ownPagesBytes = 32 << 20;

    /// <summary>Sets the C library's allocator to keep its freed memory; nothing where that library is not glibc.</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var address))
            return;
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        if (mallopt(trimThreshold, keepBytes) == 0 || mallopt(topPad, padBytes) == 0 || mallopt(mmapThreshold, ownPagesBytes) == 0)
            Log.Warning("The C allocator refused to keep freed memory; frames may fault pages in again");
    }
}
