using System.Numerics;

namespace Kestrune;

/// <summary>
/// The parts of a figure that hang rigidly from one pivot, as one mesh in the pivot's space, each
/// part's colour carried by its vertices. Figures of one kind make the same recipe, so they share
/// one mesh (and draw in one call). Triangles buried inside another part that is a closed convex
/// solid (a wool tuft's underside in the body) can never be seen, as the two never move apart, so
/// they are left out. The shadow map's version keeps only the corners' places, each corner once:
/// depth needs no normals or colours, and a faceted ball then has a third of the corners to move.
/// Where the mesh comes out small each part is swapped for the stand-in <see cref="MeshDetail"/>
/// gives it at its own share of the size, as it would be drawn on its own; those coarser meshes
/// are made once, when first needed. The picture's version is faceted throughout and carries no
/// texture places, so its corners can be shared when it goes up.
/// </summary>
internal sealed class FigurePartMesh
{
    /// <summary>One part: its mesh, where it sits from the pivot, and its colour.</summary>
    public readonly record struct Part(Mesh mesh, Matrix4x4 place, Color color);

    private static readonly Dictionary<Recipe, FigurePartMesh> made = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Mesh> shapes = new();
    private static readonly object gate = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Vector4[]?> solids = new();

    private readonly Part[] parts;
    private readonly bool shadow;
    private readonly float[] shares;
    private readonly Dictionary<Recipe, Mesh> variants = new();
    private float[] thresholds = Array.Empty<float>();
    private Mesh?[] byStep = Array.Empty<Mesh?>();

    public Mesh mesh { get; }

    private FigurePartMesh(Part[] parts, bool shadow, string name)
    {
        this.parts = parts;
        this.shadow = shadow;
        mesh = Build(parts, shadow, name);
        float whole = MathF.Max(1e-6f, mesh.bounds.extents.Length());
        shares = parts.Select(p => p.mesh.bounds.Transformed(p.place).extents.Length() / whole).ToArray();
        mesh.standIn = StandIn;
        FindThresholds();
    }

    /// <summary>The shared merged mesh of these parts (made on first asking), for the picture or for the shadow map.</summary>
    public static Mesh For(IReadOnlyList<Part> parts, bool shadow, string name)
    {
        var key = new Recipe(parts.ToArray(), shadow);
        lock (gate)
        {
            if (!made.TryGetValue(key, out var figure))
                made[key] = figure = new FigurePartMesh(key.parts, shadow, name);
            return figure.mesh;
        }
    }

    /// <summary>A merged mesh without the colours in its vertices (made once); any other mesh as it is.</summary>
    public static Mesh ShapeOf(Mesh mesh)
    {
        lock (gate)
        {
            if (shapes.TryGetValue(mesh, out var shape))
                return shape;
        }
        return mesh;
    }

    // The sizes at which some part's stand-in changes: probing just above and below each one that
    // MeshDetail knows of finds them without repeating its rules here.
    private void FindThresholds()
    {
        var found = new SortedSet<float>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (shares[i] <= 0f)
                continue;
            foreach (float at in new[] { MeshDetail.fineBelow, MeshDetail.coarseBelow, MeshDetail.tinyBelow })
            {
                if (!ReferenceEquals(MeshDetail.For(parts[i].mesh, at * 1.001f), MeshDetail.For(parts[i].mesh, at * 0.999f)))
                    found.Add(at / shares[i]);
            }
        }
        thresholds = found.Reverse().ToArray();
        byStep = new Mesh?[thresholds.Length + 1];
        byStep[0] = mesh;
    }

    // Above every threshold the full mesh; below each one, one part (or more) coarser.
    private Mesh StandIn(float size)
    {
        int step = 0;
        while (step < thresholds.Length && size < thresholds[step])
            step++;
        var chosen = byStep[step];
        if (chosen != null)
            return chosen;
        lock (gate)
        {
            chosen = byStep[step];
            if (chosen == null)
            {
                var coarse = new Part[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                    coarse[i] = parts[i] with { mesh = MeshDetail.For(parts[i].mesh, size * shares[i]) };
                var key = new Recipe(coarse, shadow);
                if (!variants.TryGetValue(key, out chosen))
                    variants[key] = chosen = Build(coarse, shadow, mesh.name + " coarse " + variants.Count);
                byStep[step] = chosen;
            }
            return chosen;
        }
    }

    private static Mesh Build(Part[] parts, bool shadow, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var corners = new Dictionary<Vector3, int>();
        var inverses = parts.Select(p => Matrix4x4.Invert(p.place, out var inv) ? inv : Matrix4x4.Identity).ToArray();
        var planes = parts.Select(p => SolidOf(p.mesh)).ToArray();
        for (int k = 0; k < parts.Length; k++)
        {
            var (source, m, color) = parts[k];
            var normalMatrix = Matrix4x4.Transpose(inverses[k]);
            var nn = source.normals.Length == source.vertexCount ? source.normals : null;
            var cc = source.colors.Length == source.vertexCount ? source.colors : null;
            var index = new int[source.vertexCount];
            Array.Fill(index, -1);
            // A smooth part among faceted ones (a beak's cone, a horn: a few pixels across) is
            // drawn faceted too, each triangle with its own face's normal, so the whole merged
            // mesh is flat and goes up with its corners shared; smooth, it would keep every
            // faceted part's three corners per triangle as well.
            bool facet = !shadow && nn != null && !Faceted(source);
            // A mirroring scale turns fronts into backs; swapping two corners turns them back.
            bool mirrored = m.GetDeterminant() < 0f;
            var tris = source.GetTriangles(0);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = mirrored ? tris[i + 2] : tris[i + 1], c = mirrored ? tris[i + 1] : tris[i + 2];
                var pa = Vector3.Transform(source.vertices[a], m);
                var pb = Vector3.Transform(source.vertices[b], m);
                var pc = Vector3.Transform(source.vertices[c], m);
                if (Buried(pa, pb, pc, k, parts, inverses, planes))
                    continue;
                if (facet)
                {
                    var face = Vector3.Cross(pb - pa, pc - pa);
                    var smooth = Vector3.TransformNormal(nn![a] + nn[b] + nn[c], normalMatrix);
                    face = face.LengthSquared() > 1e-20f ? Vector3.Normalize(Vector3.Dot(face, smooth) < 0f ? -face : face) : Vector3.UnitY;
                    foreach (int v in stackalloc[] { a, b, c })
                    {
                        triangles.Add(positions.Count);
                        positions.Add(Vector3.Transform(source.vertices[v], m));
                        normals.Add(face);
                        uvs.Add(Vector2.Zero);
                        var vc = cc?[v] ?? Color.white;
                        colors.Add(new Color(vc.r * color.r, vc.g * color.g, vc.b * color.b, vc.a * color.a));
                    }
                    continue;
                }
                foreach (int v in stackalloc[] { a, b, c })
                {
                    if (index[v] < 0)
                    {
                        var p = Vector3.Transform(source.vertices[v], m);
                        if (shadow && corners.TryGetValue(p, out int same))
                        {
                            index[v] = same;
                        }
                        else
                        {
                            index[v] = positions.Count;
                            positions.Add(p);
                            if (shadow)
                                corners[p] = index[v];
                            var normal = nn == null ? Vector3.UnitY : Vector3.TransformNormal(nn[v], normalMatrix);
                            normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
                            // Merged parts have no texture, so their corners carry no texture
                            // place: corners equal in place and colour then go up as one vertex.
                            uvs.Add(Vector2.Zero);
                            var vc = cc?[v] ?? Color.white;
                            colors.Add(new Color(vc.r * color.r, vc.g * color.g, vc.b * color.b, vc.a * color.a));
                        }
                    }
                    triangles.Add(index[v]);
                }
            }
        }
        var mesh = new Mesh(name)
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        if (shadow)
            return mesh;
        mesh.colors = colors.ToArray();
        mesh.RecalculateTangents();
        var shape = mesh.Copy();
        shape.colors = Array.Empty<Color>();
        lock (gate)
            shapes.AddOrUpdate(mesh, shape);
        return mesh;
    }

    // Whether every triangle's corners share one normal, as a faceted shape's do.
    private static bool Faceted(Mesh mesh)
    {
        var n = mesh.normals;
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            if (n[tris[i]] != n[tris[i + 1]] || n[tris[i]] != n[tris[i + 2]])
                return false;
        }
        return true;
    }

    // Whether the triangle lies wholly inside another part: all three corners strictly inside a
    // convex solid means every point between them is too.
    private static bool Buried(Vector3 a, Vector3 b, Vector3 c, int own, Part[] parts, Matrix4x4[] inverses, Vector4[]?[] planes)
    {
        for (int k = 0; k < parts.Length; k++)
        {
            if (k == own || planes[k] is not { } faces)
                continue;
            if (Inside(Vector3.Transform(a, inverses[k]), faces) && Inside(Vector3.Transform(b, inverses[k]), faces)
                && Inside(Vector3.Transform(c, inverses[k]), faces))
                return true;
        }
        return false;
    }

    private static bool Inside(Vector3 p, Vector4[] faces)
    {
        foreach (var f in faces)
        {
            if (p.X * f.X + p.Y * f.Y + p.Z * f.Z - f.W > -1e-4f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// The face planes (unit normal, distance) of a closed convex mesh, every corner on or behind
    /// each; null for any other shape (a quad, a rock with a dent), which hides nothing.
    /// </summary>
    internal static Vector4[]? SolidOf(Mesh mesh)
    {
        lock (gate)
        {
            if (solids.TryGetValue(mesh, out var known))
                return known;
        }
        Vector4[]? result = null;
        var v = mesh.vertices;
        var tris = mesh.triangles;
        var size = mesh.bounds.size;
        if (tris.Length >= 12 && size.X > 1e-4f && size.Y > 1e-4f && size.Z > 1e-4f)
        {
            float tolerance = 1e-4f * size.Length();
            var faces = new List<Vector4>();
            var around = Vector3.Zero;
            float area = 0f;
            bool convex = true;
            for (int i = 0; i + 2 < tris.Length && convex; i += 3)
            {
                var cross = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
                float twice = cross.Length();
                if (twice < 1e-12f)
                    continue;
                around += cross;
                area += twice;
                var n = cross / twice;
                float d = Vector3.Dot(n, v[tris[i]]);
                foreach (var p in v)
                {
                    if (Vector3.Dot(n, p) - d > tolerance)
                    {
                        convex = false;
                        break;
                    }
                }
                faces.Add(new Vector4(n, d));
            }
            // A closed surface's faces, weighted by area, add up to nothing.
            if (convex && area > 0f && around.Length() < 1e-3f * area)
                result = faces.ToArray();
        }
        lock (gate)
            solids.AddOrUpdate(mesh, result);
        return result;
    }

    /// <summary>Parts compared by mesh (the very object), place and colour, in order.</summary>
    private sealed class Recipe : IEquatable<Recipe>
    {
        public readonly Part[] parts;
        private readonly bool shadow;
        private readonly int hash;

        public Recipe(Part[] parts, bool shadow)
        {
            this.parts = parts;
            this.shadow = shadow;
            var h = new HashCode();
            h.Add(shadow);
            foreach (var p in parts)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.mesh));
                h.Add(p.place);
                h.Add(p.color);
            }
            hash = h.ToHashCode();
        }

        public bool Equals(Recipe? other)
        {
            if (other == null || other.parts.Length != parts.Length || other.shadow != shadow)
                return false;
            for (int i = 0; i < parts.Length; i++)
            {
                var (a, b) = (parts[i], other.parts[i]);
                if (!ReferenceEquals(a.mesh, b.mesh) || a.place != b.place || !a.color.Equals(b.color))
                    return false;
            }
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as Recipe);

        public override int GetHashCode() => hash;
    }
}
