using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrune;

/// <summary>
/// The physics of one scene: every enabled collider's shapes in one world of the physics library,
/// stepped single-threaded after the components' physics step. Colliders register themselves;
/// their shapes are made, moved or dropped at one point — just before the next query or step — so
/// a collider created, resized or switched to a trigger in a frame update never disturbs a query
/// that is running, and every query sees the scene as the game code left it.
///
/// Queries take a 32-bit layer mask (bit n for layer n, −1 for all layers) and skip trigger
/// volumes unless asked. A ray starting inside a collider does not hit that collider.
/// </summary>
public sealed class PhysicsWorld : SceneService, IBroadPhaseFilter
{
    /// <summary>Rays are cast this much longer: the library drops a hit lying exactly at the end.</summary>
    private const float RayEpsilon = 1e-4f;

    private World world = null!;
    private readonly Dictionary<SceneObject, PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> bodyList = new();
    private readonly List<PhysicsBody> mobileBodies = new();
    private readonly List<PhysicsBody> movingBodies = new();
    private readonly List<Collider> pendingList = new();
    private readonly HashSet<Collider> pendingSet = new();
    private readonly Dictionary<IDynamicTreeProxy, Collider> shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IDynamicTreeProxy> triggerShapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> triggers = new();
    private HashSet<TriggerPair> pairs = new();
    private HashSet<TriggerPair> nextPairs = new();
    private readonly List<TriggerPair> eventScratch = new();
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly HashSet<Collider> seen = new();
    private readonly List<Component> targetScratch = new();
    private long lastFullSync = -1;
    private bool listsDirty = true;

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

    /// <summary>Whether ray casts also hit mesh triangles from behind (reporting the triangle's own, away-facing normal).</summary>
    public bool queriesHitBackfaces { get; set; }

    public Vector3 gravity
    {
        get => PhysicsConvert.ToV(world.Gravity);
        set => world.Gravity = PhysicsConvert.ToJ(value);
    }

    /// <summary>Number of colliders whose shapes are in the world (after pending changes are applied).</summary>
    public int colliderCount
    {
        get
        {
            Flush();
            int n = 0;
            foreach (var b in bodyList)
                n += b.colliders.Count;
            return n;
        }
    }

    protected override void OnAttach()
    {
        world = new World();
        world.BroadPhaseFilter = this;
        world.Gravity = PhysicsConvert.ToJ(Physics.defaultGravity);
        preFilter = PreFilter;
        postFilter = PostFilter;
    }

    // ----- registration -----

    /// <summary>Asks for the collider's shapes to be made again (or dropped) before the next query or step.</summary>
    internal void Refresh(Collider c)
    {
        if (pendingSet.Add(c))
            pendingList.Add(c);
    }

    /// <summary>A rigid body appeared, went or changed kind: its colliders move to the right body.</summary>
    internal void RefreshBodyOf(Rigidbody rb)
    {
        foreach (var c in rb.sceneObject.GetComponentsInChildren<Collider>(true))
            Refresh(c);
        if (rb.body != null)
        {
            foreach (var c in rb.body.colliders)
                Refresh(c);
        }
    }

    /// <summary>Applies every pending registration change now.</summary>
    internal void Flush()
    {
        if (pendingList.Count == 0)
            return;
        var batch = pendingList.ToArray();
        pendingList.Clear();
        pendingSet.Clear();
        foreach (var c in batch)
            Detach(c);
        foreach (var c in batch)
        {
            if (!c.destroyed && c.isActiveAndEnabled && c.sceneObject.scene == scene)
                Attach(c);
        }
        foreach (var b in bodyList)
        {
            if (b.massDirty)
                b.UpdateMass();
        }
        listsDirty = true;
    }

    private void Attach(Collider c)
    {
        var rb = c.sceneObject.GetComponentInParent<Rigidbody>();
        if (rb != null && (!rb.isActiveAndEnabled || rb.destroyed))
            rb = null;
        var ownerObject = rb?.sceneObject ?? c.sceneObject;
        var body = GetOrCreateBody(ownerObject, rb, c);
        c.body = body;
        c.world = this;
        body.colliders.Add(c);
        BuildShapes(c, body);
        body.massDirty = body.rigidbody != null;
    }

    private void BuildShapes(Collider c, PhysicsBody body)
    {
        Placement(c, body, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
        shapeScratch.Clear();
        try
        {
            c.BuildShapes(shapeScratch, offset, rotation, scale, body.isStaticBody);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning("Collider on " + c.name + " could not be made: " + e.Message);
            shapeScratch.Clear();
        }
        bool trigger = c.is_trigger;
        foreach (var s in shapeScratch)
        {
            try
            {
                body.jbody.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning("Collider on " + c.name + " is left out of physics: " + e.Message);
                continue;
            }
            c.shapes.Add(s);
            shapeOwners[s] = c;
            if (trigger)
                triggerShapes.Add(s);
        }
        c.attachedAsTrigger = trigger;
        if (trigger)
            triggers.Add(c);
        c.builtOffset = offset;
        c.builtRotation = rotation;
        c.builtScale = scale;
        c.builtVersion = c.transform.version;
        c.builtGeometry = c.GeometryVersion;
    }

    private void DropShapes(Collider c)
    {
        var body = c.body;
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s);
            triggerShapes.Remove(s);
            if (body != null && s.RigidBody == body.jbody)
                body.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (c.attachedAsTrigger)
            triggers.Remove(c);
        c.attachedAsTrigger = false;
    }

    private void Detach(Collider c)
    {
        var body = c.body;
        if (body == null)
            return;
        DropShapes(c);
        body.colliders.Remove(c);
        c.body = null;
        c.world = null;
        if (body.colliders.Count == 0)
            DestroyBody(body);
        else
            body.massDirty = body.rigidbody != null;
    }

    private PhysicsBody GetOrCreateBody(SceneObject owner, Rigidbody? rb, Collider first)
    {
        if (bodies.TryGetValue(owner, out var existing))
        {
            if (existing.rigidbody == rb && existing.frozen == (rb?.freeze_rotation == true))
                return existing;
            // The owner gained or lost its rigid body, or changed how it turns: start a new body.
            foreach (var other in existing.colliders.ToArray())
            {
                Refresh(other);
                DropShapes(other);
                other.body = null;
                other.world = null;
            }
            existing.colliders.Clear();
            DestroyBody(existing);
        }
        var jbody = world.CreateRigidBody();
        var body = new PhysicsBody(owner, rb, jbody);
        jbody.Tag = body;
        var t = owner.transform;
        if (rb == null)
        {
            jbody.MotionType = MotionType.Static;
            jbody.Friction = 0f;
        }
        else
        {
            // Moving bodies are always simulated: a velocity set on a still character must take effect.
            jbody.DeactivationTime = TimeSpan.MaxValue;
            body.ApplySettings();
        }
        if (first.sceneObject == owner)
        {
            var centre = first.LocalCenter * t.lossyScale;
            body.originOffset = body.frozen ? Vector3.Transform(centre, t.rotation) : centre;
        }
        jbody.Position = body.BodyPosition(t);
        jbody.Orientation = body.frozen ? JQuaternion.Identity : PhysicsConvert.ToJ(t.rotation);
        if (rb != null)
        {
            jbody.Velocity = PhysicsConvert.ToJ(rb.pendingVelocity);
            if (!body.frozen)
                jbody.AngularVelocity = PhysicsConvert.ToJ(rb.pendingAngularVelocity);
            rb.body = body;
        }
        body.syncedVersion = t.version;
        bodies[owner] = body;
        bodyList.Add(body);
        listsDirty = true;
        return body;
    }

    private void DestroyBody(PhysicsBody body)
    {
        if (bodies.TryGetValue(body.owner, out var b) && b == body)
            bodies.Remove(body.owner);
        bodyList.Remove(body);
        if (body.rigidbody != null && body.rigidbody.body == body)
            body.rigidbody.body = null;
        if (!world.IsDisposed)
            world.Remove(body.jbody);
        listsDirty = true;
    }

    /// <summary>Where a collider sits in its body's frame, and its object's world scale.</summary>
    private static void Placement(Collider c, PhysicsBody body, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.transform;
        var ot = body.owner.transform;
        scale = ct.lossyScale;
        if (body.frozen)
        {
            // A body that never turns keeps the identity orientation; its colliders keep their world turn.
            rotation = ct.rotation;
            offset = ct.position - ot.position - body.originOffset;
            return;
        }
        if (ct == ot)
        {
            offset = -body.originOffset;
            rotation = Quaternion.Identity;
            return;
        }
        var inverse = Quaternion.Inverse(ot.rotation);
        rotation = Quaternion.Normalize(inverse * ct.rotation);
        offset = Vector3.Transform(ct.position - ot.position, inverse) - body.originOffset;
    }

    // ----- keeping bodies where their transforms are -----

    private void RebuildLists()
    {
        listsDirty = false;
        mobileBodies.Clear();
        movingBodies.Clear();
        foreach (var b in bodyList)
        {
            if (!b.isStaticBody)
                movingBodies.Add(b);
            if (!b.owner.isStatic || !b.isStaticBody)
                mobileBodies.Add(b);
        }
    }

    /// <summary>Makes the world match the scene: pending colliders, then moved transforms.</summary>
    internal void Prepare()
    {
        SyncToScene();
        if (pendingList.Count > 0)
            Flush();
    }

    /// <summary>
    /// Pending colliders first, then transforms: every body once a frame, and after that only the
    /// bodies that may move (static-marked objects are trusted to stay put within a frame).
    /// </summary>
    private void SyncToScene()
    {
        Flush();
        if (Time.frameCount != lastFullSync)
        {
            SyncAll();
            lastFullSync = Time.frameCount;
        }
        else
        {
            if (listsDirty)
                RebuildLists();
            foreach (var b in mobileBodies)
                Sync(b, false);
        }
    }

    /// <summary>Every body against its transform, sorting them into the lists as it goes (marks may have changed).</summary>
    private void SyncAll()
    {
        mobileBodies.Clear();
        movingBodies.Clear();
        foreach (var b in bodyList)
        {
            Sync(b, true);
            if (!b.isStaticBody)
                movingBodies.Add(b);
            if (!b.owner.isStatic || !b.isStaticBody)
                mobileBodies.Add(b);
        }
        listsDirty = false;
    }

    private void Sync(PhysicsBody b, bool full)
    {
        var t = b.owner.transform;
        bool moved = t.version != b.syncedVersion;
        if (moved)
        {
            b.jbody.Position = b.BodyPosition(t);
            if (!b.frozen)
                b.jbody.Orientation = PhysicsConvert.ToJ(t.rotation);
            b.syncedVersion = t.version;
        }
        if (!moved && !full)
            return;
        foreach (var c in b.colliders)
        {
            if (c.transform.version == c.builtVersion && c.GeometryVersion == c.builtGeometry)
                continue;
            c.builtVersion = c.transform.version;
            Placement(c, b, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
            bool same = Near(offset, c.builtOffset) && Near(scale, c.builtScale)
                && (b.frozen || MathF.Abs(Quaternion.Dot(rotation, c.builtRotation)) > 1f - 1e-6f)
                && c.GeometryVersion == c.builtGeometry;
            if (!same)
                Refresh(c);
        }
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    // ----- stepping -----

    /// <summary>How long the last physics step took, in milliseconds (benchmarks read it).</summary>
    public double lastStepMilliseconds { get; private set; }

    protected internal override void FixedStep(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncToScene();
        if (pendingList.Count > 0)
        {
            Flush();
            RebuildLists();
        }
        world.Step(dt, false);
        foreach (var b in movingBodies)
        {
            var t = b.owner.transform;
            t.position = b.OwnerPosition();
            if (!b.frozen)
                t.rotation = PhysicsConvert.ToQ(b.jbody.Orientation);
            b.syncedVersion = t.version;
        }
        UpdateTriggers();
        lastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    protected internal override void Unload()
    {
        pendingList.Clear();
        pendingSet.Clear();
        foreach (var b in bodyList)
        {
            foreach (var c in b.colliders)
            {
                c.shapes.Clear();
                c.body = null;
                c.world = null;
            }
            if (b.rigidbody != null)
                b.rigidbody.body = null;
        }
        bodies.Clear();
        bodyList.Clear();
        mobileBodies.Clear();
        movingBodies.Clear();
        shapeOwners.Clear();
        triggerShapes.Clear();
        triggers.Clear();
        pairs.Clear();
        nextPairs.Clear();
        world.Dispose();
    }

    /// <summary>Keeps trigger volumes out of contact generation: they report, they do not push.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !triggerShapes.Contains(proxyA) && !triggerShapes.Contains(proxyB);

    // ----- trigger volumes -----

    private void UpdateTriggers()
    {
        nextPairs.Clear();
        var tree = world.DynamicTree;
        foreach (var trigger in triggers)
        {
            var tb = trigger.body;
            if (tb == null)
                continue;
            foreach (var s in trigger.shapes)
            {
                candidates.Clear();
                var box = s.WorldBoundingBox;
                tree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || !shapeOwners.TryGetValue(proxy, out var oc))
                        continue;
                    var ob = oc.body;
                    if (oc == trigger || ob == null || ob == tb)
                        continue;
                    // As with any engine of this kind, two things that never move raise no events.
                    if (tb.isStaticBody && ob.isStaticBody)
                        continue;
                    var pair = TriggerPair.Of(trigger, oc);
                    if (nextPairs.Contains(pair))
                        continue;
                    if (ShapesOverlap(s, other))
                        nextPairs.Add(pair);
                }
            }
        }

        eventScratch.Clear();
        foreach (var p in pairs)
        {
            if (!nextPairs.Contains(p))
                eventScratch.Add(p);
        }
        int exits = eventScratch.Count;
        foreach (var p in nextPairs)
        {
            if (!pairs.Contains(p))
                eventScratch.Add(p);
        }
        (pairs, nextPairs) = (nextPairs, pairs);
        var events = eventScratch.ToArray();
        for (int i = 0; i < events.Length; i++)
        {
            var p = events[i];
            bool enter = i >= exits;
            Notify(p.first, p.second, enter);
            Notify(p.second, p.first, enter);
        }
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null)
            return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Tells the components of a collider's object (and of its rigid body's object) about the other one.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.destroyed || !SceneObject.Alive(self.sceneObject))
            return;
        targetScratch.Clear();
        targetScratch.AddRange(self.sceneObject.Components);
        var owner = self.body?.owner ?? self.attachedRigidbody?.sceneObject;
        if (owner != null && owner != self.sceneObject && SceneObject.Alive(owner))
            targetScratch.AddRange(owner.Components);
        foreach (var c in targetScratch.ToArray())
        {
            if (c.destroyed || !c.isActiveAndEnabled)
                continue;
            try
            {
                if (enter)
                    c.OnTriggerEnter(other);
                else
                    c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error((enter ? "Trigger enter" : "Trigger exit") + " of " + c + " failed: " + e);
            }
        }
    }

    // ----- queries -----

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

    /// <summary>The colliders currently in the world (after pending changes), for building navigation.</summary>
    internal void CollectColliders(List<Collider> output)
    {
        Prepare();
        foreach (var b in bodyList)
            output.AddRange(b.colliders);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
