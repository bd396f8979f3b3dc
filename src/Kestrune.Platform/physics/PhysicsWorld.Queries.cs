using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrune;

// Ray casts and overlap queries.
public sealed partial class PhysicsWorld
{
    /// <summary>Rays are cast this much longer: the library drops a hit lying exactly at the end.</summary>
    private const float RayEpsilon = 1e-4f;
    private readonly HashSet<Collider> seen = new();
    private readonly List<(RigidBodyShape shape, Collider collider)> accepted = new();

    // Per-query state read by the cached filter delegates (queries run on the main thread only).
    private int query_mask;
    private bool query_triggers;
    private bool query_backfaces;
    private bool query_all;
    private JVector query_origin;
    private JVector query_direction;
    private float query_max;
    // Triangles, capsules and convex hulls are tested here rather than by the library (see
    // TriangleRay, ShapeRay); the nearest such hit.
    private float tri_lambda;
    private JVector tri_normal;
    private Collider? tri_collider;
    private readonly List<RaycastHit> all_hits = new();
    private DynamicTree.RayCastFilterPre preFilter = null!;
    private DynamicTree.RayCastFilterPost postFilter = null!;

    private bool Accept(IDynamicTreeProxy proxy, out Collider collider)
    {
        if (!shapeOwners.TryGetValue(proxy, out collider!))
            return false;
        if ((query_mask & (1 << collider.sceneObject.layer)) == 0)
            return false;
        return query_triggers || !collider.attachedAsTrigger;
    }

    private bool PreFilter(IDynamicTreeProxy proxy)
    {
        if (!Accept(proxy, out var collider))
            return false;
        if (proxy is TriangleShape triangle)
        {
            TestTriangle(triangle, collider);
            return false;
        }
        if (proxy is CapsuleShape capsule)
        {
            TestCapsule(capsule, collider);
            return false;
        }
        if (collider is MeshCollider { hullPlanes: { } planes } mesh && proxy == mesh.hullShape)
        {
            TestHull(mesh.hullShape, planes, collider);
            return false;
        }
        return true;
    }

    private bool PostFilter(DynamicTree.RayCastResult result)
    {
        // A zero normal means the ray starts inside the shape; such a shape is not hit.
        if (result.Normal.LengthSquared() < 1e-12f)
            return false;
        if (!query_all)
            return true;
        if (result.Entity != null && shapeOwners.TryGetValue(result.Entity, out var c))
            RecordAll(c, result.Lambda, result.Normal);
        return false;
    }

    private void TestCapsule(CapsuleShape capsule, Collider collider)
    {
        var body = capsule.RigidBody;
        if (body == null)
            return;
        ToLocal(body, out var o, out var d, out var rotation);
        if (ShapeRay.Capsule(o, d, capsule.Length * 0.5f, capsule.Radius, out float t, out var n))
            Consider(collider, t, Vector3.Transform(n, rotation));
    }

    private void TestHull(RigidBodyShape hull, Vector4[] planes, Collider collider)
    {
        var body = hull.RigidBody;
        if (body == null)
            return;
        ToLocal(body, out var o, out var d, out var rotation);
        if (ShapeRay.Hull(planes, o, d, out float t, out var n))
            Consider(collider, t, Vector3.Transform(n, rotation));
    }

    /// <summary>The ray in a body's own frame (the direction keeps unit length, so distances carry over).</summary>
    private void ToLocal(RigidBody body, out Vector3 origin, out Vector3 direction, out Quaternion rotation)
    {
        rotation = PhysicsConvert.ToQ(body.Orientation);
        var inverse = Quaternion.Conjugate(rotation);
        origin = Vector3.Transform(PhysicsConvert.ToV(query_origin) - PhysicsConvert.ToV(body.Position), inverse);
        direction = Vector3.Transform(PhysicsConvert.ToV(query_direction), inverse);
    }

    /// <summary>A hit found by one of our own exact tests: kept if it is within reach and the nearest so far.</summary>
    private void Consider(Collider collider, float lambda, Vector3 normal)
    {
        if (lambda >= query_max)
            return;
        if (query_all)
            RecordAll(collider, lambda, PhysicsConvert.ToJ(normal));
        else if (lambda < tri_lambda)
        {
            tri_lambda = lambda;
            tri_normal = PhysicsConvert.ToJ(normal);
            tri_collider = collider;
        }
    }

    private void TestTriangle(TriangleShape triangle, Collider collider)
    {
        triangle.GetWorldVertices(out var a, out var b, out var c);
        if (!TriangleRay.Intersect(a, b, c, query_origin, query_direction, query_backfaces, out float lambda, out var normal))
            return;
        if (lambda >= query_max)
            return;
        if (query_all)
            RecordAll(collider, lambda, normal);
        else if (lambda < tri_lambda)
        {
            tri_lambda = lambda;
            tri_normal = normal;
            tri_collider = collider;
        }
    }

    private void RecordAll(Collider c, float lambda, JVector normal)
    {
        // One hit per collider, the nearest, as a mesh's triangles are separate shapes.
        for (int i = 0; i < all_hits.Count; i++)
        {
            if (all_hits[i].collider == c)
            {
                if (lambda < all_hits[i].distance)
                    all_hits[i] = MakeHit(c, lambda, normal);
                return;
            }
        }
        all_hits.Add(MakeHit(c, lambda, normal));
    }

    private RaycastHit MakeHit(Collider c, float lambda, JVector normal) => new()
    {
        collider = c,
        distance = lambda,
        normal = PhysicsConvert.ToV(normal),
        point = PhysicsConvert.ToV(query_origin) + PhysicsConvert.ToV(query_direction) * lambda,
    };

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool queryTriggers)
    {
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f)
            return false;
        float len = direction.Length();
        if (len < 1e-9f)
            return false;
        Prepare();
        query_mask = layerMask;
        query_triggers = queryTriggers;
        query_backfaces = queriesHitBackfaces;
        query_origin = PhysicsConvert.ToJ(origin);
        query_direction = PhysicsConvert.ToJ(direction / len);
        query_max = float.IsPositiveInfinity(maxDistance) || maxDistance > 1e30f ? float.MaxValue : maxDistance + RayEpsilon;
        tri_lambda = float.MaxValue;
        tri_collider = null;
        return true;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool queryTriggers = false)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, queryTriggers))
            return false;
        query_all = false;
        bool found = world.DynamicTree.RayCast(query_origin, query_direction, query_max, preFilter, postFilter,
            out var proxy, out var normal, out float lambda);
        Collider? collider = null;
        if (found && !shapeOwners.TryGetValue(proxy!, out collider))
            found = false;
        if (tri_collider != null && (!found || tri_lambda < lambda))
        {
            found = true;
            collider = tri_collider;
            lambda = tri_lambda;
            normal = tri_normal;
        }
        if (!found || collider == null)
            return false;
        hit = MakeHit(collider, MathF.Min(lambda, maxDistance), normal);
        return true;
    }

    /// <summary>Every collider the ray crosses within <paramref name="maxDistance"/>, nearest first, one hit each.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers, bool queryTriggers = false)
    {
        results.Clear();
        if (!BeginRay(origin, direction, maxDistance, layerMask, queryTriggers))
            return 0;
        query_all = true;
        all_hits.Clear();
        world.DynamicTree.RayCast(query_origin, query_direction, query_max, preFilter, postFilter, out _, out _, out _);
        query_all = false;
        all_hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        foreach (var h in all_hits)
        {
            var copy = h;
            copy.distance = MathF.Min(copy.distance, maxDistance);
            results.Add(copy);
        }
        all_hits.Clear();
        return results.Count;
    }

    /// <summary>
    /// <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, bool)"/> for several rays
    /// of one direction and length, such as the ground probes under a footprint: the world is searched
    /// once for the box the rays sweep and each ray is tested against what lies there, which costs a
    /// fraction of a search a ray (thousands of built things probe their ground). The hits of ray i go
    /// to <paramref name="results"/>[i], cleared first, as RaycastAll gives them; returns how many in all.
    /// Colliders <paramref name="skip"/> says yes to are left out, as if they were on no layer of the mask.
    /// </summary>
    public int RaycastAllParallel(ReadOnlySpan<Vector3> origins, Vector3 direction, float maxDistance, List<RaycastHit>[] results, int layerMask = Physics.AllLayers, bool queryTriggers = false, Func<Collider, bool>? skip = null)
    {
        if (results.Length < origins.Length)
            throw new ArgumentException("Each ray needs a list for its hits.", nameof(results));
        for (int i = 0; i < origins.Length; i++)
            results[i].Clear();
        // A ray without end sweeps no box: such rays are cast one by one.
        if (!(maxDistance < 1e30f))
        {
            int count = 0;
            for (int i = 0; i < origins.Length; i++)
            {
                RaycastAll(origins[i], direction, results[i], maxDistance, layerMask, queryTriggers);
                if (skip != null)
                    results[i].RemoveAll(h => h.collider != null && skip(h.collider));
                count += results[i].Count;
            }
            return count;
        }
        int first = -1;
        for (int i = 0; i < origins.Length && first < 0; i++)
        {
            if (IsFinite(origins[i]))
                first = i;
        }
        if (first < 0 || !BeginRay(origins[first], direction, maxDistance, layerMask, queryTriggers))
            return 0;
        var step = PhysicsConvert.ToV(query_direction) * query_max;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var o in origins)
        {
            if (!IsFinite(o))
                continue;
            min = Vector3.Min(min, Vector3.Min(o, o + step));
            max = Vector3.Max(max, Vector3.Max(o, o + step));
        }
        var slack = new Vector3(RayEpsilon);
        candidates.Clear();
        world.DynamicTree.Query(candidates, new JBoundingBox(PhysicsConvert.ToJ(min - slack), PhysicsConvert.ToJ(max + slack)));
        int total = 0;
        // What the tree does at each leaf a ray reaches, with the owner looked up and the filters
        // applied once for all the rays.
        accepted.Clear();
        foreach (var proxy in candidates)
        {
            if (proxy is RigidBodyShape shape && Accept(proxy, out var collider) && (skip == null || !skip(collider)))
                accepted.Add((shape, collider));
        }
        query_all = true;
        for (int i = 0; i < origins.Length; i++)
        {
            if (!IsFinite(origins[i]))
                continue;
            query_origin = PhysicsConvert.ToJ(origins[i]);
            all_hits.Clear();
            foreach (var (shape, collider) in accepted)
            {
                // Most of what lies in the rays' box is beside this one ray.
                var bounds = shape.WorldBoundingBox;
                if (!bounds.RayIntersect(query_origin, query_direction, out float enter) || enter > query_max)
                    continue;
                if (shape is TriangleShape triangle)
                    TestTriangle(triangle, collider);
                else if (shape is CapsuleShape capsule)
                    TestCapsule(capsule, collider);
                else if (collider is MeshCollider { hullPlanes: { } planes } mesh && shape == mesh.hullShape)
                    TestHull(mesh.hullShape, planes, collider);
                // A zero normal means the ray starts inside the shape; such a shape is not hit.
                else if (shape.RayCast(query_origin, query_direction, out var normal, out float lambda) && lambda < query_max
                    && normal.LengthSquared() >= 1e-12f)
                    RecordAll(collider, lambda, normal);
            }
            all_hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
            foreach (var h in all_hits)
            {
                var copy = h;
                copy.distance = MathF.Min(copy.distance, maxDistance);
                results[i].Add(copy);
            }
            total += all_hits.Count;
        }
        accepted.Clear();
        query_all = false;
        all_hits.Clear();
        candidates.Clear();
        return total;
    }

    /// <summary>Every collider touching the sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool queryTriggers = false)
    {
        results.Clear();
        if (!IsFinite(center) || !(radius >= 0f) || float.IsInfinity(radius))
            return 0;
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var half = new Vector3(radius);
        return Overlap(sphere, center, Quaternion.Identity, new JBoundingBox(PhysicsConvert.ToJ(center - half), PhysicsConvert.ToJ(center + half)), layerMask, queryTriggers, results);
    }

    /// <summary>Every collider touching the box of the given half extents, turned by <paramref name="rotation"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers, bool queryTriggers = false)
    {
        results.Clear();
        if (!IsFinite(center) || !IsFinite(halfExtents))
            return 0;
        Vector3 half = Vector3.Max(Collider.Abs(halfExtents), new Vector3(1e-5f));
        var box = SupportPrimitives.CreateBox(PhysicsConvert.ToJ(half));
        var aabb = new Bounds(Vector3.Zero, half * 2f).Transformed(Matrix4x4.CreateFromQuaternion(rotation));
        aabb.center = center;
        return Overlap(box, center, rotation, PhysicsConvert.ToBox(aabb), layerMask, queryTriggers, results);
    }

    private int Overlap<T>(T support, Vector3 center, Quaternion rotation, JBoundingBox aabb, int layerMask, bool queryTriggers, List<Collider> results)
        where T : ISupportMappable
    {
        Prepare();
        query_mask = layerMask;
        query_triggers = queryTriggers;
        candidates.Clear();
        seen.Clear();
        world.DynamicTree.Query(candidates, aabb);
        JQuaternion qa = PhysicsConvert.ToJ(Quaternion.Normalize(rotation));
        JVector pa = PhysicsConvert.ToJ(center);
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || !Accept(proxy, out var collider) || seen.Contains(collider))
                continue;
            var body = shape.RigidBody;
            if (body == null)
                continue;
            JQuaternion qb = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(support, shape, qa, qb, pa, pb))
            {
                seen.Add(collider);
                results.Add(collider);
            }
        }
        seen.Clear();
        return results.Count;
    }

    /// <summary>Casts a ray against one shape of a collider only (navigation building samples the ground with it).</summary>
    internal static bool RaycastShape(Collider collider, RigidBodyShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var dir = Vector3.Normalize(direction);
        var o = PhysicsConvert.ToJ(origin);
        var d = PhysicsConvert.ToJ(dir);
        JVector n;
        float lambda;
        var body = shape.RigidBody;
        if (shape is TriangleShape triangle)
        {
            triangle.GetWorldVertices(out var a, out var b, out var c);
            if (!TriangleRay.Intersect(a, b, c, o, d, false, out lambda, out n))
                return false;
        }
        else if (body != null && (shape is CapsuleShape || (collider is MeshCollider { hullPlanes: not null } m && m.hullShape == shape)))
        {
            var rotation = PhysicsConvert.ToQ(body.Orientation);
            var inverse = Quaternion.Conjugate(rotation);
            var lo = Vector3.Transform(origin - PhysicsConvert.ToV(body.Position), inverse);
            var ld = Vector3.Transform(dir, inverse);
            bool hit = shape is CapsuleShape capsule
                ? ShapeRay.Capsule(lo, ld, capsule.Length * 0.5f, capsule.Radius, out lambda, out var ln)
                : ShapeRay.Hull(((MeshCollider)collider).hullPlanes!, lo, ld, out lambda, out ln);
            if (!hit)
                return false;
            n = PhysicsConvert.ToJ(Vector3.Transform(ln, rotation));
        }
        else if (!shape.RayCast(o, d, out n, out lambda) || n.LengthSquared() < 1e-12f)
            return false;
        if (lambda > maxDistance)
            return false;
        distance = lambda;
        normal = PhysicsConvert.ToV(n);
        return true;
    }


    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
