using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>A clipping line of the map, seen from above: what lies on the side of <see cref="normal"/> is kept.</summary>
public sealed class Plane
{
    public Vector3 pos;

    /// <summary>Unit length, pointing to the side that survives clipping.</summary>
    public Vector3 normal;

    public Plane(Vector3 pos, Vector3 normal)
    {
        this.pos = pos;
        this.normal = normal;
    }
}
