using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Raylib's own messages go into the game's log instead of straight to the console: its errors
/// are shown like the game's, its warnings (a device that did not open, a format it could not
/// use) are kept in the log file, where the game's own line about them is already shown.
/// </summary>
internal static unsafe class RaylibLog
{
    public static void Install() => Raylib.SetTraceLogCallback(&OnMessage);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = "raylib: " + Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
                Log.Error(text);
            else
                Log.Record(text);
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Log.Record("raylib: a message could not be read: " + e.Message);
        }
    }
}
