namespace Kestrune;

/// <summary>
/// The game's log: every line goes to the console and, once the data folder is known,
/// to "kestrune.log" in it. Tests can read back what was logged through <see cref="Lines"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static readonly List<string> recent = new();
    private const int RecentLimit = 2000;

    /// <summary>Set false to keep the console quiet (tests, benchmarks); the file and memory log still record.</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Action<string>? onLine;

    /// <summary>The last lines logged in this process, oldest first.</summary>
    public static IReadOnlyList<string> Lines
    {
        get { lock (Gate) return recent.ToArray(); }
    }

    public static void Info(string message) => Write("", message);
    public static void Warning(string message) => Write("warning: ", message);
    public static void Error(string message) => Write("error: ", message);

    /// <summary>A line for the log file (and memory) only: detail worth keeping that the player need not see.</summary>
    public static void Record(string message) => Write("", message, console: false);

    /// <summary>Forget the lines held in memory (tests start from a clean slate).</summary>
    public static void ClearMemory()
    {
        lock (Gate) recent.Clear();
    }

    /// <summary>No listeners, no lines in memory and no file, as a fresh process starts.</summary>
    internal static void Reset()
    {
        CloseFile();
        lock (Gate)
        {
            onLine = null;
            recent.Clear();
        }
    }

    /// <summary>Opens (appending) the log file in the given folder; failures leave console logging on.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            try
            {
                file?.Dispose();
                Directory.CreateDirectory(folder);
                file = new StreamWriter(new FileStream(Path.Combine(folder, "kestrune.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine("Could not open the log file in " + folder + ": " + e.Message);
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    private static void Write(string prefix, string message, bool console = true)
    {
        string line = prefix + message;
        Action<string>? listeners;
        lock (Gate)
        {
            recent.Add(line);
            if (recent.Count > RecentLimit)
                recent.RemoveRange(0, recent.Count - RecentLimit);
            try
            {
                file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ") + line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still gets the line.
            }
            listeners = onLine;
        }
        if (ToConsole && console)
        {
            if (prefix.Length == 0)
                Console.WriteLine(line);
            else
                Console.Error.WriteLine(line);
        }
        listeners?.Invoke(line);
    }
}
