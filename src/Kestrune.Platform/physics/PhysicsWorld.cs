using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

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
public sealed partial class PhysicsWorld : SceneService, IBroadPhaseFilter
{
    private World world = null!;
    private readonly Dictionary<SceneObject, PhysicsBody> bodies = new();
    private readonly Registry<PhysicsBody> bodyList = new();
    private readonly Registry<PhysicsBody> movingBodies = new();
    private readonly List<Transform> movedTransforms = new();
    private readonly Registry<Collider> geometryColliders = new();
    private int meshEdits = -1;
    private readonly List<Collider> pendingList = new();
    private readonly HashSet<Collider> pendingSet = new();
    private readonly Dictionary<IDynamicTreeProxy, Collider> shapeOwners = new(ShapeIdentity.Instance);
    private readonly HashSet<IDynamicTreeProxy> triggerShapes = new(ShapeIdentity.Instance);
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly ChangeMap changes = new();

    /// <summary>Whether ray casts also hit mesh triangles from behind (reporting the triangle's own, away-facing normal).</summary>
    public bool queriesHitBackfaces
    {
        get => hit_backfaces;
        set
        {
            if (hit_backfaces != value)
                changes.MarkEverywhere();
            hit_backfaces = value;
        }
    }

    private bool hit_backfaces;

    /// <summary>
    /// The stamp of the latest change to the world's shapes (added, dropped, moved, switched to or
    /// from a trigger, given another layer), pending changes applied first. Kept by a caller with
    /// the answer of a query, it tells through <see cref="ChangedSince"/> whether the same query
    /// could answer differently now.
    /// </summary>
    public long changeSerial
    {
        get
        {
            Prepare();
            return changes.serial;
        }
    }

    /// <summary>
    /// Whether any shape whose box reaches over the area, seen from above, changed after the
    /// stamp <paramref name="serial"/>; false means every query confined to the area still
    /// answers as it did then. May say true when nothing there changed, never false when something did.
    /// </summary>
    public bool ChangedSince(Vector3 min, Vector3 max, long serial)
    {
        Prepare();
        return changes.ChangedSince(min, max, serial);
    }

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
        // Two static shapes never push each other, so their pair is kept out of the library's pair
        // set: a world of thousands of touching statics would otherwise fill it with pairs that
        // every step walks and only slowly prunes (tens of milliseconds a step after a big spawn).
        var sameBody = world.DynamicTree.Filter;
        world.DynamicTree.Filter = (a, b) => !BothStatic(a, b) && sameBody(a, b);
        world.Gravity = PhysicsConvert.ToJ(Physics.defaultGravity);
        preFilter = PreFilter;
        postFilter = PostFilter;
    }

    // ----- stepping -----

    /// <summary>How long the last physics step took, in milliseconds (benchmarks read it).</summary>
    public double lastStepMilliseconds { get; private set; }

    protected internal override void FixedStep(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Prepare();
        world.Step(dt, false);
        foreach (var b in movingBodies)
        {
            MarkMoved(b);
            var t = b.owner.transform;
            t.position = b.OwnerPosition();
            if (!b.frozen)
                t.rotation = PhysicsConvert.ToQ(b.jbody.Orientation);
            b.syncedVersion = t.version;
            // The body moved as one piece: its colliders sit where they sat in it.
            foreach (var c in b.colliders)
                c.builtVersion = c.transform.version;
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
                if (c.transform.physicsWorld == this)
                    c.transform.physicsWorld = null;
            }
            if (b.rigidbody != null)
                b.rigidbody.body = null;
            if (b.owner.transform.physicsWorld == this)
                b.owner.transform.physicsWorld = null;
        }
        foreach (var t in movedTransforms)
            t.physicsQueued = false;
        movedTransforms.Clear();
        geometryColliders.Clear();
        bodies.Clear();
        bodyList.Clear();
        movingBodies.Clear();
        shapeOwners.Clear();
        triggerShapes.Clear();
        changes.Clear();
        movingTriggers.Clear();
        triggerScratch.Clear();
        pairs.Clear();
        nextPairs.Clear();
        world.Dispose();
    }

    /// <summary>Keeps trigger volumes out of contact generation: they report, they do not push.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !triggerShapes.Contains(proxyA) && !triggerShapes.Contains(proxyB);

    private static bool BothStatic(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        proxyA is RigidBodyShape { RigidBody.MotionType: MotionType.Static }
        && proxyB is RigidBodyShape { RigidBody.MotionType: MotionType.Static };
}
