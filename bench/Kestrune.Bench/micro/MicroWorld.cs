using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// The <c>physics</c> benchmark's world for the micro benchmarks: 400 × 400 of ground, 3,000
/// statics, its navigation mesh, and (when asked) its 100 walking capsules, standing where a few
/// steps have let them settle.
/// </summary>
internal static class MicroWorld
{
    public const int Walkers = 100;

    /// <summary>Builds the world in a fresh headless host; the caller disposes the host.</summary>
    public static HeadlessHost Build(Random random, bool withWalkers, out NavMeshSurface surface)
    {
        Log.ToConsole = false;
        var host = new HeadlessHost(Time.fixedDeltaTime);
        PhysicsBench.BuildWorld(random);
        // Built before the walkers exist, as a generated world does.
        surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
        surface.build_on_start = false;
        surface.BuildNavMesh();
        if (surface.navMeshData == null)
            throw new InvalidOperationException("the navigation mesh found no ground");
        if (withWalkers)
        {
            for (int i = 0; i < Walkers; i++)
            {
                var walker = SceneObject.Create("Walker" + i, PhysicsBench.RandomGround(random), Quaternion.Identity);
                walker.layer = 6;
                var capsule = walker.AddComponent<CapsuleCollider>();
                capsule.radius = 0.4f;
                capsule.height = 1.8f;
                capsule.center = new Vector3(0f, 0.9f, 0f);
                walker.AddComponent<Rigidbody>().freeze_rotation = true;
            }
        }
        host.Step(50);
        return host;
    }
}
