using System.Numerics;

namespace Kestrune;

/// <summary>
/// The blades that grow out of a grass mesh: a tuft of thin triangles on each vertex, as many
/// vertices kept as the ground they stand for can hold (so a disc's crowded middle is not a
/// thicket), each blade turned, leant and sized by a hash of where it stands, so a patch looks
/// the same every time it is made. The root is shaded darker than the tip, and the second texture
/// coordinate says how far up the blade a vertex is, which is what the wind moves.
/// </summary>
public static class GrassBlades
{
    public const string ChildName = "Blades";

    /// <summary>The blades over a ground mesh: three vertices and one triangle each, in the mesh's own frame.</summary>
    public static Mesh Grow(Mesh ground, Vector3 worldOffset, float spacing, int blades, float height, float width)
    {
        var mesh = new Mesh("GrassBlades");
        Vector3[] v = ground.vertices;
        if (v.Length == 0 || blades <= 0 || !(height > 0f) || !(width > 0f) || !(spacing > 0f))
            return mesh;
        float[] share = AreaShares(v, ground.triangles);
        float cell = spacing * spacing;
        var pos = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        var tris = new List<int>();
        int maxBlades = Mesh.maxVertices / 3;
        for (int i = 0; i < v.Length && pos.Count / 3 + blades <= maxBlades; i++)
        {
            uint seed = Hash(worldOffset + v[i]);
            if (Unit(ref seed) * cell >= share[i])
                continue;
            for (int k = 0; k < blades; k++)
                AddBlade(v[i], spacing, height, width, ref seed, pos, uv, col, tris);
        }
        mesh.vertices = pos.ToArray();
        mesh.normals = Enumerable.Repeat(Vector3.UnitY, pos.Count).ToArray();
        mesh.uv = uv.ToArray();
        mesh.colors = col.ToArray();
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    private static void AddBlade(Vector3 at, float spacing, float height, float width, ref uint seed,
        List<Vector3> pos, List<Vector2> uv, List<Color> col, List<int> tris)
    {
        float angle = Unit(ref seed) * MathF.Tau;
        float r = Unit(ref seed) * spacing * 0.45f;
        Vector3 root = at + new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        float turn = Unit(ref seed) * MathF.PI;
        var side = new Vector3(MathF.Cos(turn), 0f, MathF.Sin(turn)) * (width * 0.5f);
        float h = height * (0.7f + 0.6f * Unit(ref seed));
        float leanAngle = Unit(ref seed) * MathF.Tau;
        var lean = new Vector3(MathF.Cos(leanAngle), 0f, MathF.Sin(leanAngle)) * (h * 0.3f * Unit(ref seed));
        float shade = 0.82f + 0.18f * Unit(ref seed);
        int first = pos.Count;
        pos.Add(root - side);
        pos.Add(root + side);
        pos.Add(root + lean + new Vector3(0f, h, 0f));
        uv.Add(new Vector2(0f, 0f));
        uv.Add(new Vector2(1f, 0f));
        uv.Add(new Vector2(0.5f, 1f));
        var dark = new Color(0.66f * shade, 0.7f * shade, 0.6f * shade);
        col.Add(dark);
        col.Add(dark);
        col.Add(new Color(shade, shade, shade));
        tris.Add(first);
        tris.Add(first + 1);
        tris.Add(first + 2);
    }

    // A third of each triangle's area goes to each of its corners: the ground a vertex stands for.
    private static float[] AreaShares(Vector3[] v, int[] triangles)
    {
        var share = new float[v.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
                continue;
            float area = Vector3.Cross(v[b] - v[a], v[c] - v[a]).Length() / 6f;
            share[a] += area;
            share[b] += area;
            share[c] += area;
        }
        return share;
    }

    private static uint Hash(Vector3 p)
    {
        uint h = 2166136261;
        foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z])
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(MathF.Round(f * 1000f) / 1000f);
            h *= 16777619;
        }
        return h == 0 ? 1u : h;
    }

    // xorshift: cheap, and the same numbers on every machine.
    private static float Unit(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s & 0xFFFFFF) / 16777216f;
    }

    /// <summary>Replaces the blades under a grass object with new ones (none when there is no material for them).</summary>
    public static void Replace(Component owner, Mesh ground, float spacing, Material? material, int blades, float height, float width)
    {
        if (owner.transform.Find(ChildName) is Transform old)
            SceneObject.DestroyImmediate(old.sceneObject);
        if (material == null)
            return;
        var obj = SceneObject.Create(ChildName, owner.transform);
        obj.isStatic = owner.sceneObject.isStatic;
        obj.layer = owner.sceneObject.layer;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = Grow(ground, owner.transform.position, spacing, blades, height, width);
        r.material = material;
        r.cast_shadows = false;
    }
}
