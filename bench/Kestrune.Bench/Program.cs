using System.Reflection;

namespace Kestrune.Bench;

/// <summary>
/// Runs one benchmark by name: <c>dotnet run -c Release --project bench/Kestrune.Bench -- saves</c>.
/// Without a name, or with an unknown one, lists the benchmarks there are.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        List<IBenchmark> all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();

        IBenchmark? chosen = args.Length > 0
            ? all.FirstOrDefault(b => string.Equals(b.Name, args[0], StringComparison.OrdinalIgnoreCase))
            : null;
        if (chosen == null)
        {
            if (args.Length > 0)
                Console.Error.WriteLine("No benchmark named " + args[0] + ".");
            Console.Error.WriteLine("Usage: Kestrune.Bench <benchmark> [arguments]");
            foreach (IBenchmark b in all)
                Console.Error.WriteLine("  " + b.Name.PadRight(12) + b.Description);
            return args.Length > 0 ? 2 : 0;
        }
        if (!typeof(Program).Assembly.GetCustomAttributes<System.Diagnostics.DebuggableAttribute>().All(d => !d.IsJITOptimizerDisabled))
            Console.Error.WriteLine("warning: this is not an optimised build; run with -c Release for real figures.");
        Log.ToConsole = false;
        // Scenes find component types among the assemblies already loaded, so a benchmark that
        // never names a game type would load every scene without the game's components.
        _ = typeof(TheGame).Assembly;
        return chosen.Run(args[1..]);
    }
}
