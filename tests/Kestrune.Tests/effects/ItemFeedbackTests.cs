/*
 * Plays through item feedback in a full game world, using the real player, inventory, panels and
 * pointer. A test changes the inventory or clicks a slot, steps the world, and then reads the
 * effect objects that appear or change as a result. Most expected values, such as slot positions,
 * open angles and size limits, are read from the live objects, so tuning those does not by itself
 * break a test. The selection tests depend on order: the item goes into its slot, the world steps,
 * and only then is the slot clicked.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The feedback around items in the meadow as a player gets it: a taken item flying to its slot,
/// the item in hand at the pointer, a chest's lid, and loot on the ground made easy to see.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ItemFeedbackTests : IDisposable
{
    private readonly GameInterface world = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts its own world
    /// and disposes it afterwards.
    /// </summary>
    public ItemFeedbackTests() => world.Start();

    public void Dispose() => world.Dispose();

    private static PlayerCharacter Player => GameInterface.Player;
    private static InventoryData Main => Player.Inventory!.InventoryData!;

    private static List<ItemTakeFX> Flying() => SceneObject.FindObjectsOfType<ItemTakeFX>();

    /// <summary>
    /// Places one item at an offset from the player, not at a world position, and steps once so the
    /// pile has lived a frame before the test uses it. The id must name known item data.
    /// </summary>
    private Item Pile(string id, Vector3 offset)
    {
        var item = Item.Create(ItemData.Get(id), Player.transform.position + offset, 1)!;
        world.host.Step();
        return item;
    }

    // ----- taking

    [Fact]
    public void ATakenItemFliesToItsHotbarSlotShrinkingAndIsGoneWhenItArrives()
    {
        // Fills slot 0 so that the stone has to land in slot 1, which tells a real target slot
        // from a default of zero.
        Main.AddItemAt("wood", 0, 1, 0f, "w0");
        Item stone = Pile("stone", new Vector3(1f, 0f, 0f));
        // Read before the take, since the pile on the ground does not outlast being picked up.
        Vector3 from = stone.transform.position;

        Player.Inventory!.TakeItem(stone);
        world.host.Run(0.45f);

        ItemTakeFX fx = Assert.Single(Flying());
        Assert.Equal((InventoryType.Inventory, 1), (fx.inventory_target, fx.slot_target));
        // The stone is already counted in the inventory while its effect is still in the air, so
        // the flight is only for show and holds no item.
        Assert.Equal(1, Main.CountItem("stone"));
        Assert.Equal("stone", Main.GetItem(1)!.item_id);
        Vector3 slot = InventoryPanel.Get()!.GetSlotWorldPosition(1);
        float start = Vector3.Distance(from, slot);

        world.host.Run(0.3f);
        float left = Vector3.Distance(fx.transform.position, InventoryPanel.Get()!.GetSlotWorldPosition(1));
        Assert.True(left < start - 2f, $"{left} of {start} left: it flew toward the slot");
        // The scale is bounded by the share of the way left, with 0.05 to spare: halfway there it
        // must be under 0.55.
        Assert.True(fx.transform.localScale.X < left / start + 0.05f, "it shrinks with the way left");

        // Well before its two seconds are up: it arrived rather than timed out.
        world.host.Run(1.3f);
        Assert.Empty(Flying());
    }

    [Fact]
    public void AnEffectStartingAtItsSlotIsGoneInItsFirstFrameAndOneWithNoSlotAtOnce()
    {
        ItemData stone = ItemData.Get("stone")!;
        Vector3 slot = InventoryPanel.Get()!.GetSlotWorldPosition(4);
        // Starts 0.05 from the slot, close enough to count as arrived, while the second effect has
        // slot -1 and so nowhere to fly to.
        ItemTakeFX at = ItemTakeFX.DoTakeFX(slot + new Vector3(0.05f, 0f, 0f), stone, InventoryType.Inventory, 4)!;
        ItemTakeFX nowhere = ItemTakeFX.DoTakeFX(Vector3.Zero, stone, InventoryType.Inventory, -1)!;
        world.host.Step(2);
        Assert.True(at.destroyed);
        Assert.True(nowhere.destroyed);
    }

    [Fact]
    public void WithNoPanelShowingItsInventoryAnEffectStaysPutAndGoesAfterTwoSeconds()
    {
        Vector3 at = Player.transform.position + new Vector3(0f, 1f, 0f);
        // Aims at a storage slot while no storage panel is open, so there is no slot position to
        // head for and only the time limit can end it: still there at 1.9 seconds, gone at 2.1.
        ItemTakeFX fx = ItemTakeFX.DoTakeFX(at, ItemData.Get("stone"), InventoryType.Storage, 2)!;
        world.host.Run(1.9f);
        Assert.False(fx.destroyed);
        Assert.Equal(at, fx.transform.position);
        world.host.Run(0.2f);
        Assert.True(fx.destroyed);
    }

    [Fact]
    public void GainingCraftedItemsFliesThemFromThePlayer()
    {
        Player.Inventory!.GainItem(ItemData.Get("stick"), 2);
        world.host.Step();
        // Two sticks make one effect, since they go into the inventory as one stack.
        ItemTakeFX fx = Assert.Single(Flying());
        // The expected slot is looked up in the inventory after the gain, because the test does
        // not fix where the sticks land.
        Assert.Equal((InventoryType.Inventory, Main.GetFirstItemSlot("stick", 99)), (fx.inventory_target, fx.slot_target));
        Assert.True(Vector3.Distance(Player.transform.position, fx.transform.position) < 1.5f);
    }

    // ----- the item in hand

    [Fact]
    public void TheItemInHandShowsAtThePointerOnlyWhileASlotIsSelectedAndNotWithAGamepad()
    {
        ItemSelectedFX fx = ItemSelectedFX.Get()!;
        Main.AddItemAt("stone", 3, 2, 0f, "s3");
        world.host.Step(8);
        // The stone is in the inventory but its slot is not selected, so neither icon nor title
        // may show.
        Assert.False(fx.icon_group!.activeSelf);
        Assert.False(fx.title!.enabled);
        Assert.Equal("", fx.title.text);

        // The pointer over the open ground in front of the player, off the interface.
        world.input.MovePointer(new Vector2(Screen.width * 0.5f, Screen.height * 0.3f));
        ((ItemSlot)InventoryPanel.Get()!.GetSlot(3)!).ClickSlot();
        world.host.Step(3);
        Assert.True(fx.icon_group.activeSelf);
        Assert.True(Vector3.Distance(PlayerControlsMouse.Get()!.floor_pos, fx.transform.position) < 0.01f);
        // Nothing a stone works on is under the pointer.
        Assert.False(fx.title.enabled);

        // The slot stays selected here, so the gamepad flag alone must hide the icon.
        PlayerControls.Get()!.gamepad_controls = true;
        world.host.Step(2);
        Assert.False(fx.icon_group.activeSelf);
        // Cleared before the selection is cancelled, so that the last check is about the missing
        // selection and not the gamepad.
        PlayerControls.Get()!.gamepad_controls = false;

        ItemSlotPanel.CancelSelectionAll();
        world.host.Step(2);
        Assert.False(fx.icon_group.activeSelf);
    }

    [Fact]
    public void OverAThingTheItemInHandWorksOnTheActionIsNamed()
    {
        ItemSelectedFX fx = ItemSelectedFX.Get()!;
        Construction furnace = Construction.Create(ConstructionData.Get("furnace"), Player.transform.position + new Vector3(0f, 0f, 3f))!;
        Main.AddItemAt("iron_ore", 3, 1, 0f, "o3");
        world.host.Step(8);
        // Projects a point 0.6 above the furnace's base onto the screen, so the pointer lands on
        // its body whatever the camera's angle.
        Vector3 seen = Camera.main!.WorldToScreenPoint(furnace.transform.position + new Vector3(0f, 0.6f, 0f));
        world.input.MovePointer(new Vector2(seen.X, seen.Y));
        ((ItemSlot)InventoryPanel.Get()!.GetSlot(3)!).ClickSlot();
        world.host.Step(3);

        // Checked first, so that a pointer that missed the furnace fails here and not as a wrong
        // title.
        Assert.True(furnace.GetComponent<Selectable>()!.IsHovered());
        Assert.True(fx.title!.enabled);
        Assert.Equal("Smelt", fx.title.text);
        Assert.True(fx.icon_group!.activeSelf);
    }

    [Fact]
    public void WithAGamepadAThingTheHeldItemWorksOnShowsTheItemAndTheActionOverItself()
    {
        PlayerControls.Get()!.gamepad_controls = true;
        Construction furnace = Construction.Create(ConstructionData.Get("furnace"), Player.transform.position + new Vector3(2f, 0f, 0f))!;
        world.host.Step(2);
        Selectable target = furnace.GetComponent<Selectable>()!;
        // Inactive objects are searched too, as a hint with nothing to show may be switched off.
        // Single also requires that the furnace has exactly one hint.
        ItemMergeFX hint = SceneObject.FindObjectsOfType<ItemMergeFX>(includeInactive: true).Single(f => f.target == target);
        Assert.Equal("FX", hint.transform.parent!.sceneObject.name);
        world.host.Step(2);
        Assert.False(hint.icon_group!.activeSelf);

        // The stone is the counterexample and the ore the match, so the hint has to depend on
        // which item is held and not just on something being selected.
        Main.AddItemAt("stone", 2, 1, 0f, "s2");
        Main.AddItemAt("iron_ore", 3, 1, 0f, "o3");
        world.host.Step(8);
        ((ItemSlot)InventoryPanel.Get()!.GetSlot(2)!).ClickSlot();
        world.host.Step(2);
        Assert.False(hint.icon_group.activeSelf, "a stone does nothing to a furnace");

        // Drops the stone first, so the next click starts from an empty selection.
        ItemSlotPanel.CancelSelectionAll();
        ((ItemSlot)InventoryPanel.Get()!.GetSlot(3)!).ClickSlot();
        world.host.Step(2);
        Assert.True(hint.icon_group.activeSelf);
        Assert.Equal("Smelt", hint.title!.text);
        Assert.Equal(target.GetPosition(), hint.transform.position);

        // The hint hangs under the "FX" object and not under the furnace, so it does not go with
        // its target through the hierarchy and has to be removed separately.
        furnace.GetComponent<Selectable>()!.Destroy(0f);
        world.host.Step(3);
        Assert.True(hint.destroyed);
    }

    // ----- the chest

    [Fact]
    public void AChestsLidOpensWhileItsStorageShowsAndClosesAfterWhileAnotherStaysShut()
    {
        ConstructionData chest = ConstructionData.Get("chest")!;
        Construction mine = Construction.Create(chest, Player.transform.position + new Vector3(1f, 0f, 0f))!;
        // A second chest of the same kind shows that the lid follows the storage being displayed
        // and not just any open panel.
        Construction other = Construction.Create(chest, Player.transform.position + new Vector3(-1.5f, 0f, 0f))!;
        world.host.Step(2);
        ChestAnim anim = mine.GetComponent<ChestAnim>()!;
        Transform lid = anim.chest_lid!.transform;
        Transform other_lid = other.GetComponent<ChestAnim>()!.chest_lid!.transform;
        // Taken before the panel opens; it is the reference for every angle below, and serves for
        // the other chest because both are built from the same data.
        Quaternion shut = lid.localRotation;

        StoragePanel.Get()!.ShowStorage(Player, mine.GetComponent<Selectable>()!.GetUID(), 10);
        world.host.Run(1f);
        Assert.True(anim.IsOpen());
        // Multiplying on the right turns the lid about its own X axis from the shut pose;
        // open_angle is in degrees and the quaternion call needs radians.
        Quaternion open = shut * Quaternion.CreateFromAxisAngle(Vector3.UnitX, anim.open_angle * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(open, lid.localRotation) < 0.5f, $"{MathUtil.Angle(open, lid.localRotation)} degrees from open");
        Assert.InRange(anim.open_angle, -120f, -80f);
        Assert.True(MathUtil.Angle(shut, other_lid.localRotation) < 0.5f);
        // Hinged at the back: the lid's front edge rises.
        Assert.True(lid.TransformPoint(new Vector3(0f, 0f, 0.5f)).Y > mine.transform.position.Y + 0.8f);

        StoragePanel.Get()!.Hide(false);
        world.host.Run(1f);
        Assert.False(anim.IsOpen());
        Assert.True(MathUtil.Angle(shut, lid.localRotation) < 0.5f);
    }

    // ----- loot on the ground

    [Theory]
    [InlineData("stone")]
    [InlineData("flint")]
    [InlineData("berry")]
    [InlineData("wood")]
    public void LootOnTheGroundIsAtLeastAHandAcrossAndRingedWhileItsIconModelKeepsItsSize(string id)
    {
        ItemData data = ItemData.Get(id)!;
        Item pile = Pile(id, new Vector3(2f, 0f, 0f));
        ItemGroundFX fx = pile.GetComponent<ItemGroundFX>()!;

        float scale = pile.transform.localScale.X;
        float built = data.item_prefab!.root.scale.X;
        // Growth is measured against the prefab's own scale: a root built at 0.5 that now stands
        // at 1 has grown 2 times.
        float grown = scale / built;
        MeshRenderer ring = fx.GetRing()!;
        // The ring and the outline are left out because they reach beyond the item and would make
        // it measure too wide.
        var parts = pile.GetComponentsInChildren<MeshRenderer>().Where(r => r != ring && r.sceneObject.name != "OutlineMesh").ToList();
        // Starts from a real part, since an empty box at the origin would stretch the result to
        // include the origin.
        Bounds all = parts[0].bounds;
        foreach (MeshRenderer r in parts)
            all.Encapsulate(r.bounds);
        float across = MathF.Max(all.size.X, all.size.Z);

        Assert.InRange(grown, 1f, fx.max_scale + 1e-3f);
        // Either the pile reaches min_size or growth stopped at max_scale. A thing half of
        // min_size across needs 2 times, and stays smaller if the cap is below that.
        Assert.True(across >= fx.min_size - 0.01f || MathF.Abs(grown - fx.max_scale) < 1e-3f, $"{id}: {across} across at {grown}x");
        // The other side of the rule: an item already wide enough keeps its scale, and one that
        // did grow stops at min_size.
        Assert.True(grown <= 1f + 1e-3f || across <= fx.min_size + 0.01f, $"{id} grew past the size it needed");
        Assert.True(ring.isActiveAndEnabled);
        Assert.True(ring.bounds.size.X >= across);
        Assert.Equal(BlendMode.Fade, ring.material!.blend_mode);
        Assert.False(ring.cast_shadows);

        // Every ring shares the material that swells and ebbs.
        Assert.Same(ItemGroundFX.RingMaterial, ring.material);
        float before = ring.material.color.a;
        // Half a period later the pulse is at another phase, so the two alphas must differ.
        world.host.Run(LootRingPulse.Period / 2f);
        float after = ring.material.color.a;
        Assert.True(MathF.Abs(after - before) > 0.01f, $"{before} then {after}");
        // The lowest alpha allowed is 0.6 × 0.8 = 0.48 of the ring colour's own, the highest is
        // that alpha itself.
        Assert.All(new[] { before, after }, a => Assert.InRange(a, ItemGroundFX.RingColor.a * 0.6f * 0.8f - 1e-4f, ItemGroundFX.RingColor.a + 1e-4f));
    }

    [Theory]
    [InlineData("flint")]
    [InlineData("berry")]
    public void ASmallPileHasItsGroundSizeBeforeItsColliderIsMadeAndItsColliderIsMadeOnceAtThatSize(string id)
    {
        ItemData data = ItemData.Get(id)!;
        // Created directly and not through Pile, because Pile steps the world and this test needs
        // the state before the first step.
        Item pile = Item.Create(data, Player.transform.position + new Vector3(2f, 0f, 0f), 1)!;
        Vector3 grown = pile.transform.localScale;
        Assert.True(grown.X > data.item_prefab!.root.scale.X * 1.01f, $"{id} did not grow on waking: {grown}");
        Collider collider = pile.GetComponent<Collider>()!;
        // No shapes yet: the scale has to be final by now, since the coming step builds the
        // collider from it.
        Assert.Empty(collider.shapes);

        world.host.Step();
        // Copied to a list, so the later comparison is with the shapes as they were and not with
        // the same live collection.
        var made = collider.shapes.ToList();
        world.host.Run(0.5f);

        Assert.Equal(grown, pile.transform.localScale);
        Assert.NotEmpty(made);
        Assert.Equal(made, collider.shapes);
        // The scale the collider was built at must match the pile's world scale, or its shapes
        // would not fit what is drawn.
        Assert.True(Vector3.Distance(pile.transform.lossyScale, collider.builtScale) < 1e-4f, $"{collider.builtScale} against {pile.transform.lossyScale}");
    }
}
