namespace Kestrune.Desktop;

/// <summary>
/// Opening a window without a display makes raylib crash the whole process, with nothing to catch,
/// so the program looks for one first and explains what to do instead.
/// </summary>
internal static class DisplayCheck
{
    public const string noDisplayMessage =
        "No display found: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open. " +
        "On a machine without a screen run under xvfb-run -a (for example: xvfb-run -a dotnet run --project src/Kestrune.Desktop -- --frames 60 --screenshot /tmp/shot.png).";

    /// <summary>False (with the reason) when no window can be opened.</summary>
    public static bool HasDisplay(out string message)
    {
        message = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        message = noDisplayMessage;
        return false;
    }
}
