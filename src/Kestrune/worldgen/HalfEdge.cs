namespace Kestrune.WorldGen;

/// <summary>
/// One side of one triangle, running from <c>prevEdge.v</c> to <see cref="v"/>; its twin in the
/// neighbouring triangle runs the other way.
/// </summary>
public sealed class HalfEdge
{
    /// <summary>The vertex the edge points to.</summary>
    public Vertex v;

    public Triangle t = null!;

    public HalfEdge nextEdge = null!;

    public HalfEdge prevEdge = null!;

    /// <summary>The twin in the neighbouring triangle; none on the outside of the far corners.</summary>
    public HalfEdge? oppositeEdge;

    public HalfEdge(Vertex v) => this.v = v;
}
