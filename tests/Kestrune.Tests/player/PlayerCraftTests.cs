/*
 * Runs crafting and building against the loaded Meadow scene and its item data, checking when a
 * craft is allowed, when its cost is taken and what is left afterwards. Each test begins with
 * StartMeadow, which hands back the player with an emptied inventory and the crafting component;
 * ingredients are then added. Crafts advance as the host runs simulated time, so assertions
 * between runs pin the state at that moment. Building has an extra stage: a spot must be accepted
 * through TryBuildAt before the player walks there and the craft time begins.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Crafting and building as the meadow plays them, headless, with the game's own recipes: the
/// flint axe from sticks, flint and rope, a baked potato only by a fire, and a fire pit placed
/// through build mode that ends up in the save.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerCraftTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f, new ScriptedInput());

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The scene is loaded and stepped before the player is looked up. Emptying the inventory lets
    /// tests compare exact counts, whatever the player starts with.
    /// </summary>
    private (PlayerCharacter player, PlayerCharacterCraft craft) StartMeadow()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        var player = PlayerCharacter.GetFirst()!;
        Assert.NotNull(player.Crafting);
        player.InventoryData!.items.Clear();
        return (player, player.Crafting!);
    }

    /// <summary>
    /// Adds the items one at a time at the durability set in their data; a quantity of zero adds
    /// nothing, which gives the rows with a missing ingredient.
    /// </summary>
    private static void Give(PlayerCharacter player, string id, int quantity)
    {
        for (int i = 0; i < quantity; i++)
            player.InventoryData!.AddItem(id, 1, ItemData.Get(id)!.durability, "");
    }

    private static int Count(PlayerCharacter player, string id) => player.Inventory!.CountItem(ItemData.Get(id));

    /// <summary>
    /// The first row holds exactly the cost, two sticks, one flint and one rope, and each other row
    /// is one unit short of a single ingredient. With nothing left over in the first row, zero
    /// sticks and flint must remain; in the others the full amounts stay.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, true)]
    [InlineData(1, 1, 1, false)]
    [InlineData(2, 0, 1, false)]
    [InlineData(2, 1, 0, false)]
    public void AFlintAxeIsMadeFromItsIngredientsOnlyWhenAllAreHeld(int sticks, int flint, int rope, bool made)
    {
        var (player, craft) = StartMeadow();
        Give(player, "stick", sticks);
        Give(player, "flint", flint);
        Give(player, "rope", rope);
        var axe = ItemData.Get("flint_axe")!;

        Assert.Equal(made, craft.CanCraft(axe, false));
        // Called even when CanCraft says no, so the failing rows also show that the start itself
        // refuses.
        craft.StartCraftingOrBuilding(axe);
        Assert.Equal(made, craft.IsCrafting());
        // The cost is taken when the craft time is over, not when it starts.
        Assert.Equal(sticks, Count(player, "stick"));
        host.Run(axe.craft_duration + 0.5f);

        Assert.False(craft.IsCrafting());
        Assert.Equal(made ? 1 : 0, Count(player, "flint_axe"));
        Assert.Equal(made ? 0 : sticks, Count(player, "stick"));
        Assert.Equal(made ? 0 : flint, Count(player, "flint"));
        Assert.Equal(made ? 1 : 0, craft.CountTotalCrafted(axe));
    }

    [Fact]
    public void WalkingOffDuringTheCraftTimePaysNothingAndMakesNothing()
    {
        var (player, craft) = StartMeadow();
        Give(player, "stick", 2);
        Give(player, "flint", 1);
        Give(player, "rope", 1);
        var axe = ItemData.Get("flint_axe")!;
        craft.StartCraftingOrBuilding(axe);
        host.Run(axe.craft_duration * 0.5f);
        // The move comes halfway through the craft time; running twice that time afterwards would
        // expose a craft that was merely delayed.
        player.MoveTo(player.transform.position + new Vector3(6f, 0f, 0f));
        host.Run(axe.craft_duration * 2f);

        Assert.False(craft.IsCrafting());
        Assert.Equal(0, Count(player, "flint_axe"));
        Assert.Equal(2, Count(player, "stick"));
        Assert.Equal(0, craft.CountTotalCrafted(axe));
    }

    [Fact]
    public void ARecipeNeedingAFireIsCraftableOnlyNearOne()
    {
        var (player, craft) = StartMeadow();
        Give(player, "potato", 1);
        var baked = ItemData.Get("baked_potato")!;
        var fire = baked.craft_near!;
        Assert.Null(Selectable.GetNearestGroup(fire, player.transform.position, 5f));

        Assert.False(craft.CanCraft(baked, false));
        // With the second argument true the need for a fire is lifted, so the potato alone is
        // enough.
        Assert.True(craft.CanCraft(baked, true));

        // A bare selectable becomes a fire for the recipe by joining its group. It stands 1 unit
        // from the player, inside its use range of 3.
        var flame = SceneObject.Create("Flame", player.transform.position + new Vector3(1f, 0f, 0f), Quaternion.Identity);
        flame.AddComponent<SphereCollider>();
        var select = flame.AddComponent<Selectable>();
        select.use_range = 3f;
        host.Step();
        select.AddGroup(fire);
        host.Step();

        Assert.True(craft.CanCraft(baked, false));
        craft.StartCraftingOrBuilding(baked);
        host.Run(baked.craft_duration + 0.5f);
        Assert.Equal(1, Count(player, "baked_potato"));
        Assert.Equal(0, Count(player, "potato"));
    }

    [Fact]
    public void AFirePitPlacedInBuildModeIsBuiltPaidAndRecordedInTheSave()
    {
        var (player, craft) = StartMeadow();
        Give(player, "stone", 3);
        Give(player, "wood", 2);
        var pit = ConstructionData.Get("fire_pit")!;
        var save = PlayerData.Get()!;
        // Compared later as a difference, so fire pits already recorded in the save do not matter.
        int before = save.built_constructions.Values.Count(c => c.construction_id == "fire_pit");

        craft.StartCraftingOrBuilding(pit);
        Assert.True(craft.IsBuildMode());
        // The action button cannot confirm the ghost straight away.
        Assert.False(craft.CanBuild());
        Assert.False(craft.IsCrafting());

        // Look round for a free spot a few steps away.
        Vector3 origin = player.transform.position;
        // Tries 16 points on a circle of radius 4, 22.5 degrees apart: i = 4, for instance, gives
        // the offset (0, 0, 4). ClickedBuild turning true ends the search, so later points do not
        // replace the accepted one.
        for (int i = 0; i < 16 && !craft.ClickedBuild(); i++)
        {
            float a = i * MathF.PI / 8f;
            craft.TryBuildAt(origin + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f);
        }
        Assert.True(craft.ClickedBuild(), "no free spot round the player");
        Vector3 spot = craft.GetCurrentBuildable()!.transform.position;
        // Nothing is paid while walking there.
        Assert.Equal(3, Count(player, "stone"));

        // Both conditions are needed: during the walk build mode is on but crafting has not begun,
        // so waiting on IsCrafting alone would return at once.
        Assert.True(host.RunUntil(() => !craft.IsBuildMode() && !craft.IsCrafting(), 20f), "the fire pit was never finished");

        Assert.Equal(0, Count(player, "stone"));
        Assert.Equal(0, Count(player, "wood"));
        Assert.Equal(1, craft.CountTotalCrafted(pit));
        var records = save.built_constructions.Values.Where(c => c.construction_id == "fire_pit").ToList();
        Assert.Equal(before + 1, records.Count);
        Assert.Contains(records, r => MathUtil.Flat(r.pos.ToVector3() - spot).Length() < 0.5f);
    }

    /// <summary>
    /// The caller must already be in build mode. On return a spot has been accepted but the player
    /// has yet to walk there.
    /// </summary>
    private static void PickSpot(PlayerCharacterCraft craft, Vector3 origin)
    {
        for (int i = 0; i < 16 && !craft.ClickedBuild(); i++)
        {
            float a = i * MathF.PI / 8f;
            craft.TryBuildAt(origin + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f);
        }
        Assert.True(craft.ClickedBuild(), "no free spot round the player");
    }

    /// <summary>
    /// The inventory holds nothing but two kits, so a finished trap shows that the recipe's
    /// ingredients were not asked for. Two kits make the use visible as a count: 1 left after
    /// building, 2 after cancelling.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATrapKitIsBuiltWithoutTheRecipesCostAndIsUsedUpOnlyWhenBuilt(bool cancel)
    {
        var (player, craft) = StartMeadow();
        var main = player.InventoryData!;
        main.AddItemAt("trap_kit", 0, 2, ItemData.Get("trap_kit")!.durability, "kit1");
        var trap = ItemData.Get("trap_kit")!.construction_data!;
        var save = PlayerData.Get()!;
        int before = save.built_constructions.Values.Count(c => c.construction_id == trap.id);

        new ActionBuild().DoAction(player, new ContainerSlot(main, 0));
        Assert.True(craft.IsBuildMode());
        PickSpot(craft, player.transform.position);
        if (cancel)
        {
            craft.CancelBuilding();
            host.Run(1f);
        }
        else
        {
            Assert.True(host.RunUntil(() => !craft.IsBuildMode() && !craft.IsCrafting(), 20f), "the trap was never finished");
        }

        Assert.False(craft.IsBuildMode());
        Assert.Equal(cancel ? 2 : 1, main.GetItem(0)!.quantity);
        Assert.Equal(before + (cancel ? 0 : 1), save.built_constructions.Values.Count(c => c.construction_id == trap.id));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void ReadingARecipeBookUnlocksEveryListedRecipeAndUsesTheBookOnlyWhenSetTo(bool destroy_on_learn, int books_left)
    {
        var (player, craft) = StartMeadow();
        var main = player.InventoryData!;
        main.AddItemAt("stone", 0, 1, 0f, "book");
        // The null in the middle must be skipped without ending the pass, since the fire pit after
        // it has to be unlocked as well.
        var learn = new ActionLearn { destroy_on_learn = destroy_on_learn, learn_list = [ItemData.Get("flint_axe"), null, ConstructionData.Get("fire_pit")] };

        learn.DoAction(player, new ContainerSlot(main, 0));

        Assert.True(player.Data!.IsIDUnlocked("flint_axe"));
        Assert.True(player.Data!.IsIDUnlocked("fire_pit"));
        Assert.Equal(books_left, main.GetItem(0)?.quantity ?? 0);
    }

    /// <summary>
    /// With 4 sticks, two go to the named ingredients and the two left cannot cover three fillers;
    /// with 5, three are left. Were the named sticks counted again as fillers, 4 would already
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void SticksNamedInARecipeDoNotAlsoCountTowardsItsFillersOfTheirGroup(int sticks, bool can)
    {
        var (player, craft) = StartMeadow();
        var stick = ItemData.Get("stick")!;
        var kindling = new GroupData();
        var groups = stick.groups;
        stick.groups = [.. groups, kindling];
        // Two sticks by name plus three of anything that is kindling.
        var recipe = new ItemData { id = "bundle_test", craft_items = [stick, stick], craft_fillers = [kindling, kindling, kindling] };
        Give(player, "stick", sticks);

        Assert.Equal(can, craft.CanCraft(recipe, false));
    }

    [Fact]
    public void AFinishOnASpotBlockedDuringTheCraftTimePaysNothingAndKeepsTheGhost()
    {
        var (player, craft) = StartMeadow();
        Give(player, "stone", 3);
        Give(player, "wood", 2);
        var pit = ConstructionData.Get("fire_pit")!;
        craft.StartCraftingOrBuilding(pit);
        PickSpot(craft, player.transform.position);
        // Waits until the craft time is running, so that the boulder blocks a spot that was free
        // when chosen.
        Assert.True(host.RunUntil(craft.IsCrafting, 20f), "building never began");
        Vector3 spot = craft.GetCurrentBuildable()!.transform.position;

        // The box is 1 unit high and raised by half of that, so its base is level with the spot it
        // covers.
        var rock = SceneObject.Create("Boulder", spot + new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        rock.isStatic = true;
        rock.layer = 0;
        rock.AddComponent<BoxCollider>().size = new Vector3(1.5f, 1f, 1.5f);
        host.Run(pit.craft_duration + 1f);

        Assert.False(craft.IsCrafting());
        // The refused finish ends the crafting but not build mode.
        Assert.True(craft.IsBuildMode());
        Assert.Equal(3, Count(player, "stone"));
        Assert.Equal(0, craft.CountTotalCrafted(pit));
    }
}
