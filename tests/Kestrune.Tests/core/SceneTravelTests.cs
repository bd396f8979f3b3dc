using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>
/// Travel as the game plays it, headless, over the game's own content: the meadow's gate leads to
/// the generated world and the world's gate back. Each scene keeps what was dropped, built and
/// sowed in it, the player keeps its inventory, arrives at the gate of the entry index it was
/// sent to, and a save made in the generated world loads back into the same world.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneTravelTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f, new ScriptedInput());

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    private static PlayerCharacter Player => PlayerCharacter.GetFirst()!;

    private static ExitZone Gate() => ExitZone.GetIndex(1)!;

    // Walks the player through the gate (past its first second) and runs until the other scene has started.
    private void Travel(string to)
    {
        host.Run(ExitZone.ArmDelay + 0.1f);
        ExitZone gate = Gate();
        Player.transform.position = gate.transform.position + new Vector3(0f, 0.1f, 0f);
        Assert.True(host.RunUntil(() => gate.transition, 2f), "the gate at " + gate.transform.position + " never noticed the player");
        Assert.True(BlackPanel.Get()!.IsVisible(), "no black cover while travelling");
        Assert.True(host.RunUntil(() => Scenes.ActiveName == to && Alive(TheGame.Get()), 10f), "never arrived in " + to);
        host.Step(2);
    }

    private static bool Alive(Component? c) => c != null && !c.destroyed;

    private static void AssertAtGate()
    {
        ExitZone gate = Gate();
        Vector3 expected = MathUtil.Flat(gate.transform.position + gate.entry_offset);
        Assert.True(Vector3.Distance(expected, MathUtil.Flat(Player.transform.position)) < 0.3f,
            "arrived at " + Player.transform.position + ", not at the gate's entry " + expected);
    }

    private static string Here<T>(IEnumerable<T> all, Func<T, bool> keep, Func<T, string> id) =>
        string.Join(" ", all.Where(keep).Select(id).Order(StringComparer.Ordinal));

    // Everything the save put in this scene: piles, constructions, plants.
    private static string Contents() => Piles() + " | " + Builds() + " | " + Sowed();

    private static string Piles() => Here(Item.GetAll(), i => !i.destroyed && i.GetUID().Length > 0 && PlayerData.Get()!.GetDroppedItem(i.GetUID()) != null, i => i.data!.id + "@" + i.GetUID());

    private static string Builds() => Here(Construction.GetAll(), c => !c.destroyed && PlayerData.Get()!.GetConstructed(c.GetUID()) != null, c => c.data!.id + "@" + c.GetUID());

    private static string Sowed() => Here(Plant.GetAll(), p => !p.destroyed && PlayerData.Get()!.GetSowedPlant(p.GetUID()) != null, p => p.data!.id + "@" + p.GetUID());

    // Something of each kind the save keeps per scene, put down a few metres from the player.
    private static void Leave(string item, string construction, string plant)
    {
        Vector3 at = Player.transform.position;
        Assert.NotNull(Item.Create(ItemData.Get(item), at + new Vector3(2f, 0f, 0f), 3));
        Assert.NotNull(Construction.Create(ConstructionData.Get(construction), at + new Vector3(-3f, 0f, 1f)));
        Assert.NotNull(Plant.Create(PlantData.Get(plant), at + new Vector3(0f, 0f, -2.5f), 0));
    }

    [Fact]
    public void TheMeadowsGateLeadsToTheGeneratedWorldAndBackAndEachSceneKeepsWhatWasLeftInIt()
    {
        PlayerData.NewGame("travel_test");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        Player.Inventory!.InventoryData!.AddItem("stone", 4, 0f, "TravelStone1");
        Leave("wood", "fence", "carrot_plant");
        string meadow = Contents();
        Assert.Equal(3, meadow.Split('@').Length - 1);

        Travel(WorldGenerator.world_scene);
        WorldGenerator generator = WorldGenerator.Get()!;
        int seed = generator.seed;
        Assert.NotEqual(0, seed);
        Assert.Equal(seed, PlayerData.Get()!.world_seed);
        Assert.Same(Gate(), generator.exit);
        AssertAtGate();
        Assert.True(Player.transform.position.Y > -1f, "the player fell through the world at " + Player.transform.position);
        Assert.Equal(4, Player.Inventory!.InventoryData!.CountItem("stone"));
        // Nothing left in the meadow followed the player here.
        Assert.Equal(" |  | ", Contents());
        Leave("flint", "wood_wall", "potato_plant");
        string wilds = Contents();
        Assert.Equal(3, wilds.Split('@').Length - 1);

        Travel("Meadow");
        AssertAtGate();
        Assert.Equal(4, Player.Inventory!.InventoryData!.CountItem("stone"));
        Assert.Equal(meadow, Contents());

        Travel(WorldGenerator.world_scene);
        Assert.Equal(seed, WorldGenerator.Get()!.seed);
        Assert.Equal(wilds, Contents());

        // Saved where it stands in the generated world; loaded, the same world comes back around it.
        Player.transform.position += new Vector3(1.5f, 0f, 1.5f);
        host.Step();
        Vector3 stood = Player.transform.position;
        Assert.True(TheGame.Get()!.Save());
        PlayerData.Unload();
        Assert.True(TheGame.Load("travel_test"));
        Assert.True(host.RunUntil(() => Alive(WorldGenerator.Get()) && WorldGenerator.Get()!.AreZonesGenerated(), 10f));
        host.Step(2);
        Assert.Equal(WorldGenerator.world_scene, Scenes.ActiveName);
        Assert.Equal(seed, WorldGenerator.Get()!.seed);
        Assert.True(Vector3.Distance(MathUtil.Flat(stood), MathUtil.Flat(Player.transform.position)) < 0.3f, "loaded at " + Player.transform.position + ", saved at " + stood);
        Assert.Equal(4, Player.Inventory!.InventoryData!.CountItem("stone"));
        Assert.Equal(wilds, Contents());

        Travel("Meadow");
        Assert.Equal(meadow, Contents());
    }
}
