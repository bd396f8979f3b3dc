namespace Kestrune;

/// <summary>
/// Coarser stand-ins for the round built-in shapes where they come out small: a berry or an eye
/// a few pixels across needs no three hundred triangles, and a software rasteriser pays for
/// every one of them, in the picture and again in the shadow map. Only the shared built-in
/// meshes are replaced (a mesh made or changed in code is drawn as it is), and each stand-in is
/// made once and shared like the shape it stands in for.
/// </summary>
public static class MeshDetail
{
    /// <summary>Below this many pixels (or shadow-map texels) across, a round shape is drawn coarser.</summary>
    public const float coarseBelow = 16f;

    /// <summary>Below this many, coarser still.</summary>
    public const float tinyBelow = 8f;

    private static readonly Dictionary<string, (Mesh coarse, Mesh tiny)> standIns = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>The mesh to draw for one that comes out <paramref name="size"/> pixels (or texels) across.</summary>
    public static Mesh For(Mesh mesh, float size)
    {
        if (mesh.standIn is { } own)
            return own(size);
        if (size >= coarseBelow || mesh.name is not ("sphere" or "capsule" or "cylinder" or "icosphere" or "gem"))
            return mesh;
        // A gem has few faces to spare: only a tiny one is drawn coarser.
        if (mesh.name == "gem" && size >= tinyBelow)
            return mesh;
        if (!ReferenceEquals(mesh, MeshPrimitives.Get(mesh.name)))
            return mesh;
        lock (gate)
        {
            if (!standIns.TryGetValue(mesh.name, out var pair))
            {
                pair = mesh.name switch
                {
                    // Segments in fours keep the widest points on the axes, so the shape keeps its size.
                    "sphere" => (MeshPrimitives.Sphere(8, 6), MeshPrimitives.Sphere(8, 4)),
                    "capsule" => (MeshPrimitives.Capsule(8, 2), MeshPrimitives.Capsule(8, 1)),
                    // A faceted ball stays faceted: 32 and 8 faces for the icosphere's 80.
                    "icosphere" => (NatureMeshes.OctaBall(1), NatureMeshes.OctaBall(0)),
                    "gem" => (mesh, NatureMeshes.OctaBall(0, mesh.bounds.size.X)),
                    _ => (MeshPrimitives.Cylinder(8), MeshPrimitives.Cylinder(8)),
                };
                standIns[mesh.name] = pair;
            }
            return size < tinyBelow ? pair.tiny : pair.coarse;
        }
    }

    /// <summary>How many pixels across bounds come out at that distance in front of a camera with that vertical view.</summary>
    public static float PixelsAcross(Bounds bounds, float depth, float fieldOfView, int screenHeight)
    {
        float halfHeight = MathF.Max(0.01f, depth) * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return bounds.extents.Length() * screenHeight / halfHeight;
    }
}
