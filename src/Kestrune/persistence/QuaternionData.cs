/*
 * Implicit operators let save records and System.Numerics quaternions be assigned to each other,
 * with components passed through unchecked and unnormalised.
 */
using System.Numerics;

namespace Kestrune;

/// <summary>A rotation as it is kept in a save: four floats, copied component by component.</summary>
[Serializable]
public struct QuaternionData
{
    /// <summary>
    /// A default value has all four at zero, which is not the identity rotation (0, 0, 0, 1).
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public QuaternionData(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public QuaternionData(Quaternion q)
        : this(q.X, q.Y, q.Z, q.W)
    {
    }

    public readonly Quaternion ToQuaternion() => new(x, y, z, w);

    public static implicit operator Quaternion(QuaternionData d) => d.ToQuaternion();

    public static implicit operator QuaternionData(Quaternion q) => new(q);

    /// <summary>
    /// Numbers follow the current culture, so 0.5 can print as 0,5 beside the separating commas.
    /// </summary>
    public override readonly string ToString() => "(" + x + ", " + y + ", " + z + ", " + w + ")";
}
