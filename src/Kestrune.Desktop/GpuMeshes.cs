using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Kestrune.Desktop;

/// <summary>
/// The device copies of the game's meshes, one per sub-mesh, made on first draw and again when a
/// mesh's version changes. Meshes not drawn for a while (sprite quads of destroyed objects, a
/// previous scene's shapes) are released.
/// </summary>
internal sealed class GpuMeshes
{
    private sealed class Entry
    {
        public int version;
        public RlMesh?[] parts = Array.Empty<RlMesh?>();
        public bool[] flat = Array.Empty<bool>();
        public long lastUsed;
    }

    private const long keepFrames = 600;
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Mesh> reported = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new();

    public int count => entries.Count;

    /// <summary>The device mesh of one sub-mesh, or null when it has nothing to draw or cannot be used.</summary>
    public RlMesh? Get(Mesh mesh, int submesh, long frame)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = mesh.version - 1 };
            entries[mesh] = e;
        }
        e.lastUsed = frame;
        if (e.version != mesh.version)
        {
            Release(e);
            (e.parts, e.flat) = Upload(mesh);
            e.version = mesh.version;
        }
        return submesh >= 0 && submesh < e.parts.Length ? e.parts[submesh] : null;
    }

    /// <summary>
    /// Whether the sub-mesh last handed out by <see cref="Get"/> went up welded, with each
    /// triangle's normal on its last corner only: it must be drawn with flat normals.
    /// </summary>
    public bool Flat(Mesh mesh, int submesh) =>
        entries.TryGetValue(mesh, out var e) && submesh >= 0 && submesh < e.flat.Length && e.flat[submesh];

    /// <summary>Releases the meshes not drawn in the last few hundred frames.</summary>
    public void Trim(long frame)
    {
        // Work done ahead for meshes that were not drawn after all.
        ahead.Clear();
        stale.Clear();
        foreach (var kv in entries)
        {
            if (frame - kv.Value.lastUsed > keepFrames)
                stale.Add(kv.Key);
        }
        foreach (var m in stale)
        {
            Release(entries[m]);
            entries.Remove(m);
        }
    }

    public void Clear()
    {
        ahead.Clear();
        foreach (var e in entries.Values)
            Release(e);
        entries.Clear();
    }

    private static void Release(Entry e)
    {
        foreach (var p in e.parts)
        {
            if (p is { } m)
                Raylib_cs.Raylib.UnloadMesh(m);
        }
        e.parts = Array.Empty<RlMesh?>();
        e.flat = Array.Empty<bool>();
    }

    /// <summary>
    /// What a mesh goes up as, worked out on the processor alone: why it cannot be drawn, or the
    /// mesh to send (a copy with normals where it had none) and each sub-mesh welded where it can be.
    /// </summary>
    private sealed class Prepared
    {
        public string? problem;
        public Mesh mesh = null!;
        public FlatWeld?[] welds = Array.Empty<FlatWeld?>();
    }

    private readonly Dictionary<Mesh, (int version, Task<Prepared> work)> ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Starts working out on worker threads how meshes not yet on the device will go up: the
    /// first frame of a scene sends a hundred or so, and welding them alone took the drawing
    /// thread some 50 ms, while the upload that must stay on it takes a few. Only the mesh's
    /// arrays are read there; work for a mesh that has changed since is not used. Meshes on the
    /// device already, or being prepared, are passed over.
    /// </summary>
    public void PrepareAhead(IEnumerable<Mesh> meshes)
    {
        foreach (var mesh in meshes)
        {
            if (mesh.vertexCount == 0 || entries.ContainsKey(mesh) || ahead.ContainsKey(mesh))
                continue;
            ahead[mesh] = (mesh.version, Task.Run(() => Prepare(mesh)));
        }
    }

    private static Prepared Prepare(Mesh source)
    {
        string? problem = source.Validate();
        if (problem != null)
            return new Prepared { problem = problem, mesh = source };
        var mesh = source;
        if (mesh.normals.Length != mesh.vertexCount)
        {
            mesh = source.Copy();
            mesh.RecalculateNormals();
        }
        var welds = new FlatWeld?[mesh.subMeshCount];
        for (int s = 0; s < welds.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length > 0 && mesh.vertexCount > 0)
                welds[s] = FlatWeld.Build(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, tris);
        }
        return new Prepared { mesh = mesh, welds = welds };
    }

    /// <summary>The work done ahead for the mesh as it is now, or null (none, out of date, or it failed on a mesh changed under it).</summary>
    private Prepared? TakeAhead(Mesh source)
    {
        if (!ahead.Remove(source, out var a) || a.version != source.version)
            return null;
        try
        {
            return a.work.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private (RlMesh?[], bool[]) Upload(Mesh source)
    {
        var prepared = TakeAhead(source) ?? Prepare(source);
        if (prepared.problem != null)
        {
            if (reported.Add(source))
                Log.Error("Cannot draw mesh: " + prepared.problem);
            return (new RlMesh?[source.subMeshCount], new bool[source.subMeshCount]);
        }
        var mesh = prepared.mesh;
        var parts = new RlMesh?[mesh.subMeshCount];
        var flat = new bool[parts.Length];
        for (int s = 0; s < parts.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length == 0 || mesh.vertexCount == 0)
                continue;
            if (prepared.welds[s] is { } weld)
            {
                parts[s] = UploadWelded(weld);
                flat[s] = true;
            }
            else
            {
                parts[s] = UploadPart(mesh, tris);
            }
        }
        return (parts, flat);
    }

    private static RlMesh UploadPart(Mesh mesh, int[] tris)
    {
        int n = mesh.vertexCount;
        var rm = Allocate(n, tris.Length / 3);
        var pos = rm.VerticesAs<float>();
        var nor = rm.NormalsAs<float>();
        var uv = rm.TexCoordsAs<float>();
        var col = rm.ColorsAs<byte>();
        var idx = rm.IndicesAs<ushort>();
        var v = mesh.vertices;
        var nn = mesh.normals;
        var uu = mesh.uv;
        var cc = mesh.colors;
        for (int i = 0; i < n; i++)
        {
            Write(pos, nor, uv, col, i, v[i], nn[i], uu.Length == n ? uu[i] : Vector2.Zero, cc.Length == n ? cc[i] : Color.white);
        }
        // The game's fronts are clockwise; the device treats counter-clockwise as front, so each
        // triangle is written in the opposite order and back-face culling keeps working.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            idx[i] = (ushort)tris[i];
            idx[i + 1] = (ushort)tris[i + 2];
            idx[i + 2] = (ushort)tris[i + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// A flat-shaded part with its shared corners made one vertex, so the software rasteriser runs
    /// the vertex program about once a corner rather than three times; no program reads tangents,
    /// so none are sent.
    /// </summary>
    private static RlMesh UploadWelded(FlatWeld weld)
    {
        int n = weld.vertexCount;
        var rm = Allocate(n, weld.indices.Length / 3);
        var pos = rm.VerticesAs<float>();
        var nor = rm.NormalsAs<float>();
        var uv = rm.TexCoordsAs<float>();
        var col = rm.ColorsAs<byte>();
        for (int i = 0; i < n; i++)
            Write(pos, nor, uv, col, i, weld.positions[i], weld.normals[i], weld.uv[i], weld.colors[i]);
        weld.indices.CopyTo(rm.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    // Every attribute the surface programs read, and the indices; no program reads tangents.
    private static RlMesh Allocate(int vertices, int triangles)
    {
        var rm = new RlMesh(vertices, triangles);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocColors();
        rm.AllocIndices();
        return rm;
    }

    private static void Write(Span<float> pos, Span<float> nor, Span<float> uv, Span<byte> col, int i, Vector3 p, Vector3 n, Vector2 t, Color c)
    {
        pos[i * 3] = p.X;
        pos[i * 3 + 1] = p.Y;
        pos[i * 3 + 2] = p.Z;
        nor[i * 3] = n.X;
        nor[i * 3 + 1] = n.Y;
        nor[i * 3 + 2] = n.Z;
        // Texture rows start at the top; mesh uvs grow upwards.
        uv[i * 2] = t.X;
        uv[i * 2 + 1] = 1f - t.Y;
        col[i * 4] = ToByte(c.r);
        col[i * 4 + 1] = ToByte(c.g);
        col[i * 4 + 2] = ToByte(c.b);
        col[i * 4 + 3] = ToByte(c.a);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
