using System.Numerics;

namespace Kestrune;

/// <summary>
/// The built-in low-poly meshes, made once per name and shared. Basic shapes fit a unit box
/// centred on the origin ("cube", "sphere", "icosphere" and the coarser twenty-faced "gem" of diameter 1, "cylinder" and "cone"
/// of diameter and height 1, "capsule" of diameter 1 and height 2, "plane" a 1 × 1 square facing
/// up, "quad" a 1 × 1 square facing −Z). The nature shapes in <see cref="NatureMeshes"/> are
/// faceted and take a seed after a colon ("rock:3"); the same name always gives the same shape.
/// A cylinder or cone may say how many sides it has after a colon ("cylinder:6", 3 to 64): a
/// flower's stem or a blade of grass a few pixels wide, drawn by the hundred, needs no sixteen.
/// </summary>
public static class MeshPrimitives
{
    private static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Every base name <see cref="Get"/> knows.</summary>
    public static readonly IReadOnlyList<string> names = new[]
    {
        "cube", "sphere", "icosphere", "gem", "cylinder", "cone", "plane", "quad", "capsule",
        "rock", "crown", "pine", "bush", "ground", "patch",
    };

    /// <summary>The shared mesh for a name, or null when the name is unknown.</summary>
    public static Mesh? Get(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return null;
        lock (gate)
        {
            if (cache.TryGetValue(name, out var hit))
                return hit;
            var made = Make(name);
            if (made != null)
                cache[name] = made;
            return made;
        }
    }

    /// <summary>True when <see cref="Get"/> would give a mesh for the name.</summary>
    public static bool Exists(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return false;
        return Split(name, out string baseName, out int seed) && names.Contains(baseName)
            && (IsNature(baseName) || !name.Contains(':') || (baseName is "cylinder" or "cone" && seed is >= 3 and <= 64));
    }

    private static Mesh? Make(string name)
    {
        if (!Exists(name))
            return null;
        Split(name, out string baseName, out int seed);
        Mesh mesh = baseName switch
        {
            "cube" => Cube(),
            "sphere" => Sphere(16, 10),
            "icosphere" => NatureMeshes.Icosphere(),
            "gem" => NatureMeshes.Gem(),
            "cylinder" => Cylinder(name.Contains(':') ? seed : 16),
            "cone" => Cone(name.Contains(':') ? seed : 12),
            "plane" => Plane(),
            "quad" => QuadMesh(),
            "capsule" => Capsule(16, 4),
            "rock" => NatureMeshes.Rock(seed),
            "crown" => NatureMeshes.Crown(seed),
            "pine" => NatureMeshes.Pine(seed),
            "bush" => NatureMeshes.Bush(seed),
            "patch" => NatureMeshes.Patch(seed),
            _ => NatureMeshes.Ground(seed),
        };
        mesh.name = name;
        return mesh;
    }

    private static bool IsNature(string baseName) => baseName is "rock" or "crown" or "pine" or "bush" or "ground" or "patch";

    private static bool Split(string name, out string baseName, out int seed)
    {
        int colon = name.IndexOf(':');
        seed = 0;
        if (colon < 0)
        {
            baseName = name;
            return true;
        }
        baseName = name[..colon];
        return int.TryParse(name.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out seed);
    }

    // ----- basic shapes -----

    public static Mesh Cube()
    {
        var b = new MeshBuilder();
        Face(b, -Vector3.UnitZ, Vector3.UnitY);
        Face(b, Vector3.UnitZ, Vector3.UnitY);
        Face(b, -Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitX, Vector3.UnitY);
        Face(b, Vector3.UnitY, Vector3.UnitZ);
        Face(b, -Vector3.UnitY, -Vector3.UnitZ);
        return b.Build("cube");
    }

    public static Mesh Plane()
    {
        var b = new MeshBuilder();
        Square(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitZ);
        return b.Build("plane");
    }

    public static Mesh QuadMesh()
    {
        var b = new MeshBuilder();
        Square(b, Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);
        return b.Build("quad");
    }

    private static void Face(MeshBuilder b, Vector3 normal, Vector3 up) => Square(b, normal * 0.5f, normal, up);

    /// <summary>A unit square centred at <paramref name="centre"/>, facing along the normal, with v growing along <paramref name="up"/>.</summary>
    private static void Square(MeshBuilder b, Vector3 centre, Vector3 normal, Vector3 up)
    {
        // Seen from the front, "right" is normal × up in these axes.
        Vector3 right = Vector3.Cross(normal, up);
        Vector3 u = right * 0.5f, v = up * 0.5f;
        int bl = b.Vertex(centre - u - v, normal, new Vector2(0, 0));
        int tl = b.Vertex(centre - u + v, normal, new Vector2(0, 1));
        int tr = b.Vertex(centre + u + v, normal, new Vector2(1, 1));
        int br = b.Vertex(centre + u - v, normal, new Vector2(1, 0));
        b.Quad(bl, tl, tr, br, normal);
    }

    public static Mesh Sphere(int segments, int rings)
    {
        var profile = new List<(float radius, float y, Vector2 normal)>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = -MathF.PI / 2f + MathF.PI * j / rings;
            profile.Add((0.5f * SnapPole(MathF.Cos(phi)), 0.5f * MathF.Sin(phi), new Vector2(SnapPole(MathF.Cos(phi)), MathF.Sin(phi))));
        }
        var b = new MeshBuilder();
        Lathe(b, segments, profile, -0.5f, 0.5f);
        return b.Build("sphere");
    }

    /// <summary>
    /// A cosine at a pole comes out a few hundred-millionths off zero, which would leave a ring of
    /// slivers there, each as dear to draw as a real face: at the pole it is zero.
    /// </summary>
    private static float SnapPole(float cos) => MathF.Abs(cos) < 1e-6f ? 0f : cos;

    public static Mesh Capsule(int segments, int ringsPerCap)
    {
        var profile = new List<(float radius, float y, Vector2 normal)>();
        for (int j = 0; j <= ringsPerCap; j++)
        {
            float phi = -MathF.PI / 2f + MathF.PI / 2f * j / ringsPerCap;
            profile.Add((0.5f * SnapPole(MathF.Cos(phi)), 0.5f * MathF.Sin(phi) - 0.5f, new Vector2(SnapPole(MathF.Cos(phi)), MathF.Sin(phi))));
        }
        for (int j = 0; j <= ringsPerCap; j++)
        {
            float phi = MathF.PI / 2f * j / ringsPerCap;
            profile.Add((0.5f * SnapPole(MathF.Cos(phi)), 0.5f * MathF.Sin(phi) + 0.5f, new Vector2(SnapPole(MathF.Cos(phi)), MathF.Sin(phi))));
        }
        var b = new MeshBuilder();
        Lathe(b, segments, profile, -1f, 1f);
        return b.Build("capsule");
    }

    public static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder();
        Lathe(b, segments, new List<(float, float, Vector2)>
        {
            (0.5f, -0.5f, new Vector2(1, 0)),
            (0.5f, 0.5f, new Vector2(1, 0)),
        }, -0.5f, 0.5f);
        Cap(b, segments, 0.5f, 0.5f, true);
        Cap(b, segments, 0.5f, -0.5f, false);
        return b.Build("cylinder");
    }

    public static Mesh Cone(int segments)
    {
        // The side's normal leans up by the slope: height 1 over radius 0.5.
        var slope = Vector2.Normalize(new Vector2(1f, 0.5f));
        var b = new MeshBuilder();
        Lathe(b, segments, new List<(float, float, Vector2)>
        {
            (0.5f, -0.5f, slope),
            (0f, 0.5f, slope),
        }, -0.5f, 0.5f);
        Cap(b, segments, 0.5f, -0.5f, false);
        return b.Build("cone");
    }

    /// <summary>
    /// Turns a profile (radius and height per ring, with the normal in the radius–height plane)
    /// around the vertical axis. Each ring repeats its first vertex so the uv seam is clean.
    /// </summary>
    private static void Lathe(MeshBuilder b, int segments, List<(float radius, float y, Vector2 normal)> profile, float yMin, float yMax)
    {
        int first = b.count;
        int stride = segments + 1;
        for (int j = 0; j < profile.Count; j++)
        {
            var (radius, y, n) = profile[j];
            for (int i = 0; i <= segments; i++)
            {
                float theta = MathF.Tau * i / segments;
                float s = MathF.Sin(theta), c = MathF.Cos(theta);
                b.Vertex(new Vector3(radius * s, y, radius * c), new Vector3(n.X * s, n.Y, n.X * c),
                    new Vector2((float)i / segments, (y - yMin) / (yMax - yMin)));
            }
        }
        for (int j = 0; j + 1 < profile.Count; j++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = first + j * stride + i, bb = a + 1, c = bb + stride, d = a + stride;
                float mid = MathF.Tau * (i + 0.5f) / segments;
                Vector2 n = profile[j].normal + profile[j + 1].normal;
                var facing = new Vector3(n.X * MathF.Sin(mid), n.Y, n.X * MathF.Cos(mid));
                SkipDegenerate(b, a, bb, c, facing);
                SkipDegenerate(b, a, c, d, facing);
            }
        }
    }

    private static void SkipDegenerate(MeshBuilder b, int a, int bb, int c, Vector3 facing)
    {
        if (b.Area(a, bb, c) > 1e-10f)
            b.Triangle(a, bb, c, facing);
    }

    private static void Cap(MeshBuilder b, int segments, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.count;
        for (int i = 0; i <= segments; i++)
        {
            float theta = MathF.Tau * i / segments;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            b.Vertex(new Vector3(radius * s, y, radius * c), n, new Vector2(0.5f + 0.5f * s, 0.5f + 0.5f * c));
        }
        for (int i = 0; i < segments; i++)
            b.Triangle(centre, first + i, first + i + 1, n);
    }
}
