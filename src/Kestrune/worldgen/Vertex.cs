using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// A corner of the triangulation: a site, or one of the three far corners that enclose them.
/// The partition decides everything on the site's grid coordinates (<see cref="ix"/>, <see cref="iz"/>),
/// which are whole numbers, so no decision depends on rounding; <see cref="position"/> is the same
/// point in map units, which is what callers see.
/// </summary>
public sealed class Vertex
{
    public Vector3 position;

    /// <summary>One half-edge that starts at this vertex.</summary>
    public HalfEdge? halfEdge;

    internal readonly long ix;
    internal readonly long iz;

    /// <summary>The index of the site this vertex stands for, or −1 for a far corner.</summary>
    internal readonly int site;

    public Vertex(Vector3 position)
    {
        this.position = position;
        site = -1;
    }

    internal Vertex(long ix, long iz, double quantum, int site)
    {
        this.ix = ix;
        this.iz = iz;
        this.site = site;
        position = new Vector3((float)(ix * quantum), 0f, (float)(iz * quantum));
    }
}
