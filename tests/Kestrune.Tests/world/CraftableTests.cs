/*
 * Asks the registries of world objects for counts, lists, nearest objects and uids, with item
 * piles as the sample. xUnit builds the class anew for each test case, so the constructor starts a
 * fresh world and Dispose ends it. Most tests drop piles through Pile and put one question to
 * Item, Craftable and sometimes CraftData, which must agree. The lookups are static and shared by
 * whatever is running, which is why the class belongs to the engine collection.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The registries of world objects and the questions asked of them whatever the kind.</summary>
[Collection(EngineCollection.Name)]
public sealed class CraftableTests : IDisposable
{
    private readonly ItemWorld world = new();

    public CraftableTests() => world.Start();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The id must name a kind that has a pile template: Create gives null for one without, and the
    /// null-forgiving mark would only pass that on to the caller.
    /// </summary>
    private static Item Pile(string id, float x, float z = 0f)
    {
        var item = Item.Create(ItemWorld.Kind(id), new Vector3(x, 0f, z), 1)!;
        return item;
    }

    [Theory]
    [InlineData(2.999f, 1)]
    [InlineData(3f, 0)] // exactly at range: neither counted nor nearest
    [InlineData(3.001f, 0)]
    public void AnObjectIsInRangeOnlyWhenStrictlyCloser(float distance, int expected)
    {
        var item = Pile("stone", distance);
        Vector3 origin = Vector3.Zero;

        Assert.Equal(expected, Item.CountInRange(origin, 3f));
        Assert.Equal(expected, Item.CountInRange(ItemWorld.Kind("stone"), origin, 3f));
        Assert.Equal(expected, Craftable.CountSceneObjects(ItemWorld.Kind("stone"), origin, 3f));
        Assert.Equal(expected, CraftData.CountObjectInRadius(ItemWorld.Kind("stone"), origin, 3f));
        // The nearest search must use the same strict edge as the counts, so a count of 0 goes
        // with a null here.
        Assert.Equal(expected == 1 ? item : null, Item.GetNearest(origin, 3f));
        Assert.Equal(expected == 1 ? item : null, Craftable.GetNearest(origin, 3f));
    }

    [Fact]
    public void OfEquallyNearObjectsTheFirstRegisteredWins()
    {
        // The juice is registered before both stones but lies farther off, so being first settles
        // only a tie: the stones are both 2 away, on opposite sides.
        Pile("juice", 6f);
        var first = Pile("stone", 2f);
        var second = Pile("stone", -2f);
        Assert.Same(first, Item.GetNearest(Vector3.Zero, 10f));
        Assert.Same(first, Craftable.GetNearest(Vector3.Zero, 10f));
        Assert.NotSame(second, Craftable.GetNearest(Vector3.Zero, 10f));
    }

    [Fact]
    public void CountsAndListsAreByDefinition()
    {
        Pile("stone", 1f);
        Pile("juice", 2f);
        // About 707 from the origin, so a count within 1000 still takes it in and gives 3.
        Pile("stone", 500f, 500f);

        Assert.Equal(2, Craftable.CountSceneObjects(ItemWorld.Kind("stone")));
        Assert.Equal(2, CraftData.CountSceneObjects(ItemWorld.Kind("stone")));
        Assert.Equal(1, Craftable.CountSceneObjects(ItemWorld.Kind("juice")));
        Assert.Equal(0, Craftable.CountSceneObjects(ItemWorld.Kind("bottle")));
        // A null definition counts as nothing and does not throw, with or without a range.
        Assert.Equal(0, Craftable.CountSceneObjects(null));
        Assert.Equal(0, Craftable.CountSceneObjects(null, Vector3.Zero, 1000f));
        Assert.Equal(3, Item.CountInRange(Vector3.Zero, 1000f));

        var stones = Craftable.GetAllObjectsOf(ItemWorld.Kind("stone"));
        Assert.Equal(2, stones.Count);
        // Kinds are matched by the definition instance itself.
        Assert.All(stones, o => Assert.Same(ItemWorld.Kind("stone"), o.GetComponent<Item>()!.data));
        Assert.Empty(Craftable.GetAllObjectsOf(null));
        Assert.Equal(2, Item.GetAllOf(ItemWorld.Kind("stone")).Count);
        // The live lists themselves, not copies.
        Assert.Same(Item.GetAll(), Item.GetAll());
        Assert.Same(Craftable.GetAll(), Craftable.GetAll());
        Assert.Equal(3, Craftable.GetAll().Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no_such_uid")]
    public void LookingUpAnUnknownOrEmptyUidFindsNothing(string? uid)
    {
        // A pile whose uid was cleared must not answer to an empty one.
        var bare = Pile("stone", 1f);
        // Cleared after creation, because Create hands a uid to any pile that is made without one.
        bare.unique_id!.unique_id = "";
        Pile("stone", 2f);
        Assert.Null(Item.GetByUID(uid));
    }

    [Fact]
    public void CreateMakesOneObjectOfAnItemKindAndNothingForNoKind()
    {
        var obj = Craftable.Create(ItemWorld.Kind("juice"), new Vector3(1f, 0f, 1f))!;
        var item = obj.GetComponent<Item>()!;
        Assert.Equal(1, item.quantity);
        Assert.Same(ItemWorld.Kind("juice"), item.GetData());
        Assert.NotNull(CraftData.Create(ItemWorld.Kind("stone"), Vector3.Zero));
        Assert.Null(Craftable.Create(null, Vector3.Zero));
        // The juice and the stone; the call without a kind added nothing.
        Assert.Equal(2, Item.GetAll().Count);
    }

    [Fact]
    public void ADefinitionOfAKindWithNoRegistrationMakesCountsAndListsNothing()
    {
        var relic = new RelicData { id = "relic" };
        Pile("stone", 1f);

        Assert.Null(Craftable.Create(relic, Vector3.Zero));
        Assert.Equal(0, Craftable.CountSceneObjects(relic));
        Assert.Empty(Craftable.GetAllObjectsOf(relic));
        // Only the stone is registered, so the refused Create left no half-made object behind.
        Assert.Single(Craftable.GetAll());
    }

    /// <summary>A definition of a kind the game has never heard of.</summary>
    private sealed class RelicData : CraftData
    {
    }

    [Fact]
    public void AKindRegistryCountsByOneRuleAndFindsTheNearestByAnother()
    {
        // As a character kind will: a dead one is still the nearest, but only the living count.
        Item full = Pile("stone", 1f);
        full.quantity = 5;
        Item single = Pile("stone", 2f);
        Pile("juice", 3f);
        // The two rules pull apart on purpose: the pile of 5 at distance 1 is counted but passed
        // over as nearest, while the single stone at distance 2 is nearest but not counted.
        var registry = new KindRegistry<Item>(static i => i.GetUID(), counted: static i => i.quantity > 1, nearest: static i => i.quantity == 1);
        foreach (Item item in Item.GetAll())
            registry.Add(item);

        Assert.Equal(1, registry.CountInRange(Vector3.Zero, 10f));
        Assert.Equal(1, registry.CountInRange(ItemWorld.Kind("stone"), Vector3.Zero, 10f));
        // The juice is in range, but its quantity of 1 fails the counting rule.
        Assert.Equal(0, registry.CountInRange(ItemWorld.Kind("juice"), Vector3.Zero, 10f));
        Assert.Same(single, registry.GetNearest(Vector3.Zero, 10f));
        // Listing by kind and looking up by uid use neither rule, so both stones come back, in the
        // order they were added.
        Assert.Equal(new[] { full, single }, registry.GetAllOf(ItemWorld.Kind("stone")));
        Assert.Same(full, registry.GetByUID(full.GetUID()));

        registry.Remove(single);
        // Removing twice is harmless: 3 less 1 leaves 2, and the registry that Item keeps for
        // itself still holds 3.
        registry.Remove(single);
        Assert.Equal(2, registry.GetAll().Count);
        Assert.Equal(3, Item.GetAll().Count);
    }

    [Fact]
    public void DestroyingACraftableItemGoesThroughTheItemSoTheSaveForgetsIt()
    {
        var item = Pile("stone", 1f);
        // Held as the base type, so the call has to reach the item's own clean-up by way of
        // Craftable; no frame is run before the checks.
        Craftable craftable = item;
        craftable.Destroy();
        Assert.Empty(PlayerData.Get()!.dropped_items);
        Assert.DoesNotContain(item, Item.GetAll());
    }
}
