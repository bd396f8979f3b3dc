using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// Builds a playable world from a seed: the square map cut into zones, each given a biome by
/// weight (the player's own zone one they may start in), each zone's floor and objects, four
/// walls around the map, an id for every object placed, and the seed kept in the save so the
/// same world comes back. Every draw comes from the one seed in a fixed order, so a seed is a world.
/// </summary>
public partial class WorldGenerator : Component, IContentChecked
{
    /// <summary>The least area a zone may have on average: below it zones are slivers with no room for anything.</summary>
    public const float min_zone_area = 25f;

    /// <summary>How far from the starting point the starting zone's site may lie.</summary>
    public const float starting_zone_range = 999f;

    public WorldGeneratorMode mode = WorldGeneratorMode.Runtime;

    /// <summary>The seed of the last generation.</summary>
    public int seed;

    /// <summary>Half the side of the square map.</summary>
    public float map_size = 200f;

    /// <summary>How many random sites, so roughly how many zones.</summary>
    public float nb_zones = 100f;

    public BiomeData?[] biomes = [];

    /// <summary>Placement attempts per spawn group of each zone.</summary>
    public int iterations = 1000;

    public Material? walls_mat;

    /// <summary>What a player does with a lake's surface (drink).</summary>
    public SAction? water_action;

    public GroupData? water_group;

    /// <summary>
    /// The way out of the world (a template holding an exit zone), placed in the starting zone by
    /// a side it shares with another land zone; none when the world has no way out.
    /// </summary>
    public ObjectTemplate? exit_zone;

    /// <summary>
    /// Water by the start (a template holding a drinkable surface), placed in the starting zone a
    /// few metres from where the player wakes; none when the world has no spring.
    /// </summary>
    public ObjectTemplate? spring;

    /// <summary>The spring placed in the last generation, or none.</summary>
    public SceneObject? placed_spring { get; private set; }

    /// <summary>How far from the player's start the spring lies, and the room kept clear around it.</summary>
    public const float spring_distance = 7f;

    public const float spring_room = 3f;

    /// <summary>The exit zone placed in the last generation, or none.</summary>
    public ExitZone? exit { get; private set; }

    /// <summary>How far inside the starting zone, from the middle of its side, the way out stands.</summary>
    public const float exit_inset = 5f;

    /// <summary>The room the way out keeps clear of generated objects, and how far from it an arriving player is put.</summary>
    public const float exit_room = 3.5f;

    public SceneObject? world;

    public BiomeZone[] zones = [];

    /// <summary>Every zone corner, once, shared by the zones that meet there.</summary>
    public Transform[] points = [];

    public SceneObject[] walls = [];

    public readonly CallbackList afterWorldGen = new();

    public readonly Dictionary<Vector3, Transform> points_link = new();

    private static WorldGenerator? instance;

    public static WorldGenerator? Get()
    {
        if (!Alive(instance))
            instance = SceneObject.FindObjectOfType<WorldGenerator>();
        return instance;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start() => GenerateOnStart();

    private bool generated_on_start;

    /// <summary>
    /// Builds the world of a runtime generator once, before anything runs a frame in it. The game
    /// controller calls this before it puts the players at their entry and brings back what the
    /// save holds, which both need the world (its exit zone, its objects) to be there.
    /// </summary>
    public void GenerateOnStart()
    {
        if (mode != WorldGeneratorMode.Runtime || generated_on_start)
            return;
        generated_on_start = true;
        TheGame? game = TheGame.Get();
        game?.PauseScripts();
        GeneratedOrLoadWorld();
        game?.UnpauseScripts();
        if (!AreZonesGenerated())
            LeaveEmptyWorld();
    }

    // Settings that make no world leave nothing to stand on: rather than a player falling through
    // an empty scene, the game goes on in its first scene, the save's things of this one kept.
    private void LeaveEmptyWorld()
    {
        string back = TheGame.default_scene;
        last_problem = "No world could be made in " + Scenes.ActiveName + " (its settings are broken; the log says how)" +
            (back != Scenes.ActiveName && SceneNav.DoSceneExist(back) ? ": the game goes on in " + back + "." : ".");
        Log.Error(last_problem);
        if (back != Scenes.ActiveName && SceneNav.DoSceneExist(back))
        {
            GameHints.WarnInNextScene(last_problem);
            TheGame.GoToScene(back, 0);
        }
        else
        {
            GameHints.Warn(last_problem);
        }
    }

    /// <summary>The scene that holds the generated world.</summary>
    public const string world_scene = "World";

    /// <summary>
    /// Makes a new game current whose world is the one of this seed (0: a seed drawn when the
    /// world is built) and answers the scene to load, which generates it on start.
    /// </summary>
    public static string NewWorldGame(int seed)
    {
        PlayerData save = PlayerData.NewGame("world_" + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        save.world_seed = seed;
        save.current_scene = world_scene;
        return world_scene;
    }

    /// <summary>
    /// The saved world's seed again, or a fresh one for a game that has none. A save made in this
    /// world that has lost its seed, or whose seed or generator settings no longer give the world
    /// it was saved in, is mended: a world is made (a fresh one when the seed is gone), what the
    /// save holds for this scene is put back, the players start at the world's start rather than
    /// at a place of another world, and <see cref="last_problem"/>, the hint line and the log say so.
    /// </summary>
    public void GeneratedOrLoadWorld()
    {
        last_problem = "";
        PlayerData? save = PlayerData.Get();
        // Saved here: the save names this scene and its players stand where they were saved.
        bool saved_here = save != null && save.current_scene == Scenes.ActiveName && save.current_entry_index < 0;
        int? check = save != null && save.HasUniqueID(world_check_key) ? save.GetUniqueID(world_check_key) : null;
        if (save != null && save.IsWorldGenerated())
        {
            GenerateRandomWorld(save.world_seed);
            if (check is int was && was != WorldCheck(save.world_seed))
            {
                Mend(save, "The saved world could not be made again as it was: its seed (" + save.world_seed +
                    ") or the world's settings changed since it was saved. This is the world of that seed now; what was dropped, built and sown here is back where it was, and the player starts at the world's start.");
            }
            KeepExploredZones(save);
            return;
        }
        GenerateRandomWorld(GameRandom.Range(int.MinValue, int.MaxValue));
        if (save != null && (saved_here || check != null))
        {
            Mend(save, "The save has lost the seed of its world, which cannot be made again. A new world (seed " + seed +
                ") is made; what was dropped, built and sown here is back where it was, and the player starts at the world's start.");
        }
        if (save != null)
            KeepExploredZones(save);
    }

    /// <summary>Why the last world was not the one the save asked for, or "" when it was.</summary>
    public string last_problem { get; private set; } = "";

    /// <summary>The save's key for the check of its world: its seed and the settings that shaped it.</summary>
    public const string world_check_key = "world_check";

    private void Mend(PlayerData save, string problem)
    {
        last_problem = problem;
        Log.Warning(problem);
        // On the hint line too: the player sees a world other than the one saved and should know why.
        GameHints.Warn(problem);
        save.current_entry_index = 0;
        // Zone numbers of another world would reveal places never seen in this one.
        save.explored_zones?.Clear();
    }

    /// <summary>
    /// A number that changes with the seed and with the settings that shape a world from it (map
    /// size, zone count, attempts, the biomes and their weights): saved with the seed, it tells a
    /// damaged seed or changed content from the world the save was made in.
    /// </summary>
    public int WorldCheck(int for_seed)
    {
        uint h = 2166136261;
        void Add(string text)
        {
            foreach (char c in text)
                h = unchecked((h ^ c) * 16777619);
        }
        Add(for_seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("|" + BitConverter.SingleToInt32Bits(map_size) + "|" + BitConverter.SingleToInt32Bits(nb_zones) + "|" + iterations);
        foreach (BiomeData? b in biomes)
            Add("|" + (b?.id ?? "") + ":" + BitConverter.SingleToInt32Bits(b?.probability ?? 0f) + ":" + (b?.starting_zone ?? false));
        // The spring's room moves what the starting zone places around it.
        if (spring != null)
            Add("|spring");
        return unchecked((int)h);
    }

    public void GenerateRandomWorld() => GenerateRandomWorld(GameRandom.Range(int.MinValue, int.MaxValue));

    /// <summary>The whole generation for a seed; with settings that cannot make a world, says why and makes none.</summary>
    public void GenerateRandomWorld(int seed)
    {
        this.seed = seed;
        ClearWorld();
        var problems = CheckContent().ToList();
        if (problems.Count > 0)
        {
            foreach (var (field, message) in problems)
                Log.Error("No world generated on " + name + ": " + field + ": " + message);
            return;
        }
        GenerateZones();
        GenerateAllTerrain();
        GenerateWalls();
        PlaceExitZone();
        PlaceSpring();
        GenerateAllBiomesObjects();
        GenerateAllUID();
        GenerateNavmesh();
        ReportUnreachableZones();
        SaveWorld();
        afterWorldGen.Invoke();
    }

    /// <summary>Settings with which no proper world can be made, as the content check and a generation report them.</summary>
    public IEnumerable<(string field, string message)> CheckContent()
    {
        if (biomes.Length == 0)
            yield return ("biomes", "a world generator needs at least one biome");
        else
        {
            if (!biomes.Any(b => b != null && b.probability > 0f))
                yield return ("biomes", "every biome has a probability of 0, so no zone can be given one");
            if (!biomes.Any(b => b != null && b.starting_zone))
                yield return ("biomes", "no biome is marked starting_zone, so the player may start in any zone, a lake too");
        }
        for (int i = 0; i < biomes.Length; i++)
        {
            if (biomes[i] == null)
                yield return ("biomes[" + i + "]", "names no biome");
        }
        if (!(map_size > 0f) || !float.IsFinite(map_size))
            yield return ("map_size", "the map needs a size above 0");
        else if (!(nb_zones >= 1f) || nb_zones > Voronoi.max_sites)
            yield return ("nb_zones", "a world has from 1 to " + Voronoi.max_sites + " zones");
        else if (4f * map_size * map_size / MathF.Ceiling(nb_zones) < min_zone_area)
            yield return ("map_size", "a map of half-size " + map_size + " is too small for " + nb_zones + " zones (each needs " + min_zone_area + " on average)");
        if (iterations < 0)
            yield return ("iterations", "placement attempts cannot be fewer than 0");
    }

    public bool AreZonesGenerated() => zones.Length > 0 && SceneObject.Alive(world);

    public void ClearWorld()
    {
        zones = [];
        points = [];
        points_link.Clear();
        for (int i = transform.childCount - 1; i >= 0; i--)
            SceneObject.DestroyImmediate(transform.GetChild(i).sceneObject);
        if (SceneObject.Alive(world))
            SceneObject.DestroyImmediate(world);
        world = null;
        walls = [];
        exit = null;
        placed_spring = null;
    }

    public void GenerateZones()
    {
        ClearWorld();
        GameRandom.Seed(seed);
        Voronoi.Generate(map_size, nb_zones);
        world = SceneObject.Create("World");
        world.isStatic = true;
        points_link.Clear();
        var made = new List<BiomeZone>();
        var corners = new List<Transform>();
        foreach (VoronoiCell cell in Voronoi.cells)
        {
            if (cell.borderCoordinates.Count < 3)
                continue;
            BiomeZone zone = AddZone(world.transform, cell.sitePos);
            zone.data = GetRandomBiome();
            zone.sceneObject.name = zone.data?.id ?? "zone";
            zone.iterations = iterations;
            zone.seed = GameRandom.Range(int.MinValue, int.MaxValue);
            var zonePoints = new Transform[cell.borderCoordinates.Count];
            for (int i = 0; i < zonePoints.Length; i++)
            {
                int before = points_link.Count;
                zonePoints[i] = AddEdgePoint(transform, cell.borderCoordinates[i]);
                if (points_link.Count > before)
                    corners.Add(zonePoints[i]);
            }
            zone.points = zonePoints;
            made.Add(zone);
        }
        zones = made.ToArray();
        points = corners.ToArray();
        FixStartingZone();
    }

    public BiomeZone AddZone(Transform parent, Vector3 center)
    {
        var obj = SceneObject.Create("zone", center, Quaternion.Identity, parent);
        obj.isStatic = true;
        return obj.AddComponent<BiomeZone>();
    }

    /// <summary>The corner object at exactly this place, made the first time a zone names it.</summary>
    public Transform AddEdgePoint(Transform parent, Vector3 pos)
    {
        if (points_link.TryGetValue(pos, out Transform? existing))
            return existing;
        var obj = SceneObject.Create("edge", pos, Quaternion.Identity, parent);
        points_link[pos] = obj.transform;
        return obj.transform;
    }

    /// <summary>
    /// A biome drawn by weight. A draw that lands on the very total (or weights that are all 0)
    /// falls to the last biome with a weight, so no zone is left without one.
    /// </summary>
    public BiomeData? GetRandomBiome()
    {
        float total = 0f;
        foreach (BiomeData? b in biomes)
            total += MathF.Max(0f, b?.probability ?? 0f);
        float r = GameRandom.Range(0f, total);
        BiomeData? last = null;
        foreach (BiomeData? b in biomes)
        {
            if (b == null || !(b.probability > 0f))
                continue;
            if (b.probability > r)
                return b;
            r -= b.probability;
            last = b;
        }
        return last ?? biomes.FirstOrDefault(b => b != null);
    }

    /// <summary>Gives the zone nearest the starting point a starting biome if it has none.</summary>
    public void FixStartingZone()
    {
        var candidates = biomes.Where(b => b != null && b.starting_zone).ToList();
        BiomeData? pick = candidates.Count > 0 ? candidates[GameRandom.Range(0, candidates.Count)] : null;
        Vector3 from = PlayerCharacter.GetFirst()?.transform.position ?? Vector3.Zero;
        BiomeZone? start = GetZoneNearest(from, starting_zone_range);
        start_zone = start != null ? Array.IndexOf(zones, start) : -1;
        if (start != null && pick != null && start.data is not { starting_zone: true })
        {
            start.data = pick;
            start.sceneObject.name = pick.id;
        }
    }

    /// <summary>The zone whose site is nearest pos, strictly within range; the earlier of equals.</summary>
    public BiomeZone? GetZoneNearest(Vector3 pos, float range)
    {
        BiomeZone? best = null;
        float bestDist = range;
        foreach (BiomeZone zone in zones)
        {
            float d = Vector3.Distance(zone.transform.position, pos);
            if (d < bestDist)
            {
                best = zone;
                bestDist = d;
            }
        }
        return best;
    }

    /// <summary>The zone whose polygon holds pos, or none (outside the map).</summary>
    public BiomeZone? GetZoneAt(Vector3 pos)
    {
        foreach (BiomeZone zone in zones)
        {
            if (zone.IsInsideZone(pos))
                return zone;
        }
        return null;
    }

    public void GenerateAllTerrain()
    {
        if (!AreZonesGenerated())
            return;
        foreach (BiomeZone zone in zones)
        {
            zone.iterations = iterations;
            zone.GenerateTerrain();
        }
    }

    public void ClearTerrain()
    {
        foreach (BiomeZone zone in zones)
            zone.ClearTerrain();
        foreach (SceneObject wall in walls)
            SceneObject.DestroyImmediate(wall);
        walls = [];
    }

    public void ClearAllBiomes()
    {
        foreach (BiomeZone zone in zones)
            zone.ClearBiomeObjects();
    }

    /// <summary>Four walls just outside the map's edges; the east and west ones long enough to close the corners.</summary>
    public void GenerateWalls()
    {
        if (!AreZonesGenerated())
            return;
        foreach (SceneObject wall in walls)
            SceneObject.DestroyImmediate(wall);
        float m = map_size;
        walls =
        [
            GenerateWall(new Vector3(m, 0f, 0f), 20f, 20f, 2f * m + 40f),
            GenerateWall(new Vector3(-m, 0f, 0f), 20f, 20f, 2f * m + 40f),
            GenerateWall(new Vector3(0f, 0f, m), 2f * m, 20f, 20f),
            GenerateWall(new Vector3(0f, 0f, -m), 2f * m, 20f, 20f),
        ];
    }

    public SceneObject GenerateWall(Vector3 edge_pos, float sizeX, float sizeY, float sizeZ)
    {
        Vector3 n = Vector3.Normalize(edge_pos);
        var wall = SceneObject.Create("wall", edge_pos + new Vector3(n.X * sizeX * 0.5f, 0f, n.Z * sizeZ * 0.5f), Quaternion.Identity, world!.transform);
        wall.isStatic = true;
        wall.transform.localScale = new Vector3(sizeX, sizeY, sizeZ);
        // Seen only from the map's edge; without a material of its own it is not drawn at all.
        if (walls_mat != null)
        {
            var renderer = wall.AddComponent<MeshRenderer>();
            renderer.mesh = MeshPrimitives.Get("cube");
            renderer.material = walls_mat;
        }
        wall.AddComponent<BoxCollider>();
        return wall;
    }

    /// <summary>
    /// Puts the way out in the starting zone: by the longest side it shares with another land
    /// zone (a biome edge the player can walk to), a little inside, facing in, with room kept
    /// clear of the zone's objects and the arrival point between it and the zone's middle. No
    /// draw is taken, so the world itself is the same with or without a way out.
    /// </summary>
    public void PlaceExitZone()
    {
        if (exit_zone == null || !AreZonesGenerated())
            return;
        Vector3 from = PlayerCharacter.GetFirst()?.transform.position ?? Vector3.Zero;
        BiomeZone? start = GetZoneNearest(from, starting_zone_range);
        if (start == null)
            return;
        Vector3 site = start.transform.position;
        Vector3 best_mid = site;
        float best_length = -1f;
        for (int i = 0; i < start.points.Length; i++)
        {
            Vector3 a = start.points[i].position;
            Vector3 b = start.points[(i + 1) % start.points.Length].position;
            Vector3 mid = (a + b) * 0.5f;
            Vector3 outward = MathUtil.Flat(mid - site);
            if (outward.LengthSquared() < 1e-6f)
                continue;
            Vector3 beyond = mid + Vector3.Normalize(outward) * 1.5f;
            BiomeZone? other = GetZoneAt(beyond);
            float length = Vector3.Distance(a, b);
            if (other == null || other == start || other.data is not { is_water: false } || length <= best_length)
                continue;
            best_length = length;
            best_mid = mid;
        }
        Vector3 inward = MathUtil.Flat(site - best_mid);
        Vector3 dir = inward.LengthSquared() > 1e-6f ? Vector3.Normalize(inward) : Vector3.UnitZ;
        float inset = MathF.Min(exit_inset, inward.Length() * 0.5f);
        Vector3 pos = (best_mid + dir * inset) with { Y = start.data?.elevation ?? 0f };
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        SceneObject gate = Templates.Instantiate(exit_zone, pos, facing, world!.transform);
        exit = gate.GetComponent<ExitZone>();
        if (exit == null)
            Log.Error("The world's exit_zone template " + exit_zone + " has no ExitZone on its root: the world has no way out");
        else
            exit.entry_offset = dir * exit_room;
        start.Reserve(pos, exit_room);
    }

    /// <summary>
    /// Puts the spring in the starting zone, a few metres from the start: lakes fall where the
    /// seed puts them, often far beyond a first day's walk, and thirst does not wait. The first
    /// side tried where the whole pool and its shore fit inside the zone and clear of the way out
    /// is taken (of those, the one farthest from the way out); no draw is taken, so the zones and their biomes stay those of the seed.
    /// </summary>
    public void PlaceSpring()
    {
        if (spring == null || !AreZonesGenerated())
            return;
        Vector3 from = PlayerCharacter.GetFirst()?.transform.position ?? Vector3.Zero;
        BiomeZone? start = GetZoneNearest(from, starting_zone_range);
        if (start == null)
            return;
        Vector3? exit_at = exit != null ? exit.transform.position : null;
        Vector3? best = null;
        float best_gap = -1f;
        foreach (float degrees in (ReadOnlySpan<float>)[180f, 135f, 225f, 90f, 270f, 315f, 0f, 45f])
        {
            foreach (float distance in (ReadOnlySpan<float>)[spring_distance, spring_distance * 0.7f, spring_distance * 1.5f])
            {
                float a = degrees * MathF.PI / 180f;
                Vector3 pos = MathUtil.Flat(from) + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * distance;
                if (!SpringFits(start, pos))
                    continue;
                // Away from the way out, so a walk between the start and the water does not cross
                // the gate and leave the world by mistake.
                float gap = exit_at is Vector3 gate ? MathUtil.Flat(gate - pos).Length() : 0f;
                if (exit_at is Vector3 && gap < exit_room + spring_room)
                    continue;
                if (gap > best_gap + 0.01f)
                {
                    best = pos;
                    best_gap = gap;
                }
            }
        }
        if (best is Vector3 at)
        {
            at.Y = start.data?.elevation ?? 0f;
            placed_spring = Templates.Instantiate(spring, at, Quaternion.Identity, world!.transform);
            // One spring to a world, so one id serves: the fish it holds are kept in the save by it.
            foreach (UniqueID id in placed_spring.GetComponentsInChildren<UniqueID>(true))
                id.unique_id = "world_spring";
            start.Reserve(at, spring_room);
            return;
        }
        Log.Warning("World " + seed + ": no room for the spring by the start; the nearest water is wherever the lakes are");
    }

    // The pool and its shore inside the zone all round.
    private static bool SpringFits(BiomeZone zone, Vector3 pos)
    {
        if (!zone.IsInsideZone(pos))
            return false;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            if (!zone.IsInsideZone(pos + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * spring_room))
                return false;
        }
        return true;
    }

    public void GenerateAllBiomesObjects()
    {
        ClearAllBiomes();
        foreach (BiomeZone zone in zones)
        {
            zone.iterations = iterations;
            zone.GenerateBiomeObjects();
        }
    }

    public void GenerateAllUID()
    {
        foreach (BiomeZone zone in zones)
            zone.GenerateBiomeUID();
    }

    /// <summary>The scene's navigation surface, or one made for the world, built over the static ground and obstacles.</summary>
    public void GenerateNavmesh()
    {
        NavMeshSurface? surface = SceneObject.FindObjectOfType<NavMeshSurface>();
        if (surface == null)
        {
            if (!SceneObject.Alive(world))
                return;
            var obj = SceneObject.Create("NavMesh", world!.transform);
            surface = obj.AddComponent<NavMeshSurface>();
            surface.ignore_triggers = true;
            surface.static_only = true;
        }
        surface.BuildNavMesh();
    }

    /// <summary>
    /// The land zones a walker cannot reach from the starting zone over the navigation mesh, each
    /// with the reason: no walkable ground near its middle, or no path to it (cut off by lakes,
    /// by a step too high to climb or by the map's edge). Lakes are kept out of on purpose and
    /// are not listed.
    /// </summary>
    public List<(BiomeZone zone, string reason)> FindUnreachableZones()
    {
        var result = new List<(BiomeZone, string)>();
        Vector3 from = PlayerCharacter.GetFirst()?.transform.position ?? Vector3.Zero;
        BiomeZone? start = GetZoneNearest(from, starting_zone_range);
        if (start == null)
            return result;
        if (!WalkablePoint(start, out Vector3 origin))
        {
            foreach (BiomeZone zone in zones.Where(z => z.data is { is_water: false }))
                result.Add((zone, zone == start ? "the starting zone has no walkable ground near its middle" : "the starting zone has no walkable ground to set out from"));
            return result;
        }
        var path = new NavMeshPath();
        foreach (BiomeZone zone in zones)
        {
            if (zone == start || zone.data is not { is_water: false })
                continue;
            if (!WalkablePoint(zone, out Vector3 goal))
                result.Add((zone, "no walkable ground near its middle"));
            else if (!NavMesh.CalculatePath(origin, goal, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete)
                result.Add((zone, "no path from the starting zone: cut off by lakes, a step too high or the map's edge"));
        }
        return result;
    }

    /// <summary>Says in the log which land zones cannot be walked to, and why; nothing when all can.</summary>
    public void ReportUnreachableZones()
    {
        var cut = FindUnreachableZones();
        if (cut.Count == 0)
            return;
        Log.Warning("World " + seed + ": " + cut.Count + " of " + zones.Length + " zones cannot be walked to from the start: " +
            string.Join("; ", cut.Take(8).Select(c => c.zone.name + " at (" + c.zone.transform.position.X.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) +
                ", " + c.zone.transform.position.Z.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "): " + c.reason)) +
            (cut.Count > 8 ? "; and " + (cut.Count - 8) + " more" : ""));
    }

    // A point of the navigation mesh inside the zone, as near its middle as there is one.
    private static bool WalkablePoint(BiomeZone zone, out Vector3 point)
    {
        Vector3 centre = zone.FindZoneCenter() with { Y = zone.data?.elevation ?? 0f };
        foreach (float reach in (ReadOnlySpan<float>)[2f, 6f, 15f])
        {
            if (NavMesh.SamplePosition(centre, out point, reach, NavMesh.AllAreas) && zone.IsInsideZone(point))
                return true;
        }
        point = centre;
        return false;
    }

    public void SaveWorld()
    {
        if (PlayerData.Get() is PlayerData save)
        {
            save.world_seed = seed;
            save.SetUniqueID(world_check_key, WorldCheck(seed));
        }
    }
}
