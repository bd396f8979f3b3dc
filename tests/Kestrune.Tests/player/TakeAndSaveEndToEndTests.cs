using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The first scene as the game plays it, headless: the player walks to a pile, takes it, the game
/// is saved and loaded again, and the save holds what was taken and dropped.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TakeAndSaveEndToEndTests : SaveFolderTest
{
    private const string WoodUid = "meadow_item_wood_0";
    private readonly HeadlessHost host = new(1f / 50f, new ScriptedInput());

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    private static PlayerCharacterInventory Inventory => PlayerCharacter.GetFirst()!.GetComponent<PlayerCharacterInventory>()!;

    [Fact]
    public void APileWalkedToAndTakenIsInTheLoadedSaveAndTheHandPlacedPileStaysGone()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        var player = PlayerCharacter.GetFirst()!;
        var wood = Item.GetByUID(WoodUid)!;
        Assert.Equal(3, wood.quantity);
        Assert.Equal(0, Inventory.CountItem(ItemData.Get("wood")));

        // A click on the pile: walk there, use it on arrival, pick it up.
        player.InteractWith(wood.GetSelectable(), wood.transform.position);
        Assert.True(host.RunUntil(() => Inventory.CountItem(ItemData.Get("wood")) == 3, 10f), "the wood was never taken");
        Assert.True(Vector3.Distance(player.transform.position, wood.transform.position) < wood.GetSelectable()!.use_range);
        Assert.Null(Item.GetByUID(WoodUid));
        Assert.True(PlayerData.Get()!.IsObjectRemoved(WoodUid));
        Assert.Equal(WoodUid, Inventory.InventoryData!.GetItem(0)!.uid);

        // A carried stack is dropped where the player stands: a pile made during play, with its record.
        Inventory.InventoryData!.AddItemAt("stone", 1, 2, 0f, "CarriedStone1");
        Inventory.DropItem(1);
        var dropped = Item.GetByUID("CarriedStone1")!;
        Vector3 drop_pos = dropped.SaveData!.pos;
        Vector3 stood = player.transform.position;
        host.Step(5);

        Assert.True(TheGame.Get()!.Save("meadow_e2e"));
        var saved = PlayerData.Get();

        Assert.True(TheGame.Load("meadow_e2e"));
        host.Step(3);

        var loaded = PlayerData.Get()!;
        Assert.NotSame(saved, loaded);
        Assert.Equal("Meadow", Scenes.ActiveName);
        // The inventory came back from the file with the pile's uid.
        var stack = Inventory.InventoryData!.GetItem(0)!;
        Assert.Equal(("wood", 3, WoodUid), (stack.item_id, stack.quantity, stack.uid));
        // The hand-placed pile was destroyed on start, before anything was drawn.
        Assert.Null(Item.GetByUID(WoodUid));
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Item>(), i => i.data == ItemData.Get("wood"));
        Assert.NotNull(Item.GetByUID("meadow_item_stone_0"));
        // The dropped pile was rebuilt from its record under the save's spawn parent.
        var respawned = Item.GetByUID("CarriedStone1")!;
        Assert.Equal(2, respawned.quantity);
        Assert.Same(SceneObject.Find("SaveFileSpawns")!.transform, respawned.transform.parent);
        Assert.Equal(drop_pos.X, respawned.transform.position.X, 3);
        Assert.Equal(drop_pos.Z, respawned.transform.position.Z, 3);
        // And the player stands where it was saved.
        Assert.True(Vector3.Distance(stood, PlayerCharacter.GetFirst()!.transform.position) < 0.05f);
    }

    [Fact]
    public void ThePilesPlacedInTheMeadowLieOnTheGroundUnderTheirOwnUids()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step(2);
        var piles = Item.GetAll().ToList();
        Assert.True(piles.Count >= 5);
        Assert.All(piles, p =>
        {
            Assert.False(p.was_spawned);
            Assert.StartsWith("meadow_item_", p.GetUID());
            Assert.NotNull(p.data?.item_prefab);
            Assert.True(p.DetectGrounded(out _), p.GetUID() + " floats");
            Assert.True(p.GetSelectable()!.CanAutoInteract());
        });
        Assert.Equal(piles.Count, piles.Select(p => p.GetUID()).Distinct().Count());
    }
}
