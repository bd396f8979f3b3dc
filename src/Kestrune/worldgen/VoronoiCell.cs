using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// The part of the map nearer to one site than to any other: a convex polygon, anticlockwise seen
/// from above (x to the right, z up the page), every corner at height 0.
/// </summary>
public sealed class VoronoiCell
{
    public Vector3 sitePos;

    /// <summary>A colour to tell cells apart when the partition is drawn for a look.</summary>
    public Color color;

    /// <summary>The sides the cell shares with another cell; sides along the map's edge are not listed.</summary>
    public readonly List<VoronoiEdge> edges = new();

    /// <summary>The polygon's corners; empty for a site that has no cell of its own.</summary>
    public readonly List<Vector3> borderCoordinates = new();

    public VoronoiCell(Vector3 sitePos) => this.sitePos = sitePos;
}
