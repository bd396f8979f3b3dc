using System.Numerics;

namespace Kestrune;

/// <summary>
/// Makes its object (and the colliders on it and its children) a moving body of the physics
/// world. Game code sets <see cref="velocity"/> each physics step; the world moves the body,
/// stops it at what it touches, and writes the result back to the transform after the step.
/// Setting the transform directly teleports the body.
/// Characters are dynamic upright capsules: <see cref="freeze_rotation"/> on (the body never
/// tips over; facing stays in game code, which turns the transform) and no friction.
/// Bodies never fall asleep, so a velocity set on a still body always takes effect.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass_value = 1f;
    private float drag_value;
    private float friction_value;
    private bool use_gravity_value = true;
    private bool is_kinematic_value;
    private bool freeze_rotation_value;
    private Vector3 pending_velocity;
    private Vector3 pending_angular;

    internal PhysicsBody? body;

    public float mass
    {
        get => mass_value;
        set { mass_value = MathF.Max(value, 1e-4f); Changed(); }
    }

    /// <summary>Share of the velocity lost per second, 0 for none.</summary>
    public float drag
    {
        get => drag_value;
        set { drag_value = MathF.Max(0f, value); Changed(); }
    }

    /// <summary>Friction against what the body slides on; 0 (the default) slides freely.</summary>
    public float friction
    {
        get => friction_value;
        set { friction_value = MathF.Max(0f, value); Changed(); }
    }

    public bool use_gravity
    {
        get => use_gravity_value;
        set { use_gravity_value = value; Changed(); }
    }

    /// <summary>A kinematic body moves only by its velocity or its transform; nothing pushes it.</summary>
    public bool is_kinematic
    {
        get => is_kinematic_value;
        set { is_kinematic_value = value; Changed(); }
    }

    /// <summary>
    /// The body only translates. Its colliders keep the world orientation they had when they were
    /// attached: turning the object (facing) does not turn them, which is what upright capsules want.
    /// </summary>
    public bool freeze_rotation
    {
        get => freeze_rotation_value;
        set
        {
            if (freeze_rotation_value == value)
                return;
            freeze_rotation_value = value;
            // The colliders are placed differently in a body that does not turn.
            sceneObject?.scene?.FindService<PhysicsWorld>()?.RefreshBodyOf(this);
        }
    }

    public Vector3 velocity
    {
        get => body != null ? PhysicsConvert.ToV(body.jbody.Velocity) : pending_velocity;
        set
        {
            if (!IsFinite(value))
                return;
            pending_velocity = value;
            if (body != null && !body.isStaticBody)
                body.jbody.Velocity = PhysicsConvert.ToJ(value);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angular_velocity
    {
        get => body != null ? PhysicsConvert.ToV(body.jbody.AngularVelocity) : pending_angular;
        set
        {
            if (!IsFinite(value))
                return;
            pending_angular = value;
            if (body != null && !body.isStaticBody)
                body.jbody.AngularVelocity = PhysicsConvert.ToJ(value);
        }
    }

    public Vector3 position
    {
        get => transform.position;
        set => MovePosition(value);
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => MoveRotation(value);
    }

    /// <summary>Moves the body there at once (a teleport: nothing in between is touched).</summary>
    public void MovePosition(Vector3 target)
    {
        if (IsFinite(target))
            transform.position = target;
    }

    /// <summary>Turns the object; with <see cref="freeze_rotation"/> only its transform turns.</summary>
    public void MoveRotation(Quaternion target)
    {
        if (float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z) && float.IsFinite(target.W))
            transform.rotation = target;
    }

    /// <summary>Adds a force (mass × acceleration) acting through the next physics step.</summary>
    public void AddForce(Vector3 force)
    {
        if (body != null && !body.isStaticBody && IsFinite(force))
            body.jbody.AddForce(PhysicsConvert.ToJ(force), true);
    }

    /// <summary>Changes the velocity at once by impulse / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (body != null && !body.isStaticBody && IsFinite(impulse))
            body.jbody.ApplyImpulse(PhysicsConvert.ToJ(impulse), true);
    }

    internal Vector3 pendingVelocity => pending_velocity;
    internal Vector3 pendingAngularVelocity => pending_angular;

    protected internal override void OnEnable() => sceneObject.scene?.GetService<PhysicsWorld>().RefreshBodyOf(this);

    protected internal override void OnDisable() => sceneObject.scene?.FindService<PhysicsWorld>()?.RefreshBodyOf(this);

    private void Changed() => body?.ApplySettings();

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
