using System.Diagnostics;
using System.Text;

namespace Kestrune.Tests;

/// <summary>Runs the built desktop program as a separate process and collects what it printed.</summary>
public sealed class DesktopRun
{
    public int exitCode;
    public string stdout = "";
    public string stderr = "";

    public string output => stdout + stderr;

    /// <summary>
    /// The desktop program's build output, found from the solution folder: the same configuration
    /// as this test assembly, or the newest build when that one is missing.
    /// </summary>
    public static string? FindProgram()
    {
        string baseDir = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(baseDir).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(baseDir); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Kestrune.sln")))
                continue;
            string bin = Path.Combine(dir.FullName, "src", "Kestrune.Desktop", "bin");
            string preferred = Path.Combine(bin, configuration, "net10.0", "Kestrune.Desktop.dll");
            if (File.Exists(preferred))
                return preferred;
            if (!Directory.Exists(bin))
                return null;
            return Directory.EnumerateFiles(bin, "Kestrune.Desktop.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .FirstOrDefault();
        }
        return null;
    }

    /// <summary>Runs the program with the arguments; <paramref name="environment"/> entries set to null are removed.</summary>
    public static DesktopRun Start(string dataFolder, IDictionary<string, string?>? environment, params string[] args) =>
        Start(dataFolder, environment, null, args);

    /// <summary>Runs the program and, while it runs, does something to it from outside (type into its window).</summary>
    public static DesktopRun StartWhile(string dataFolder, Action<Process> during, params string[] args) =>
        Start(dataFolder, null, (process, _) => during(process), args);

    /// <summary>
    /// As above, and plays <paramref name="whileRunning"/> (real input, say) while the program runs;
    /// it is given the process and what the program has printed so far, both streams together.
    /// </summary>
    public static DesktopRun Start(string dataFolder, IDictionary<string, string?>? environment, Action<Process, Func<string>>? whileRunning, params string[] args)
    {
        string? program = FindProgram();
        Assert.True(program != null, "Kestrune.Desktop.dll was not found; build the solution first");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(program)!,
        };
        info.ArgumentList.Add(program!);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["KESTRUNE_DATA"] = dataFolder;
        info.Environment.Remove("KESTRUNE_CONTENT");
        if (environment != null)
        {
            foreach (var kv in environment)
            {
                if (kv.Value == null)
                    info.Environment.Remove(kv.Key);
                else
                    info.Environment[kv.Key] = kv.Value;
            }
        }
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var both = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Append(stdout, both, e.Data);
        process.ErrorDataReceived += (_, e) => Append(stderr, both, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        whileRunning?.Invoke(process, () =>
        {
            lock (both)
                return both.ToString();
        });
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(true);
            Assert.Fail("the desktop program did not finish within 3 minutes");
        }
        // The wait without a limit is the one that waits for the last lines to be read.
        process.WaitForExit();
        lock (both)
            return new DesktopRun { exitCode = process.ExitCode, stdout = stdout.ToString(), stderr = stderr.ToString() };
    }

    private static void Append(StringBuilder stream, StringBuilder both, string? line)
    {
        if (line == null)
            return;
        lock (both)
        {
            stream.Append(line).Append('\n');
            both.Append(line).Append('\n');
        }
    }
}
