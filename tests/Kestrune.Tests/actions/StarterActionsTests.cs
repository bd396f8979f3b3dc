/*
 * Checks the shipped item and action content rather than made-up data. The constructor loads the
 * game data before each test, since the item lookups read from it. The tests then run the content
 * check over the action files, look at each item's menu, and follow merge actions to the item they
 * produce.
 */
namespace Kestrune.Tests;

/// <summary>The actions the game's own items offer.</summary>
[Collection(EngineCollection.Name)]
public sealed class StarterActionsTests
{
    public StarterActionsTests()
    {
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));
    }

    [Fact]
    public void TheActionAssetsPassTheContentCheck()
    {
        var mine = ContentCheck.Run(Content.root).Where(e => e.file.StartsWith("Actions/", StringComparison.Ordinal));
        Assert.Empty(mine.Select(e => e.ToString()));
    }

    [Fact]
    public void EveryFoodAndDrinkCanBeConsumedAndEveryPieceOfEquipmentWornFromItsMenu()
    {
        foreach (ItemData item in ItemData.GetAll())
        {
            Assert.DoesNotContain(null, item.actions);
            // The first entry is what counts: food must lead with eating and equipment with
            // equipping, wherever other actions stand.
            SAction? first = item.actions.FirstOrDefault();
            if (item.type == ItemType.Consumable)
                Assert.True(first is ActionEat, item.id + " cannot be eaten or drunk from its menu");
            if (item.type == ItemType.Equipment)
                Assert.True(first is ActionEquip, item.id + " cannot be put on from its menu");
            // This holds both ways: an item that stacks must offer a split, and one limited to a
            // single piece must not.
            Assert.Equal(item.inventory_max > 1, item.actions.OfType<ActionSplit>().Any());
        }
    }

    [Theory]
    [InlineData("raw_meat", "fire", "cooked_meat")]
    [InlineData("raw_fish", "fire", "cooked_fish")]
    [InlineData("potato", "fire", "baked_potato")]
    [InlineData("bottle_empty", "water", "bottle_water")]
    [InlineData("watering_can_empty", "water", "watering_can")]
    [InlineData("wood", "blade", "stick")]
    public void RawThingsTurnIntoTheirMadeThingsWhereTheyMeetTheirGroup(string raw, string group, string made)
    {
        ItemData item = ItemData.Get(raw)!;
        // The target has nothing but the group, so the group alone decides which merge action is
        // found.
        var target = new ItemData { groups = [Content.Load<GroupData>("Groups/" + group)] };
        MAction? merge = item.FindMergeAction(target);
        ItemData? result = merge switch
        {
            ActionCook cook => cook.cooked_item,
            ActionFill fill => fill.filled_item,
            ActionCut cut => cut.cut_item,
            _ => null,
        };
        Assert.Same(ItemData.Get(made), result);
    }
}
