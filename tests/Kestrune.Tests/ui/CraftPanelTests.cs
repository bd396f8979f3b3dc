/*
 * Plays the crafting interface as a user would: the C key opens the bar of categories, a category
 * opens the recipe list, and a recipe opens the details with costs and the craft button. OpenRope
 * walks that whole path for the rope recipe, and SetFibre fixes the stock of its only ingredient
 * beforehand. Both read the live player, so world.Start must come first. The remaining tests cover
 * the marks on open categories, the order of recipes, the drawing of icons and the groups a craft
 * station lends to the bar.
 */
namespace Kestrune.Tests;

/// <summary>The crafting bar, recipe list and details, driven with the craft key and mouse clicks where they are drawn.</summary>
[Collection(EngineCollection.Name)]
public sealed class CraftPanelTests : SaveFolderTest
{
    private readonly GameInterface world = new();

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private static InventoryData Bag => GameInterface.Player.InventoryData!;

    /// <summary>
    /// Empties the bag of fibre before adding, so n is the exact total whatever the player started
    /// with; zero leaves none.
    /// </summary>
    private static void SetFibre(int n)
    {
        Bag.RemoveItem("fibre", Bag.CountItem("fibre"));
        if (n > 0)
            Bag.AddItem("fibre", n, 0f, "");
    }

    /// <summary>
    /// The bar must be closed on entry, since C toggles it and would otherwise shut it. Each panel
    /// is checked before the next click, so a failure points to the step that broke.
    /// </summary>
    private CraftInfoPanel OpenRope()
    {
        world.Tap(Key.C);
        var bar = CraftPanel.Get()!;
        Assert.True(bar.IsVisible());
        // Spare slots remain in the array while inactive, and only an active one is drawn where a
        // click can land.
        var basics = bar.slots.OfType<CategorySlot>().First(s => s.sceneObject.activeSelf && s.group?.group_id == "craft_basic");
        world.Click(basics);
        var list = CraftSubPanel.Get()!;
        Assert.True(list.IsVisible());
        var rope = list.slots.OfType<CraftableSlot>().First(s => s.sceneObject.activeSelf && s.GetCraftable()?.id == "rope");
        world.Click(rope);
        var info = CraftInfoPanel.Get()!;
        Assert.True(info.IsVisible());
        Assert.Equal("rope", info.GetData()?.id);
        return info;
    }

    /// <summary>
    /// Rope costs 3 fibre. With 2 the line has filter level 2 and nothing is spent; with 5 the
    /// level is 0, one rope is made and 2 fibre remain.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]   // one short: the line is red and the button dead
    [InlineData(3, 0, true)]
    [InlineData(5, 0, true)]
    public void TheDetailsMarkTheCostAgainstTheInventoryAndCraftOnlyWhenItIsMet(int fibre, int filter, bool can)
    {
        world.Start();
        SetFibre(fibre);
        var info = OpenRope();
        var line = info.craft_slots[0]!;
        Assert.Equal(("Plant Fibre", 3, filter), (line.GetTitle(), line.quantity, line.filter_level));
        // The recipe has a single cost, so the second line must be hidden.
        Assert.False(info.craft_slots[1]!.sceneObject.activeSelf);
        Assert.Equal(can, info.craft_btn!.interactable);
        // Counted before the click because the bag may already hold rope; only the difference
        // matters.
        int ropes = Bag.CountItem("rope");

        world.Click(info.craft_btn);
        // Crafting takes time, so the result is read after a second and a half of frames.
        world.host.Run(1.5f);
        Assert.Equal(ropes + (can ? 1 : 0), Bag.CountItem("rope"));
        Assert.Equal(can ? fibre - 3 : fibre, Bag.CountItem("fibre"));
        // A craft that goes ahead closes the details, while a dead button leaves them open.
        Assert.Equal(!can, info.IsVisible());
    }

    [Fact]
    public void PickingUpTheMissingPieceTurnsTheLineAndTheButtonWithinHalfASecond()
    {
        world.Start();
        SetFibre(2);
        var info = OpenRope();
        Assert.Equal(2, info.craft_slots[0]!.filter_level);
        Bag.AddItem("fibre", 1, 0f, "");
        // The panel stays open and gets no input, so only its own periodic refresh can pick up the
        // new fibre; 0.6 seconds is just past the half second allowed.
        world.host.Run(0.6f);
        Assert.Equal(0, info.craft_slots[0]!.filter_level);
        Assert.True(info.craft_btn!.interactable);
    }

    [Fact]
    public void ClickingTheShownRecipeOrTheOpenCategoryAgainClosesIt()
    {
        world.Start();
        var info = OpenRope();
        var list = CraftSubPanel.Get()!;
        // Closing runs from the inside out: the recipe closes the details, the category closes the
        // list and the key closes the bar.
        world.Click(list.slots.OfType<CraftableSlot>().First(s => s.GetCraftable()?.id == "rope"));
        Assert.False(info.IsVisible());
        world.Click(CraftPanel.Get()!.slots.OfType<CategorySlot>().First(s => s.group?.group_id == "craft_basic"));
        Assert.False(list.IsVisible());
        world.Tap(Key.C);
        Assert.False(CraftPanel.Get()!.IsVisible());
    }

    /// <summary>
    /// Reads the highlight of active slots only, so a mark left on a hidden slot does not count.
    /// </summary>
    private static List<string?> LitCategories() =>
        CraftPanel.Get()!.slots.OfType<CategorySlot>().Where(s => s.sceneObject.activeSelf && s.highlight!.enabled).Select(s => s.group?.group_id).ToList();

    [Fact]
    public void TheCategoryOfTheOpenRecipesStaysLitAfterARecipeIsChosenAndOnlyWhileItIsOpen()
    {
        world.Start();
        var info = OpenRope();
        // Two frames pass before each reading so the highlights can catch up with the panels.
        world.host.Step(2);
        Assert.Equal(["craft_basic"], LitCategories());

        // Another category takes the mark; closing its list clears it.
        var bar = CraftPanel.Get()!;
        var other = bar.slots.OfType<CategorySlot>().First(s => s.sceneObject.activeSelf && s.group?.group_id != "craft_basic");
        world.Click(other);
        world.host.Step(2);
        // Switching category also drops the details, which belonged to a recipe of the list that
        // was replaced.
        Assert.False(info.IsVisible());
        Assert.Equal([other.group!.group_id], LitCategories());
        world.Click(other);
        world.host.Step(2);
        Assert.False(CraftSubPanel.Get()!.IsVisible());
        Assert.Empty(LitCategories());
    }

    [Fact]
    public void RecipesAreListedBySortOrderThenTitleAndEveryShownGroupHasARecipe()
    {
        world.Start();
        world.Tap(Key.C);
        var bar = CraftPanel.Get()!;
        var player = GameInterface.Player;
        var shown = bar.slots.OfType<CategorySlot>().Where(s => s.sceneObject.activeSelf).Select(s => s.group!).ToList();
        // Groups with nothing craftable are left out, and comparing whole lists checks the order
        // of the rest against the player's own.
        var expected = player.Crafting!.GetCraftGroups().Where(g => CraftData.GetAllCraftableInGroup(player.Data, g).Count > 0).ToList();
        Assert.Equal(expected, shown);
        foreach (var slot in bar.slots.OfType<CategorySlot>().Where(s => s.sceneObject.activeSelf))
        {
            world.Click(slot);
            var titles = CraftSubPanel.Get()!.slots.OfType<CraftableSlot>().Where(s => s.sceneObject.activeSelf).Select(s => s.GetCraftable()!).ToList();
            Assert.NotEmpty(titles);
            // OrderBy is stable, so recipes equal in both sort order and title keep their listed
            // order and cannot fail the comparison.
            var sorted = titles.OrderBy(c => c.craft_sort_order).ThenBy(c => c.title, StringComparer.InvariantCulture).ToList();
            Assert.Equal(sorted, titles);
        }
    }

    /// <summary>Draws every icon as a blank picture, so icons exist headless.</summary>
    private sealed class PictureDevice : IRenderDevice, IOffscreenRenderer
    {
        public void Draw(Scene scene) { }

        /// <summary>
        /// Gives a new texture on every call, so icons match by reference only when the group hands
        /// back the one it already drew.
        /// </summary>
        public Texture? RenderToTexture(IReadOnlyList<Renderer> list, System.Numerics.Matrix4x4 view, System.Numerics.Matrix4x4 projection,
            int width, int height, Color background, System.Numerics.Vector3 lightDirection) => new Texture(width, height);
    }

    [Fact]
    public void TheBarDrawsItsCategoryIconsWhenItOpensNotWhileItIsHiddenAtTheStart()
    {
        // Set before Start, so a device able to draw icons is there from the first frame and a
        // missing sprite means that none was asked for.
        Engine.renderer = new PictureDevice();
        world.Start();
        var bar = CraftPanel.Get()!;
        var set = bar.slots.OfType<CategorySlot>().Where(s => s.group != null).ToList();
        Assert.NotEmpty(set);
        // The slots already have their groups while the bar is hidden; only the pictures wait.
        Assert.All(set, s => Assert.Null(s.icon!.sprite));

        world.Tap(Key.C);
        var shown = bar.slots.OfType<CategorySlot>().Where(s => s.sceneObject.activeSelf).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, s => Assert.Same(s.group!.GetIcon(), s.icon!.sprite));
        // Assert.Same also passes when both sides are null, so at least one icon must exist for
        // the check above to mean anything.
        Assert.Contains(shown, s => s.icon!.sprite != null);
    }

    [Fact]
    public void UsingAWorkbenchOpensTheBarWithItsGroupsAndWalkingOffBringsBackThePlayersOwn()
    {
        world.Start();
        var player = GameInterface.Player;
        // Taken before the bench is used, to compare with what the bar shows after the player
        // walks off.
        var own = player.Crafting!.GetCraftGroups();
        var tools = own.First(g => g.group_id == "craft_tools");
        var obj = SceneObject.Create("Bench");
        obj.transform.position = player.transform.position + new System.Numerics.Vector3(1f, 0f, 0f);
        var bench = obj.AddComponent<CraftStation>();
        // The bench offers one group the player also has, so the bar must narrow to it, not add to
        // the player's own.
        bench.craft_groups = [tools];
        world.host.Step();
        var bar = CraftPanel.Get()!;
        Assert.False(bar.IsVisible());

        bench.OnUse(player);
        world.host.Step(6);
        Assert.True(bar.IsVisible());
        // A function, not a stored list, because the slots are read again after the player has
        // left.
        List<GroupData> Shown() => bar.slots.OfType<CategorySlot>().Where(s => s.sceneObject.activeSelf).Select(s => s.group!).ToList();
        Assert.Equal([tools], Shown());

        world.Click(bar.slots[0]!);
        Assert.True(CraftSubPanel.Get()!.IsVisible());
        // Ten units away is out of the bench's reach. Within 0.15 seconds the bar must show the
        // player's groups again and the recipe list opened at the bench must close.
        player.transform.position += new System.Numerics.Vector3(0f, 0f, 10f);
        world.host.Run(0.15f);
        Assert.Equal(own.Where(g => CraftData.GetAllCraftableInGroup(player.Data, g).Count > 0), Shown());
        Assert.False(CraftSubPanel.Get()!.IsVisible());
    }
}
