/*
 * Turns a centre and size into one physics box in the body's frame; each setter asks for a rebuild
 * through ShapeChanged.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune;

/// <summary>A box of <see cref="size"/> centred at <see cref="center"/> in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center_value;
    private Vector3 size_value = Vector3.One;

    public Vector3 center
    {
        get => center_value;
        set { center_value = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => size_value;
        set { size_value = value; ShapeChanged(); }
    }

    internal override Vector3 LocalCenter => center_value;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation, Vector3 scale, bool forStaticBody)
    {
        // Abs undoes mirrored scales and Max thickens flat sides: size (2, 0, 1) at scale (-1, 1,
        // 3) gives (2, 0.0001, 3).
        Vector3 full = Vector3.Max(Abs(size_value * scale), new Vector3(MinimumSize));
        var box = new BoxShape(full.X, full.Y, full.Z);
        // The centre is scaled before it is turned, since scale applies along the object's own
        // axes.
        output.Add(Place(box, offset + Vector3.Transform(center_value * scale, rotation), rotation));
    }

    protected override Bounds ComputeWorldBounds() =>
        new Bounds(center_value, size_value).Transformed(transform.localToWorldMatrix);
}
