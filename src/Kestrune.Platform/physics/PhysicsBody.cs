using Jitter2.Dynamics;

namespace Kestrune;

/// <summary>
/// One body of the physics library for one scene object with colliders: static when the object
/// has no <see cref="Rigidbody"/> above its colliders, moving otherwise. The colliders of the
/// object and of its children under the same rigid body share it.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(SceneObject owner, Rigidbody? rigidbody, RigidBody jbody)
    {
        this.owner = owner;
        this.rigidbody = rigidbody;
        this.jbody = jbody;
        frozen = rigidbody?.freeze_rotation == true;
    }

    public readonly SceneObject owner;
    public readonly Rigidbody? rigidbody;
    public readonly RigidBody jbody;
    public readonly List<Collider> colliders = new();

    /// <summary>The owner's transform version the body was last placed from (or wrote back).</summary>
    public int syncedVersion = -1;

    /// <summary>True for a body that never turns; its orientation stays the identity.</summary>
    public readonly bool frozen;

    public bool massDirty;

    /// <summary>The box of a moving body's shapes when the world last marked it in its change map.</summary>
    public Jitter2.LinearMath.JBoundingBox markedBox;

    /// <summary>
    /// Where the library's body sits relative to the owner object: at its first collider's centre,
    /// so that collider needs no offset shape (offset shapes are cast against iteratively, plain
    /// boxes and spheres exactly). In the body's frame: the owner's axes, or world axes when frozen.
    /// </summary>
    public System.Numerics.Vector3 originOffset;

    /// <summary>The library body's position for the owner's transform as it is.</summary>
    public Jitter2.LinearMath.JVector BodyPosition(Transform t)
    {
        var offset = frozen ? originOffset : System.Numerics.Vector3.Transform(originOffset, t.rotation);
        return PhysicsConvert.ToJ(t.position + offset);
    }

    /// <summary>The owner's position for where the library moved the body.</summary>
    public System.Numerics.Vector3 OwnerPosition()
    {
        var offset = frozen ? originOffset : System.Numerics.Vector3.Transform(originOffset, PhysicsConvert.ToQ(jbody.Orientation));
        return PhysicsConvert.ToV(jbody.Position) - offset;
    }

    public bool isStaticBody => rigidbody == null;

    /// <summary>Copies the rigid body component's settings onto the library's body.</summary>
    public void ApplySettings()
    {
        var rb = rigidbody;
        if (rb == null)
            return;
        var wanted = rb.is_kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jbody.MotionType != wanted)
            jbody.MotionType = wanted;
        jbody.AffectedByGravity = rb.use_gravity;
        jbody.Friction = rb.friction;
        float linear = Math.Clamp(rb.drag * Time.fixedDeltaTime, 0f, 1f);
        jbody.Damping = (linear, jbody.Damping.angular);
        var motion = frozen ? MotionAxes.Linear : MotionAxes.All;
        if (jbody.AllowedMotion != motion)
            jbody.AllowedMotion = motion;
        massDirty = true;
    }

    /// <summary>Mass from the solid shapes' volume, scaled to the component's mass.</summary>
    public void UpdateMass()
    {
        massDirty = false;
        if (rigidbody == null)
            return;
        try
        {
            jbody.SetMassInertia(rigidbody.mass);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            // Shapes without volume (triangles): a unit inertia keeps the body simulable.
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
            jbody.SetMassInertia(inertia, rigidbody.mass, false);
        }
    }
}
