namespace Kestrune.WorldGen;

/// <summary>
/// A triangle of the Delaunay triangulation, its corners in clockwise order seen from above
/// (x to the right, z up the page).
/// </summary>
public sealed class Triangle
{
    public Vertex v1;

    public Vertex v2;

    public Vertex v3;

    /// <summary>The half-edge that ends at <see cref="v1"/>.</summary>
    public HalfEdge halfEdge = null!;

    // Set while a point is being added: the triangle lies in that point's cavity and is replaced.
    internal int cavity_mark;
    internal int tested_mark;
    internal bool removed;

    // The circumcentre, worked out once and shared by every cell that has it as a corner, so
    // two neighbouring cells get the very same corner coordinates.
    internal bool has_centre;
    internal double centre_x;
    internal double centre_z;

    public Triangle(Vertex v1, Vertex v2, Vertex v3)
    {
        this.v1 = v1;
        this.v2 = v2;
        this.v3 = v3;
    }

    public Triangle(HalfEdge halfEdge)
        : this(halfEdge.v, halfEdge.nextEdge.v, halfEdge.prevEdge.v) => this.halfEdge = halfEdge;

    /// <summary>Turns the corner order around (clockwise becomes anticlockwise).</summary>
    public void ChangeOrientation() => (v1, v2) = (v2, v1);
}
