using System.Diagnostics;
using System.Reflection;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Kestrune.Bench;

/// <summary>
/// Hands the small, repeatable operations (saves, ray casts, overlaps, paths, navigation build,
/// content load) to BenchmarkDotNet, whose warm-up, statistics and memory diagnoser are what
/// readers of .NET figures expect. Each benchmark class runs in a process of its own, so the
/// process-wide runtime state one class builds never leaks into another's figures.
/// Arguments: a bare word filters by name (<c>micro Save</c> runs <c>*Save*</c>); anything
/// starting with a dash goes to BenchmarkDotNet as it is (<c>micro --filter *Path* --job short</c>,
/// <c>micro --list flat</c>). Without a filter every micro benchmark runs.
/// </summary>
public sealed class MicroBench : IBenchmark
{
    public string Name => "micro";

    public string Description => "BenchmarkDotNet: saves, ray casts, overlaps, paths, navigation build, content (filter optional)";

    public int Run(string[] args)
    {
        // BenchmarkDotNet refuses a game assembly built without optimisation; say how to get one.
        if (new[] { typeof(Engine).Assembly, typeof(PlayerData).Assembly }.Any(NotOptimised))
        {
            Console.Error.WriteLine("micro needs an optimised build: dotnet run -c Release --project bench/Kestrune.Bench -- micro");
            return 2;
        }
        string[] switcherArgs = ToSwitcherArguments(args);
        IEnumerable<Summary> summaries = BenchmarkSwitcher.FromAssembly(typeof(MicroBench).Assembly).Run(switcherArgs);
        bool failed = summaries.Any(s => s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success));
        return failed ? 1 : 0;
    }

    private static bool NotOptimised(Assembly assembly) =>
        assembly.GetCustomAttributes<DebuggableAttribute>().Any(d => d.IsJITOptimizerDisabled);

    // Without a filter the switcher asks on the console which benchmark to run, which would hang a
    // script; so no filter means all of them, and a bare first word is the usual substring filter.
    private static string[] ToSwitcherArguments(string[] args)
    {
        if (args.Length > 0 && !args[0].StartsWith('-'))
            return new[] { "--filter", "*" + args[0] + "*" }.Concat(args[1..]).ToArray();
        if (!args.Any(a => a is "--filter" or "-f"))
            return new[] { "--filter", "*" }.Concat(args).ToArray();
        return args;
    }
}
