/*
 * Reads the version once, when the type is initialised, and serves that stored string from then
 * on.
 */
using System.Reflection;

namespace Kestrune;

/// <summary>The application's version string, from the assembly's informational version.</summary>
public static class AppInfo
{
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var asm = typeof(AppInfo).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v))
            v = asm.GetName().Version?.ToString() ?? "0.0.0";
        // Build metadata from the first plus onwards is cut: "1.2.0+abc" gives "1.2.0".
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
