namespace Kestrune.Desktop;

/// <summary>The desktop executable: reads the command line, then checks content or opens the game window.</summary>
internal static class Program
{
    /// <summary>The scene the game opens at start.</summary>
    public const string firstScene = "Meadow";

    private static int Main(string[] args)
    {
        StartTimes.Begin();
        var options = DesktopOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("Kestrune: " + error);
            Console.Error.WriteLine(DesktopOptions.usage);
            return 64;
        }
        if (options.help)
        {
            Console.WriteLine(DesktopOptions.usage);
            return 0;
        }
        Log.OpenFile(DataFolder.Path);
        // Content names the game's component and data kinds (and the check its rules), but only
        // those of assemblies already loaded are known, and the first scene is read before any
        // game code would load the game's assembly by itself.
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(TheGame).Module.ModuleHandle);
        try
        {
            if (options.check_content)
                return CheckContent();
            if (options.autoplay && !options.window)
                return AutoplayRun.Headless(options);
            // The methods the last run compiled are compiled again on a thread of their own as
            // this one begins, ahead of the threads that will call them (the runtime's multi-core
            // compiling; the list is rewritten when the program exits normally). With none yet, as
            // on a first start or after a new build, each is compiled by its caller, as always.
            System.Runtime.ProfileOptimization.SetProfileRoot(DataFolder.Path);
            System.Runtime.ProfileOptimization.StartProfile("start.jitprofile");
            var reading = GameWindow.ReadSceneAhead(options);
            StartTimes.Mark("set-up");
            if (!DisplayCheck.HasDisplay(out string why))
            {
                Log.Error(why);
                return 2;
            }
            StartTimes.Mark("display check");
            RaylibLog.Install();
            return GameWindow.Run(options, reading);
        }
        finally
        {
            // Settings are written on a worker; a failure to write them still reaches the log.
            StoredSettings.WaitForWrites();
            Log.CloseFile();
        }
    }

    /// <summary>Lists every content problem; 1 when there is any, so scripts and CI can stop on it.</summary>
    private static int CheckContent()
    {
        var errors = ContentCheck.Run();
        foreach (var e in errors)
            Console.WriteLine(e.ToString());
        string where = ContentPaths.Find() ?? "(no content folder found)";
        if (errors.Count == 0)
        {
            Console.WriteLine("Content check: no problems in " + where);
            return 0;
        }
        Console.WriteLine("Content check: " + errors.Count + (errors.Count == 1 ? " problem" : " problems") + " in " + where);
        return 1;
    }
}
