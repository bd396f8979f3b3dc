using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Walks its rigid body along path corners the way the characters do: straight at each corner in turn.</summary>
internal sealed class PathFollower : Component
{
    public Vector3[] corners = Array.Empty<Vector3>();
    public float speed = 3f;
    public int next = 1;

    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        if (next >= corners.Length)
        {
            rb.velocity = new Vector3(0f, rb.velocity.Y, 0f);
            return;
        }
        Vector3 to = MathUtil.Flat(corners[next] - transform.position);
        if (to.Length() < 0.2f)
        {
            next++;
            return;
        }
        Vector3 v = Vector3.Normalize(to) * MathF.Min(speed, to.Length() / Time.fixedDeltaTime);
        rb.velocity = new Vector3(v.X, rb.velocity.Y, v.Z);
    }
}
