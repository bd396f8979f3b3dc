using Kestrune.Desktop;

namespace Kestrune.Tests;

/// <summary>
/// A window test that types into the window from outside with xdotool; skipped, with the reason,
/// where there is no display or no xdotool to type with.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class KeyboardWindowFactAttribute : FactAttribute
{
    public KeyboardWindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out string why))
            Skip = "needs a display to draw in: " + why;
        else if (HudWindowTests.FindXdotool() == null)
            Skip = "needs xdotool on the PATH to press a key in the window";
    }
}
