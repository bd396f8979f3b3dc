using Kestrune.Desktop;

namespace Kestrune.Tests;

/// <summary>A table of cases that each need the program to draw in a real window; skipped with the reason where no display answers.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.HasDisplay(out string why))
            Skip = "needs a display to draw in: " + why;
    }
}
