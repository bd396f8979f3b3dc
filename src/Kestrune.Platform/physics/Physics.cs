using System.Numerics;

namespace Kestrune;

/// <summary>
/// Ray casts and overlap queries against the active scene's physics world, for game code.
/// Layer masks have bit n for layer n; <see cref="AllLayers"/> (−1) takes every layer.
/// Trigger volumes are skipped unless <c>queryTriggers</c> is true; a ray that starts inside a
/// collider does not hit that collider. Without a scene every query finds nothing.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    /// <summary>The gravity new scenes start with.</summary>
    public static readonly Vector3 defaultGravity = new(0f, -9.81f, 0f);

    /// <summary>The active scene's physics world (made on first use), or null without a scene.</summary>
    public static PhysicsWorld? world => Engine.scene?.GetService<PhysicsWorld>();

    public static Vector3 gravity
    {
        get => world?.gravity ?? defaultGravity;
        set
        {
            var w = world;
            if (w != null)
                w.gravity = value;
        }
    }

    /// <summary>Whether ray casts in the active scene also hit mesh triangles from behind.</summary>
    public static bool queriesHitBackfaces
    {
        get => world?.queriesHitBackfaces ?? false;
        set
        {
            var w = world;
            if (w != null)
                w.queriesHitBackfaces = value;
        }
    }

    /// <summary>The active scene's <see cref="PhysicsWorld.changeSerial"/> (0 without a physics world).</summary>
    public static long changeSerial => world?.changeSerial ?? 0;

    /// <summary>The active scene's <see cref="PhysicsWorld.ChangedSince"/>; always true without a physics world.</summary>
    public static bool ChangedSince(Vector3 min, Vector3 max, long serial) => world?.ChangedSince(min, max, serial) ?? true;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var w = world;
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = false) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggers);
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = false) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggers);

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider along the ray; returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var w = world;
        if (w == null)
        {
            results.Clear();
            return 0;
        }
        return w.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggers);
    }

    /// <summary>The active scene's <see cref="PhysicsWorld.RaycastAllParallel"/>: every collider along each of several parallel rays.</summary>
    public static int RaycastAllParallel(ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, List<RaycastHit>[] results, int layerMask = AllLayers, bool queryTriggers = false, Func<Collider, bool>? skip = null)
    {
        var w = world;
        if (w == null)
        {
            for (int i = 0; i < origins.Length && i < results.Length; i++)
                results[i].Clear();
            return 0;
        }
        return w.RaycastAllParallel(origins, direction, maxDistance, results, layerMask, queryTriggers, skip);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var w = world;
        if (w == null)
        {
            results.Clear();
            return 0;
        }
        return w.OverlapSphere(center, radius, results, layerMask, queryTriggers);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, list, layerMask, queryTriggers);
        return list.ToArray();
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers, bool queryTriggers = false)
    {
        var w = world;
        if (w == null)
        {
            results.Clear();
            return 0;
        }
        return w.OverlapBox(center, halfExtents, orientation, results, layerMask, queryTriggers);
    }
}
