using System.Numerics;

namespace Kestrune;

/// <summary>
/// One sub-mesh cut into pieces by a grid over its own ground plane (x and z), each piece its
/// triangles by where their centres fall, with copies of exactly the vertices they use. A fire's
/// light added over a part far wider than its reach (a field of grass, the ground) is drawn again
/// only over the pieces it reaches: the software rasteriser sets up every triangle of a draw on
/// the drawing thread, the ones the scissor then throws away included.
/// </summary>
public sealed class MeshPieces
{
    private MeshPieces(List<(Bounds bounds, Mesh mesh)> pieces) => this.pieces = pieces;

    /// <summary>The pieces with their boxes in the mesh's own space; one piece when the mesh fits in one cell.</summary>
    public IReadOnlyList<(Bounds bounds, Mesh mesh)> pieces { get; }

    /// <summary>
    /// Cuts a sub-mesh into cells of that size. Vertices missing normals get the ones the whole
    /// mesh would be drawn with, so a piece shades exactly as the part it was cut from.
    /// </summary>
    public static MeshPieces Cut(Mesh source, int submesh, float cellSize)
    {
        var mesh = source;
        if (mesh.normals.Length != mesh.vertexCount)
        {
            mesh = source.Copy();
            mesh.RecalculateNormals();
        }
        var tris = mesh.GetTriangles(submesh);
        var v = mesh.vertices;
        var cells = new Dictionary<(int, int), List<int>>();
        var order = new List<(int, int)>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var centre = (v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize));
            if (!cells.TryGetValue(key, out var list))
            {
                list = new List<int>();
                cells[key] = list;
                order.Add(key);
            }
            list.Add(t);
        }
        var pieces = new List<(Bounds, Mesh)>(order.Count);
        foreach (var key in order)
            pieces.Add(Piece(mesh, tris, cells[key], key));
        return new MeshPieces(pieces);
    }

    private static (Bounds, Mesh) Piece(Mesh mesh, int[] tris, List<int> starts, (int x, int z) cell)
    {
        var remap = new Dictionary<int, int>();
        var used = new List<int>();
        var indices = new int[starts.Count * 3];
        for (int i = 0; i < starts.Count; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                int old = tris[starts[i] + k];
                if (!remap.TryGetValue(old, out int now))
                {
                    now = used.Count;
                    remap[old] = now;
                    used.Add(old);
                }
                indices[i * 3 + k] = now;
            }
        }
        var piece = new Mesh(mesh.name + " piece " + cell.x + "," + cell.z)
        {
            vertices = Pick(mesh.vertices, used),
            normals = Pick(mesh.normals, used),
        };
        if (mesh.tangents.Length == mesh.vertexCount)
            piece.tangents = Pick(mesh.tangents, used);
        if (mesh.uv.Length == mesh.vertexCount)
            piece.uv = Pick(mesh.uv, used);
        if (mesh.colors.Length == mesh.vertexCount)
            piece.colors = Pick(mesh.colors, used);
        piece.triangles = indices;
        piece.RecalculateBounds();
        return (piece.bounds, piece);
    }

    private static T[] Pick<T>(T[] from, List<int> used)
    {
        var to = new T[used.Count];
        for (int i = 0; i < to.Length; i++)
            to[i] = from[used[i]];
        return to;
    }
}
