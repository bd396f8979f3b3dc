/*
 * Tests biome content from two sides. One group loads the biomes named in Shipped, generates
 * worlds through GenWorld for fixed seeds and looks for the objects, water and spawners those
 * biomes promise. The other group starts from the small valid content set in the fixture,
 * overwrites or adds one or two files, and expects ContentCheck.Run to report the fault at an
 * exact file and JSON path. Because that starting set has no errors of its own, a single reported
 * error must come from the change.
 */
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>The shipped biomes fill a generated world; wrong world settings and biomes are content errors naming file and path.</summary>
[Collection(EngineCollection.Name)]
public sealed class WorldGenContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so changes to these files do not reach the next
    /// one. The field biome has weight and may start a world; the pond has weight 0 yet is marked
    /// as a starting biome, so a list with just the pond fails on probability alone.
    /// </summary>
    private readonly ContentFixture fixture = new(
        ("Templates/thing.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'thing', 'components': [ { '$type': 'WorldGenObject', 'size': 0.5 } ] } }"),
        ("Biomes/Spawns/things.json", "{ '$type': 'BiomeSpawnData', 'spawns': [ { 'prefab': 'Templates/thing', 'probability': 1 } ] }"),
        ("Biomes/field.json", "{ '$type': 'BiomeData', 'id': 'field', 'probability': 1, 'starting_zone': true, 'spawns': [ 'Biomes/Spawns/things' ] }"),
        ("Biomes/pond.json", "{ '$type': 'BiomeData', 'id': 'pond', 'probability': 0, 'starting_zone': true, 'is_water': true }"));

    public void Dispose() => fixture.Dispose();

    private static readonly string[] Shipped = ["Biomes/meadow", "Biomes/forest", "Biomes/highland", "Biomes/lake"];

    private static BiomeData[] ShippedBiomes() => Shipped.Select(p => Content.Load<BiomeData>(p)!).ToArray();

    // A world of 24 zones from these biomes over a square of that size, started.
    private static WorldGenerator ShippedWorld(GenWorld world, BiomeData[] biomes, float size, Action<WorldGenerator>? more = null)
    {
        // The settings are handed over before Start. The extra action runs last, so a test can add
        // to the common settings or override them.
        world.configure = g =>
        {
            g.biomes = biomes;
            g.map_size = size;
            g.nb_zones = 24f;
            g.iterations = 400;
            more?.Invoke(g);
        };
        return world.Start();
    }

    [Fact]
    public void EveryShippedBiomeAndEachOfItsSpawnGroupsPlacesObjects()
    {
        var biomes = ShippedBiomes();
        Assert.Contains(biomes, b => b.starting_zone);
        Assert.Contains(biomes, b => b.is_water);
        foreach (BiomeSpawnData? spawn in biomes.SelectMany(b => b.spawns))
        {
            Assert.NotNull(spawn);
            // Placement rules are checked on the templates first, so a missing WorldGenObject is
            // reported by template name instead of showing up later as a group that placed
            // nothing.
            foreach (BiomeSpawn? s in spawn!.spawns)
                Assert.True(Templates.ReadRootComponent<WorldGenObject>(s!.prefab!) != null, s.prefab + " has no placement rules");
        }

        using var world = new GenWorld();
        WorldGenerator generator = ShippedWorld(world, biomes, 80f);
        // Collected over all three seeds: a group may stay empty in one world as long as another
        // world places something from it.
        var placed = new HashSet<string>();
        foreach (int seed in (int[])[3, 4, 5])
        {
            generator.GenerateRandomWorld(seed);
            foreach (BiomeZone zone in generator.zones)
            {
                foreach (BiomeSpawnData? spawn in zone.data!.spawns)
                {
                    // Objects of a spawn group hang under a child of the zone named after the
                    // group's asset, so a child count above 0 means the group placed something
                    // there.
                    if (zone.transform.Find(spawn!.asset_name)!.childCount > 0)
                        placed.Add(spawn.asset_path);
                }
            }
        }
        // The expected side keeps duplicates while the set does not, so this also fails if two of
        // the biomes list the same group.
        Assert.Equal(biomes.SelectMany(b => b.spawns!).Select(s => s!.asset_path).Order(), placed.Order());
    }

    [Fact]
    public void EveryShippedWorldHasWaterByTheStartAndWildPotatoesInTheStartingZone()
    {
        using var world = new GenWorld();
        WorldGenerator generator = ShippedWorld(world, ShippedBiomes(), 80f, g => g.spring = Content.LoadTemplate("Templates/World/spring"));
        foreach (int seed in (int[])[1, 2, 3, 5, 7, 42])
        {
            generator.GenerateRandomWorld(seed);
            // The zone nearest the origin counts as the starting zone, which is the zone the
            // spring and the potatoes are checked against.
            BiomeZone start = generator.GetZoneNearest(System.Numerics.Vector3.Zero, WorldGenerator.starting_zone_range)!;
            SceneObject? spring = generator.placed_spring;
            Assert.True(spring != null, "no spring in world " + seed);
            Assert.True(start.IsInsideZone(spring!.transform.position), "the spring of world " + seed + " is outside the starting zone");
            // Near enough to reach from the origin, yet at least 3 away so that it does not cover
            // the starting point.
            Assert.InRange(MathUtil.Flat(spring.transform.position).Length(), 3f, 12f);
            // Drinking and fishing must be offered by one and the same Selectable, since a second
            // one under the spring would fail here.
            Selectable water = Assert.Single(spring.GetComponentsInChildren<Selectable>());
            Assert.Contains(water.actions, a => a is ActionDrinkPond);
            Assert.Contains(water.actions, a => a is ActionFish);
            // Nothing generated stands in the pool or on its shore.
            foreach (BiomeZone zone in generator.zones)
            {
                foreach (SceneObject obj in zone.spawned_items)
                    Assert.True(MathUtil.Flat(obj.transform.position - spring.transform.position).Length() >= WorldGenerator.spring_room * 0.9f, obj.name + " in the spring of world " + seed);
            }
            Assert.Contains(start.spawned_items, o => o.name.StartsWith("potato", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AMeadowsBurrowLetsHaresOutOntoTheGeneratedFloor()
    {
        // The game data is loaded from its settings just when no earlier test has left it in
        // place, and must be ready before the spawners make characters.
        Assert.True(TheData.LoadContent(GameData.Get() ?? Content.Load<GameData>("Settings/game")!));
        var meadow = Content.Load<BiomeData>("Biomes/meadow")!;
        using var world = new GenWorld();
        world.configure = g =>
        {
            // With the meadow as the sole biome, a spawner found in this world belongs to a meadow
            // zone.
            g.biomes = [meadow];
            g.map_size = 30f;
            g.nb_zones = 2f;
        };
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(11);
        world.host.Step();
        var burrows = generator.world!.GetComponentsInChildren<Spawner>();
        Assert.NotEmpty(burrows);
        // Spawning is called directly, so the test does not wait for a spawner's timer.
        foreach (Spawner burrow in burrows)
            burrow.SpawnIfNotMax();
        world.host.Step();
        var hares = SceneObject.FindObjectsOfType<Character>();
        // All characters in the scene are counted, so this demands exactly one per spawner and
        // none from elsewhere.
        Assert.Equal(burrows.Count, hares.Count);
        Assert.All(hares, h => Assert.True(generator.GetZoneAt(h.transform.position) != null, "a hare came out off the map"));
    }

    // Which creatures each shipped biome keeps: herds and hares in the meadow, wolves and crows in
    // the forest, wolves and hares among the highland rocks, none on the water.
    private static readonly Dictionary<string, string[]> CreaturesOf = new()
    {
        ["meadow"] = ["hare", "sheep", "cow", "crow"],
        ["forest"] = ["wolf", "crow"],
        ["highland"] = ["wolf", "hare"],
        ["lake"] = [],
    };

    [Fact]
    public void AGeneratedWorldHoldsEachBiomesCreatureSpawnersInsideItsZones()
    {
        using var world = new GenWorld();
        WorldGenerator generator = ShippedWorld(world, ShippedBiomes(), 100f);
        var found = new HashSet<(string biome, string creature)>();
        foreach (int seed in (int[])[3, 4])
        {
            generator.GenerateRandomWorld(seed);
            foreach (BiomeZone zone in generator.zones)
            {
                string biome = zone.data!.id;
                foreach (Spawner spawner in zone.sceneObject.GetComponentsInChildren<Spawner>())
                {
                    string creature = Assert.Single(spawner.spawn_data)!.id;
                    Assert.True(CreaturesOf[biome].Contains(creature), creature + " spawner in a " + biome + " zone");
                    Assert.True(zone.IsInsideZone(spawner.transform.position), creature + " spawner outside its " + biome + " zone");
                    Assert.False(string.IsNullOrEmpty(spawner.GetTimerUID()), creature + " spawner without an id to save its timer under");
                    // Wolves must be night spawners and the other creatures must not be.
                    Assert.Equal(creature == "wolf", spawner.night_only);
                    found.Add((biome, creature));
                }
            }
        }
        var expected = CreaturesOf.SelectMany(kv => kv.Value.Select(c => (kv.Key, c)));
        // Eight pairs are expected: four for the meadow, two each for the forest and the highland,
        // none for the lake. Each must appear in at least one of the two worlds.
        Assert.Equal(expected.Order(), found.Order());
    }

    /// <summary>
    /// The settings are a JSON fragment spliced in after the mode. The generator is the first
    /// component of the first object, which is where the expected paths $.objects[0].components[0]
    /// come from, so moving it breaks them.
    /// </summary>
    private void WriteWorld(string settings) =>
        fixture.Write("Scenes/world.json", "{ '$type': 'Scene', 'objects': [ { 'name': 'Generator', 'components': [ { '$type': 'WorldGenerator', 'mode': 'Editor', " + settings + " } ] } ] }");

    /// <summary>
    /// The third case asks for 100 zones on a square of side 10, an area of 1 for each. In the
    /// last, the null stands second in the list, hence index 1.
    /// </summary>
    [Theory]
    [InlineData("'biomes': []", "biomes: a world generator needs at least one biome")]
    [InlineData("'biomes': ['Biomes/pond']", "biomes: every biome has a probability of 0")]
    [InlineData("'biomes': ['Biomes/field', 'Biomes/pond'], 'map_size': 5, 'nb_zones': 100", "map_size: a map of half-size 5 is too small for 100 zones")]
    [InlineData("'biomes': ['Biomes/field', null]", "biomes[1]: names no biome")]
    public void AWorldGeneratorThatCannotMakeAWorldIsAnErrorOfItsScene(string settings, string expected)
    {
        WriteWorld(settings);
        var error = Assert.Single(ContentCheck.Run(fixture.root));
        Assert.StartsWith("Scenes/world.json: $.objects[0].components[0]." + expected, error.ToString());
    }

    [Fact]
    public void ABiomeListWithNoStartingBiomeIsAnError()
    {
        // The pond in the fixture is still marked as a starting biome but is not in the
        // generator's list, so the check must look at the listed biomes and not at all that exist.
        fixture.Write("Biomes/field.json", "{ '$type': 'BiomeData', 'id': 'field', 'probability': 1 }");
        WriteWorld("'biomes': ['Biomes/field']");
        var error = Assert.Single(ContentCheck.Run(fixture.root));
        Assert.StartsWith("Scenes/world.json: $.objects[0].components[0].biomes: no biome is marked starting_zone", error.ToString());
    }

    /// <summary>
    /// The variance and density cases leave the probability out and still yield one error, so an
    /// omitted probability does not count as 0. A variance of exactly 150 is already out of range.
    /// </summary>
    [Theory]
    [InlineData("'spawns': [ { 'probability': 1 } ]", "$.spawns[0].prefab: names no template")]
    [InlineData("'spawns': [ { 'prefab': 'Templates/thing', 'probability': 0 } ]", "$.spawns: every template has a probability of 0")]
    [InlineData("'spawns': []", "$.spawns: a spawn group needs at least one template")]
    [InlineData("'variance': 150, 'spawns': [ { 'prefab': 'Templates/thing' } ]", "$.variance: variance must lie between 0 and 150")]
    [InlineData("'density': 0, 'spawns': [ { 'prefab': 'Templates/thing' } ]", "$.density: density must be above 0")]
    public void AWrongSpawnGroupIsAnErrorNamingItsFileAndPath(string fields, string expected)
    {
        // The field biome still refers to this group, yet the fault must be reported once, at the
        // group's own file.
        fixture.Write("Biomes/Spawns/things.json", "{ '$type': 'BiomeSpawnData', " + fields + " }");
        var error = Assert.Single(ContentCheck.Run(fixture.root));
        Assert.StartsWith("Biomes/Spawns/things.json: " + expected, error.ToString());
    }

    [Fact]
    public void ASpawnOfAMissingTemplateIsAnErrorAtItsPrefab()
    {
        fixture.Write("Biomes/Spawns/things.json", "{ '$type': 'BiomeSpawnData', 'spawns': [ { 'prefab': 'Templates/missing', 'probability': 1 } ] }");
        var errors = ContentCheck.Run(fixture.root);
        Assert.NotEmpty(errors);
        // More than one message is accepted for a missing template, provided all of them point at
        // the prefab.
        Assert.All(errors, e => Assert.StartsWith("Biomes/Spawns/things.json: $.spawns[0].prefab: ", e.ToString()));
        Assert.Contains(errors, e => e.message.Contains("Templates/missing"));
    }

    [Theory]
    [InlineData("{ '$type': 'BiomeData', 'id': '', 'probability': 1 }", "$.id: a biome needs an id")]
    [InlineData("{ '$type': 'BiomeData', 'id': 'field', 'probability': 1 }", "$.id: the id \"field\" is also used by Biomes/field")]
    [InlineData("{ '$type': 'BiomeData', 'id': 'moor', 'probability': -1 }", "$.probability: a biome's probability is a weight of 0 or more")]
    [InlineData("{ '$type': 'BiomeData', 'id': 'moor', 'spawns': [ null ] }", "$.spawns[0]: names no spawn group")]
    public void AWrongBiomeIsAnErrorNamingItsFileAndPath(string json, string expected)
    {
        // Adds a third biome beside the valid two. In the case of the repeated id, the error
        // belongs to this file and names the other one.
        fixture.Write("Biomes/moor.json", json);
        var error = Assert.Single(ContentCheck.Run(fixture.root));
        Assert.StartsWith("Biomes/moor.json: " + expected, error.ToString());
    }
}
