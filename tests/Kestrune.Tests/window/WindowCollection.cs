namespace Kestrune.Tests;

/// <summary>Tests that open the game's window run one at a time: one virtual screen, one GL context at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
