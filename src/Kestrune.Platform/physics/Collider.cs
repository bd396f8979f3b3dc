using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune;

/// <summary>
/// Base of every collider. An enabled collider on an active object is part of its scene's
/// <see cref="PhysicsWorld"/>: it blocks bodies and is found by ray casts and overlaps, or, as a
/// trigger volume, blocks nothing and reports objects entering and leaving it. Colliders under a
/// <see cref="Rigidbody"/> (on its object or its children) move with that body; all others are
/// static and follow their transform when it changes.
/// Changes made by content or code (size, trigger flag, enabling) take effect at the next physics
/// query or step, never in the middle of one.
/// </summary>
public abstract class Collider : Component
{
    private bool is_trigger_value;

    /// <summary>The world this collider is attached to, while its shapes are in it.</summary>
    internal PhysicsWorld? world;

    /// <summary>The body holding this collider's shapes, while attached.</summary>
    internal PhysicsBody? body;

    /// <summary>A number unique in the process, to order trigger pairs.</summary>
    internal readonly int physicsId = Interlocked.Increment(ref nextId);
    private static int nextId;

    /// <summary>The physics shapes made for this collider, in the body's frame.</summary>
    internal readonly List<RigidBodyShape> shapes = new();

    /// <summary>Whether the attached shapes were made as a trigger volume.</summary>
    internal bool attachedAsTrigger;

    /// <summary>The physics step in which a moving body last came near this still trigger volume.</summary>
    internal int triggerStep;

    /// <summary>When this was attached as a trigger volume, among the world's trigger volumes.</summary>
    internal long triggerOrder;

    /// <summary>What the shapes were built from, to tell when they must be made again.</summary>
    internal Vector3 builtScale;
    internal Quaternion builtRotation;
    internal Vector3 builtOffset;
    internal int builtVersion = -1;
    internal int builtGeometry;

    /// <summary>
    /// A trigger volume blocks nothing and is ignored by ray casts and (unless asked) overlaps;
    /// it reports enter and exit events instead. May be switched at any time.
    /// </summary>
    public bool is_trigger
    {
        get => is_trigger_value;
        set
        {
            if (is_trigger_value == value)
                return;
            is_trigger_value = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => body?.rigidbody ?? sceneObject?.GetComponentInParent<Rigidbody>();

    /// <summary>The box around the collider in world space, from the transform as it is now.</summary>
    public Bounds bounds => ComputeWorldBounds();

    /// <summary>The point of the collider's bounds nearest to the given one.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => bounds.ClosestPoint(point);

    protected internal override void OnEnable() => sceneObject.scene?.GetService<PhysicsWorld>().Refresh(this);

    protected internal override void OnDisable() => sceneObject.scene?.FindService<PhysicsWorld>()?.Refresh(this);

    /// <summary>Called by a subclass when its geometry changed, so the world makes the shapes again.</summary>
    protected void ShapeChanged()
    {
        if (sceneObject != null && awoken)
            sceneObject.scene?.FindService<PhysicsWorld>()?.Refresh(this);
    }

    /// <summary>
    /// Makes this collider's shapes in a body's frame: the collider sits at <paramref name="offset"/>
    /// with <paramref name="rotation"/> relative to the body, and <paramref name="scale"/> is its
    /// object's world scale. An empty result (no geometry) is allowed.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation, Vector3 scale, bool forStaticBody);

    /// <summary>The middle of the collider in its object's own space (unscaled); a body is centred there.</summary>
    internal virtual Vector3 LocalCenter => Vector3.Zero;

    /// <summary>A version number of the collider's own geometry source (a mesh), or 0.</summary>
    internal virtual int GeometryVersion => 0;

    protected abstract Bounds ComputeWorldBounds();

    /// <summary>Wraps a shape made at the collider's origin so it sits at the given place in the body.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 translation, Quaternion rotation)
    {
        bool moved = translation.LengthSquared() > 1e-12f;
        bool turned = MathF.Abs(MathF.Abs(rotation.W) - 1f) > 1e-6f;
        if (!moved && !turned)
            return shape;
        return new TransformedShape(shape, PhysicsConvert.ToJ(translation), PhysicsConvert.ToMatrix(rotation));
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Sizes below this are raised to it: the physics library refuses empty shapes.</summary>
    internal const float MinimumSize = 1e-4f;
}
