namespace Kestrune.Tests;

/// <summary>Which of an item's merge actions a world object answers to, with groups it gains and loses while it lives.</summary>
[Collection(EngineCollection.Name)]
public sealed class MergeLookupTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 50f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void AWorldObjectAnswersToTheFirstMergeActionOfAGroupItHasNow()
    {
        var fire = new GroupData { group_id = "fire" };
        var water = new GroupData { group_id = "water" };
        var drop = new SAction { title = "Drop" };
        var cook = new MAction { title = "Cook", merge_target = fire };
        var fill = new MAction { title = "Fill", merge_target = water };
        var untargeted = new MAction { title = "Nothing" };
        var item = new ItemData { id = "pot", actions = [drop, null, untargeted, cook, fill] };

        Selectable pit = Templates.Instantiate(new ObjectTemplate(new TemplateNode("pit").With<Selectable>())).GetComponent<Selectable>()!;
        Assert.Null(item.FindMergeAction(pit));

        pit.AddGroup(water);
        Assert.Same(fill, item.FindMergeAction(pit));
        // Lit, it is a fire as well, and the item's actions are asked in their order.
        pit.AddGroup(fire);
        Assert.Same(cook, item.FindMergeAction(pit));
        pit.RemoveGroup(fire);
        pit.RemoveGroup(water);
        Assert.Null(item.FindMergeAction(pit));
        Assert.Null(item.FindMergeAction((Selectable?)null));
    }
}
