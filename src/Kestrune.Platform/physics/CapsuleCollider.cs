using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune;

/// <summary>
/// A capsule: a cylinder of <see cref="radius"/> capped by two half spheres, <see cref="height"/>
/// tall overall (caps included), along the object's Y axis unless <see cref="direction"/> says
/// otherwise (0 = X, 1 = Y, 2 = Z). The shape of every walking character.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center_value;
    private float radius_value = 0.5f;
    private float height_value = 2f;
    private int direction_value = 1;

    public Vector3 center
    {
        get => center_value;
        set { center_value = value; ShapeChanged(); }
    }

    public float radius
    {
        get => radius_value;
        set { radius_value = value; ShapeChanged(); }
    }

    public float height
    {
        get => height_value;
        set { height_value = value; ShapeChanged(); }
    }

    public int direction
    {
        get => direction_value;
        set { direction_value = Math.Clamp(value, 0, 2); ShapeChanged(); }
    }

    private Vector3 Axis => direction_value switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    // The radius grows with the larger of the two scales across the axis; the length with the one along it.
    private void Scaled(Vector3 scale, out float r, out float halfSegment)
    {
        Vector3 s = Abs(scale);
        float along = direction_value == 0 ? s.X : direction_value == 2 ? s.Z : s.Y;
        float across = direction_value == 0 ? MathF.Max(s.Y, s.Z) : direction_value == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = MathF.Max(MathF.Abs(radius_value) * across, MinimumSize);
        halfSegment = MathF.Max(0f, MathF.Abs(height_value) * along * 0.5f - r);
    }

    internal override Vector3 LocalCenter => center_value;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation, Vector3 scale, bool forStaticBody)
    {
        Scaled(scale, out float r, out float half);
        var capsule = new CapsuleShape(r, half * 2f);
        // The library's capsule runs along Y; turn it onto the chosen axis.
        Quaternion axisTurn = direction_value switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        output.Add(Place(capsule, offset + Vector3.Transform(center_value * scale, rotation), rotation * axisTurn));
    }

    protected override Bounds ComputeWorldBounds()
    {
        Scaled(transform.lossyScale, out float r, out float half);
        Vector3 c = transform.TransformPoint(center_value);
        Vector3 axis = transform.TransformDirection(Axis) * half;
        var b = Bounds.FromMinMax(Vector3.Min(c - axis, c + axis), Vector3.Max(c - axis, c + axis));
        b.extents += new Vector3(r);
        return b;
    }

    /// <summary>The capsule's centre in world space (its own centre scaled by the object's world scale).</summary>
    public Vector3 worldCenter => transform.TransformPoint(center_value);
}
