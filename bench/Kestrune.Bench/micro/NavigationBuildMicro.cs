using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>
/// Building the navigation mesh of the <c>physics</c> benchmark's world (400 × 400, 3,000
/// statics) from its colliders, as a generated world does once it is placed.
/// </summary>
[MemoryDiagnoser]
public class NavigationBuildMicro
{
    private HeadlessHost host = null!;
    private NavMeshSurface surface = null!;

    [GlobalSetup]
    public void Setup() => host = MicroWorld.Build(new Random(1234), withWalkers: false, out surface);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "navigation build")]
    public NavMeshData? Build()
    {
        surface.BuildNavMesh();
        return surface.navMeshData;
    }
}
