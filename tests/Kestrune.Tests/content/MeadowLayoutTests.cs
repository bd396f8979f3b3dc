/*
 * Pins the built content of the "Meadow" scene, so that a change to a world template or to a "set"
 * shows up as a changed count, place, height, mesh or material. The constructor runs the scene's
 * builder on a bare Scene and Dispose unloads it, and no host or frame loop is involved. One test
 * counts, first the direct children of each root group and then totals through the whole tree. The
 * other turns each object with a UniqueID into one line of text and compares the lines with the
 * Expected table. Both lean on build order, so moving an object within its group can fail them
 * even when nothing else changed.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrune.Tests;

/// <summary>
/// What the meadow is made of, pinned from the scene as it was when every tree, rock and bush was
/// spelled out in it: the scene now places world templates and changes them with "set", and must
/// still build the same objects. The small game added since ("Wildlife") is left out of the pinned
/// figures and has a line of its own.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MeadowLayoutTests : IDisposable
{
    /// <summary>
    /// Shared by the helpers below and built anew for each test, because xUnit creates a new
    /// instance of the class per test method.
    /// </summary>
    private readonly Scene scene = new("meadow layout");

    /// <summary>
    /// The builder fills the scene it is handed, so the field must exist first; field initialisers
    /// run before this body. A scene name that is not found fails here, before any assertion.
    /// </summary>
    public MeadowLayoutTests()
    {
        // Built as loading builds it, before anything wakes (waking merges the scenery's meshes).
        Content.FindScene("Meadow")!(scene);
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed, so the objects of one built meadow are
    /// not left for the next test in the collection.
    /// </summary>
    public void Dispose() => scene.Unload();

    /// <summary>
    /// Looks among root objects alone. Single throws both when the name is missing and when two
    /// roots share it, so renaming or duplicating a group fails the test at once.
    /// </summary>
    private SceneObject Top(string name) => scene.RootObjects.Single(o => o.name == name);

    /// <summary>
    /// The roots behind the pinned totals and the Expected table. A new root group is counted
    /// unless its name is added here. The query is lazy and runs again on each use, over the roots
    /// as they then are.
    /// </summary>
    private IEnumerable<SceneObject> PinnedRoots => scene.RootObjects.Where(o => o.name != "Wildlife" && o.name != "Travel");

    /// <summary>
    /// Works at two depths: the Kinds lines see direct children of a group, while the totals at the
    /// end walk everything below it. A part lost inside a template, such as one berry of a bush,
    /// leaves "Bush=8" intact but changes the totals.
    /// </summary>
    [Fact]
    public void EachGroupHoldsTheSameKindsOfObjectInTheSameNumbers()
    {
        // Cuts a trailing space and number from each name, so "Rock 3" counts as "Rock", while
        // "Berry Shrub" stays whole. GroupBy yields groups in order of first appearance, so the
        // expected strings also fix which kind is built first.
        string Kinds(string group) => string.Join(" ", Top(group).transform.Children
            .GroupBy(c => Regex.Replace(c.sceneObject.name, @" \d+$", ""))
            .Select(g => g.Key + "=" + g.Count()));

        Assert.Equal("Oak=9 Pine=9", Kinds("Trees"));
        Assert.Equal("Rock=10", Kinds("Rocks"));
        Assert.Equal("Bush=8", Kinds("Bushes"));
        Assert.Equal("Flower=42", Kinds("Flowers"));
        Assert.Equal("Tuft=63", Kinds("Grass Tufts"));
        Assert.Equal("Mushroom=4", Kinds("Mushrooms"));
        Assert.Equal("Patch=8", Kinds("Grass Patches"));
        Assert.Equal("Field=15", Kinds("Grass Fields"));
        Assert.Equal("Path=16", Kinds("Path"));
        Assert.Equal("Shore=1 Deep=1 Water=1 Lily=4 Pebble=9", Kinds("Pond"));
        Assert.Equal("Wood=1 Stone=1 Berry=1 Flint=1 Stick=1 Apple=1", Kinds("Items"));
        // These eight kinds stand in the same order as the last eight rows of Expected, so adding
        // to the camp or reordering it touches both tests.
        Assert.Equal("Fire Pit=1 Cooking Pot=1 Furnace=1 Workbench=1 Chest=1 Berry Shrub=1 Dig Spot=1 Water Source=1", Kinds("Camp"));
        // Wildlife and Travel are outside PinnedRoots, so their direct children are checked by
        // these two lines and do not enter the totals below.
        Assert.Equal("Sheep Pasture=1 Cow Pasture=1 Chicken Run=1 Crow Roost=2 Stray Dog=1 Wolf Den=1 Hare Burrow=1 Trap=1 Bait=1 Bow=1 Arrows=1", Kinds("Wildlife"));
        Assert.Equal("Gate to the Wilds=1", Kinds("Travel"));
        // Child counts in build order: the bushes at positions 0, 3 and 5 carry five children
        // each, which are the five berry spheres in the rows of meadow_bush_0, meadow_bush_3 and
        // meadow_bush_5.
        Assert.Equal(new[] { 5, 0, 0, 5, 0, 5, 0, 0 }, Top("Bushes").transform.Children.Select(b => b.childCount));
        Assert.Equal(21, Top("Flowers").GetComponentsInChildren<MeshRenderer>(true).Count(r => r.material?.asset_path == "Materials/petal_white"));

        // Counts the transform itself and everything under it, so a childless object gives 1 and a
        // bush with five berries gives 6. The group roots are therefore part of the total.
        int Count(Transform t) => 1 + t.Children.Sum(Count);
        // Listed once because three counts read it. In the sums that follow, each addend is one
        // stage of the scene: the 16 objects of the last stage are the 15 grass fields plus their
        // group root. Triggers are counted among the colliders too, so a new trigger raises both
        // figures.
        var all = PinnedRoots.SelectMany(o => o.GetComponentsInChildren<Component>(true)).ToList();
        // The scenery as pinned, then the camp placed after it (its smoke and steam are made as
        // they rise, so they are not among its meshes; the chest's lid turns on a hinge of its
        // own), then the grass fields (their blades are grown when they wake).
        Assert.Equal((606 + 73 + 16, 439 + 48, 71 + 8, 33 + 1), (PinnedRoots.Sum(o => Count(o.transform)), all.OfType<MeshRenderer>().Count(),
            all.OfType<Collider>().Count(), all.OfType<Collider>().Count(c => c.is_trigger)));
    }

    /// <summary>
    /// Builds the text of each row from the live scene. To change the meadow on purpose, change the
    /// matching row, keeping the order in which the roots and their children are walked:
    /// meadow_oak_8 stands between meadow_oak_2 and meadow_oak_3 for that reason.
    /// </summary>
    [Fact]
    public void EveryObjectWithAUidStandsWhereItStoodWithItsOwnMeshesAndMaterials()
    {
        // Rounds to two decimals and drops trailing zeros, so 10 prints as "10" and 6.5 as "6.5".
        // The invariant culture keeps the decimal point on machines that would write a comma.
        static string F(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

        // Select is lazy, so the height assertion inside it runs when the comparison with Expected
        // walks the sequence, not here.
        var found = PinnedRoots.SelectMany(o => o.GetComponentsInChildren<UniqueID>(true)).Select(u =>
        {
            // Takes the renderers of the object and of its children, so a bush's row lists its
            // berries as well.
            var renderers = u.sceneObject.GetComponentsInChildren<MeshRenderer>(true);
            var p = u.transform.position;
            Assert.Equal(0f, p.Y);
            // Water to drink from and fish in is the pond's drawn water: it draws nothing itself.
            if (renderers.Count == 0)
                return u.unique_id + " (" + F(p.X) + ", " + F(p.Z) + "): nothing drawn";
            // Max would throw on an empty list, which the early return above rules out. Heights
            // keep both decimals, so 4.1 prints as "4.10", unlike the coordinates. For the first
            // rock the line reads "meadow_rock_0 (5.5, -2) up to 0.79: rock:0 | rock".
            return u.unique_id + " (" + F(p.X) + ", " + F(p.Z) + ") up to " + renderers.Max(r => r.bounds.max.Y).ToString("0.00", CultureInfo.InvariantCulture) + ": " +
                string.Join(" ", renderers.Select(r => r.mesh?.name)) + " | " +
                string.Join(" ", renderers.Select(r => r.material?.asset_path.Replace("Materials/", "")));
        });

        // Compares element by element, so a missing, extra or moved object fails as surely as a
        // changed one.
        Assert.Equal(Expected, found);
    }

    // uid (x, z) up to the top of its highest part: its meshes | their materials, in build order.
    private static readonly string[] Expected =
    {
        "meadow_oak_0 (8.5, 6.5) up to 3.92: cylinder crown:1 crown:51 | bark leaf leaf",
        "meadow_oak_1 (10, 0.5) up to 4.15: cylinder crown:2 crown:52 | bark leaf_light leaf_light",
        "meadow_oak_2 (-10, -2.8) up to 3.93: cylinder crown:3 crown:53 | bark leaf leaf",
        "meadow_oak_8 (-1, 7) up to 3.89: cylinder crown:9 crown:59 | bark leaf leaf",
        "meadow_oak_3 (-13, 10) up to 4.06: cylinder crown:4 crown:54 | bark leaf_light leaf_light",
        "meadow_oak_4 (4.5, 10.5) up to 3.74: cylinder crown:5 crown:55 | bark leaf leaf",
        "meadow_oak_5 (-7.5, -5) up to 3.86: cylinder crown:6 crown:56 | bark leaf leaf",
        "meadow_oak_6 (16, 12) up to 4.34: cylinder crown:7 crown:57 | bark leaf leaf",
        "meadow_oak_7 (-19, 3) up to 4.10: cylinder crown:8 crown:58 | bark leaf_light leaf_light",
        "meadow_pine_0 (14, 9) up to 4.30: cylinder pine:1 | bark pine",
        "meadow_pine_1 (13, 5) up to 3.70: cylinder pine:2 | bark pine",
        "meadow_pine_2 (-15, 6) up to 4.50: cylinder pine:3 | bark pine",
        "meadow_pine_3 (-9, 13.5) up to 3.90: cylinder pine:4 | bark pine",
        "meadow_pine_4 (9.8, -4.5) up to 4.10: cylinder pine:5 | bark pine",
        "meadow_pine_5 (0.5, 13) up to 4.00: cylinder pine:6 | bark pine",
        "meadow_pine_6 (-2.5, 15.5) up to 4.20: cylinder pine:7 | bark pine",
        "meadow_pine_7 (11.5, 14.5) up to 3.80: cylinder pine:8 | bark pine",
        "meadow_pine_8 (-13.5, -6.5) up to 4.00: cylinder pine:9 | bark pine",
        "meadow_rock_0 (5.5, -2) up to 0.79: rock:0 | rock",
        "meadow_rock_1 (6.6, -1.1) up to 0.32: rock:1 | rock_dark",
        "meadow_rock_2 (-2.5, -3.5) up to 0.44: rock:2 | rock",
        "meadow_rock_3 (11, -3) up to 0.86: rock:3 | rock_dark",
        "meadow_rock_4 (-10.5, 3) up to 0.47: rock:4 | rock",
        "meadow_rock_5 (2.5, 7.5) up to 0.32: rock:5 | rock_dark",
        "meadow_rock_6 (-5, -1) up to 0.37: rock:6 | rock",
        "meadow_rock_7 (7.5, 11) up to 0.48: rock:7 | rock",
        "meadow_rock_8 (-12, 4.2) up to 0.35: rock:8 | rock_dark",
        "meadow_rock_9 (1, -5.2) up to 0.28: rock:9 | rock",
        "meadow_bush_0 (3.5, 3) up to 0.79: bush:0 sphere sphere sphere sphere sphere | bush berry berry berry berry berry",
        "meadow_bush_1 (-3.8, -5.4) up to 0.55: bush:1 | bush",
        "meadow_bush_2 (9.5, 3.5) up to 0.56: bush:2 | bush",
        "meadow_bush_3 (-8, 1.2) up to 0.79: bush:3 sphere sphere sphere sphere sphere | bush berry berry berry berry berry",
        "meadow_bush_4 (-4, 9.8) up to 0.78: bush:4 | bush",
        "meadow_bush_5 (12.5, -1.5) up to 0.69: bush:5 sphere sphere sphere sphere sphere | bush berry berry berry berry berry",
        "meadow_bush_6 (6.8, 8.8) up to 0.50: bush:6 | bush",
        "meadow_bush_7 (-7, -3) up to 0.48: bush:7 | bush",
        "meadow_item_wood_0 (2.6, -1.6) up to 0.40: cylinder cylinder cylinder cylinder cylinder | bark bark bark Items/wood_cut Items/wood_cut",
        "meadow_item_stone_0 (-2, 1.8) up to 0.12: rock:101 rock:102 rock:103 | rock rock rock",
        "meadow_item_berry_0 (2.2, 2.4) up to 0.19: cylinder icosphere icosphere icosphere icosphere icosphere | leaf berry berry berry berry berry",
        "meadow_item_flint_0 (-3.2, -1.8) up to 0.11: rock:111 rock:112 | Items/flint Items/flint",
        "meadow_item_stick_0 (0.8, 3.6) up to 0.17: cylinder cylinder cylinder cylinder | bark bark bark bark",
        "meadow_item_apple_0 (-0.2, 5.6) up to 0.23: icosphere cylinder cube | Items/apple Items/stem leaf",
        // The camp, placed after the scenery.
        "meadow_fire_pit_0 (4.5, -4.5) up to 0.67: rock:1 rock:2 rock:3 rock:4 rock:5 rock:6 rock:7 rock:8 cylinder icosphere cylinder cylinder cone cone cone | rock_dark rock rock_dark rock rock_dark rock rock_dark rock Constructions/ash Constructions/ember bark bark Constructions/flame Constructions/flame_core Constructions/flame_core",
        "meadow_cooking_pot_0 (5.8, -3.9) up to 0.64: rock:31 rock:32 rock:33 sphere cylinder cylinder cylinder | rock rock_dark rock Constructions/iron_pot Constructions/iron_pot Constructions/stew Constructions/iron_pot",
        "meadow_furnace_0 (7.6, -5.6) up to 1.60: cube cube cube cube cube | rock rock_dark rock_dark Constructions/ash Constructions/ember",
        "meadow_workbench_0 (5.6, -6.9) up to 0.92: cube cube cube cube cube cube cube cube | Items/plank Constructions/dark_wood Constructions/dark_wood Constructions/dark_wood Constructions/dark_wood Items/plank Items/iron bark",
        "meadow_chest_0 (3.5, -6.3) up to 0.56: cube cube cube cube cube | Items/plank Constructions/dark_wood Items/iron Items/iron Items/iron",
        "meadow_berry_shrub_0 (-0.5, -2.6) up to 0.69: bush:40 sphere sphere sphere sphere | bush berry berry berry berry",
        "meadow_dig_spot_0 (2.2, -3.4) up to 0.09: icosphere cube cube | dirt Constructions/dark_wood Constructions/dark_wood",
        "meadow_water_0 (-6, 5): nothing drawn",
    };
}
