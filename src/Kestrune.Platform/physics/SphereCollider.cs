/*
 * Keeps a centre and radius in the object's own space and derives from them both the physics shape
 * and the world box, each using the largest absolute scale axis.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kestrune;

/// <summary>
/// A sphere of <see cref="radius"/> at <see cref="center"/>. An unevenly scaled object keeps a
/// round sphere, sized by its largest scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center_value;
    private float radius_value = 0.5f;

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

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override Vector3 LocalCenter => center_value;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation, Vector3 scale, bool forStaticBody)
    {
        // Absolute values let a negative radius or mirrored scale still give a positive size: 0.5
        // under scale (1, -3, 2) gives 1.5.
        float r = MathF.Max(MathF.Abs(radius_value) * MaxAbs(scale), MinimumSize);
        // Scale comes before rotation because it acts along the object's own axes.
        output.Add(Place(new SphereShape(r), offset + Vector3.Transform(center_value * scale, rotation), rotation));
    }

    protected override Bounds ComputeWorldBounds()
    {
        float r = MathF.Abs(radius_value) * MaxAbs(transform.lossyScale);
        // Bounds takes the full size and halves it, hence the diameter.
        return new Bounds(transform.TransformPoint(center_value), new Vector3(r * 2f));
    }
}
