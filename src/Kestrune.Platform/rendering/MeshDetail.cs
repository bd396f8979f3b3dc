namespace Kestrune;

/// <summary>
/// Coarser stand-ins for the built-in shapes where they come out small: a berry or an eye a few
/// pixels across needs no three hundred triangles, and a software rasteriser pays for every one
/// of them, in the picture and again in the shadow map. Smooth round shapes lose sides as they
/// shrink, keeping their outline within about half a pixel of the full shape's; the faceted
/// outdoor shapes (rocks, bushes, crowns) keep only their corners once they are too small for
/// their facets to be told apart. Only the shared built-in meshes are replaced (a mesh made or
/// changed in code is drawn as it is), and each stand-in is made once and shared like the shape
/// it stands in for.
/// </summary>
public static class MeshDetail
{
    /// <summary>
    /// Below this many pixels (or shadow-map texels) across, a smooth round shape is drawn with
    /// twelve sides for sixteen: its outline then strays by under half a pixel.
    /// </summary>
    public const float fineBelow = 32f;

    /// <summary>Below this many, a round shape is drawn coarser.</summary>
    public const float coarseBelow = 16f;

    /// <summary>Below this many, coarser still.</summary>
    public const float tinyBelow = 8f;

    private static readonly Dictionary<string, (Mesh? middle, Mesh? coarse, Mesh? tiny)> standIns = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>The mesh to draw for one that comes out <paramref name="size"/> pixels (or texels) across.</summary>
    public static Mesh For(Mesh mesh, float size)
    {
        if (mesh.standIn is { } own)
            return own(size);
        if (!(size < fineBelow) || !HasStandIns(mesh.name))
            return mesh;
        if (!ReferenceEquals(mesh, MeshPrimitives.Get(mesh.name)))
            return mesh;
        (Mesh? middle, Mesh? coarse, Mesh? tiny) levels;
        lock (gate)
        {
            if (!standIns.TryGetValue(mesh.name, out levels))
                standIns[mesh.name] = levels = Make(mesh);
        }
        var chosen = size < tinyBelow ? levels.tiny : size < coarseBelow ? levels.coarse : levels.middle;
        return chosen ?? mesh;
    }

    /// <summary>
    /// Below this many shadow-map texels across, a rock or a bush throws its shadow from its
    /// corners alone: the map's soft edge blurs away the centimetre or two between the two
    /// outlines (a pixel or two on the screen), and the corners stay within the depth bias of
    /// the surface they shadow, so its lit side stays clean. Bigger ones, whose outlines part
    /// further, keep their own shape; crowns are big enough to always keep theirs.
    /// </summary>
    public const float shadowCornersBelow = 48f;

    /// <summary>The mesh to draw into the shadow map for one that comes out <paramref name="texels"/> across there.</summary>
    public static Mesh ForShadow(Mesh mesh, float texels)
    {
        if (pieceStandIns.TryGetValue(mesh, out var merged) && merged.version == mesh.version)
        {
            // Only the coarse ones: the tiniest, of eight faces, would throw diamonds where a flower throws a round dot.
            return texels * merged.pieceShare < coarseBelow ? merged.coarse : mesh;
        }
        bool corners = texels < shadowCornersBelow && (Faceted(mesh.name, "rock") || Faceted(mesh.name, "bush"));
        return For(mesh, corners ? MathF.Min(texels, tinyBelow) : texels);
    }

    /// <summary>
    /// Gives a mesh merged from many small pieces its stand-in for the shadow map: the same pieces
    /// in their coarse stand-ins, chosen by the size the largest piece comes out at (the map has
    /// no perspective, so a piece is as many texels across wherever it stands), the largest piece
    /// being <paramref name="pieceShare"/> of the merged mesh's size. Forgotten when the mesh changes.
    /// </summary>
    public static void SetPieceStandIns(Mesh mesh, Mesh coarse, float pieceShare) =>
        pieceStandIns.AddOrUpdate(mesh, new Pieces(coarse, pieceShare, mesh.version));

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Pieces> pieceStandIns = new();

    private sealed record Pieces(Mesh coarse, float pieceShare, int version);

    private static bool HasStandIns(string name) =>
        name is "sphere" or "capsule" or "cylinder" or "cone" or "icosphere" or "gem"
        || Faceted(name, "rock") || Faceted(name, "crown") || Faceted(name, "bush");

    private static bool Faceted(string name, string shape) =>
        name.StartsWith(shape, StringComparison.Ordinal) && (name.Length == shape.Length || name[shape.Length] == ':');

    // Segments in fours keep the widest points on the axes, so each shape keeps its size; a null
    // level draws the shape itself.
    private static (Mesh? middle, Mesh? coarse, Mesh? tiny) Make(Mesh mesh)
    {
        switch (mesh.name)
        {
            case "sphere":
                return (MeshPrimitives.Sphere(12, 8), MeshPrimitives.Sphere(8, 6), MeshPrimitives.Sphere(8, 4));
            case "capsule":
                return (MeshPrimitives.Capsule(12, 3), MeshPrimitives.Capsule(8, 2), MeshPrimitives.Capsule(8, 1));
            case "cylinder":
                return (MeshPrimitives.Cylinder(12), MeshPrimitives.Cylinder(8), MeshPrimitives.Cylinder(8));
            case "cone":
                return (null, MeshPrimitives.Cone(8), MeshPrimitives.Cone(8));
            // A faceted ball stays faceted: 32 and 8 faces for the icosphere's 80.
            case "icosphere":
                return (null, NatureMeshes.OctaBall(1), NatureMeshes.OctaBall(0));
            // A gem has few faces to spare: only a tiny one is drawn coarser.
            case "gem":
                return (null, null, NatureMeshes.OctaBall(0, mesh.bounds.size.X));
        }
        int colon = mesh.name.IndexOf(':');
        int seed = colon < 0 ? 0 : int.Parse(mesh.name.AsSpan(colon + 1), System.Globalization.CultureInfo.InvariantCulture);
        Mesh corners = (colon < 0 ? mesh.name : mesh.name[..colon]) switch
        {
            "rock" => NatureMeshes.Rock(seed, 0),
            "crown" => NatureMeshes.Crown(seed, 0),
            _ => NatureMeshes.Bush(seed, 0),
        };
        corners.name = mesh.name + " corners";
        return (null, corners, corners);
    }

    /// <summary>How many pixels across bounds come out at that distance in front of a camera with that vertical view.</summary>
    public static float PixelsAcross(Bounds bounds, float depth, float fieldOfView, int screenHeight)
    {
        float halfHeight = MathF.Max(0.01f, depth) * MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return bounds.extents.Length() * screenHeight / halfHeight;
    }
}
