using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A player with an inventory on flat ground for action tests, and the kinds the actions move
/// about: food that leaves its container, a stackable, a tool of the blade group, an empty and a
/// full watering can, a bag, a bundle that opens. Every kind can lie on the ground. The main
/// inventory has 4 slots so that filling it takes little.
/// </summary>
public sealed class ActionWorld : IDisposable
{
    public const string SceneName = "Clearing";
    public const int MainSize = 4;

    private readonly ContentFixture folder = new(
        ("Groups/fire.json", "{ 'group_id': 'fire' }"),
        ("Groups/water.json", "{ 'group_id': 'water' }"),
        ("Groups/blade.json", "{ 'group_id': 'blade' }"),
        ("Items/meat.json", "{ 'id': 'meat', 'type': 'Consumable', 'inventory_max': 10, 'eat_hunger': 5 }"),
        ("Items/steak.json", "{ 'id': 'steak', 'type': 'Consumable', 'inventory_max': 10, 'eat_hunger': 20 }"),
        ("Items/bottle.json", "{ 'id': 'bottle', 'inventory_max': 10 }"),
        ("Items/water.json", "{ 'id': 'water', 'type': 'Consumable', 'inventory_max': 10, 'eat_thirst': 30, 'container_data': 'Items/bottle' }"),
        ("Items/stone.json", "{ 'id': 'stone', 'inventory_max': 10, 'durability_type': 'Spoilage', 'durability': 50 }"),
        ("Items/wood.json", "{ 'id': 'wood', 'inventory_max': 10 }"),
        ("Items/stick.json", "{ 'id': 'stick', 'inventory_max': 10 }"),
        ("Items/knife.json", "{ 'id': 'knife', 'type': 'Equipment', 'groups': ['Groups/blade'], 'equip_slot': 'Hand', 'inventory_max': 1,"
            + " 'durability_type': 'UsageCount', 'durability': 30 }"),
        ("Items/hat.json", "{ 'id': 'hat', 'type': 'Equipment', 'equip_slot': 'Head', 'inventory_max': 1 }"),
        ("Items/can_empty.json", "{ 'id': 'can_empty', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1 }"),
        ("Items/can.json", "{ 'id': 'can', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1, 'durability_type': 'UsageCount',"
            + " 'durability': 8, 'container_data': 'Items/can_empty' }"),
        ("Items/pack.json", "{ 'id': 'pack', 'type': 'Equipment', 'equip_slot': 'Backpack', 'inventory_max': 1, 'bag_size': 3 }"),
        ("Items/bundle.json", "{ 'id': 'bundle', 'inventory_max': 5 }"));

    public readonly HeadlessHost host = new(0.05f);
    public PlayerCharacter player = null!;
    public PlayerCharacterInventory inventory = null!;

    public ActionWorld()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        foreach (ItemData kind in ItemData.GetAll())
            kind.item_prefab = ItemWorld.PileTemplate(kind.id);
        SceneCatalog.Register(SceneName, _ =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        });
        PlayerData.NewGame("actions_test");
        Assert.True(host.LoadScene(SceneName));
        player = Templates.Instantiate(PlayerTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        inventory = player.GetComponent<PlayerCharacterInventory>()!;
        host.Step();
    }

    public static ItemData Kind(string id) => ItemData.Get(id)!;

    public static GroupData Group(string id) => Content.Load<GroupData>("Groups/" + id)!;

    public InventoryData Main => inventory.InventoryData!;
    public InventoryData Equip => inventory.EquipData!;

    /// <summary>Wears the bag and answers its container.</summary>
    public InventoryData WearBag(string uid = "pack1")
    {
        Equip.EquipItem(EquipSlot.Backpack, "pack", 0f, uid);
        return inventory.BagData!;
    }

    /// <summary>Fills every free slot of the main inventory with full stacks of wood.</summary>
    public void FillMain()
    {
        for (int slot = 0; slot < MainSize; slot++)
        {
            if (!Main.HasItemIn(slot))
                Main.AddItemAt("wood", slot, 10, 0f, "full" + slot);
        }
    }

    /// <summary>How many of a kind the player holds in all three containers.</summary>
    public int Count(string id) => inventory.CountItem(Kind(id));

    /// <summary>A world object of some groups at a point, used within the given range.</summary>
    public static Selectable Place(string name, Vector3 pos, float use_range, params GroupData[] groups)
    {
        var node = new TemplateNode(name).At(pos).With<Selectable>(s =>
        {
            s.use_range = use_range;
            s.groups = groups;
        });
        return Templates.Instantiate(new ObjectTemplate(node)).GetComponent<Selectable>()!;
    }

    private static ObjectTemplate PlayerTemplate() => new(new TemplateNode("Player")
        .With<CapsuleCollider>(c =>
        {
            c.radius = 0.4f;
            c.height = 1.8f;
            c.center = new Vector3(0f, 0.9f, 0f);
        })
        .With<Rigidbody>(r =>
        {
            r.freeze_rotation = true;
            r.use_gravity = false;
        })
        .With<PlayerCharacter>()
        .With<PlayerCharacterInventory>(i => i.inventory_size = MainSize));

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
