using System.Numerics;
using Jitter2.LinearMath;

namespace Kestrune;

/// <summary>Conversions between the game's System.Numerics values and the physics library's own.</summary>
internal static class PhysicsConvert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation part of a quaternion as the library's 3×3 matrix.</summary>
    public static JMatrix ToMatrix(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics uses row vectors; the library multiplies column vectors, hence the transpose.
        return new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
    }

    public static Bounds ToBounds(in JBoundingBox box) =>
        Bounds.FromMinMax(ToV(box.Min), ToV(box.Max));

    public static JBoundingBox ToBox(Bounds b) => new(ToJ(b.min), ToJ(b.max));
}
