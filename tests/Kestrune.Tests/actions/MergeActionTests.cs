using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The merge contract itself: which other item or world object it accepts, and how an item's own
/// menu finds the object to use it on (the nearest of the group, offered only within its use range).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MergeActionTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 50f);
    private readonly ContentFixture folder = new(
        ("Groups/fire.json", "{ 'group_id': 'fire' }"),
        ("Groups/water.json", "{ 'group_id': 'water' }"),
        ("Groups/blade.json", "{ 'group_id': 'blade' }"),
        ("Items/meat.json", "{ 'id': 'meat' }"),
        ("Items/knife.json", "{ 'id': 'knife', 'groups': ['Groups/blade'] }"),
        ("Items/stone.json", "{ 'id': 'stone' }"));
    private readonly GroupData fire;
    private readonly GroupData water;
    private readonly GroupData blade;
    private readonly PlayerCharacter player;
    private readonly ContainerSlot slot;

    /// <summary>Records the object it was used on instead of doing anything.</summary>
    private sealed class RecordingMerge : MAction
    {
        public readonly List<Selectable> used = new();

        public override void DoAction(PlayerCharacter? character, IItemSlot? slot, Selectable? select) => used.Add(select!);
    }

    public MergeActionTests()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        fire = Content.Load<GroupData>("Groups/fire")!;
        water = Content.Load<GroupData>("Groups/water")!;
        blade = Content.Load<GroupData>("Groups/blade")!;
        PlayerData.NewGame("merge_test");
        player = PlayerWorld.Player(Vector3.Zero);
        var pouch = new InventoryData(InventoryType.Inventory, "pouch");
        pouch.AddItemAt("meat", 0, 1, 0f, "m1");
        slot = new ContainerSlot(pouch, 0);
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private static Selectable Place(string name, Vector3 pos, float use_range, params GroupData[] groups)
    {
        var node = new TemplateNode(name).At(pos).With<Selectable>(s =>
        {
            s.use_range = use_range;
            s.groups = groups;
        });
        return Templates.Instantiate(new ObjectTemplate(node)).GetComponent<Selectable>()!;
    }

    // Fires are laid along +x from the player, as (distance, use range) pairs.
    [Theory]
    [InlineData(new[] { 1.5f, 2f }, true, 0)]
    [InlineData(new[] { 2f, 2f }, true, 0)]            // the use range includes its edge
    [InlineData(new[] { 2.5f, 2f }, false, -1)]
    [InlineData(new[] { 2.5f, 3f }, true, 0)]
    [InlineData(new[] { 1f, 2f, 1.5f, 2f }, true, 0)]  // the nearest is the one used
    [InlineData(new[] { 1.5f, 2f, 1f, 2f }, true, 1)]
    // The nearest decides: one farther whose reach would cover the player does not make it offered.
    [InlineData(new[] { 3f, 2f, 5f, 9f }, false, -1)]
    [InlineData(new float[0], false, -1)]
    public void FromTheItemsMenuItIsOfferedOnlyWithinTheNearestTargetsUseRangeAndUsedOnIt(float[] fires, bool offered, int used)
    {
        var placed = new List<Selectable>();
        for (int i = 0; i < fires.Length; i += 2)
            placed.Add(Place("fire " + i / 2, new Vector3(fires[i], 0f, 0f), fires[i + 1], fire));
        Place("pond", new Vector3(0.5f, 0f, 0f), 5f, water);
        var merge = new RecordingMerge { merge_target = fire };

        Assert.Equal(offered, merge.CanDoAction(player, slot));
        merge.DoAction(player, slot);
        // Used straight from the menu it goes to the nearest target even out of reach:
        // asking first is the caller's part.
        Assert.Equal(placed.Count == 0 ? [] : new[] { placed[used < 0 ? 0 : used] }, merge.used);
    }

    [Fact]
    public void ATargetOfItsGroupCountsOnlyWhileItHasTheGroupAndLives()
    {
        Selectable pit = Place("pit", new Vector3(1f, 0f, 0f), 2f);
        var merge = new RecordingMerge { merge_target = fire };
        Assert.False(merge.CanDoAction(player, slot, pit));
        Assert.False(merge.CanDoAction(player, slot));

        pit.AddGroup(fire);
        Assert.True(merge.CanDoAction(player, slot, pit));
        Assert.True(merge.CanDoAction(player, slot));

        Assert.False(new RecordingMerge().CanDoAction(player, slot, pit));
        Assert.False(merge.CanDoAction(player, slot, (Selectable?)null));
        SceneObject.Destroy(pit.sceneObject);
        host.Step();
        Assert.False(merge.CanDoAction(player, slot, pit));
        Assert.False(merge.CanDoAction(player, slot));
    }

    [Theory]
    [InlineData("knife", true)]
    [InlineData("stone", false)]
    [InlineData("", false)]        // an empty cell
    [InlineData("unknown", false)] // an id no definition knows belongs to no group
    public void OnAnotherItemItNeedsThatItemToHaveTheGroup(string other, bool accepted)
    {
        var bench = new InventoryData(InventoryType.Inventory, "bench");
        if (other.Length > 0)
            bench.AddItemAt(other, 3, 1, 0f, "o");
        var merge = new RecordingMerge { merge_target = blade };
        Assert.Equal(accepted, merge.CanDoAction(player, slot, new ContainerSlot(bench, 3)));
        Assert.False(merge.CanDoAction(player, slot, (IItemSlot?)null));
    }
}
