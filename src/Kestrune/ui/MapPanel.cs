using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune;

/// <summary>
/// The map: the scene seen from straight above, north up, with a mark where the player stands.
/// A generated world shows its zones in their biomes' floor colours with a legend; an authored
/// scene shows its flat ground pieces. Trees, rocks and other fixed things are drawn over either in
/// the colour of their topmost part, which is what one would see from above. In a generated world
/// only the zones the player has been in or near are shown; the rest lie under fog, things and all.
/// The picture is drawn once per scene on first opening and again only when the number of things
/// or of explored zones has changed.
/// </summary>
public class MapPanel : UIPanel
{
    public Image? map_image;
    public RectTransform? marker;
    public Text? place_text;
    public RectTransform? legend;

    /// <summary>Pixels along each side of the picture.</summary>
    public int resolution = 256;

    public Color border_color = new(0.12f, 0.1f, 0.08f);
    public Color outside_color = new(0.08f, 0.07f, 0.06f);
    public Color fog_color = new(0.16f, 0.17f, 0.2f);

    /// <summary>Ground pieces flatter than this and wider than <see cref="min_ground_area"/> are drawn as ground in an authored scene.</summary>
    public float max_ground_height = 1.5f;
    public float min_ground_area = 4f;

    private static MapPanel? instance;

    public static MapPanel? Get() => Alive(instance) ? instance : null;

    public Texture? texture { get; private set; }

    /// <summary>The world square the picture covers, x and z of its south-west and north-east corners.</summary>
    public Vector2 map_min { get; private set; }
    public Vector2 map_max { get; private set; }

    private int drawn_things = -1;
    private int drawn_explored = -1;

    /// <summary>The zone index of each pixel of the last picture of a generated world.</summary>
    private int[] owner = [];
    private string drawn_scene = "";
    private readonly List<SceneObject> legend_rows = new();

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        if (drawn_scene != Scenes.ActiveName || drawn_things != Selectable.GetAll().Count || drawn_explored != ExploredCount() || texture == null)
            Redraw();
        PlaceMarker();
    }

    protected override void Update()
    {
        base.Update();
        PlaceMarker();
    }

    /// <summary>Draws the picture of the scene as it is now.</summary>
    public void Redraw()
    {
        WorldGenerator? generator = WorldGenerator.Get();
        bool generated = generator != null && generator.AreZonesGenerated();
        int n = Math.Clamp(resolution, 16, 1024);
        if (texture == null || texture.width != n)
            texture = new Texture(n, n) { name = "Map", filter = FilterMode.Point };
        texture.Fill(outside_color);
        if (generated)
        {
            map_min = new Vector2(-generator!.map_size, -generator.map_size);
            map_max = new Vector2(generator.map_size, generator.map_size);
            DrawZones(generator);
        }
        else
        {
            FitAuthoredScene();
            DrawGround();
        }
        DrawThings();
        if (generated)
            DrawFog(generator!);
        texture.Apply();
        if (Alive(map_image))
            map_image!.sprite = Sprite.Create(texture);
        BuildLegend(generated ? generator : null);
        drawn_scene = Scenes.ActiveName;
        drawn_things = Selectable.GetAll().Count;
        drawn_explored = ExploredCount();
    }

    private static int ExploredCount() => PlayerData.Get()?.explored_zones?.Count ?? 0;

    // Over everything drawn, so a tree in an unseen zone gives nothing away; a border between
    // two unseen zones is fogged too, and one along a seen zone stays to outline it.
    private void DrawFog(WorldGenerator generator)
    {
        int n = texture!.width;
        if (owner.Length != n * n)
            return;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                int z = owner[y * n + x];
                if (z >= 0 && !generator.IsZoneExplored(z) && !BordersExplored(generator, x, y, z))
                    texture.SetPixel(x, y, fog_color);
            }
        }
    }

    private bool BordersExplored(WorldGenerator generator, int x, int y, int z)
    {
        int n = texture!.width;
        return (x + 1 < n && owner[y * n + x + 1] != z && generator.IsZoneExplored(owner[y * n + x + 1]))
            || (y + 1 < n && owner[(y + 1) * n + x] != z && generator.IsZoneExplored(owner[(y + 1) * n + x]));
    }

    /// <summary>Where a world point lies on the picture, 0 … 1 from its left and from its top.</summary>
    public Vector2 MapPoint(Vector3 world)
    {
        Vector2 size = map_max - map_min;
        if (size.X <= 0f || size.Y <= 0f)
            return new Vector2(0.5f, 0.5f);
        return new Vector2((world.X - map_min.X) / size.X, 1f - (world.Z - map_min.Y) / size.Y);
    }

    /// <summary>The player's mark over the picture, kept on its edge when the player is outside it.</summary>
    public void PlaceMarker()
    {
        PlayerCharacter? player = PlayerCharacter.GetFirst();
        if (player == null || !Alive(marker) || !Alive(map_image))
            return;
        Vector2 p = MapPoint(player.transform.position);
        p = Vector2.Clamp(p, Vector2.Zero, Vector2.One);
        Vector2 size = map_image!.GetComponent<RectTransform>()?.rect.size ?? Vector2.Zero;
        marker!.anchor_min = Vector2.Zero;
        marker.anchor_max = Vector2.Zero;
        marker.anchored_position = p * size;
        if (Alive(place_text))
        {
            string line = PlaceLine(player.transform.position);
            if (place_text!.text != line)
                place_text.text = line;
        }
    }

    private static string PlaceLine(Vector3 pos)
    {
        WorldGenerator? generator = WorldGenerator.Get();
        if (generator == null || !generator.AreZonesGenerated())
            return "You are in the meadow";
        BiomeZone? zone = generator.GetZoneAt(pos);
        string where = zone?.data != null ? "You are in a " + zone.data.id + " zone" : "You are at the edge of the world";
        int seed = PlayerData.Get()?.world_seed ?? generator.seed;
        return where + " · world seed " + WorldSeed.Show(seed != 0 ? seed : generator.seed);
    }

    // Each pixel takes the zone of the nearest site, which is exactly the zone's cell; a pixel
    // whose neighbour below or to the right lies in another zone marks the border.
    private void DrawZones(WorldGenerator generator)
    {
        int n = texture!.width;
        if (owner.Length != n * n)
            owner = new int[n * n];
        BiomeZone[] zones = generator.zones;
        var sites = zones.Select(z => new Vector2(z.transform.position.X, z.transform.position.Z)).ToArray();
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                Vector2 w = PixelCentre(x, y);
                int best = -1;
                float bestD = float.MaxValue;
                for (int i = 0; i < sites.Length; i++)
                {
                    float d = Vector2.DistanceSquared(sites[i], w);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = i;
                    }
                }
                owner[y * n + x] = best;
            }
        }
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                int z = owner[y * n + x];
                if (z < 0)
                    continue;
                bool edge = (x + 1 < n && owner[y * n + x + 1] != z) || (y + 1 < n && owner[(y + 1) * n + x] != z);
                texture.SetPixel(x, y, edge ? border_color : BiomeColor(zones[z].data));
            }
        }
    }

    public static Color BiomeColor(BiomeData? biome) => biome?.floor_material?.color ?? new Color(0.4f, 0.4f, 0.4f);

    // The square around every fixed thing and the player's start, with a margin, so nothing lies on the edge.
    private void FitAuthoredScene()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Renderer r in GroundPieces())
        {
            Bounds b = r.bounds;
            min = Vector2.Min(min, new Vector2(b.min.X, b.min.Z));
            max = Vector2.Max(max, new Vector2(b.max.X, b.max.Z));
        }
        if (PlayerCharacter.GetFirst() is PlayerCharacter p)
        {
            min = Vector2.Min(min, new Vector2(p.transform.position.X, p.transform.position.Z) - new Vector2(10f));
            max = Vector2.Max(max, new Vector2(p.transform.position.X, p.transform.position.Z) + new Vector2(10f));
        }
        if (min.X > max.X)
        {
            min = new Vector2(-20f);
            max = new Vector2(20f);
        }
        Vector2 centre = (min + max) * 0.5f;
        float half = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f + 2f;
        map_min = centre - new Vector2(half);
        map_max = centre + new Vector2(half);
    }

    // The pieces as authored: a merged mesh spans many pieces of different colours, so the
    // pieces it was merged from (switched off, still in place) are drawn instead.
    private IEnumerable<Renderer> GroundPieces()
    {
        var merged = new HashSet<SceneObject>(SceneObject.FindObjectsOfType<MeshCombiner>().SelectMany(c => c.parts));
        foreach (Renderer r in SceneObject.FindObjectsOfType<Renderer>())
        {
            if (!r.sceneObject.isStatic || r.material == null || merged.Contains(r.sceneObject) || r.GetComponentInParent<Selectable>() != null)
                continue;
            Bounds b = r.bounds;
            if (b.size.Y < max_ground_height && b.size.X * b.size.Z >= min_ground_area)
                yield return r;
        }
    }

    // Lowest first, so a pond or a path lies over the grass it is set in.
    private void DrawGround()
    {
        foreach (Renderer r in GroundPieces().OrderBy(r => r.bounds.max.Y))
            FillFootprint(r.bounds, r.material!.color);
    }

    private void DrawThings()
    {
        foreach (Selectable s in Selectable.GetAll())
        {
            if (!Alive(s) || !s.sceneObject.isStatic)
                continue;
            Renderer? top = null;
            foreach (Renderer r in s.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                if (r.material != null && (top == null || r.bounds.max.Y > top.bounds.max.Y))
                    top = r;
            }
            if (top != null)
                FillFootprint(top.bounds, top.material!.color);
        }
    }

    // At least the pixel under the middle, so a thing smaller than a pixel still shows.
    private void FillFootprint(Bounds b, Color color)
    {
        int n = texture!.width;
        Vector2 a = MapPoint(b.min) * n;
        Vector2 c = MapPoint(b.max) * n;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, c.X)), x1 = (int)MathF.Ceiling(MathF.Max(a.X, c.X)) - 1;
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, c.Y)), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, c.Y)) - 1;
        if (x1 < x0 || y1 < y0)
        {
            Vector2 m = MapPoint(b.center) * n;
            x0 = x1 = (int)m.X;
            y0 = y1 = (int)m.Y;
        }
        color = color with { a = 1f };
        for (int y = Math.Max(y0, 0); y <= Math.Min(y1, n - 1); y++)
        {
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, n - 1); x++)
                texture.SetPixel(x, y, color);
        }
    }

    private Vector2 PixelCentre(int x, int y)
    {
        int n = texture!.width;
        Vector2 size = map_max - map_min;
        return new Vector2(map_min.X + (x + 0.5f) / n * size.X, map_max.Y - (y + 0.5f) / n * size.Y);
    }

    // One swatch and name per biome of the world, in the generator's order.
    private void BuildLegend(WorldGenerator? generator)
    {
        foreach (SceneObject row in legend_rows)
            SceneObject.Destroy(row);
        legend_rows.Clear();
        if (generator == null || !Alive(legend))
            return;
        int i = 0;
        foreach (BiomeData? biome in generator.biomes)
        {
            if (biome == null)
                continue;
            var row = SceneObject.Create("Biome " + biome.id, legend!.transform);
            var rt = row.AddComponent<RectTransform>();
            rt.anchor_min = rt.anchor_max = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.anchored_position = new Vector2(0f, i * 44f);
            rt.size_delta = new Vector2(220f, 36f);
            var swatch = SceneObject.Create("Swatch", row.transform);
            var srt = swatch.AddComponent<RectTransform>();
            srt.anchor_min = srt.anchor_max = Vector2.Zero;
            srt.pivot = Vector2.Zero;
            srt.size_delta = new Vector2(36f, 36f);
            swatch.AddComponent<Image>().color = BiomeColor(biome) with { a = 1f };
            var label = SceneObject.Create("Name", row.transform);
            var lrt = label.AddComponent<RectTransform>();
            lrt.anchor_min = lrt.anchor_max = Vector2.Zero;
            lrt.pivot = Vector2.Zero;
            lrt.anchored_position = new Vector2(48f, 0f);
            lrt.size_delta = new Vector2(170f, 36f);
            var text = label.AddComponent<Text>();
            text.text = biome.id.Length > 0 ? char.ToUpperInvariant(biome.id[0]) + biome.id[1..] : "?";
            text.font_size = 26f;
            text.color = new Color(0.96f, 0.93f, 0.86f);
            text.vertical_align = TextVerticalAlign.Middle;
            legend_rows.Add(row);
            i++;
        }
    }
}
