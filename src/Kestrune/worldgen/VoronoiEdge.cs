using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>One side of a cell, between two cells, running anticlockwise around the cell of <see cref="sitePos"/>.</summary>
public sealed class VoronoiEdge
{
    public Vector3 v1;

    public Vector3 v2;

    /// <summary>The site whose cell this side bounds.</summary>
    public Vector3 sitePos;

    public VoronoiEdge(Vector3 v1, Vector3 v2, Vector3 sitePos)
    {
        this.v1 = v1;
        this.v2 = v2;
        this.sitePos = sitePos;
    }
}
