using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>
/// A small generated world for world-generation tests: a scene "GenField" holding one generator
/// (map half-size 60, a dozen zones, a few hundred attempts per group) over biomes built in code —
/// a grass biome to start in, a wood and a lake — whose templates are boxes with an id.
/// </summary>
public sealed class GenWorld : IDisposable
{
    public const string SceneName = "GenField";

    public readonly HeadlessHost host = new(0.05f);
    public readonly BiomeData grass;
    public readonly BiomeData wood;
    public readonly BiomeData lake;
    public readonly ObjectTemplate tree = Thing("tree", new WorldGenObject { size = 1f, size_group = 2f });
    public readonly ObjectTemplate shrub = Thing("shrub", new WorldGenObject { size = 0.5f, size_group = 0.5f });
    public readonly ObjectTemplate reed = Thing("reed", new WorldGenObject { size = 0.3f, size_group = 0.3f, type = WorldGenObjectType.NearEdge, edge_dist = 3f });
    public readonly ObjectTemplate stone = Thing("stone", null);

    /// <summary>Changes to the generator before the scene starts.</summary>
    public Action<WorldGenerator>? configure;

    public GenWorld()
    {
        grass = Biome("grass", 3f, starting: true, elevation: 0f,
            Spawn("grass_plants", 40f, 60f, 0.2f, (shrub, 3f), (stone, 1f)));
        wood = Biome("wood", 2f, starting: false, elevation: 0.2f,
            Spawn("wood_trees", 30f, 80f, 0f, (tree, 1f)),
            Spawn("wood_shrubs", 40f, 60f, 0.1f, (shrub, 1f)));
        lake = Biome("lake", 1f, starting: false, elevation: -0.5f,
            Spawn("lake_reeds", 60f, 40f, 0f, (reed, 1f)));
        lake.is_water = true;
        SceneCatalog.Register(SceneName, _ =>
        {
            var obj = SceneObject.Create("Generator");
            var generator = obj.AddComponent<WorldGenerator>();
            generator.mode = WorldGeneratorMode.Editor;
            generator.map_size = 60f;
            generator.nb_zones = 12f;
            generator.iterations = 300;
            generator.biomes = [grass, wood, lake];
            configure?.Invoke(generator);
        });
    }

    /// <summary>A box with an id; with rules, a <see cref="WorldGenObject"/> that has them.</summary>
    public static ObjectTemplate Thing(string name, WorldGenObject? rules)
    {
        var root = new TemplateNode(name) { isStatic = true }.With<UniqueID>();
        if (rules != null)
        {
            root.With<WorldGenObject>(r =>
            {
                r.size = rules.size;
                r.size_group = rules.size_group;
                r.type = rules.type;
                r.edge_dist = rules.edge_dist;
            });
        }
        root.Child(new TemplateNode("Body") { isStatic = true }.At(new Vector3(0f, 0.5f, 0f)).With<BoxCollider>(b => b.size = new Vector3(0.4f, 1f, 0.4f)));
        return new ObjectTemplate(root, "Test/" + name);
    }

    public static BiomeData Biome(string id, float probability, bool starting, float elevation, params BiomeSpawnData[] spawns) =>
        new() { id = id, probability = probability, starting_zone = starting, elevation = elevation, spawns = spawns };

    public static BiomeSpawnData Spawn(string name, float density, float variance, float randomScale, params (ObjectTemplate t, float p)[] spawns)
    {
        return new BiomeSpawnData
        {
            asset_path = "Biomes/Spawns/" + name,
            density = density,
            variance = variance,
            random_rotation = true,
            random_scale = randomScale,
            spawns = spawns.Select(s => new BiomeSpawn { prefab = s.t, probability = s.p }).ToArray(),
        };
    }

    /// <summary>Starts the scene under a fresh save and answers its generator.</summary>
    public WorldGenerator Start()
    {
        PlayerData.NewGame("gen_test");
        Assert.True(host.LoadScene(SceneName));
        host.Step();
        return WorldGenerator.Get()!;
    }

    /// <summary>
    /// A digest of everything the generator placed: each zone's biome, site and corners, and each
    /// object's template, place, turn, size and id, in generation order.
    /// </summary>
    public static string Hash(WorldGenerator generator)
    {
        var text = new StringBuilder();
        foreach (BiomeZone zone in generator.zones)
        {
            text.Append(zone.data?.id).Append(' ').Append(Exact(zone.transform.position)).Append(" |");
            foreach (Transform corner in zone.points)
                text.Append(' ').Append(Exact(corner.position));
            text.Append('\n');
            foreach (SceneObject obj in zone.spawned_items)
            {
                Transform t = obj.transform;
                text.Append("  ").Append(obj.name).Append(' ').Append(Exact(t.position)).Append(' ')
                    .Append(Exact(new Vector3(t.rotation.X, t.rotation.Y, t.rotation.Z))).Append(' ').Append(BitConverter.SingleToInt32Bits(t.rotation.W))
                    .Append(' ').Append(Exact(t.localScale)).Append(' ').Append(obj.GetComponent<UniqueID>()?.unique_id).Append('\n');
            }
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
    }

    private static string Exact(Vector3 v) =>
        BitConverter.SingleToInt32Bits(v.X) + "," + BitConverter.SingleToInt32Bits(v.Y) + "," + BitConverter.SingleToInt32Bits(v.Z);

    public void Dispose() => host.Dispose();
}
