using System.Numerics;
using System.Text.Json;

namespace Kestrune;

/// <summary>
/// Triangle geometry: vertex positions with normals, tangents, texture coordinates and optional
/// vertex colours, and one or more index lists (sub-meshes, one per material slot).
/// Triangles are clockwise when seen from their front, so a triangle (a, b, c) faces along
/// cross(b − a, c − a). Every change bumps <see cref="version"/>, which is how the drawing back
/// end knows to upload the mesh again; arrays edited in place need <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices a mesh may hold (index buffers on the device are 16-bit).</summary>
    public const int maxVertices = 65535;

    private Vector3[] vertex_list = Array.Empty<Vector3>();
    private Vector3[] normal_list = Array.Empty<Vector3>();
    private Vector4[] tangent_list = Array.Empty<Vector4>();
    private Vector2[] uv_list = Array.Empty<Vector2>();
    private Color[] color_list = Array.Empty<Color>();
    private int[][] submeshes = { Array.Empty<int>() };
    private Bounds mesh_bounds;

    static Mesh()
    {
        // Content names built-in meshes by name: "mesh": "cube".
        ContentBinder.RegisterConverter<Mesh>(static (json, context) =>
        {
            if (json.ValueKind != JsonValueKind.String)
            {
                context.Error("expected the name of a built-in mesh (" + string.Join(", ", MeshPrimitives.names) + ")");
                return null!;
            }
            string name = json.GetString()!;
            var mesh = MeshPrimitives.Get(name);
            if (mesh == null)
                context.Error("unknown mesh '" + name + "'; built-in meshes are " + string.Join(", ", MeshPrimitives.names) + " (nature shapes take a seed: \"rock:3\")");
            return mesh!;
        });
    }

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    public string name = "Mesh";

    /// <summary>
    /// The coarser mesh to draw where this one comes out so many pixels (or shadow-map texels)
    /// across, for a mesh that knows its own (a figure's merged parts); null for the rest, which
    /// <see cref="MeshDetail"/> answers for.
    /// </summary>
    public Func<float, Mesh>? standIn;

    /// <summary>Bumped on every change of the geometry.</summary>
    public int version { get; private set; }

    /// <summary>
    /// The vertex positions. Setting them drops normals, tangents, uvs and colours of a different
    /// length and recomputes the bounds.
    /// </summary>
    public Vector3[] vertices
    {
        get => vertex_list;
        set
        {
            vertex_list = value ?? Array.Empty<Vector3>();
            if (normal_list.Length != vertex_list.Length)
                normal_list = Array.Empty<Vector3>();
            if (tangent_list.Length != vertex_list.Length)
                tangent_list = Array.Empty<Vector4>();
            if (uv_list.Length != vertex_list.Length)
                uv_list = Array.Empty<Vector2>();
            if (color_list.Length != vertex_list.Length)
                color_list = Array.Empty<Color>();
            RecalculateBounds();
        }
    }

    public Vector3[] normals
    {
        get => normal_list;
        set { normal_list = value ?? Array.Empty<Vector3>(); MarkChanged(); }
    }

    /// <summary>Tangents with the bitangent's sign in w.</summary>
    public Vector4[] tangents
    {
        get => tangent_list;
        set { tangent_list = value ?? Array.Empty<Vector4>(); MarkChanged(); }
    }

    public Vector2[] uv
    {
        get => uv_list;
        set { uv_list = value ?? Array.Empty<Vector2>(); MarkChanged(); }
    }

    /// <summary>Per-vertex colours multiplied into the material colour (empty: white).</summary>
    public Color[] colors
    {
        get => color_list;
        set { color_list = value ?? Array.Empty<Color>(); MarkChanged(); }
    }

    /// <summary>All sub-meshes' triangles, one after another; setting it leaves a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (submeshes.Length == 1)
                return submeshes[0];
            var all = new List<int>();
            foreach (var s in submeshes)
                all.AddRange(s);
            return all.ToArray();
        }
        set
        {
            submeshes = new[] { value ?? Array.Empty<int>() };
            MarkChanged();
        }
    }

    public int subMeshCount
    {
        get => submeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == submeshes.Length)
                return;
            var next = new int[n][];
            for (int i = 0; i < n; i++)
                next[i] = i < submeshes.Length ? submeshes[i] : Array.Empty<int>();
            submeshes = next;
            MarkChanged();
        }
    }

    public int vertexCount => vertex_list.Length;

    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (var s in submeshes)
                n += s.Length / 3;
            return n;
        }
    }

    /// <summary>The triangles of one sub-mesh (an empty array for an index out of range).</summary>
    public int[] GetTriangles(int submesh) =>
        submesh >= 0 && submesh < submeshes.Length ? submeshes[submesh] : Array.Empty<int>();

    public void SetTriangles(int[] tris, int submesh)
    {
        if (submesh < 0)
            return;
        if (submesh >= submeshes.Length)
            subMeshCount = submesh + 1;
        submeshes[submesh] = tris ?? Array.Empty<int>();
        MarkChanged();
    }

    /// <summary>The box around the vertices in the mesh's own space.</summary>
    public Bounds bounds
    {
        get => mesh_bounds;
        set { mesh_bounds = value; MarkChanged(); }
    }

    /// <summary>Tells renderers the geometry changed (after editing arrays in place).</summary>
    public void MarkChanged()
    {
        version++;
        Interlocked.Increment(ref edits);
    }

    private static int edits;

    /// <summary>Changes made to any mesh so far: the physics world looks at mesh colliders again only when it moved.</summary>
    internal static int editCount => Volatile.Read(ref edits);

    public void Clear()
    {
        vertex_list = Array.Empty<Vector3>();
        normal_list = Array.Empty<Vector3>();
        tangent_list = Array.Empty<Vector4>();
        uv_list = Array.Empty<Vector2>();
        color_list = Array.Empty<Color>();
        submeshes = new[] { Array.Empty<int>() };
        mesh_bounds = default;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (vertex_list.Length == 0)
            mesh_bounds = default;
        else
        {
            Vector3 lo = vertex_list[0], hi = vertex_list[0];
            foreach (var v in vertex_list)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            mesh_bounds = Bounds.FromMinMax(lo, hi);
        }
        MarkChanged();
    }

    /// <summary>
    /// Vertex normals as the area-weighted sum of the faces that share each vertex. Faceted meshes
    /// keep their hard edges because their faces do not share vertices.
    /// </summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertex_list.Length];
        foreach (var tris in submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if (!InRange(a) || !InRange(b) || !InRange(c))
                    continue;
                Vector3 face = Vector3.Cross(vertex_list[b] - vertex_list[a], vertex_list[c] - vertex_list[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normal_list = n;
        MarkChanged();
    }

    /// <summary>Tangents from the uv layout (needs normals and uvs; without uvs any perpendicular is used).</summary>
    public void RecalculateTangents()
    {
        int count = vertex_list.Length;
        if (normal_list.Length != count)
            RecalculateNormals();
        var tan = new Vector3[count];
        var bit = new Vector3[count];
        bool hasUv = uv_list.Length == count;
        if (hasUv)
        {
            foreach (var tris in submeshes)
            {
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                    if (!InRange(a) || !InRange(b) || !InRange(c))
                        continue;
                    Vector3 e1 = vertex_list[b] - vertex_list[a], e2 = vertex_list[c] - vertex_list[a];
                    Vector2 d1 = uv_list[b] - uv_list[a], d2 = uv_list[c] - uv_list[a];
                    float det = d1.X * d2.Y - d2.X * d1.Y;
                    if (MathF.Abs(det) < 1e-12f)
                        continue;
                    float r = 1f / det;
                    Vector3 t = (e1 * d2.Y - e2 * d1.Y) * r;
                    Vector3 bt = (e2 * d1.X - e1 * d2.X) * r;
                    tan[a] += t; tan[b] += t; tan[c] += t;
                    bit[a] += bt; bit[b] += bt; bit[c] += bt;
                }
            }
        }
        var result = new Vector4[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 n = normal_list[i];
            Vector3 t = tan[i] - n * Vector3.Dot(n, tan[i]);
            if (t.LengthSquared() < 1e-12f)
            {
                t = Vector3.Cross(MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, n);
                if (t.LengthSquared() < 1e-12f)
                    t = Vector3.UnitX;
            }
            t = Vector3.Normalize(t);
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }
        tangent_list = result;
        MarkChanged();
    }

    /// <summary>
    /// Checks the arrays agree: attribute lengths match the vertices, indices are in range and
    /// come in threes, the vertex count fits the device. Returns null when the mesh is sound.
    /// </summary>
    public string? Validate()
    {
        int count = vertex_list.Length;
        if (count > maxVertices)
            return name + " has " + count + " vertices, more than " + maxVertices;
        if (normal_list.Length != 0 && normal_list.Length != count)
            return name + " has " + normal_list.Length + " normals for " + count + " vertices";
        if (tangent_list.Length != 0 && tangent_list.Length != count)
            return name + " has " + tangent_list.Length + " tangents for " + count + " vertices";
        if (uv_list.Length != 0 && uv_list.Length != count)
            return name + " has " + uv_list.Length + " uvs for " + count + " vertices";
        if (color_list.Length != 0 && color_list.Length != count)
            return name + " has " + color_list.Length + " colours for " + count + " vertices";
        for (int s = 0; s < submeshes.Length; s++)
        {
            var tris = submeshes[s];
            if (tris.Length % 3 != 0)
                return name + " sub-mesh " + s + " has " + tris.Length + " indices, not a multiple of 3";
            foreach (int i in tris)
            {
                if (!InRange(i))
                    return name + " sub-mesh " + s + " refers to vertex " + i + " of " + count;
            }
        }
        return null;
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Copy()
    {
        var m = new Mesh(name)
        {
            vertex_list = (Vector3[])vertex_list.Clone(),
            normal_list = (Vector3[])normal_list.Clone(),
            tangent_list = (Vector4[])tangent_list.Clone(),
            uv_list = (Vector2[])uv_list.Clone(),
            color_list = (Color[])color_list.Clone(),
            submeshes = submeshes.Select(s => (int[])s.Clone()).ToArray(),
            mesh_bounds = mesh_bounds,
        };
        return m;
    }

    /// <summary>
    /// A shared built-in mesh by name ("cube", "sphere", "rock", "rock:3" …; see
    /// <see cref="MeshPrimitives"/>), or null for an unknown name. The same name always gives the
    /// same instance, so do not edit it: <see cref="Copy"/> it first.
    /// </summary>
    public static Mesh? Builtin(string name) => MeshPrimitives.Get(name);

    private bool InRange(int i) => i >= 0 && i < vertex_list.Length;

    public override string ToString() => name;
}
