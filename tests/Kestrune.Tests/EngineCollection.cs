namespace Kestrune.Tests;

/// <summary>
/// Tests that drive the runtime share its process-wide state (the active scene, the clock, the
/// current save), so they run one at a time in this collection, and every one of them starts
/// from the clean state of <see cref="CleanState"/>: the collection resets it after each test,
/// so a test only sets up what it needs and never has to undo it.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
[CleanState]
public sealed class EngineCollection : ICollectionFixture<CleanStart>
{
    public const string Name = "Engine";
}
