namespace Kestrune.Bench;

/// <summary>
/// A benchmark the dispatcher can run by name. Add one by writing a class that implements this
/// in its own file; the dispatcher finds it without being edited.
/// </summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line, e.g. "saves".</summary>
    string Name { get; }

    string Description { get; }

    /// <summary>Runs the benchmark with the arguments after its name; answers the process exit code.</summary>
    int Run(string[] args);
}
