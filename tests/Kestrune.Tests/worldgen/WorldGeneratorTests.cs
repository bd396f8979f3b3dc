/*
 * Generates worlds from seeds with the grass, wood and lake biomes of a GenWorld and checks what
 * comes out. A test first adjusts those biomes or the configure action, then calls Start and
 * GenerateRandomWorld, and reads zones, points, walls and world from the generator. Runtime tests
 * instead save a seed with NewWorldGame and load the scene, so that the generator builds by
 * itself. GenWorld.Hash reduces a world to a string, which lets two worlds be compared at once.
 * The saved seed lives in the shared PlayerData, and Voronoi's cells and the log are static too.
 */
using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>Generating a world from a seed: zones, biomes, floors, lakes, walls, scattered objects and their ids.</summary>
[Collection(EngineCollection.Name)]
public sealed class WorldGeneratorTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, since xUnit makes an instance per test, so biomes changed by one
    /// test do not carry over into another.
    /// </summary>
    private readonly GenWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(1234)]
    [InlineData(-987654321)]
    [InlineData(int.MaxValue)]
    public void TheSameSeedPlacesTheSameObjectsAtTheSamePlacesWithTheSameIds(int seed)
    {
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(seed);
        string first = GenWorld.Hash(generator);
        int objects = generator.zones.Sum(z => z.spawned_items.Count);
        // Two nearly empty worlds could match by having nothing to differ in, so the equality
        // below counts for little without a fair number of objects.
        Assert.True(objects > 100, $"only {objects} objects placed");

        // Something else drawn from the generator in between changes nothing.
        GameRandom.Range(0, 100);
        generator.GenerateRandomWorld(seed);
        Assert.Equal(first, GenWorld.Hash(generator));

        // Flips the lowest bit, which gives a neighbouring seed without overflow even for
        // int.MaxValue: 42 becomes 43, and int.MaxValue becomes one less.
        generator.GenerateRandomWorld(seed ^ 1);
        Assert.NotEqual(first, GenWorld.Hash(generator));
    }

    [Fact]
    public void AWorldFromASeedIsTheSameInEveryRun()
    {
        // Pinned from one run: any draw out of order, any order taken from a hash table, any
        // rounding that differs between runs or machines changes these. (Pinned again when the
        // game's random generator became its own, so that seeds 5 and -5 make two worlds.)
        WorldGenerator generator = world.Start();
        // The three worlds are made by one generator in a row, so the pinned values also show that
        // nothing of an earlier world leaks into a later one.
        generator.GenerateRandomWorld(1234);
        Assert.Equal("A9D61ADDE7F63774", GenWorld.Hash(generator));
        generator.GenerateRandomWorld(-5);
        Assert.Equal("A58E4BA466E7F9CA", GenWorld.Hash(generator));
        generator.GenerateRandomWorld(5);
        Assert.NotEqual("A58E4BA466E7F9CA", GenWorld.Hash(generator));
    }

    [Fact]
    public void EveryCellBecomesAZoneAndNeighboursShareTheirCornerObjects()
    {
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(77);
        Assert.Equal(12, generator.zones.Length);
        // Voronoi.cells still holds the cells of the world just generated. Cells with fewer than
        // three corners make no zone and are left out of the count.
        Assert.Equal(Voronoi.cells.Count(c => c.borderCoordinates.Count >= 3), generator.zones.Length);
        // Maps a corner's exact position to the Transform first seen there, so a second object at
        // the same place is caught.
        var byPlace = new Dictionary<Vector3, Transform>();
        foreach (BiomeZone zone in generator.zones)
        {
            Assert.NotNull(zone.data);
            Assert.Equal(zone.data!.id, zone.sceneObject.name);
            Assert.True(zone.points.Length >= 3);
            // A zone's origin may lie on the map's edge, at ±60, where the inside test need not
            // say yes, so such zones are let through.
            Assert.True(zone.IsInsideZone(zone.transform.position) || MathF.Abs(zone.transform.position.X) == 60f || MathF.Abs(zone.transform.position.Z) == 60f);
            foreach (Transform corner in zone.points)
            {
                if (byPlace.TryGetValue(corner.position, out Transform? seen))
                    Assert.Same(seen, corner);
                byPlace[corner.position] = corner;
                Assert.Same(generator.transform, corner.parent);
            }
        }
        Assert.Equal(byPlace.Count, generator.points.Length);
        // Equality means the corners are the generator's sole direct children; the zones and walls
        // must hang elsewhere.
        Assert.Equal(byPlace.Count, generator.transform.childCount);
        Assert.True(byPlace.Count < generator.zones.Sum(z => z.points.Length), "no corner was shared");
        double area = generator.zones.Sum(z => WorldGenTool.AreaSizePolygon(z.points));
        // The map's half-size is 60, so the zones must fill 120 × 120 = 14400, give or take 0.5.
        Assert.Equal(120.0 * 120.0, area, 0.5);
    }

    [Fact]
    public void TheZoneWhereThePlayerStartsGetsAStartingBiome()
    {
        // Lakes everywhere but by weight; the zone nearest the origin is made grass.
        world.grass.probability = 0f;
        // Lake is left as the one biome with weight, so a grass zone can come from nowhere but the
        // rule for the starting zone.
        world.wood.probability = 0f;
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(5);
        // The range of 999 is far beyond the map's size, so distance rules out no zone.
        BiomeZone start = generator.GetZoneNearest(Vector3.Zero, 999f)!;
        Assert.Same(world.grass, start.data);
        Assert.Equal("grass", start.sceneObject.name);
        Assert.Equal(generator.zones.Length - 1, generator.zones.Count(z => z.data == world.lake));
    }

    [Fact]
    public void AFloorIsAPrismAtItsBiomesHeightAndALakeKeepsWalkersOutAndCanBeDrunkFrom()
    {
        // Equal weights for grass and lake let one world supply both kinds of floor. If seed 9
        // ever gave just one of them, First would throw.
        world.grass.probability = 1f;
        world.wood.probability = 0f;
        world.lake.probability = 1f;
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(9);
        BiomeZone land = generator.zones.First(z => z.data == world.grass);
        BiomeZone lake = generator.zones.First(z => z.data == world.lake);

        Mesh floor = land.floor!.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal(BiomeZone.ground_layer, land.floor.layer);
        Assert.True(land.floor.isStatic);
        Assert.Equal(0f, floor.bounds.max.Y, 5);
        Assert.Equal(-10f, floor.bounds.min.Y, 5);
        var collider = land.floor.GetComponent<MeshCollider>()!;
        Assert.True(collider.convex);
        // Renderer and collider share one mesh, so what is seen and what is walked on cannot drift
        // apart.
        Assert.Same(floor, collider.shared_mesh);
        // Closed and seen from outside: every triangle faces away from the prism's middle.
        Vector3 middle = (floor.bounds.min + floor.bounds.max) * 0.5f;
        // The cross product of two sides points to the front of a triangle. Its dot product with
        // the direction from the prism's middle to the triangle's centre is positive when the
        // front faces out, which works because the prism is convex. Slivers are skipped, as their
        // normal is too short to trust.
        int[] tris = floor.triangles;
        Vector3[] v = floor.vertices;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            Vector3 facing = Vector3.Cross(b - a, c - a);
            if (facing.LengthSquared() > 1e-10f)
                Assert.True(Vector3.Dot(facing, (a + b + c) / 3f - middle) > 0f, $"triangle {i / 3} faces inwards");
        }
        // For n corners, each cap has n + 1 vertices and each side wall has 4 of its own. A zone
        // with five corners has 2 × 6 + 4 × 5 = 32.
        Assert.Equal(2 * (land.points.Length + 1) + 4 * land.points.Length, floor.vertexCount);
        // Each cap takes n triangles and each side wall two, so five corners give 5 + 5 + 10 = 20.
        Assert.Equal(4 * land.points.Length, floor.triangleCount);

        Assert.Equal(BiomeZone.water_layer, lake.floor!.layer);
        Transform rim = lake.floor.transform.Find("water-collider")!;
        Transform drink = lake.floor.transform.Find("water-drink")!;
        Mesh rimMesh = rim.sceneObject.GetComponent<MeshCollider>()!.shared_mesh!;
        // The rim's top is at 4.5, well above the lake's surface, so it stops walkers. It has no
        // renderer and is therefore not drawn.
        Assert.Equal(-0.5f + 5f, rimMesh.bounds.max.Y, 5);
        Assert.Null(rim.sceneObject.GetComponent<MeshRenderer>());
        var drinkCollider = drink.sceneObject.GetComponent<MeshCollider>()!;
        // As a trigger the drinking volume can be touched without blocking anyone. It spans
        // heights -1 to 0.5, so it sticks out above the water.
        Assert.True(drinkCollider.is_trigger);
        Assert.Equal(-1f, drinkCollider.shared_mesh!.bounds.min.Y, 5);
        Assert.Equal(0.5f, drinkCollider.shared_mesh.bounds.max.Y, 5);
        Assert.Equal(SelectableType.InteractSurface, drink.sceneObject.GetComponent<Selectable>()!.type);
    }

    [Fact]
    public void ObjectsKeepTheirRoomStayInsideTheirZoneAndStopAtTheTarget()
    {
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(31);
        foreach (BiomeZone zone in generator.zones)
        {
            var items = zone.spawned_items;
            for (int i = 0; i < items.Count; i++)
            {
                Vector3 p = items[i].transform.position;
                Assert.True(zone.IsInsideZone(p), $"{items[i].name} at {p} is outside its zone");
                Assert.Equal(zone.data!.elevation, p.Y);
                // Comparing with the earlier items alone covers each pair once.
                for (int j = 0; j < i; j++)
                {
                    // Two objects need the sum of their radii between them: sizes 0.5 and 1 must
                    // stand at least 1.5 apart.
                    float room = zone.collider_size[items[i]] + zone.collider_size[items[j]];
                    Assert.True(Vector3.Distance(p, items[j].transform.position) >= room, $"{items[i].name} and {items[j].name} overlap");
                }
            }
            float area = WorldGenTool.AreaSizePolygon(zone.points);
            foreach (BiomeSpawnData spawn in zone.data!.spawns!)
            {
                SceneObject group = zone.transform.Find(spawn.asset_name)!.sceneObject;
                // A group may end one above its target count but no further. The target comes from
                // the zone's area, so larger zones may hold more.
                Assert.InRange(group.transform.childCount, 0, spawn.TargetCount(area) + 1);
            }
        }
    }

    [Fact]
    public void AnObjectWithoutPlacementRulesKeepsTheRoomOfItsCollider()
    {
        BiomeSpawnData stones = GenWorld.Spawn("stones", 40f, 60f, 0f, (world.stone, 1f));
        stones.random_rotation = false; // the bounds are the world's, so a turned box has larger ones
        world.grass.spawns = [stones];
        world.wood.probability = 0f;
        world.lake.probability = 0f;
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(3);
        // Not every zone need hold a stone, so the first one with any is used. The expected room
        // is half the box's diagonal, √(0.04 + 0.25 + 0.04), about 0.574.
        var zone = generator.zones.First(z => z.spawned_items.Count > 0);
        // Half-extents of the 0.4 × 1 × 0.4 box.
        Assert.All(zone.spawned_items, s => Assert.Equal(new Vector3(0.2f, 0.5f, 0.2f).Length(), zone.collider_size[s], 4));
        // Without a WorldGenObject to give a group size, 0.25 is used.
        Assert.All(zone.spawned_items, s => Assert.Equal(0.25f, zone.group_size[s]));
    }

    /// <summary>
    /// A random scale of 0.01 must leave objects at exactly 1, just as 0 does, while 0.2 spreads
    /// them from 0.8 to 1.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0.01f, 1f, 1f)]
    [InlineData(0.2f, 0.8f, 1.2f)]
    public void ObjectsAreScaledWithinTheSpawnsRandomScale(float randomScale, float min, float max)
    {
        world.grass.spawns = [GenWorld.Spawn("shrubs", 40f, 60f, randomScale, (world.shrub, 1f))];
        world.wood.probability = 0f;
        world.lake.probability = 0f;
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(8);
        var scales = generator.zones.SelectMany(z => z.spawned_items).Select(s => s.transform.localScale).ToList();
        Assert.NotEmpty(scales);
        Assert.All(scales, s => Assert.InRange(s.X, min, max));
        // X and Z must match exactly, so an object keeps the proportions of its footprint.
        Assert.All(scales, s => Assert.Equal(s.X, s.Z));
        // More than ten different values show that each object draws its own scale instead of
        // sharing one.
        if (max > min)
            Assert.True(scales.Select(s => s.X).Distinct().Count() > 10);
    }

    [Fact]
    public void AShoreObjectStandsBetweenItsSizeAndItsEdgeDistanceFromASide()
    {
        world.grass.probability = 0f;
        world.wood.probability = 0f;
        // With grass and wood at weight 0 and the lake allowed as a starting biome, the zone at
        // the origin can be a lake as well.
        world.lake.starting_zone = true;
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(12);
        int count = 0;
        foreach (BiomeZone zone in generator.zones)
        {
            foreach (SceneObject reed in zone.spawned_items)
            {
                Vector3 p = reed.transform.position;
                float nearest = float.MaxValue;
                for (int i = 0; i < zone.points.Length; i++)
                {
                    // The corners are brought to the object's own height, so the difference in
                    // level does not add to the distance from the side.
                    Vector3 a = zone.points[i].position with { Y = p.Y };
                    Vector3 b = zone.points[(i + 1) % zone.points.Length].position with { Y = p.Y };
                    nearest = MathF.Min(nearest, WorldGenTool.GetEdgeDist(p, a, b));
                }
                // 0.3 is the object's size and 3 its edge distance, so a reed neither crosses the
                // shore nor stands far out in the water.
                Assert.InRange(nearest, 0.3f, 3f);
                count++;
            }
        }
        // The range checks sit inside loops that would pass without a single reed, so a minimum
        // count is required.
        Assert.True(count > 20, $"only {count} reeds");
    }

    [Fact]
    public void EveryPlacedObjectHasItsOwnIdAndTheSeedIsSaved()
    {
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(2024);
        var ids = generator.world!.GetComponentsInChildren<UniqueID>(true).Select(u => u.unique_id).ToList();
        Assert.True(ids.Count > 100);
        Assert.All(ids, id => Assert.InRange(id.Length, 11, 16));
        // A set of the ids as large as the list means no id occurs twice. Saved state is kept by
        // id, so two objects sharing one would share their fate.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(2024, PlayerData.Get()!.world_seed);
    }

    [Fact]
    public void FourWallsCloseTheMapJustOutsideItsEdges()
    {
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(4);
        Assert.Equal(4, generator.walls.Length);
        var bounds = generator.walls.Select(w => w.GetComponent<BoxCollider>()!.bounds).ToArray();
        // The walls come in the order +X, -X, +Z, -Z, and the inner face of each must lie on the
        // map's edge at 60 or -60.
        Assert.Equal(60f, bounds[0].min.X, 3);
        Assert.Equal(-60f, bounds[1].max.X, 3);
        Assert.Equal(60f, bounds[2].min.Z, 3);
        Assert.Equal(-60f, bounds[3].max.Z, 3);
        // The X walls are 160 long, 40 more than the map, while the Z walls measure just its 120,
        // so the longer pair covers the corners.
        Assert.Equal(160f, bounds[0].size.Z, 3);
        Assert.Equal(120f, bounds[2].size.X, 3);
    }

    [Fact]
    public void ASavedSeedIsGeneratedAgainAndANewGameDrawsOne()
    {
        WorldGenerator generator = world.Start();
        // A saved seed other than 0 must be used as it is, and the hash shows it gives the same
        // world as asking for that seed directly.
        PlayerData.Get()!.world_seed = 1234;
        generator.GeneratedOrLoadWorld();
        Assert.Equal(1234, generator.seed);
        string hash = GenWorld.Hash(generator);
        generator.GenerateRandomWorld(1234);
        Assert.Equal(hash, GenWorld.Hash(generator));

        // Zero stands for no saved seed, so a new one is drawn and must be written back; otherwise
        // the same world could not be made after loading.
        PlayerData.Get()!.world_seed = 0;
        generator.GeneratedOrLoadWorld();
        Assert.NotEqual(0, PlayerData.Get()!.world_seed);
        Assert.Equal(generator.seed, PlayerData.Get()!.world_seed);
    }

    [Theory]
    [InlineData("empty", "biomes", "at least one biome")]
    [InlineData("zero", "biomes", "probability of 0")]
    [InlineData("nostart", "biomes", "starting_zone")]
    [InlineData("small", "map_size", "too small")]
    public void SettingsThatCannotMakeAWorldAreSaidAndMakeNone(string setting, string field, string message)
    {
        world.configure = g =>
        {
            switch (setting)
            {
                case "empty": g.biomes = []; break;
                case "zero": g.biomes = [GenWorld.Biome("bare", 0f, true, 0f)]; break;
                case "nostart": g.biomes = [GenWorld.Biome("bare", 1f, false, 0f)]; break;
                // A half-size of 5 gives an area of 100 for 100 zones, which is rejected as too
                // small.
                case "small": g.map_size = 5f; g.nb_zones = 100f; break;
            }
        };
        WorldGenerator generator = world.Start();
        // Cleared after Start, so the line looked for below must come from this attempt at
        // generating.
        Log.ClearMemory();
        generator.GenerateRandomWorld(1);
        Assert.Null(generator.world);
        Assert.Empty(generator.zones);
        Assert.Contains(Log.Lines, l => l.Contains("No world generated") && l.Contains(field + ": ") && l.Contains(message));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(2024)]
    public void EveryLandZoneCanBeWalkedToFromTheStartingZone(int seed)
    {
        world.lake.probability = 0f;
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(seed);
        // An empty list of unreachable zones would prove little without a navigation mesh to
        // search, so one must exist first.
        Assert.NotEmpty(NavMesh.meshes);
        Assert.Empty(generator.FindUnreachableZones());
    }

    [Fact]
    public void ZonesAStepTooHighAboveTheRestAreNamedWithTheReason()
    {
        world.lake.probability = 0f;
        world.wood.elevation = 2f; // far above what a walker climbs
        WorldGenerator generator = world.Start();
        // A seed whose high zones wall no low zone in (77 did before the generator changed; now
        // its high zones close a grass zone off, which is rightly named too).
        generator.GenerateRandomWorld(1);
        var start = generator.GetZoneNearest(Vector3.Zero, 999f)!;
        var cut = generator.FindUnreachableZones();
        // The raised wood zones are expected in the order of generator.zones. If the starting zone
        // were itself wood this list would be empty, which the next check would report.
        var expected = generator.zones.Where(z => z.data == world.wood && z.data != start.data).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, cut.Select(c => c.zone));
        Assert.All(cut, c => Assert.Contains("no path from the starting zone", c.reason));
    }

    [Fact]
    public void AtStartARuntimeGeneratorBuildsTheWorldOfTheSavedSeed()
    {
        world.configure = g => g.mode = WorldGeneratorMode.Runtime;
        // The seed must be saved before the scene is loaded, because a Runtime generator reads it
        // when it starts.
        string scene = WorldGenerator.NewWorldGame(4321);
        Assert.Equal(WorldGenerator.world_scene, scene);
        Assert.Equal(4321, PlayerData.Get()!.world_seed);
        Assert.True(world.host.LoadScene(GenWorld.SceneName));
        world.host.Step();
        // The generator comes from the loaded scene and not from world.Start, so it is fetched
        // through its static accessor.
        WorldGenerator generator = WorldGenerator.Get()!;
        Assert.Equal(4321, generator.seed);
        Assert.True(generator.AreZonesGenerated());
        Assert.NotEmpty(generator.zones.SelectMany(z => z.spawned_items));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALakesSurfaceTakesTheGeneratorsWaterActionAndGroup(bool withAction)
    {
        var water = new GroupData { group_id = "water" };
        var drinkAction = new ActionDrinkPond();
        // A larger weight makes a lake likely among the zones; First would throw if seed 6 gave
        // none.
        world.lake.probability = 5f;
        world.configure = g =>
        {
            g.water_group = water;
            g.water_action = withAction ? drinkAction : null;
        };
        WorldGenerator generator = world.Start();
        generator.GenerateRandomWorld(6);
        var drink = generator.zones.First(z => z.data == world.lake).floor!.transform.Find("water-drink")!.sceneObject.GetComponent<Selectable>()!;
        Assert.Equal([water], drink.groups);
        // Without a water action the list must be empty and not hold a null, while the group is
        // given in both cases.
        Assert.Equal(withAction ? [drinkAction] : [], drink.actions);
        Assert.True(drink.surface);
    }

    [Fact]
    public void AnObjectFelledInAGeneratedWorldStaysGoneWhenTheWorldIsMadeAgainFromItsSeed()
    {
        var log = new TemplateNode("log") { isStatic = true }
            .With<UniqueID>()
            .With<Selectable>()
            .With<Destructible>(d => d.hp = 5)
            .With<WorldGenObject>(r => r.size = 1f);
        // The logs carry a UniqueID and a Destructible, so each has an id under which its removal
        // can be remembered.
        world.grass.spawns = [GenWorld.Spawn("logs", 20f, 80f, 0f, (new ObjectTemplate(log, "Test/log"), 1f))];
        world.configure = g => g.mode = WorldGeneratorMode.Runtime;
        WorldGenerator.NewWorldGame(99);
        Assert.True(world.host.LoadScene(GenWorld.SceneName));
        world.host.Step(2);
        var logs = WorldGenerator.Get()!.world!.GetComponentsInChildren<Destructible>().Select(d => d.GetUID()).ToList();
        // Makes sure that index 3 exists and that enough logs remain for the order of the rest to
        // mean something.
        Assert.True(logs.Count > 5);
        // The removal is recorded in the save by id; the object in the running scene is not what
        // the test looks at afterwards.
        PlayerData.Get()!.RemoveObject(logs[3]);

        // The scene starts again from the same save, as after loading it.
        Assert.True(world.host.LoadScene(GenWorld.SceneName));
        world.host.Step(2);
        var again = WorldGenerator.Get()!.world!.GetComponentsInChildren<Destructible>().Select(d => d.GetUID()).ToList();
        // The remaining ids must match in value and order. This fails if ids shift when one object
        // is missing, since the save would then hide the wrong log.
        Assert.Equal(logs.Where((_, i) => i != 3), again);
    }
}
