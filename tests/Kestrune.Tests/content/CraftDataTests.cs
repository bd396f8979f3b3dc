/*
 * Pins down what a single definition can answer by itself: craft costs, durability, equip slot
 * numbers, groups, growth stages, merge actions and attribute bonuses. The tests build their
 * assets with object initialisers and load no content, so the static registries play no part here.
 * Much of the outcome rests on object identity: items and groups are matched as instances, so two
 * assets with equal ids stay distinct. Item is the small builder used where a test needs an id or
 * groups.
 */
namespace Kestrune.Tests;

/// <summary>The operations of single definitions, on assets built in code (no registry involved).</summary>
public sealed class CraftDataTests
{
    /// <summary>
    /// Called without groups, params supplies an empty array, so such an item has a group list to
    /// search rather than null.
    /// </summary>
    private static ItemData Item(string id, params GroupData?[] groups) => new() { id = id, groups = groups };

    [Fact]
    public void CraftCostCountsRepeatedEntriesAndIsFreshEachTime()
    {
        var wood = Item("wood");
        var stone = Item("stone");
        var fuel = new GroupData { group_id = "fuel" };
        var fire = new GroupData { group_id = "fire" };
        var bench = new ConstructionData { id = "workbench" };
        var axe = new ItemData
        {
            id = "axe",
            craft_items = [wood, wood, stone, null],
            craft_fillers = [fuel, fuel, fuel],
            craft_requirements = [bench, bench],
            craft_near = fire,
        };

        // Quantity is expressed by repetition: wood listed twice becomes 2 and three fuel entries
        // become 3. The null entry in craft_items is skipped and gets no line of its own.
        CraftCostData cost = axe.GetCraftCost();
        Assert.Equal(new Dictionary<ItemData, int> { [wood] = 2, [stone] = 1 }, cost.craft_items);
        Assert.Equal(new Dictionary<GroupData, int> { [fuel] = 3 }, cost.craft_fillers);
        Assert.Equal(new Dictionary<CraftData, int> { [bench] = 2 }, cost.craft_requirements);
        Assert.Same(fire, cost.craft_near);

        // Emptying the returned dictionary must not reach the item. The next call counts the lists
        // again and still finds wood twice, which a cost object cached and handed out again would
        // fail.
        cost.craft_items.Clear();
        Assert.Equal(2, axe.GetCraftCost().craft_items[wood]);
        Assert.Null(new ItemData().GetCraftCost().craft_near);
    }

    [Fact]
    public void ItemsThatMerelyShareAnIdAreDifferentCostEntries()
    {
        // Costs are keyed by the asset, as groups are; two assets never fold into one line.
        var a = Item("wood");
        var b = Item("wood");
        // The list a, b, a gives 2 for a and 1 for b; keyed by id it would collapse into one entry
        // of 3.
        var cost = new ItemData { craft_items = [a, b, a] }.GetCraftCost();
        Assert.Equal(2, cost.craft_items[a]);
        Assert.Equal(1, cost.craft_items[b]);
    }

    /// <summary>
    /// The result is current / full × 100, rounded and held within 0 to 100: 5 of 20 gives 25, 30
    /// of 20 would be 150 and gives 100, and -4 gives 0. A full durability of 0.01 or less answers
    /// 0 even with 5 left, where the plain division would end at 100.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f, 25)]
    [InlineData(0.005f, 5f, 0)]
    [InlineData(0.01f, 5f, 0)]
    [InlineData(20f, 30f, 100)]
    [InlineData(20f, -4f, 0)]
    [InlineData(8f, 1f, 12)] // 12.5 rounds to the even 12
    [InlineData(8f, 3f, 38)] // 37.5 rounds to the even 38
    [InlineData(3f, 1f, 33)]
    public void DurabilityPercent(float full, float current, int expected)
    {
        Assert.Equal(expected, new ItemData { durability = full }.GetDurabilityPercent(current));
    }

    /// <summary>
    /// Two conditions must hold: a kind other than None, and an amount above a small threshold that
    /// lies between 0.05 (refused) and 0.1 (accepted). Items and constructions have to agree on
    /// both.
    /// </summary>
    [Theory]
    [InlineData(DurabilityType.None, 50f, false)]
    [InlineData(DurabilityType.UsageCount, 0.05f, false)]
    [InlineData(DurabilityType.UsageCount, 0.1f, true)]
    [InlineData(DurabilityType.UsageTime, 240f, true)]
    [InlineData(DurabilityType.Spoilage, 48f, true)]
    public void HasDurabilityNeedsAKindAndARealAmount(DurabilityType type, float durability, bool expected)
    {
        Assert.Equal(expected, new ItemData { durability_type = type, durability = durability }.HasDurability());
        Assert.Equal(expected, new ConstructionData { durability_type = type, durability = durability }.HasDurability());
    }

    /// <summary>
    /// Runs both ways, so the two conversions must stay each other's inverse. Equipment containers
    /// use this index as their slot key, so shifting one number would move worn items to another
    /// slot.
    /// </summary>
    [Theory]
    [InlineData(EquipSlot.Hand, 0)]
    [InlineData(EquipSlot.Head, 1)]
    [InlineData(EquipSlot.Body, 2)]
    [InlineData(EquipSlot.Feet, 3)]
    [InlineData(EquipSlot.Backpack, 4)]
    [InlineData(EquipSlot.Accessory, 5)]
    [InlineData(EquipSlot.Slot7, 6)]
    [InlineData(EquipSlot.Slot8, 7)]
    [InlineData(EquipSlot.Slot9, 8)]
    public void EquipIndexAndBack(EquipSlot slot, int index)
    {
        Assert.Equal(index, ItemData.GetEquipIndex(slot));
        Assert.Equal(slot, ItemData.GetEquipType(index));
    }

    /// <summary>
    /// The casts feed in values outside the nine indexed slots. They answer -1 instead of throwing,
    /// so callers must check for it before using the result as a key.
    /// </summary>
    [Theory]
    [InlineData(EquipSlot.None)]
    [InlineData((EquipSlot)15)]
    [InlineData((EquipSlot)100)]
    public void SlotsWithoutAnIndex(EquipSlot slot) => Assert.Equal(-1, ItemData.GetEquipIndex(slot));

    /// <summary>
    /// 9 is one past the last index, 8, and -1 is what GetEquipIndex gives for a slot without one;
    /// both come back as None.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    [InlineData(90)]
    public void IndexesWithoutASlot(int index) => Assert.Equal(EquipSlot.None, ItemData.GetEquipType(index));

    [Fact]
    public void GroupsAreMatchedByAssetNotById()
    {
        var tool = new GroupData { group_id = "tool" };
        var lookalike = new GroupData { group_id = "tool" };
        var axe = Item("axe", tool);

        Assert.True(axe.HasGroup(tool));
        Assert.False(axe.HasGroup(lookalike));
        // The cast picks the single-group overload, since a bare null would fit the array overload
        // too.
        Assert.False(axe.HasGroup((GroupData?)null));
        // A null entry in the item's list does match a search for null, so the answer here depends
        // on the list and is not a fixed false.
        Assert.True(Item("odd", tool, null).HasGroup((GroupData?)null));

        // With an array, one matching group is enough, wherever it stands. An empty or null array
        // matches nothing.
        Assert.True(axe.HasGroup([lookalike, tool]));
        Assert.False(axe.HasGroup([lookalike]));
        Assert.False(axe.HasGroup(Array.Empty<GroupData>()));
        Assert.False(axe.HasGroup((GroupData?[]?)null));
    }

    [Fact]
    public void KindViews()
    {
        CraftData item = new ItemData();
        CraftData plant = new PlantData();
        // A view returns the same object when the kind fits and null when it does not, so callers
        // can test the result instead of casting.
        Assert.Same(item, item.GetItem());
        Assert.Null(item.GetConstruction());
        Assert.Same(plant, plant.GetPlant());
        Assert.Null(plant.GetCharacter());
        Assert.Null(plant.GetItem());
    }

    /// <summary>
    /// Three stages make 0 to 2 valid. Stage 3, one past the end, and -1 both fall back to
    /// plant_prefab instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "stage0")]
    [InlineData(2, "stage2")]
    [InlineData(3, "main")]
    [InlineData(-1, "main")]
    public void GrowthStageTemplatesFallBackToTheMainOne(int stage, string expected)
    {
        ObjectTemplate T(string name) => new(new TemplateNode(name));
        var plant = new PlantData
        {
            plant_prefab = T("main"),
            growth_stage_prefabs = [T("stage0"), T("stage1"), T("stage2")],
        };
        Assert.Equal(expected, plant.GetStagePrefab(stage)!.root.name);
    }

    [Fact]
    public void MergeActionIsTheFirstWhoseTargetTheOtherItemHas()
    {
        var fire = new GroupData();
        var water = new GroupData();
        var plain = new SAction { title = "Drop" };
        var toFire = new MAction { title = "Cook", merge_target = fire };
        var toWater = new MAction { title = "Fill", merge_target = water };
        var toWaterToo = new MAction { title = "Rinse", merge_target = water };
        var item = new ItemData { actions = [plain, null, toFire, toWater, toWaterToo] };

        // The plain action and the null are passed over, toFire does not match, and toWater wins
        // over toWaterToo because it stands earlier.
        Assert.Same(toWater, item.FindMergeAction(Item("pond", water)));
        // The camp lists water before fire, yet toFire is returned: the order of the item's
        // actions decides, not the order of the other item's groups.
        Assert.Same(toFire, item.FindMergeAction(Item("camp", water, fire)));
        Assert.Null(item.FindMergeAction(Item("rock")));
        Assert.Null(item.FindMergeAction((ItemData?)null));
    }

    /// <summary>
    /// An attribute without a matching bonus, such as Attribute5, maps to None just as
    /// AttributeType.None does.
    /// </summary>
    [Theory]
    [InlineData(AttributeType.Health, BonusType.HealthUp)]
    [InlineData(AttributeType.Hunger, BonusType.HungerUp)]
    [InlineData(AttributeType.Thirst, BonusType.ThirstUp)]
    [InlineData(AttributeType.Happiness, BonusType.HappyUp)]
    [InlineData(AttributeType.None, BonusType.None)]
    [InlineData(AttributeType.Attribute5, BonusType.None)]
    public void AttributeBonusKinds(AttributeType type, BonusType expected) =>
        Assert.Equal(expected, BonusEffectData.GetAttributeBonusType(type));
}
