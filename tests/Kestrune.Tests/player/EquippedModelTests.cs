using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Models of equipped items, made from the equipment every frame and held at the body's attachment points.</summary>
[Collection(EngineCollection.Name)]
public sealed class EquippedModelTests : IDisposable
{
    private readonly InventoryWorld world = new();

    public EquippedModelTests()
    {
        foreach (string id in new[] { "axe", "hat", "sword" })
            InventoryWorld.Kind(id).equipped_prefab = new ObjectTemplate(new TemplateNode("Held " + id).With<EquipItem>());
        world.Start();
    }

    public void Dispose() => world.Dispose();

    private List<EquipItem> Models => SceneObject.FindObjectsOfType<EquipItem>();

    [Fact]
    public void AnEquippedItemIsShownAtItsAttachmentPointAndGoesWhenTakenOff()
    {
        world.Equip.EquipItem(EquipSlot.Hand, "axe", 10f, "AxeUid000001");
        world.host.Step(2);

        var model = Assert.Single(Models);
        Assert.Same(model, world.inventory.GetEquippedItemMesh(EquipSlot.Hand));
        Assert.Same(InventoryWorld.Kind("axe"), model.data);
        Assert.Equal("HandR", model.target!.name);
        Assert.Same(world.player, model.GetCharacter());
        var hand = model.target.transform.position;
        Assert.Equal(hand, model.transform.position);

        // It follows the hand as the body moves.
        world.player.transform.position += new Vector3(3f, 0f, 0f);
        world.host.Step();
        Assert.Equal(hand + new Vector3(3f, 0f, 0f), model.transform.position);

        world.inventory.UnequipItem(EquipSlot.Hand);
        world.host.Step(2);
        Assert.Empty(Models);
        Assert.Null(world.inventory.GetEquippedItemMesh(EquipSlot.Hand));
    }

    [Fact]
    public void TwoEquippedItemsOfOneKindShowOneModel()
    {
        world.Equip.EquipItem(EquipSlot.Head, "hat", 1f, "HatUid000001");
        world.Equip.EquipItem(EquipSlot.Slot8, "hat", 1f, "HatUid000002");
        world.host.Step(2);
        var model = Assert.Single(Models);
        // The head's point scales what it holds.
        Assert.Equal(new Vector3(1.5f), model.transform.localScale);
    }

    [Fact]
    public void AModelWithNoPointToHoldItRemovesItself()
    {
        // The body has no point for the sword's slot.
        world.Equip.EquipItem(EquipSlot.Slot7, "sword", 1f, "SwordUid0001");
        world.host.Step(3);
        Assert.Empty(Models);
        Assert.Null(world.inventory.GetEquippedItemMesh(EquipSlot.Slot7));
    }

    [Theory]
    [InlineData(EquipSlot.Hand, EquipSide.Right, "HandR")]
    [InlineData(EquipSlot.Hand, EquipSide.Left, "HandL")]
    [InlineData(EquipSlot.Hand, EquipSide.Default, "HandR")] // no side asked: the first of the slot
    [InlineData(EquipSlot.Head, EquipSide.Left, "Head")] // a point without a side holds either
    [InlineData(EquipSlot.Feet, EquipSide.Default, null)]
    public void AttachmentPointsAreFoundBySlotAndSide(EquipSlot slot, EquipSide side, string? expected)
    {
        Assert.Equal(expected, world.inventory.GetEquipAttachment(slot, side)?.name);
    }
}
