/*
 * Checks which zones of a generated world count as explored, and how that record survives saving,
 * loading and damage. The constructor registers a scene with a game, a player and a generator that
 * borrows GenWorld's biomes; NewWorld loads it, WalkTo moves the player, and SaveAndLoad sends the
 * record through a save file. The record is a dictionary in PlayerData keyed by zone index, and
 * the tests read it directly as well as through IsZoneExplored.
 */
using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>The zones a player has been in or near: found by walking, kept in the save, and a damaged entry dropped rather than believed.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExploredZonesTests : SaveFolderTest
{
    private const string SceneName = "GenExplore";

    /// <summary>
    /// Used for its host and biomes only; the scene loaded here is the one registered below, which
    /// adds a game and a player.
    /// </summary>
    private readonly GenWorld world = new();
    private readonly List<string> lines = new();

    public ExploredZonesTests()
    {
        // Registered by name because loading a save has to build the scene again, not just the
        // first visit.
        SceneCatalog.Register(SceneName, _ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            PlayerWorld.Player(new Vector3(0f, 0.5f, 0f));
            var generator = SceneObject.Create("Generator").AddComponent<WorldGenerator>();
            generator.map_size = 60f;
            generator.nb_zones = 12f;
            generator.iterations = 300;
            generator.biomes = [world.grass, world.wood, world.lake];
        });
        Log.onLine += lines.Add;
    }

    protected override void Dispose(bool disposing)
    {
        // The event is static and would keep this instance collecting lines after its test. The
        // removal works because two delegates made from the same list and method compare equal.
        Log.onLine -= lines.Add;
        SceneCatalog.Unregister(SceneName);
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Looked up on each use, since a load replaces the PlayerData object and a kept reference
    /// would show the old one.
    /// </summary>
    private static PlayerData Save => PlayerData.Get()!;

    private WorldGenerator NewWorld()
    {
        WorldGenerator.NewWorldGame(77);
        // Has to be set before saving: the load returns to the scene named in the save, which
        // SaveAndLoad checks at its end.
        Save.current_scene = SceneName;
        Assert.True(world.host.LoadScene(SceneName));
        world.host.Step(2);
        return WorldGenerator.Get()!;
    }

    // The zone whose site lies farthest from the player: never within sight at the start.
    private static int FarZone(WorldGenerator generator)
    {
        Vector3 here = PlayerCharacter.GetFirst()!.transform.position;
        // Answers the index and not the zone, as explored zones are keyed by index.
        return Enumerable.Range(0, generator.zones.Length).MaxBy(i => Vector3.Distance(generator.zones[i].transform.position, here));
    }

    private void WalkTo(WorldGenerator generator, int zone)
    {
        // The player is put there in one move, so the zones in between are not visited; the steps
        // that follow let the generator notice the new place.
        PlayerCharacter.GetFirst()!.transform.position = generator.zones[zone].transform.position with { Y = 0.5f };
        world.host.Step(2);
    }

    private void SaveAndLoad(string name)
    {
        Assert.True(TheGame.Get()!.Save(name));
        // Dropping the data in memory makes sure that what is read afterwards came from the file.
        PlayerData.Unload();
        Assert.True(TheGame.Load(name));
        world.host.Step(3);
        Assert.Equal(SceneName, Scenes.ActiveName);
    }

    [Fact]
    public void ANewWorldKnowsItsStartAndWalkingIntoAZoneRevealsIt()
    {
        WorldGenerator generator = NewWorld();
        Assert.InRange(generator.start_zone, 0, generator.zones.Length - 1);
        Assert.True(generator.IsZoneExplored(generator.start_zone));
        Assert.True(generator.IsZoneExplored(Array.IndexOf(generator.zones, generator.GetZoneAt(PlayerCharacter.GetFirst()!.transform.position))));
        int far = FarZone(generator);
        Assert.False(generator.IsZoneExplored(far));
        int before = Save.explored_zones.Count;
        Assert.True(before < generator.zones.Length);

        WalkTo(generator, far);
        Assert.True(generator.IsZoneExplored(far));
        Assert.True(Save.explored_zones.Count > before);
        // A zone not yet explored has no entry at all, rather than one holding false.
        Assert.All(Save.explored_zones, e => Assert.True(e.Value));
    }

    [Fact]
    public void TheExploredZonesComeBackFromTheSave()
    {
        WorldGenerator generator = NewWorld();
        int far = FarZone(generator);
        WalkTo(generator, far);
        // Sorted on both sides, so the comparison does not depend on the order in which the
        // dictionary lists its keys.
        var explored = Save.explored_zones.Keys.Order().ToList();

        SaveAndLoad("explore");
        Assert.Equal(explored, Save.explored_zones.Keys.Order().ToList());
        Assert.True(WorldGenerator.Get()!.IsZoneExplored(far));
    }

    [Theory]
    [InlineData(9999, true)]
    [InlineData(-3, true)]
    [InlineData(12, true)]          // one past the last of the world's twelve zones
    [InlineData(int.MinValue, true)]
    [InlineData(-1, false)]         // a zone of the world marked not seen, which the game never writes (-1: the first one not explored)
    public void ADamagedExploredEntryIsDroppedWithALogLineAndTheRestKept(int index, bool seen)
    {
        WorldGenerator generator = NewWorld();
        int far = FarZone(generator);
        WalkTo(generator, far);
        // Guards the test data: the case with index 12 is out of range only while the zones run
        // from 0 to 11.
        Assert.Equal(12, generator.zones.Length);
        var good = Save.explored_zones.Keys.Order().ToList();
        // An index inside the world but missing from the record, so that only the value false
        // makes the entry bad.
        if (!seen)
            index = Enumerable.Range(0, generator.zones.Length).First(i => !good.Contains(i));
        Save.explored_zones[index] = seen;

        SaveAndLoad("damaged");
        Assert.False(Save.explored_zones.ContainsKey(index));
        // The other entries must survive: one bad entry may not cost the player the whole record.
        Assert.Equal(good, Save.explored_zones.Keys.Order().ToList());
        Assert.Contains(lines, l => l.Contains("Save damaged: dropped 1 explored zone", StringComparison.Ordinal) && l.Contains(index.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Fact]
    public void ASaveWithoutExploredZonesLoadsWithOnlyTheStartAndWhatThePlayerStandsNear()
    {
        WorldGenerator generator = NewWorld();
        int far = FarZone(generator);
        WalkTo(generator, far);
        // Back at the start, saved as a version without the field would have it.
        PlayerCharacter.GetFirst()!.transform.position = generator.zones[generator.start_zone].transform.position with { Y = 0.5f };
        // The player must be away from the far zone before saving, or standing there after the
        // load would reveal it again.
        world.host.Step(2);
        // Cleared after the last step, so no further exploring touches the record before it is
        // saved.
        Save.explored_zones = null!;

        SaveAndLoad("old");
        WorldGenerator loaded = WorldGenerator.Get()!;
        Assert.True(loaded.IsZoneExplored(loaded.start_zone));
        Assert.False(loaded.IsZoneExplored(far));
    }
}
