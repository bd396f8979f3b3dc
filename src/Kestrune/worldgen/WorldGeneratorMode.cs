namespace Kestrune.WorldGen;

/// <summary>When the generator builds its world: ahead of time by a tool, or each time the scene starts.</summary>
public enum WorldGeneratorMode
{
    Editor = 0,
    Runtime = 10,
}
