/*
 * Converts implicitly to and from the System.Numerics vector, copying the three components
 * unchanged, so positions pass between the two types without a cast.
 */
using System.Numerics;

namespace Kestrune;

/// <summary>A position as it is kept in a save: three floats, nothing else.</summary>
[Serializable]
public struct Vector3Data
{
    public float x;
    public float y;
    public float z;

    public Vector3Data(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3Data(Vector3 v)
        : this(v.X, v.Y, v.Z)
    {
    }

    public readonly Vector3 ToVector3() => new(x, y, z);

    public static implicit operator Vector3(Vector3Data d) => d.ToVector3();

    public static implicit operator Vector3Data(Vector3 v) => new(v);

    /// <summary>
    /// Floats are formatted in the current culture: with a decimal comma, 1.5 prints as 1,5.
    /// </summary>
    public override readonly string ToString() => "(" + x + ", " + y + ", " + z + ")";
}
