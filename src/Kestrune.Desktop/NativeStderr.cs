using System.Runtime.InteropServices;

namespace Kestrune.Desktop;

/// <summary>
/// Native libraries that write their complaints straight to the process's standard error (the
/// sound system's device probing prints dozens of lines on a machine without a sound card) are
/// run with that stream pointed at a scratch file, so the player's console shows only what the
/// game itself says; what they wrote is handed back for the log. .NET's own console keeps a
/// copy of the stream it opened, so the game's log lines still reach the console meanwhile.
/// </summary>
internal static partial class NativeStderr
{
    private const int StderrFd = 2;

    /// <summary>Runs the call and returns the lines native code wrote to standard error during it.</summary>
    public static List<string> Capture(Action call)
    {
        var lines = new List<string>();
        FileStream? scratch = null;
        int saved = -1;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            try
            {
                string path = Path.Combine(Path.GetTempPath(), "kestrune-stderr-" + Guid.NewGuid().ToString("N"));
                scratch = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
                saved = Dup(StderrFd);
                if (saved >= 0 && Dup2((int)scratch.SafeFileHandle.DangerousGetHandle(), StderrFd) < 0)
                {
                    Close(saved);
                    saved = -1;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
            {
                // Without the redirection the lines merely reach the console, as they always did.
                saved = -1;
            }
        }
        bool redirected = saved >= 0;
        try
        {
            call();
        }
        finally
        {
            if (redirected)
            {
                Dup2(saved, StderrFd);
                Close(saved);
            }
        }
        using (scratch)
        {
            if (redirected && scratch != null)
            {
                scratch.Position = 0;
                using var reader = new StreamReader(scratch, leaveOpen: true);
                for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
                {
                    if (line.Length > 0)
                        lines.Add(line);
                }
            }
        }
        return lines;
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
