namespace Kestrune.Tests;

/// <summary>
/// Tests that drive the runtime share its process-wide state (the active scene, the clock, the
/// current save), so they run one at a time in this collection.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
