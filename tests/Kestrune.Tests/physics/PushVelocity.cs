using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Sets its rigid body's horizontal velocity every physics step, as walking characters do.</summary>
internal sealed class PushVelocity : Component
{
    public Vector3 velocity;

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(velocity.X, rb.velocity.Y, velocity.Z);
    }
}
