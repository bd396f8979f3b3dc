using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// One polygon of a generated map with its biome: it builds the zone's ground (a prism with a
/// collider, or for a lake a sunken floor kept out of by an invisible rim and a surface to drink
/// from) and scatters the biome's objects over it. Every draw comes from the zone's own seed, so
/// the zone comes out the same each time, ids included.
/// </summary>
public class BiomeZone : Component
{
    /// <summary>The collision layer of walkable ground.</summary>
    public const int ground_layer = 9;

    /// <summary>The collision layer of water.</summary>
    public const int water_layer = 4;

    /// <summary>How far below the ground the floor prism reaches, so no gap shows at a step between zones.</summary>
    public const float floor_bottom = -10f;

    public BiomeData? data;

    public int seed;

    /// <summary>Placement attempts per spawn group.</summary>
    public int iterations = 1000;

    /// <summary>The polygon's corner objects, in order around it.</summary>
    public Transform[] points = [];

    public SceneObject? floor;

    public readonly List<SceneObject> spawned_items = new();

    public readonly List<SceneObject> spawned_items_group = new();

    public readonly Dictionary<SceneObject, float> group_size = new();

    public readonly Dictionary<SceneObject, float> collider_size = new();

    // Where each spawned object stands and the room it keeps, beside the lists above, so the
    // placement tests do not work out a world position per object per attempt.
    private readonly List<(Vector3 pos, float radius)> placed = new();
    private readonly List<(Vector3 pos, float radius)> placed_group = new();
    private Vector3[] corners = [];

    // ----- ground

    public void GenerateTerrain()
    {
        if (AreObjectsGenerated() || data == null)
            return;
        ClearTerrain();
        sceneObject.name = data.id;
        corners = WorldGenTool.Positions(points);

        var obj = SceneObject.Create("floor", transform.position, Quaternion.Identity, transform);
        obj.isStatic = true;
        obj.layer = ground_layer;
        var mesh = new Mesh("floor " + data.id);
        CreateFloorMesh(mesh, 0f, floor_bottom);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.material = data.floor_material;
        var collider = obj.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.shared_mesh = mesh;
        floor = obj;

        if (data.is_water)
            GenerateWater();
    }

    public void GenerateWater()
    {
        if (floor == null)
            return;
        floor.layer = water_layer;

        var rim = SceneObject.Create("water-collider", floor.transform.position, Quaternion.Identity, floor.transform);
        rim.isStatic = true;
        rim.layer = floor.layer;
        var rimMesh = new Mesh("water-collider");
        CreateFloorMesh(rimMesh, 5f, floor_bottom);
        var rimCollider = rim.AddComponent<MeshCollider>();
        rimCollider.convex = true;
        rimCollider.shared_mesh = rimMesh;

        var drink = SceneObject.Create("water-drink", floor.transform.position, Quaternion.Identity, floor.transform);
        drink.layer = floor.layer;
        var drinkMesh = new Mesh("water-drink");
        CreateFloorMesh(drinkMesh, 1f, -1f);
        var drinkCollider = drink.AddComponent<MeshCollider>();
        drinkCollider.convex = true;
        drinkCollider.is_trigger = true;
        drinkCollider.shared_mesh = drinkMesh;
        var select = drink.AddComponent<Selectable>();
        select.type = SelectableType.InteractSurface;
        // A lake is large: a walker goes to the nearest point of its water, not to its middle.
        select.surface = true;
        if (WorldGenerator.Get() is WorldGenerator generator)
        {
            select.actions = generator.water_action != null ? [generator.water_action] : [];
            select.groups = generator.water_group != null ? [generator.water_group] : [];
        }
    }

    /// <summary>A closed prism over the polygon: its top at the biome's height plus offset, its bottom at bottom, and its sides.</summary>
    public void CreateFloorMesh(Mesh mesh, float offset, float bottom)
    {
        AddMeshFace(mesh, Vector3.UnitY, (data?.elevation ?? 0f) + offset, true);
        AddMeshFace(mesh, -Vector3.UnitY, bottom, true);
        AddMeshEdge(mesh);
        mesh.RecalculateBounds();
    }

    /// <summary>Appends a fan over the polygon at one height, facing along normal.</summary>
    public void AddMeshFace(Mesh mesh, Vector3 normal, float elevation, bool local)
    {
        Vector3 origin = local ? transform.position : Vector3.Zero;
        Vector3 m = FindZoneCenter() - origin;
        var vertices = new List<Vector3>(mesh.vertices);
        var normals = new List<Vector3>(mesh.normals);
        var uvs = new List<Vector2>(mesh.uv);
        var triangles = new List<int>(mesh.triangles);
        int k = vertices.Count;
        Vector3 centre = new(m.X, elevation, m.Z);
        vertices.Add(centre);
        normals.Add(normal);
        uvs.Add(FindUV(centre + origin));
        int n = points.Length;
        for (int i = 0; i < n; i++)
        {
            Vector3 c = points[i].position - origin;
            vertices.Add(new Vector3(c.X, elevation, c.Z));
            normals.Add(normal);
            uvs.Add(FindUV(points[i].position));
        }
        for (int i = 0; i < n; i++)
            AddTriangle(triangles, vertices, k, k + 1 + i, k + 1 + (i + 1) % n, normal);
        SetMesh(mesh, vertices, normals, uvs, triangles);
    }

    /// <summary>Appends the prism's sides between the top fan and the bottom fan, each side flat-shaded with its own vertices.</summary>
    public void AddMeshEdge(Mesh mesh)
    {
        int n = points.Length;
        var vertices = new List<Vector3>(mesh.vertices);
        if (n < 3 || vertices.Count < 2 * n + 2)
            return;
        var normals = new List<Vector3>(mesh.normals);
        var uvs = new List<Vector2>(mesh.uv);
        var triangles = new List<int>(mesh.triangles);
        Vector3 centre = vertices[0] with { Y = 0f };
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vector3 ti = vertices[1 + i], bi = vertices[n + 2 + i];
            Vector3 tj = vertices[1 + j], bj = vertices[n + 2 + j];
            Vector3 side = Flat(ti - centre) + Flat(tj - centre);
            Vector3 normal = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
            int start = vertices.Count;
            foreach (Vector3 v in (ReadOnlySpan<Vector3>)[ti, bi, tj, bj])
            {
                vertices.Add(v);
                normals.Add(normal);
                uvs.Add(FindUVEdge(v));
            }
            AddTriangle(triangles, vertices, start, start + 1, start + 3, normal);
            AddTriangle(triangles, vertices, start, start + 3, start + 2, normal);
        }
        SetMesh(mesh, vertices, normals, uvs, triangles);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    }

    // Meshes face along cross(b − a, c − a); the corners may run either way round, so each
    // triangle is turned to face where it should.
    private static void AddTriangle(List<int> triangles, List<Vector3> vertices, int a, int b, int c, Vector3 facing)
    {
        Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
        if (Vector3.Dot(n, facing) < 0f)
            (b, c) = (c, b);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
    }

    private static void SetMesh(Mesh mesh, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uvs, List<int> triangles)
    {
        mesh.vertices = vertices.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.triangles = triangles.ToArray();
    }

    // ----- objects

    public void GenerateBiomeObjects()
    {
        if (floor == null || data == null)
            return;
        ClearBiomeObjects();
        corners = WorldGenTool.Positions(points);
        for (int i = 0; i < data.spawns.Length; i++)
        {
            if (data.spawns[i] is BiomeSpawnData spawn)
                SpawnBiomeGroup(spawn, i);
        }
    }

    public void SpawnBiomeGroup(BiomeSpawnData spawn, int index)
    {
        if (data == null)
            return;
        GameRandom.Seed(unchecked(index + seed));
        spawned_items_group.Clear();
        placed_group.Clear();
        float area = WorldGenTool.AreaSizePolygon(corners);
        int target = spawn.TargetCount(area);
        var group = SceneObject.Create(spawn.asset_name, transform);
        group.isStatic = true;
        Vector3 min = WorldGenTool.GetPolygonMin(corners);
        Vector3 max = WorldGenTool.GetPolygonMax(corners);
        float densityDist = spawn.DensityDistance();
        for (int attempt = 0; attempt < iterations; attempt++)
        {
            if (spawned_items_group.Count > target)
                break;
            float x = GameRandom.Range(min.X, max.X);
            float z = GameRandom.Range(min.Z, max.Z);
            var p = new Vector3(x, data.elevation, z);
            if (!IsInsideZone(p))
                continue;
            ObjectTemplate? template = spawn.PickRandomPrefab();
            if (template == null)
                continue;
            WorldGenObject? rules = Rules(template);
            float gsize = rules?.size_group ?? 0.25f;
            float size = rules?.size ?? 0.25f;
            if (IsNearOther(p, size) || !IsFitDensity(p, densityDist, gsize))
                continue;
            float edge = size;
            WorldGenObjectType type = rules?.type ?? WorldGenObjectType.Default;
            if (type == WorldGenObjectType.AvoidEdge)
                edge = rules!.edge_dist;
            else if (type == WorldGenObjectType.NearEdge && !IsNearPolyEdge(p, rules!.edge_dist))
                continue;
            if (IsNearPolyEdge(p, edge))
                continue;

            Quaternion rotation = template.root.rotation;
            if (spawn.random_rotation)
                rotation = MathUtil.FromEuler(0f, GameRandom.Range(0f, 360f), 0f) * rotation;
            SceneObject copy = Templates.Instantiate(template, p, rotation, group.transform);
            if (spawn.random_scale > 0.01f)
                copy.transform.localScale *= 1f + GameRandom.Range(-spawn.random_scale, spawn.random_scale);
            float radius = size;
            if (rules == null)
            {
                Collider? collider = copy.GetComponentInChildren<Collider>();
                radius = collider != null ? collider.bounds.extents.Length() : 0.25f;
            }
            spawned_items.Add(copy);
            spawned_items_group.Add(copy);
            group_size[copy] = gsize;
            collider_size[copy] = radius;
            placed.Add((p, radius));
            placed_group.Add((p, gsize));
        }
    }

    // A template's placement rules sit on its root; looked up once per template, not per attempt.
    private readonly Dictionary<ObjectTemplate, WorldGenObject?> rules_of = new();

    private WorldGenObject? Rules(ObjectTemplate template)
    {
        if (!rules_of.TryGetValue(template, out WorldGenObject? rules))
        {
            rules = Templates.ReadRootComponent<WorldGenObject>(template);
            rules_of[template] = rules;
        }
        return rules;
    }

    /// <summary>Makes a copy of a template under parent, awake.</summary>
    public SceneObject InstantiatePrefab(ObjectTemplate template, Transform parent) => Templates.Instantiate(template, parent);

    /// <summary>Gives every id holder below the zone a fresh id from the zone's seed, in hierarchy order.</summary>
    public void GenerateBiomeUID()
    {
        List<UniqueID> ids = sceneObject.GetComponentsInChildren<UniqueID>(true);
        UniqueID.ClearAll(ids);
        GameRandom.Seed(seed);
        UniqueID.GenerateAll(ids);
    }

    public void ClearTerrain()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
            SceneObject.DestroyImmediate(transform.GetChild(i).sceneObject);
        floor = null;
        reserved.Clear();
        ClearLists();
    }

    public void ClearBiomeObjects()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            SceneObject child = transform.GetChild(i).sceneObject;
            if (child != floor)
                SceneObject.DestroyImmediate(child);
        }
        ClearLists();
    }

    /// <summary>Keeps a round spot of the zone free of the objects generated after (the way out of the world stands there).</summary>
    public void Reserve(Vector3 pos, float radius) => reserved.Add((pos, radius));

    private readonly List<(Vector3 pos, float radius)> reserved = new();

    private void ClearLists()
    {
        spawned_items.Clear();
        spawned_items_group.Clear();
        group_size.Clear();
        collider_size.Clear();
        placed.Clear();
        placed_group.Clear();
    }

    public bool IsTerrainGenerated() => SceneObject.Alive(floor);

    public bool AreObjectsGenerated() => transform.childCount > 1;

    public bool IsInsideZone(Vector3 pos) => WorldGenTool.IsPointInPolygon(pos, corners.Length == points.Length ? corners : WorldGenTool.Positions(points));

    /// <summary>Some object of the zone is closer to pos than its own room plus size.</summary>
    public bool IsNearOther(Vector3 pos, float size)
    {
        foreach (var (p, radius) in reserved)
        {
            float reach = radius + size;
            if (Vector3.DistanceSquared(p, pos) < reach * reach)
                return true;
        }
        foreach (var (p, radius) in placed)
        {
            float reach = radius + size;
            if (Vector3.DistanceSquared(p, pos) < reach * reach)
                return true;
        }
        return false;
    }

    /// <summary>Every object of the group is farther from pos than density_dist and than its group room plus size.</summary>
    public bool IsFitDensity(Vector3 pos, float density_dist, float size)
    {
        foreach (var (p, radius) in placed_group)
        {
            float d2 = Vector3.DistanceSquared(p, pos);
            float reach = radius + size;
            if (d2 <= density_dist * density_dist || d2 <= reach * reach)
                return false;
        }
        return true;
    }

    /// <summary>pos lies within size of the line through some side of the polygon.</summary>
    public bool IsNearPolyEdge(Vector3 pos, float size)
    {
        if (size < 0.01f)
            return false;
        Vector3[] c = corners.Length == points.Length ? corners : WorldGenTool.Positions(points);
        for (int i = 0; i < c.Length; i++)
        {
            Vector3 a = c[i] with { Y = pos.Y };
            Vector3 b = c[(i + 1) % c.Length] with { Y = pos.Y };
            if (WorldGenTool.GetEdgeDist(pos, a, b) < size)
                return true;
        }
        return false;
    }

    /// <summary>The average of the corners.</summary>
    public Vector3 FindZoneCenter()
    {
        if (points.Length == 0)
            return transform.position;
        Vector3 sum = Vector3.Zero;
        foreach (Transform t in points)
            sum += t.position;
        return sum / points.Length;
    }

    public static Vector2 FindUV(Vector3 pos) => new(pos.X, pos.Z);

    public static Vector2 FindUVEdge(Vector3 pos) => new(pos.X + pos.Z, pos.Y);
}
