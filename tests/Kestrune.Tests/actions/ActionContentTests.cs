/*
 * Checks action assets from both sides: how a load binds them into live objects, and what the
 * content check reports when they are incomplete. The first test points the content root at the
 * folder, loads it and inspects the item that comes out. The second adds faulty files to the same
 * valid set and compares the whole error list.
 */
namespace Kestrune.Tests;

/// <summary>Action assets as content writes them: bound by their "$type", and checked for what they must name.</summary>
[Collection(EngineCollection.Name)]
public sealed class ActionContentTests : IDisposable
{
    /// <summary>
    /// These assets must stay free of errors, because the check test expects its list to hold only
    /// the files it adds.
    /// </summary>
    private readonly ContentFixture folder = new(
        ("Groups/fire.json", "{ '$type': 'GroupData', 'group_id': 'fire' }"),
        ("Items/meat.json", "{ '$type': 'ItemData', 'id': 'meat', 'type': 'Consumable', 'actions': ['Actions/eat', 'Actions/cook'] }"),
        ("Items/steak.json", "{ '$type': 'ItemData', 'id': 'steak', 'type': 'Consumable' }"),
        ("Actions/eat.json", "{ '$type': 'ActionEat', 'title': 'Eat' }"),
        ("Actions/cook.json", "{ '$type': 'ActionCook', 'title': 'Cook', 'merge_target': 'Groups/fire', 'cooked_item': 'Items/steak' }"));

    public void Dispose()
    {
        folder.Dispose();
    }

    [Fact]
    public void AnItemsActionsAreBoundAsTheirOwnKinds()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        ItemData meat = ItemData.Get("meat")!;

        Assert.IsType<ActionEat>(meat.actions[0]);
        var cook = Assert.IsType<ActionCook>(meat.actions[1]);
        Assert.Equal("Cook", cook.title);
        // Same, not Equal: the path in the JSON has to resolve to the one shared definition, not
        // to a copy with equal fields.
        Assert.Same(ItemData.Get("steak"), cook.cooked_item);
        Assert.Same(Content.Load<GroupData>("Groups/fire"), cook.merge_target);
        // Sharing the fire group is enough to find the cook action, past the eat action listed
        // before it.
        Assert.Same(cook, meat.FindMergeAction(new ItemData { groups = [cook.merge_target] }));
    }

    [Fact]
    public void TheCheckNamesEveryActionThatLacksWhatItNeeds()
    {
        folder.Write("Actions/cut.json", "{ '$type': 'ActionCut', 'merge_target': 'Groups/fire' }");
        folder.Write("Actions/fill.json", "{ '$type': 'ActionFill', 'filled_item': 'Items/steak' }");
        folder.Write("Actions/roast.json", "{ '$type': 'ActionCook' }");
        folder.Write("Actions/unpack.json", "{ '$type': 'ActionOpen', 'items': [] }");
        folder.Write("Actions/merge.json", "{ '$type': 'MAction' }");

        var errors = ContentCheck.Run(folder.root).Select(e => e.ToString()).ToList();

        // The order is part of the expectation: files come by name, not as written above (merge
        // before roast), and roast, which lacks both its target and its result, gives two lines.
        Assert.Equal(new[]
        {
            "Actions/cut.json: $.cut_item: the item this ActionCut makes is missing",
            "Actions/fill.json: $.merge_target: a merge action needs the group it is used on",
            "Actions/merge.json: $.merge_target: a merge action needs the group it is used on",
            "Actions/roast.json: $.merge_target: a merge action needs the group it is used on",
            "Actions/roast.json: $.cooked_item: the item this ActionCook makes is missing",
            "Actions/unpack.json: $.items: opening it would give nothing",
        }, errors);
    }
}
