/*
 * Checks station content in two ways: small JSON files written to a temporary content folder, and
 * the shipped Meadow scene run in a headless host. The folder tests write files first, then run
 * ContentCheck or load through Content, and compare exact results. The Meadow tests start a new
 * game, load the scene and step a frame before looking for objects, then act on them as a player
 * would. They depend on the shipped data, so changing the camp's items, recipes or layout can make
 * them fail.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Sources, fires, stations and pots as content writes them, and the camp the meadow ships with.</summary>
[Collection(EngineCollection.Name)]
public sealed class StationContentTests : IDisposable
{
    /// <summary>
    /// The starting files are a valid group and a valid item, so that references to them in the
    /// tests resolve and cause no errors of their own.
    /// </summary>
    private readonly ContentFixture folder = new(
        ("Groups/fire.json", "{ '$type': 'GroupData', 'group_id': 'fire' }"),
        ("Items/ore.json", "{ '$type': 'ItemData', 'id': 'ore' }"));

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TheCheckNamesEveryStationThatLacksWhatItNeedsByFileAndPath()
    {
        // Indices in the reported paths count from 0, so the provider after the Selectable is
        // components[1]. The nested pit shows that the check goes down into children and reports
        // each faulty component there.
        folder.Write("Templates/bush.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Bush', 'components': [ { '$type': 'Selectable' }, { '$type': 'ItemProvider' } ],"
            + " 'children': [ { 'name': 'Pit', 'components': [ { '$type': 'Firepit' }, { '$type': 'BonusAura' } ] } ] } }");
        // The first recipe is a real item and is accepted; only the null at index 1 is reported.
        folder.Write("Templates/kitchen.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Kitchen', 'components': ["
            + " { '$type': 'MixingPot', 'recipes': ['Items/ore', null] }, { '$type': 'CraftStation' } ] } }");
        // A complete provider and fire pit act as the control: this file must not appear among the
        // errors.
        folder.Write("Templates/fine.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Fine', 'components': ["
            + " { '$type': 'ItemProvider', 'item': 'Items/ore' }, { '$type': 'Firepit', 'fire_group': 'Groups/fire' } ] } }");
        // The furnace and fill actions have their target group but not the item they make, so the
        // error must name that missing field.
        folder.Write("Actions/smelt.json", "{ '$type': 'ActionFurnace', 'merge_target': 'Groups/fire' }");
        folder.Write("Actions/fill.json", "{ '$type': 'ActionFillProvider', 'merge_target': 'Groups/fire' }");
        folder.Write("Actions/fish.json", "{ '$type': 'ActionFish' }");
        folder.Write("Actions/dig.json", "{ '$type': 'ActionDigAuto' }");

        var errors = ContentCheck.Run(folder.root).Select(e => e.ToString()).ToList();

        // The whole list is compared, so an extra error fails as well as a missing one. Ordinal
        // sorting makes the result independent of the order in which files are read and of the
        // machine's culture.
        Assert.Equal(new[]
        {
            "Actions/dig.json: $.required_item: digging needs the group of the tool",
            "Actions/fill.json: $.filled_item: the item this ActionFillProvider makes is missing",
            "Actions/fish.json: $.fishing_rod: fishing needs the group of the rod",
            "Actions/smelt.json: $.melt_item: the item this ActionFurnace makes is missing",
            "Templates/bush.json: $.root.children[0].components[0].fire_group: a fire pit needs the group it joins while it burns",
            "Templates/bush.json: $.root.children[0].components[1].effect: a bonus aura needs the bonus it gives",
            "Templates/bush.json: $.root.components[1].item: an item provider needs the item it gives",
            "Templates/kitchen.json: $.root.components[0].recipes[1]: names no recipe",
            "Templates/kitchen.json: $.root.components[1].craft_groups: a crafting station needs the recipe groups it offers",
        }, errors.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AConstructionsTemplateMayNameItsKindWhoseDataNamesTheTemplateBack()
    {
        // The two files name each other, so loading one asks for the other before the first is
        // finished. The loader has to cope with that loop without reporting an error or recursing
        // without end.
        folder.Write("Constructions/hut.json", "{ '$type': 'ConstructionData', 'id': 'hut', 'construction_prefab': 'Templates/hut' }");
        folder.Write("Templates/hut.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'Hut', 'components': [ { '$type': 'Construction', 'data': 'Constructions/hut' } ] } }");
        // Read from the template's side first, as a scene placing it reads it.
        folder.Write("Scenes/Village.json", "{ '$type': 'Scene', 'objects': [ { 'name': 'Hut', 'template': 'Templates/hut' } ] }");
        Content.SetRoot(folder.root);
        ObjectTemplate hut = Content.LoadTemplate("Templates/hut")!;

        Assert.Empty(ContentCheck.Run(folder.root));
        // Same checks identity: the data must point to the very template already loaded, not to a
        // second copy with equal content.
        Assert.Same(hut, Content.Load<ConstructionData>("Constructions/hut")!.construction_prefab);
        Assert.Equal("Hut", hut.root.name);
    }

    [Fact]
    public void AFireThatWentOutTakesALogAndBurnsAgainButCooksNothingWhileOut()
    {
        // Each step is a quarter of a second.
        using var host = new HeadlessHost(0.25f);
        PlayerData.NewGame("relight_test");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        Firepit fire = StationWorld.Only<Firepit>();
        PlayerCharacter player = PlayerCharacter.GetFirst()!;
        // Puts the player beside the fire, 1.2 units away along z, so that distance is not what
        // refuses an action.
        player.transform.position = fire.transform.position + new Vector3(0f, 0f, 1.2f);
        // Adding the negative of the current fuel brings it to exactly 0, without waiting for it
        // to burn.
        fire.AddFuel(-fire.fuel);
        host.Step();
        Assert.False(fire.IsOn());

        InventoryData bag = player.Inventory!.InventoryData!;
        bag.AddItem("wood", 1, 1f, "");
        bag.AddItem("raw_meat", 1, 1f, "");
        // AddItem chooses the slot itself, so the index is searched for by item id. First throws
        // if the item did not get into the bag.
        var log = new ContainerSlot(bag, Enumerable.Range(0, bag.size).First(i => bag.GetItemData(i)?.id == "wood"));
        var meat = new ContainerSlot(bag, Enumerable.Range(0, bag.size).First(i => bag.GetItemData(i)?.id == "raw_meat"));
        // The actions come from the shipped item data. Single fails if the item has none of this
        // kind or more than one.
        ActionAddFuel feed = log.GetItem()!.actions.OfType<ActionAddFuel>().Single();
        ActionCook cook = meat.GetItem()!.actions.OfType<ActionCook>().Single();

        // Out, it is still a fire pit to feed, but no fire to cook on.
        Assert.False(cook.CanDoAction(player, meat, fire.select));
        Assert.True(feed.CanDoAction(player, log, fire.select));
        feed.DoAction(player, log, fire.select);
        host.Step();

        Assert.True(fire.IsOn());
        // One frame has passed since feeding, so a little of the log's fuel may be gone.
        Assert.Equal(fire.wood_add_fuel, fire.fuel, 0.5f);
        Assert.Equal(0, bag.CountItem("wood"));
        // Same meat, same fire and same place as before: the fuel alone turns the refusal into a
        // yes.
        Assert.True(cook.CanDoAction(player, meat, fire.select));
    }

    /// <summary>
    /// A plain sum of the four eating effects, unweighted, so a harmful negative effect lowers the
    /// worth.
    /// </summary>
    private static float Worth(ItemData item) => item.eat_hp + item.eat_hunger + item.eat_thirst + item.eat_happiness;

    [Fact]
    public void TheMeadowsCampBurnsCooksOffersItsBenchAndEveryDishIsWorthMoreThanWhatGoesIn()
    {
        using var host = new HeadlessHost(0.25f);
        PlayerData.NewGame("camp_test");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();

        Firepit fire = StationWorld.Only<Firepit>();
        Assert.True(fire.IsOn());
        Assert.True(fire.select!.HasGroup(Content.Load<GroupData>("Groups/fire")));
        // The ids are sorted, so the order of objects in the scene does not matter, but a third
        // provider or a different item would fail.
        Assert.Equal(["berry", "raw_fish"], SceneObject.FindObjectsOfType<ItemProvider>().Select(p => p.item!.id).Order());

        PlayerCharacter player = PlayerCharacter.GetFirst()!;
        // The player must stand near the bench, because GetCraftGroups depends on the station in
        // range.
        player.transform.position = StationWorld.Only<CraftStation>().transform.position + new Vector3(0f, 0f, 1.5f);
        Assert.Contains("craft_smithing", player.Crafting!.GetCraftGroups().Select(g => g.group_id));

        MixingPot pot = StationWorld.Only<MixingPot>();
        Assert.True(pot.recipes.Length >= 6);
        // Gathers the pot's dishes and everything cooked by an item's own action. Each dish is
        // compared with its ingredients one at a time, not with their sum: a dish worth 10 made
        // from items worth 4 and 8 passes.
        foreach (ItemData dish in pot.recipes.Concat(ItemData.GetAll().SelectMany(i => i.actions.OfType<ActionCook>()).Select(c => c.cooked_item))!)
        {
            foreach (ItemData ingredient in dish.craft_items!)
                Assert.True(Worth(dish) > Worth(ingredient), dish.id + " is worth no more than its " + ingredient.id);
        }
        foreach (ActionCook cook in ItemData.GetAll().SelectMany(i => i.actions.OfType<ActionCook>()))
            Assert.NotNull(cook.cooked_item);
    }

    [Fact]
    public void ThePlayerCannotWalkOntoThePondsWater()
    {
        using var host = new HeadlessHost(1f / 30f);
        PlayerData.NewGame("pond_test");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        PlayerCharacter player = PlayerCharacter.GetFirst()!;
        // The pond's centre as laid out in the Meadow scene. The limit of 2.9 below is slightly
        // under the shorter half-axis of 3.1, so it holds from whichever side the player arrives.
        var pond = new Vector3(-6f, 0f, 5f);
        player.MoveTo(pond);
        // Long enough for the player to walk up to the water and be stopped there.
        host.Run(6f);
        // The water is an ellipse of half-axes 4.2 and 3.1 round the pond's centre: the player stops at its rim.
        Assert.True(Vector3.Distance(MathUtil.Flat(player.transform.position), pond) > 2.9f, player.transform.position.ToString());
        Selectable water = SceneObject.Find("Camp")!.transform.Find("Water Source")!.sceneObject.GetComponent<Selectable>()!;
        // The place where the player is stopped must still be within reach of the water, or
        // drinking would be impossible.
        Assert.True(water.IsInUseRange(player.transform.position));
    }
}
