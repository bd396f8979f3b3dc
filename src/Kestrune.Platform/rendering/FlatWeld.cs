using System.Numerics;

namespace Kestrune;

/// <summary>
/// One sub-mesh of a flat-shaded mesh laid out for a device that shades every distinct index of
/// a draw once and takes a triangle's normal from one corner only (its provoking vertex, the last
/// one written). Flat shading makes every triangle own its three corners, so a cube shades 24
/// vertices for its 8 corners; here the corners equal in position, texture coordinate and colour
/// are one vertex, and each triangle's normal rides on a corner no other normal has claimed. A
/// corner is copied only when all three of a triangle's corners already carry other normals.
/// Triangles keep their order; indices are written counter-clockwise (the device's front).
/// </summary>
internal sealed class FlatWeld
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public ushort[] indices = Array.Empty<ushort>();

    public int vertexCount => positions.Length;

    /// <summary>
    /// The welded sub-mesh, or null where welding would change the picture or not fit: a triangle
    /// whose corners' normals differ (smooth shading needs them interpolated), a corner index out
    /// of range, or more vertices than 16-bit indices reach.
    /// </summary>
    public static FlatWeld? Build(Vector3[] positions, Vector3[] normals, Vector2[] uv, Color[] colors, int[] tris, int maxVertices = Mesh.maxVertices)
    {
        int n = positions.Length;
        if (normals.Length != n || tris.Length % 3 != 0)
            return null;
        bool hasUv = uv.Length == n, hasColor = colors.Length == n;
        for (int i = 0; i < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
                return null;
            if (normals[a] != normals[b] || normals[a] != normals[c])
                return null;
        }

        var welded = new Dictionary<(Vector3, Vector2, Color), int>();
        var outPos = new List<Vector3>();
        var outUv = new List<Vector2>();
        var outColor = new List<Color>();
        var outNormal = new List<Vector3>();
        var claimed = new List<bool>();
        var indexOf = new int[n];
        Array.Fill(indexOf, -1);
        var idx = new ushort[tris.Length];

        int Weld(int v)
        {
            if (indexOf[v] >= 0)
                return indexOf[v];
            var key = (positions[v], hasUv ? uv[v] : Vector2.Zero, hasColor ? colors[v] : Color.white);
            if (!welded.TryGetValue(key, out int w))
            {
                w = outPos.Count;
                welded[key] = w;
                outPos.Add(key.Item1);
                outUv.Add(key.Item2);
                outColor.Add(key.Item3);
                outNormal.Add(normals[v]);
                claimed.Add(false);
            }
            indexOf[v] = w;
            return w;
        }

        Span<int> corner = stackalloc int[3];
        for (int i = 0; i < tris.Length; i += 3)
        {
            // The game's fronts are clockwise: (a, c, b) and its rotations face the device's way.
            corner[0] = Weld(tris[i]);
            corner[1] = Weld(tris[i + 2]);
            corner[2] = Weld(tris[i + 1]);
            Vector3 normal = normals[tris[i]];
            int last = -1;
            // A corner already carrying this normal costs nothing; a free one is claimed next.
            for (int k = 0; k < 3 && last < 0; k++)
            {
                if (claimed[corner[k]] && outNormal[corner[k]] == normal)
                    last = k;
            }
            for (int k = 0; k < 3 && last < 0; k++)
            {
                if (!claimed[corner[k]])
                {
                    last = k;
                    claimed[corner[k]] = true;
                    outNormal[corner[k]] = normal;
                }
            }
            if (last < 0)
            {
                last = 0;
                int copy = outPos.Count;
                outPos.Add(outPos[corner[0]]);
                outUv.Add(outUv[corner[0]]);
                outColor.Add(outColor[corner[0]]);
                outNormal.Add(normal);
                claimed.Add(true);
                corner[0] = copy;
            }
            if (outPos.Count > maxVertices)
                return null;
            idx[i] = (ushort)corner[(last + 1) % 3];
            idx[i + 1] = (ushort)corner[(last + 2) % 3];
            idx[i + 2] = (ushort)corner[last];
        }
        return new FlatWeld
        {
            positions = outPos.ToArray(),
            normals = outNormal.ToArray(),
            uv = outUv.ToArray(),
            colors = outColor.ToArray(),
            indices = idx,
        };
    }
}
