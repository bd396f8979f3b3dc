using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A player with an inventory companion on flat ground, and a handful of item kinds to move
/// about: stackables, food that leaves its container, tools, a hat, two bags of different size.
/// The main inventory is given 3 slots so that filling it takes little.
/// </summary>
public sealed class InventoryWorld : IDisposable
{
    public const string SceneName = "Camp";
    public const int MainSize = 3;

    private readonly ContentFixture folder = new(
        ("Groups/food.json", "{ 'group_id': 'food' }"),
        ("Bonuses/quench.json", "{ 'effect_id': 'quench', 'type': 'ThirstUp', 'value': 2 }"),
        ("Items/stone.json", "{ 'id': 'stone', 'inventory_max': 10 }"),
        ("Items/bottle.json", "{ 'id': 'bottle', 'inventory_max': 10 }"),
        ("Items/juice.json", "{ 'id': 'juice', 'type': 'Consumable', 'groups': ['Groups/food'], 'inventory_max': 10, 'durability_type': 'Spoilage', 'durability': 6,"
            + " 'container_data': 'Items/bottle', 'eat_hp': 5, 'eat_thirst': 20, 'eat_happiness': -3, 'eat_bonus': ['Bonuses/quench'], 'eat_bonus_duration': 2 }"),
        ("Items/berry.json", "{ 'id': 'berry', 'type': 'Consumable', 'groups': ['Groups/food'], 'inventory_max': 10, 'eat_hunger': 10 }"),
        ("Items/axe.json", "{ 'id': 'axe', 'type': 'Equipment', 'equip_slot': 'Hand', 'equip_side': 'Right', 'inventory_max': 1, 'durability_type': 'UsageCount', 'durability': 10 }"),
        ("Items/sword.json", "{ 'id': 'sword', 'type': 'Equipment', 'equip_slot': 'Slot7', 'inventory_max': 1, 'weapon': true, 'durability_type': 'UsageCount', 'durability': 20 }"),
        ("Items/hat.json", "{ 'id': 'hat', 'type': 'Equipment', 'equip_slot': 'Head', 'inventory_max': 5, 'durability_type': 'UsageTime', 'durability': 5 }"),
        ("Items/can.json", "{ 'id': 'can', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1, 'container_data': 'Items/can_empty' }"),
        ("Items/can_empty.json", "{ 'id': 'can_empty', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1 }"),
        ("Items/pouch.json", "{ 'id': 'pouch', 'type': 'Equipment', 'equip_slot': 'Backpack', 'inventory_max': 1, 'bag_size': 2 }"),
        ("Items/sack.json", "{ 'id': 'sack', 'type': 'Equipment', 'equip_slot': 'Accessory', 'inventory_max': 1, 'bag_size': 4 }"));

    public readonly HeadlessHost host = new(0.05f);
    public PlayerCharacter player = null!;
    public PlayerCharacterInventory inventory = null!;

    public InventoryWorld()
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
    }

    public static ItemData Kind(string id) => ItemData.Get(id)!;

    public static GroupData Food => ItemData.Get("juice")!.groups[0]!;

    public InventoryData Main => inventory.InventoryData!;
    public InventoryData Equip => inventory.EquipData!;

    /// <summary>The body as the game's player template builds it, with a right hand, a left hand and a head to hold things.</summary>
    public static ObjectTemplate PlayerTemplate() => new(new TemplateNode("Player")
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
        .With<PlayerCharacterInventory>(i => i.inventory_size = MainSize)
        .Child(new TemplateNode("HandR").At(new Vector3(0.45f, 1f, 0.1f)).With<EquipAttach>(a =>
        {
            a.slot = EquipSlot.Hand;
            a.side = EquipSide.Right;
        }))
        .Child(new TemplateNode("HandL").At(new Vector3(-0.45f, 1f, 0.1f)).With<EquipAttach>(a =>
        {
            a.slot = EquipSlot.Hand;
            a.side = EquipSide.Left;
        }))
        .Child(new TemplateNode("Head").At(new Vector3(0f, 1.9f, 0f)).With<EquipAttach>(a =>
        {
            a.slot = EquipSlot.Head;
            a.scale = 1.5f;
        })));

    /// <summary>Starts the camp under a fresh save with the player at the origin, and runs its first frame.</summary>
    public void Start()
    {
        PlayerData.NewGame("inventory_test");
        Assert.True(host.LoadScene(SceneName));
        player = Templates.Instantiate(PlayerTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;
        inventory = player.GetComponent<PlayerCharacterInventory>()!;
        host.Step();
    }

    /// <summary>Fills every slot of the main inventory with full stacks of stone.</summary>
    public void FillMain()
    {
        for (int slot = 0; slot < MainSize; slot++)
            Main.AddItemAt("stone", slot, 10, 0f, "full" + slot);
    }

    /// <summary>Wears a bag in its slot; its uid names its container.</summary>
    public InventoryData WearBag(string id, string uid)
    {
        Equip.EquipItem(Kind(id).equip_slot, id, 0f, uid);
        return InventoryData.Get(InventoryType.Bag, uid)!;
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
