using Kestrune.Desktop;

namespace Kestrune.Tests;

/// <summary>
/// A test that needs the program to draw in a real window. Where no display answers it is
/// reported as skipped, with the reason, rather than passing without having drawn anything;
/// the display is probed exactly as the program probes it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out string why))
            Skip = "needs a display to draw in: " + why;
    }
}
