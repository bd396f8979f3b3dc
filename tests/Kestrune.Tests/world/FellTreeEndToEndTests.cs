using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The meadow as the game plays it, headless: the player takes up an axe, clicks the nearest tree,
/// walks there and chops until it falls; the logs lie around the stump, and after a save and a
/// load the tree is still gone and the logs still there.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class FellTreeEndToEndTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f, new ScriptedInput());

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    private static List<Item> Logs() => Item.GetAll().Where(i => !i.destroyed && i.data?.id == "wood").ToList();

    private static Destructible NearestTree(Vector3 from) =>
        Selectable.GetAll()
            .Where(s => s.GetUID().StartsWith("meadow_oak_", StringComparison.Ordinal) || s.GetUID().StartsWith("meadow_pine_", StringComparison.Ordinal))
            .OrderBy(s => Vector3.Distance(s.GetPosition(), from))
            .First().GetDestructible()!;

    [Fact]
    public void ATreeChoppedWithAnAxeFallsLeavesItsLogsAndStaysGoneAfterALoad()
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        var player = PlayerCharacter.GetFirst()!;
        var inventory = player.Inventory!;
        Assert.NotNull(player.Combat);
        var tree = NearestTree(player.transform.position);
        string uid = tree.GetUID();
        Vector3 stump = tree.transform.position;
        // The hand-placed pile of logs is somebody else's; count only what the tree drops.
        int logs_before = Logs().Count;

        // Without an axe a click on the tree is a walk to use it, not an attack.
        player.OnClickObject(tree.GetSelectable(), stump);
        Assert.Null(player.GetAutoAttackTarget());
        player.StopAutoAction();

        inventory.InventoryData!.AddItemAt("flint_axe", 0, 1, 40f, "MeadowAxe1");
        inventory.EquipItem(0);
        Assert.Equal("flint_axe", player.EquipData!.GetEquippedItem(EquipSlot.Hand)!.item_id);

        player.OnClickObject(tree.GetSelectable(), stump);
        Assert.Same(tree, player.GetAutoAttackTarget());
        Assert.True(host.RunUntil(() => tree.IsDead(), 40f), "the tree still stands at " + tree.hp + " hp");
        host.Run(1f);

        Assert.True(tree.destroyed);
        Assert.Null(Selectable.GetByUID(uid));
        var dropped = Logs().Skip(logs_before).ToList();
        Assert.True(dropped.Count >= 3, "only " + dropped.Count + " logs fell");
        Assert.All(dropped, log =>
        {
            Assert.InRange(MathUtil.Flat(log.transform.position - stump).Length(), 0.45f, 1.05f);
            Assert.True(log.DetectGrounded(out _), "a log floats");
        });
        var save = PlayerData.Get()!;
        Assert.True(save.IsObjectRemoved(uid));
        Assert.False(save.HasUniqueID(uid + "_hp"));
        // The axe wore with every swing.
        Assert.True(player.EquipData!.GetEquippedItem(EquipSlot.Hand)!.durability < 40f);
        var drop_uids = dropped.Select(l => l.GetUID()).OrderBy(u => u, StringComparer.Ordinal).ToList();

        Assert.True(TheGame.Get()!.Save("meadow_fell"));
        Assert.True(TheGame.Load("meadow_fell"));
        host.Step(3);

        Assert.Null(Selectable.GetByUID(uid));
        Assert.DoesNotContain(Selectable.GetAll(), s => s.GetUID() == uid);
        var after = Logs().Where(l => l.was_spawned).Select(l => l.GetUID()).OrderBy(u => u, StringComparer.Ordinal).ToList();
        Assert.Equal(drop_uids, after);
        Assert.All(Logs().Where(l => l.was_spawned), log =>
            Assert.InRange(MathUtil.Flat(log.transform.position - stump).Length(), 0.45f, 1.05f));
        // The trees nobody touched stand as they were, at full strength.
        var other = NearestTree(stump + new Vector3(0f, 0f, 0f));
        Assert.NotEqual(uid, other.GetUID());
        Assert.Equal(other.GetMaxHP(), other.hp);
    }

    [Theory]
    [InlineData("meadow_oak_", "axe", "wood")]
    [InlineData("meadow_pine_", "axe", "wood")]
    [InlineData("meadow_rock_", "pickaxe", "stone")]
    [InlineData("meadow_bush_", "", "berry")]
    public void EveryTreeRockAndBushOfTheMeadowFallsToItsToolAndDropsWhatItPromises(string uid_prefix, string tool, string loot)
    {
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        var player = PlayerCharacter.GetFirst()!;
        var found = Selectable.GetAll().Where(s => s.GetUID().StartsWith(uid_prefix, StringComparison.Ordinal)).ToList();
        Assert.True(found.Count >= 5, "only " + found.Count + " of " + uid_prefix);
        Assert.All(found, s =>
        {
            var d = s.GetDestructible();
            Assert.NotNull(d);
            Assert.Equal(tool, d!.required_item?.group_id ?? "");
            Assert.Contains(d.loots, l => l?.id == loot);
            Assert.True(d.hp > 0 && d.CanBeAttacked());
            Assert.Equal(tool.Length == 0, player.Combat!.CanAttack(d));
        });
    }
}
