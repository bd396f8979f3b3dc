using System.Numerics;

namespace Kestrune;

/// <summary>
/// A disc of grass: a flat ground mesh of rings <see cref="spacing"/> apart and
/// <see cref="precision"/> sectors, made once when the object is created (again on
/// <see cref="RefreshMesh"/>) in place of the object's own mesh, with blades grown over it when a
/// blade material is given.
/// </summary>
public class GrassCircle : GrassPatch
{
    public float radius = 1f;

    /// <summary>Sectors around the centre.</summary>
    public int precision = 10;

    public override Mesh CreateMesh()
    {
        var mesh = new Mesh(GrassMesh.MeshName);
        if (precision <= 0 || !(radius >= 0.01f) || !(spacing >= 0.01f))
            return mesh;
        int a = Math.Max((int)MathF.Round(radius / spacing), 1);
        if ((long)a * (precision + 1) + 1 > Mesh.maxVertices)
        {
            Log.Warning(name + ": a grass disc of radius " + radius + " every " + spacing + " in " + precision + " sectors would need more vertices than a mesh can hold; none made");
            return mesh;
        }
        var pos = new Vector3[a * (precision + 1) + 1];
        var uv = new Vector2[pos.Length];
        uv[0] = new Vector2(0.5f, 0.5f);
        for (int i = 0; i <= precision; i++)
        {
            float theta = i * 360f / precision * MathF.PI / 180f;
            float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
            for (int j = 0; j < a; j++)
            {
                float l = (j + 1) / (float)a * radius;
                int k = 1 + i * a + j;
                pos[k] = new Vector3(cos, 0f, sin) * l;
                uv[k] = new Vector2(Math.Clamp(l * cos * 0.5f / radius + 0.5f, 0f, 1f), Math.Clamp(l * sin * 0.5f / radius + 0.5f, 0f, 1f));
            }
        }
        var tris = new int[precision * (6 * a - 3)];
        int t = 0;
        int V(int i, int j) => 1 + i * a + j;
        for (int i = 0; i < precision; i++)
        {
            tris[t++] = 0;
            tris[t++] = V(i + 1, 0);
            tris[t++] = V(i, 0);
            for (int j = 0; j < a - 1; j++)
            {
                tris[t++] = V(i, j);
                tris[t++] = V(i + 1, j);
                tris[t++] = V(i, j + 1);
                tris[t++] = V(i + 1, j);
                tris[t++] = V(i + 1, j + 1);
                tris[t++] = V(i, j + 1);
            }
        }
        GrassMesh.Fill(mesh, pos, uv, tris);
        return mesh;
    }
}
