/*
 * Loads the shipped definitions and checks them as a whole: that references resolve to registered
 * objects, that fields agree with each other, and that a player can work up from bare hands. The
 * constructor loads the settings and then the content into the registries for each test, keeping
 * the outcome in a field. Tests that read the registries call RequireLoaded before anything else.
 * The last test plays no game; it grows a set of obtainable things from two tables and the recipes
 * until nothing new can be added.
 */
namespace Kestrune.Tests;

/// <summary>The content the game ships with: it binds cleanly, its recipes hang together, and a player can get from bare hands to a farm.</summary>
[Collection(EngineCollection.Name)]
public sealed class StarterContentTests
{
    /// <summary>
    /// Path prefixes that pick out this content's findings from the whole check. The closing slash
    /// keeps a folder whose name merely begins with "Items" from matching.
    /// </summary>
    private static readonly string[] OwnFolders = { "Items/", "Constructions/", "Plants/", "Characters/", "Groups/", "Attributes/", "Bonuses/", "Settings/" };

    private readonly GameData settings;
    /// <summary>
    /// Kept instead of asserted in the constructor, so the tests that do not need the registries
    /// can still run after a failed load.
    /// </summary>
    private readonly bool loaded;

    /// <summary>
    /// The fallback to a fresh GameData lets the load be tried even without the settings asset; the
    /// path check in the settings test is what ties the object to "Settings/game".
    /// </summary>
    public StarterContentTests()
    {
        settings = Content.Load<GameData>("Settings/game") ?? new GameData();
        loaded = TheData.LoadContent(settings);
    }

    /// <summary>Tests of the registries start here, so a failed load is told apart from a wrong definition.</summary>
    private void RequireLoaded() => Assert.True(loaded, "the starter content did not load: " + string.Join(" | ", Log.Lines.TakeLast(3)));

    /// <summary>
    /// Runs the checker over the content root and keeps findings in the listed folders. They are
    /// turned into text so a failure shows the messages themselves.
    /// </summary>
    [Fact]
    public void TheContentCheckFindsNothingWrongWithTheDefinitions()
    {
        var mine = ContentCheck.Run(Content.root).Where(e => OwnFolders.Any(f => e.file.StartsWith(f, StringComparison.Ordinal)));
        Assert.Empty(mine.Select(e => e.ToString()));
    }

    [Fact]
    public void EveryKindIsThereAndIdsAreUniqueAcrossKinds()
    {
        RequireLoaded();
        // A lower bound, so items may be added freely; the other three counts are exact and must
        // be updated along with the content.
        Assert.True(ItemData.GetAll().Count >= 40);
        Assert.Equal(11, ConstructionData.GetAll().Count);
        Assert.Equal(4, PlantData.GetAll().Count);
        Assert.Equal(7, CharacterData.GetAll().Count);

        // Gathers the ids of the kinds together, because recipes look things up through
        // CraftData.Get whatever their kind. An item and a construction sharing one id would make
        // the distinct count one smaller than the list.
        var ids = CraftData.GetAll().Select(d => d.id).ToList();
        Assert.DoesNotContain("", ids);
        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        // A file named after its id is found where one looks for it.
        Assert.All(CraftData.GetAll(), d => Assert.Equal(d.asset_name, d.id));
    }

    /// <summary>
    /// Compares by reference, not by id: a second copy of a definition with the right id still
    /// fails, since the registry would hand out a different object from the one the recipe points
    /// at.
    /// </summary>
    [Fact]
    public void EveryReferenceLeadsToARegisteredDefinition()
    {
        RequireLoaded();
        foreach (CraftData data in CraftData.GetAll())
        {
            Assert.All(data.craft_items, i => Assert.Same(i, ItemData.Get(i?.id)));
            Assert.All(data.craft_requirements, r => Assert.Same(r, CraftData.Get(r?.id)));
            // A filler group nobody belongs to could never be paid.
            Assert.All(data.craft_fillers, g => Assert.Contains(ItemData.GetAll(), i => i.HasGroup(g)));
            // Must come before the category check, which reads group_id from each group without a
            // null test.
            Assert.DoesNotContain(null, data.groups);
            // Either the craftable flag or a single ingredient counts as having a recipe, and one
            // group whose id begins with "craft_" is enough.
            if (data.craftable || data.craft_items.Length > 0)
                Assert.True(data.groups.Any(g => g!.group_id.StartsWith("craft_", StringComparison.Ordinal)),
                    data.id + " has a recipe but is in no crafting category");
        }
        foreach (ItemData item in ItemData.GetAll())
        {
            // These links are optional, so each is checked only when set.
            if (item.container_data != null)
                Assert.Same(item.container_data, ItemData.Get(item.container_data.id));
            if (item.plant_data != null)
                Assert.Same(item.plant_data, PlantData.Get(item.plant_data.id));
            if (item.construction_data != null)
                Assert.Same(item.construction_data, ConstructionData.Get(item.construction_data.id));
            // A ranged item needs ammunition that exists: at least one item must belong to its
            // projectile group.
            if (item.ranged)
                Assert.Contains(ItemData.GetAll(), i => i.HasGroup(item.projectile_group));
        }
        foreach (ConstructionData c in ConstructionData.GetAll())
        {
            // Checks the round trip: the item got by taking a construction must place that same
            // construction again.
            if (c.take_item_data != null)
                Assert.Same(c, c.take_item_data.construction_data);
        }
    }

    [Fact]
    public void ItemFieldsAgreeWithTheirType()
    {
        RequireLoaded();
        foreach (ItemData item in ItemData.GetAll())
        {
            // The first two checks work in both directions: a consumable with four zero values
            // fails, and so does a tool with one eat value. The values are tested against zero, so
            // a harmful, negative one counts as eating too.
            bool eats = item.eat_hp != 0 || item.eat_hunger != 0 || item.eat_thirst != 0 || item.eat_happiness != 0;
            Assert.True(eats == (item.type == ItemType.Consumable), item.id + ": eat values and type disagree");
            Assert.True((item.equip_slot != EquipSlot.None) == (item.type == ItemType.Equipment), item.id + ": equip slot and type disagree");
            // Holds one way: an item with bag space must go in the backpack slot, but a backpack
            // without space passes.
            Assert.True(item.bag_size == 0 || item.equip_slot == EquipSlot.Backpack, item.id + " is a bag worn elsewhere");
            Assert.True(item.inventory_max >= 1, item.id);
            if (item.durability_type != DurabilityType.None)
                Assert.True(item.HasDurability(), item.id + " has a durability kind but no durability");
            // Equipment worn in a slot occupies it alone.
            if (item.type == ItemType.Equipment)
                Assert.Equal(1, item.inventory_max);
        }
    }

    [Fact]
    public void TheAttributesAndSettingsAreThere()
    {
        var attributes = Content.LoadAll<AttributeData>("Attributes");
        // Sorting both sides makes load order irrelevant, while a missing or doubled attribute
        // still fails. The time factor further down follows from the day's length: 24 × 60 game
        // minutes in 10 real minutes is 144.
        Assert.Equal(new[] { AttributeType.Health, AttributeType.Hunger, AttributeType.Thirst, AttributeType.Happiness }.Order(),
            attributes.Select(a => a.type).Order());
        Assert.All(attributes, a => Assert.InRange(a.start_value, 0f, a.max_value));
        Assert.All(Content.LoadAll<BonusEffectData>("Bonuses"), b => Assert.NotEqual(BonusType.None, b.type));
        Assert.Equal("Settings/game", settings.asset_path);
        Assert.Equal("Items", settings.items_folder);
        // A day of ten real minutes: the first half hour is three days and nights.
        Assert.Equal(144f, settings.game_time_mult);
    }

    /// <summary>
    /// What the world gives a player, by the tool groups it takes: things picked up by hand, and
    /// what falls to each tool. The world objects themselves come later; this is the promise
    /// their content must keep.
    /// </summary>
    private static readonly Dictionary<string, string[]> WorldSources = new()
    {
        [""] = new[] { "stick", "stone", "flint", "fibre", "berry", "apple", "carrot", "potato", "mushroom", "wheat" },
        ["axe"] = new[] { "wood" },
        ["pickaxe"] = new[] { "iron_ore", "stone" },
        ["shovel"] = new[] { "clay" },
        ["fishing_rod"] = new[] { "raw_fish" },
        // Animals fall to a weapon; the spear is the first one.
        ["weapon"] = new[] { "raw_meat", "leather", "feather", "wool" },
    };

    /// <summary>The station groups a built construction provides.</summary>
    private static readonly Dictionary<string, string> Stations = new()
    {
        ["fire"] = "fire_pit",
        ["workbench"] = "workbench",
        ["furnace"] = "furnace",
    };

    /// <summary>
    /// Repeats two steps until a whole pass adds nothing: collect what the open tool groups give,
    /// then make whatever can be made. Each thing made may open a tool group or a station for
    /// later. Amounts are not modelled and nothing is used up, so this shows that a path exists,
    /// not what it costs.
    /// </summary>
    [Fact]
    public void BareHandsLeadToToolsACampAFarmAndCookedFood()
    {
        RequireLoaded();
        var owned = new HashSet<CraftData>();
        // The empty group stands for bare hands; without it no source would open and the loop
        // would end with nothing owned.
        var providedGroups = new HashSet<string> { "" };
        bool changed = true;
        // Ends because both sets only grow and the definitions are finite in number.
        while (changed)
        {
            changed = false;
            foreach (var (tool, gives) in WorldSources)
            {
                if (!providedGroups.Contains(tool))
                    continue;
                // Add returns false for something already owned, so stone, listed under both bare
                // hands and the pickaxe, does not keep the loop going.
                foreach (string id in gives)
                    changed |= owned.Add(ItemData.Get(id)!);
            }
            foreach (CraftData data in CraftData.GetAll())
            {
                if (owned.Contains(data) || data.craft_quantity < 1 || !data.craftable || !CanMake(data, owned))
                    continue;
                // Groups are granted for things made, not for things gathered. Setting changed
                // here also gives the world sources another pass, which is how a new axe brings in
                // wood.
                owned.Add(data);
                changed = true;
                foreach (GroupData? g in data.groups)
                    providedGroups.Add(g!.group_id);
                // Sources of meat and hides ask for the group "weapon", which comes from the
                // item's flag here as well as from any group of that id.
                if (data is ItemData { weapon: true })
                    providedGroups.Add("weapon");
                // A station is recognised by the construction's id, so renaming "fire_pit" in the
                // content means changing the table too.
                foreach (var (group, station) in Stations)
                {
                    if (data.id == station)
                        providedGroups.Add(group);
                }
            }
        }

        string[] milestones =
        {
            "rope", "flint_axe", "flint_pickaxe", "shovel", "spear", "fire_pit", "workbench", "furnace",
            "iron_bar", "watering_can", "carrot_seed", "carrot_plant", "wheat_plant", "fence", "chicken",
            "cooked_meat", "baked_potato", "bread", "chest", "bed", "backpack", "bow", "arrow",
        };
        var unreachable = milestones.Where(id => !owned.Contains(CraftData.Get(id)!)).ToList();
        Assert.True(unreachable.Count == 0, "out of reach: " + string.Join(", ", unreachable));

        // Four conditions must hold together: owned ingredients, owned requirements, for each
        // filler group an owned item belonging to it, and a station whose group is provided. A
        // recipe without craft_near needs no station. The function reads providedGroups as it
        // stands at the time of the call.
        bool CanMake(CraftData data, HashSet<CraftData> have) =>
            data.craft_items.All(i => have.Contains(i!)) &&
            data.craft_requirements.All(r => have.Contains(r!)) &&
            data.craft_fillers.All(g => have.Any(h => h is ItemData && h.HasGroup(g))) &&
            (data.craft_near == null || providedGroups.Contains(data.craft_near.group_id));
    }
}
