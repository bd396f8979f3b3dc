using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// A segment between two vertices of the triangulation, with no triangle of its own.
/// </summary>
public sealed class Edge
{
    public Vertex v1;

    public Vertex v2;

    public Edge(Vertex v1, Vertex v2)
    {
        this.v1 = v1;
        this.v2 = v2;
    }

    public Edge(Vector3 v1, Vector3 v2)
        : this(new Vertex(v1), new Vertex(v2))
    {
    }

    public static Vector2 GetVertex2D(Vertex v) => new(v.position.X, v.position.Z);

    public void FlipEdge() => (v1, v2) = (v2, v1);
}
