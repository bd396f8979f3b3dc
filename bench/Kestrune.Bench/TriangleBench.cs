using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// Where the window's triangles come from: the meadow, alone and with 1,000 and 5,000 extra
/// objects, listed headless the way the window lists it (the camera's culled list with the
/// stand-ins chosen by size on the screen, and the casters that can shadow the view with theirs
/// chosen by size in the shadow map), totalled by mesh kind for the picture and the shadow pass.
/// Software GL pays on the main thread for every triangle sent, so this says what to cut first.
/// Arguments: [rows] (default 12 kinds listed per pass) [objects] (by the top object each part
/// belongs to, a tree or a creature, instead of by mesh kind) [creatures] (the hundred creatures
/// of the creatures benchmark after they have spread out, by creature kind and part, instead of the meadow).
/// </summary>
public sealed class TriangleBench : IBenchmark
{
    private static readonly int[] extras = { 0, 1000, 5000 };
    private static bool byObject;
    private static bool creatures;

    public string Name => "triangles";

    public string Description => "triangles of the meadow's picture and shadow pass by mesh kind, alone and with extra objects";

    public int Run(string[] args)
    {
        int rows = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 12;
        byObject = args.Contains("objects");
        creatures = args.Contains("creatures");
        foreach (int n in creatures ? new[] { 0 } : extras)
        {
            if (!Count(n, rows))
                return 1;
        }
        return 0;
    }

    private static bool Count(int extra, int rows)
    {
        using var host = new HeadlessHost(1f / 60f);
        if (creatures)
        {
            Screen.SetSize(1280, 720);
            PlayerData.NewGame("bench_creatures");
            // The same walks every run, so two builds are counted on the same picture.
            GameRandom.Seed(1);
            if (!host.LoadScene("CreatureBench"))
            {
                Console.Error.WriteLine("The CreatureBench scene did not load; run --check-content.");
                return false;
            }
            host.Step(300);
        }
        else
        {
            if (!BenchMeadow.Load(host, extra))
                return false;
            host.Step(30);
        }
        var camera = Camera.main!;
        var list = new RenderList();
        list.Build(camera, Renderer.all);

        vertices = 0;
        var main = new Dictionary<string, (long triangles, int parts, float size)>(StringComparer.Ordinal);
        foreach (var item in list.opaque.Concat(list.transparent))
        {
            var mesh = MeshDetail.For(item.mesh, MeshDetail.PixelsAcross(item.bounds, item.depth, camera.field_of_view, Screen.height));
            Add(main, item, mesh, MeshDetail.PixelsAcross(item.bounds, item.depth, camera.field_of_view, Screen.height));
        }

        long pictureVertices = vertices;
        var shadow = new Dictionary<string, (long triangles, int parts, float size)>(StringComparer.Ordinal);
        var sun = Light.sun;
        if (sun != null && sun.cast_shadows && float.IsFinite(list.lowestReceiverY))
        {
            int resolution = QualitySettings.current.shadow_resolution;
            var view = ShadowView.Fit(camera, sun.direction, RenderSettings.shadowDistance, resolution, list.lowestReceiverY, list.highestReceiverY);
            foreach (var item in list.casters)
            {
                if (!view.MayShadowView(item.bounds))
                    continue;
                // As the window sizes a caster: half its texels across, the map's lookup blending each edge over two.
                float texels = item.bounds.extents.Length() * view.resolution / view.radius * 0.5f;
                Add(shadow, item, MeshDetail.ForShadow(item.mesh, texels), texels);
            }
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, (creatures ? "creatures" : "meadow +{0}") + ": picture {1} triangles ({5} vertices) in {2} parts, shadow pass {3} triangles ({6} vertices) in {4} parts",
            extra, main.Values.Sum(v => v.triangles), main.Values.Sum(v => v.parts), shadow.Values.Sum(v => v.triangles), shadow.Values.Sum(v => v.parts),
            pictureVertices, vertices - pictureVertices));
        Print("picture", main, rows);
        Print("shadow", shadow, rows);
        return true;
    }

    private static void Add(Dictionary<string, (long triangles, int parts, float size)> totals, DrawItem item, Mesh drawn, float size)
    {
        string kind = Kind(item, drawn);
        totals.TryGetValue(kind, out var t);
        totals[kind] = (t.triangles + drawn.GetTriangles(item.submesh).Length / 3, t.parts + 1, t.size + size);
        vertices += VerticesOf(drawn, item.submesh);
    }

    private static long vertices;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, object> vertexCounts = new();

    // As the window uploads it: a flat mesh welded, any other with the corners its triangles use.
    private static int VerticesOf(Mesh mesh, int submesh)
    {
        if (vertexCounts.TryGetValue(mesh, out var known))
            return (int)known;
        var tris = mesh.GetTriangles(submesh);
        int count = FlatWeld.Build(mesh.vertices, mesh.normals, mesh.uv, mesh.colors, tris) is { } weld ? weld.vertexCount : tris.Distinct().Count();
        vertexCounts.AddOrUpdate(mesh, count);
        return count;
    }

    // Built-in shapes by their base name (every seed of a rock is one kind); meshes made in code by
    // their name and the object that draws them, since "Mesh" alone says nothing.
    private static string Kind(DrawItem item, Mesh drawn)
    {
        if (creatures)
        {
            // "Sheep 12" and its merged part "Merged Torso" as "Sheep / Merged Torso".
            var top = item.renderer.transform;
            while (top.parent != null && top.parent.parent != null)
                top = top.parent;
            string kind = top.sceneObject.name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ');
            return kind + " / " + item.renderer.sceneObject.name + " (" + drawn.name + ")";
        }
        if (byObject)
        {
            var top = item.renderer.transform;
            while (top.parent != null && top.parent.parent != null)
                top = top.parent;
            return top.sceneObject.name + " / " + item.mesh.name + (ReferenceEquals(drawn, item.mesh) ? "" : " (stand-in)");
        }
        string name = item.mesh.name;
        int colon = name.IndexOf(':');
        if (colon > 0)
            name = name[..colon];
        if (!ReferenceEquals(drawn, item.mesh))
            name += " (stand-in)";
        else if (!MeshPrimitives.names.Contains(name))
            name += " on " + item.renderer.sceneObject.name;
        return name;
    }

    private static void Print(string pass, Dictionary<string, (long triangles, int parts, float size)> totals, int rows)
    {
        foreach (var (kind, t) in totals.OrderByDescending(p => p.Value.triangles).Take(rows))
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-7} {1,8} triangles {2,5} parts {3,6:F1} across  {4}", pass, t.triangles, t.parts, t.size / t.parts, kind));
    }
}
