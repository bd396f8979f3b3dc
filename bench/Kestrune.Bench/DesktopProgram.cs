using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// The desktop program's build next to this one, and a scripted run of it that reads back the
/// "bench:" line it prints at the end: every window benchmark measures through this.
/// </summary>
internal static class DesktopProgram
{
    /// <summary>
    /// The program to measure the window with, or null with the benchmark's exit code: 0 after
    /// printing <paramref name="skipped"/> when there is no screen to open it on, 1 when no build
    /// of it is found (said on standard error after <paramref name="indent"/>).
    /// </summary>
    public static string? ForWindow(string skipped, out int exit, string indent = "")
    {
        exit = 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine(skipped);
            return null;
        }
        string? program = Find();
        if (program == null)
        {
            exit = 1;
            Console.Error.WriteLine(indent + "Kestrune.Desktop.dll not found; build the solution first");
        }
        return program;
    }

    /// <summary>The build of the same configuration first, then the newest of any.</summary>
    public static string? Find()
    {
        string baseDir = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(baseDir).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
                continue;
            string bin = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin");
            string preferred = Path.Combine(bin, configuration, "net10.0", "Kestrune.Desktop.dll");
            if (File.Exists(preferred))
                return preferred;
            return Directory.Exists(bin)
                ? Directory.EnumerateFiles(bin, "Kestrune.Desktop.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
        }
        return null;
    }

    /// <summary>
    /// Runs the program with the arguments in a data folder of its own, echoes its bench line after
    /// <paramref name="label"/>, and returns the line's numbers by name; null (and why) when it failed.
    /// </summary>
    public static Dictionary<string, double>? Bench(string program, IEnumerable<string> args, string label = "")
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        info.ArgumentList.Add(program);
        foreach (string a in args)
            info.ArgumentList.Add(a);
        info.Environment["KESTRUNE_DATA"] = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Environment.ProcessId);
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench:", StringComparison.Ordinal));
        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine("  the desktop program failed (exit " + p.ExitCode + "): " + output + errors.Result);
            return null;
        }
        Console.WriteLine("  " + label + line.Trim());
        var fields = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string word in line.Split(' '))
        {
            int eq = word.IndexOf('=');
            if (eq > 0 && double.TryParse(word[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                fields[word[..eq]] = v;
        }
        return fields;
    }

    /// <summary>The usual arguments of a window benchmark: a scene, a number of frames and extra objects.</summary>
    public static List<string> SceneArgs(string scene, int frames, int extraObjects = 0) =>
        new() { "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--bench-objects", extraObjects.ToString(CultureInfo.InvariantCulture) };
}
