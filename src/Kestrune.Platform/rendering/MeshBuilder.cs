using System.Numerics;

namespace Kestrune;

/// <summary>
/// Collects vertices and triangles for the generated meshes. Every triangle is given with the
/// direction its front should face and is turned to be clockwise from that side, so the shape
/// code never has to reason about winding.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> triangles = new();
    private bool hasColors;

    public int count => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color.white);
        return positions.Count - 1;
    }

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        int i = Vertex(position, normal, uv);
        colors[i] = color;
        hasColors = true;
        return i;
    }

    /// <summary>Adds a triangle of existing vertices, ordered to face along <paramref name="facing"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        Vector3 n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(n, facing) < 0f)
            (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    /// <summary>Twice the area of the triangle of three existing vertices.</summary>
    public float Area(int a, int b, int c) => Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]).Length();

    /// <summary>Adds a quad of existing vertices (corners in order around its edge) as two triangles.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 facing)
    {
        Triangle(a, b, c, facing);
        Triangle(a, c, d, facing);
    }

    /// <summary>A triangle with its own three vertices and the face's normal: a hard-edged facet.</summary>
    public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        if (n.LengthSquared() < 1e-14f)
            return;
        // Planar uvs from the dominant axis keep textures usable on generated shapes.
        Vector3 an = Vector3.Abs(n);
        Func<Vector3, Vector2> project = an.Y >= an.X && an.Y >= an.Z ? p => new Vector2(p.X, p.Z)
            : an.X >= an.Z ? p => new Vector2(p.Z, p.Y)
            : p => new Vector2(p.X, p.Y);
        int ia = Vertex(a, n, project(a), color);
        int ib = Vertex(b, n, project(b), color);
        int ic = Vertex(c, n, project(c), color);
        triangles.Add(ia);
        triangles.Add(ib);
        triangles.Add(ic);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        if (hasColors)
            mesh.colors = colors.ToArray();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
