using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// The start-up content load: every craftable kind parsed from the content folder again and
/// registered, as a new game does before its first scene.
/// </summary>
[MemoryDiagnoser]
public class ContentLoadMicro
{
    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        if (Content.root == null)
            throw new InvalidOperationException("No content folder found; set " + ContentPaths.EnvironmentVariable + ".");
    }

    [Benchmark(Description = "cold load of every kind")]
    public bool ColdLoad() => LoadEveryKind();

    internal static bool LoadEveryKind()
    {
        Content.Reset();
        GameData settings = Content.Load<GameData>("Settings/game") ?? new GameData();
        if (!TheData.LoadContent(settings))
            throw new InvalidOperationException("The content did not load; run --check-content.");
        return true;
    }
}
