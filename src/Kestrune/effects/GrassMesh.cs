using System.Numerics;

namespace Kestrune;

/// <summary>
/// A rectangle of grass: a flat ground mesh subdivided every <see cref="spacing"/>, made once when
/// the object is created (again on <see cref="RefreshMesh"/>) in place of the object's own mesh,
/// with blades grown over it when a blade material is given.
/// </summary>
public class GrassMesh : GrassPatch
{
    public const string MeshName = "GrassMesh";

    public float width = 1f;
    public float height = 1f;

    public override Mesh CreateMesh()
    {
        var mesh = new Mesh(MeshName);
        if (!(width >= 0.01f) || !(height >= 0.01f) || !(spacing >= 0.01f))
            return mesh;
        int c = (int)MathF.Round(width / spacing);
        int r = (int)MathF.Round(height / spacing);
        if ((long)(c + 1) * (r + 1) > Mesh.maxVertices)
        {
            Log.Warning(name + ": a grass rectangle of " + width + " × " + height + " every " + spacing + " would need more vertices than a mesh can hold; none made");
            return mesh;
        }
        var pos = new Vector3[(c + 1) * (r + 1)];
        var uv = new Vector2[pos.Length];
        for (int y = 0; y <= r; y++)
        {
            for (int x = 0; x <= c; x++)
            {
                int i = y * (c + 1) + x;
                pos[i] = new Vector3(x * spacing - width / 2f, 0f, y * spacing - height / 2f);
                uv[i] = new Vector2(x * spacing / width, y * spacing / height);
            }
        }
        var tris = new int[c * r * 6];
        int t = 0;
        for (int y = 0; y < r; y++)
        {
            for (int x = 0; x < c; x++)
            {
                int v = y * (c + 1) + x;
                int u = v + c + 1;
                tris[t++] = v;
                tris[t++] = u + 1;
                tris[t++] = v + 1;
                tris[t++] = v;
                tris[t++] = u;
                tris[t++] = u + 1;
            }
        }
        Fill(mesh, pos, uv, tris);
        return mesh;
    }

    /// <summary>Every vertex faces straight up with the tangent the ground material expects.</summary>
    internal static void Fill(Mesh mesh, Vector3[] pos, Vector2[] uv, int[] tris)
    {
        mesh.vertices = pos;
        mesh.normals = Enumerable.Repeat(Vector3.UnitY, pos.Length).ToArray();
        mesh.tangents = Enumerable.Repeat(new Vector4(-1f, 0f, 0f, -1f), pos.Length).ToArray();
        mesh.uv = uv;
        mesh.triangles = tris;
    }
}
