using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A clearing for fights: a game controller, keyboard controls fed by a script, flat ground, a camera standing at the origin (the
/// point hit effects are measured from), and one player at the origin with an inventory, health
/// and the combat companion. Weapons, armour, ammunition, a bag and loot kinds come from a
/// throwaway content folder; things to hit are built by each test.
/// </summary>
public sealed class CombatWorld : IDisposable
{
    public const string SceneName = "Clearing";
    public const float FrameTime = 0.02f;

    private readonly ContentFixture folder = new(
        ("Groups/axe.json", "{ 'group_id': 'axe' }"),
        ("Groups/arrow.json", "{ 'group_id': 'arrow' }"),
        ("Items/axe.json", "{ 'id': 'axe', 'type': 'Equipment', 'groups': ['Groups/axe'], 'equip_slot': 'Hand', 'inventory_max': 1, 'weapon': true,"
            + " 'durability_type': 'UsageCount', 'durability': 10, 'damage': 6, 'range': 1 }"),
        ("Items/sword.json", "{ 'id': 'sword', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1, 'weapon': true,"
            + " 'durability_type': 'UsageCount', 'durability': 10, 'damage': 10, 'range': 1.5, 'strike_per_attack': 3, 'strike_interval': 0.2 }"),
        ("Items/bow.json", "{ 'id': 'bow', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1, 'weapon': true, 'ranged': true,"
            + " 'projectile_group': 'Groups/arrow', 'damage': 4, 'range': 8 }"),
        ("Items/arrow.json", "{ 'id': 'arrow', 'groups': ['Groups/arrow'], 'inventory_max': 20 }"),
        ("Items/mail.json", "{ 'id': 'mail', 'type': 'Equipment', 'equip_slot': 'Body', 'inventory_max': 1, 'armor': 4, 'durability_type': 'UsageCount', 'durability': 10 }"),
        ("Items/pouch.json", "{ 'id': 'pouch', 'type': 'Equipment', 'equip_slot': 'Backpack', 'inventory_max': 1, 'bag_size': 2 }"),
        ("Items/wood.json", "{ 'id': 'wood', 'inventory_max': 10 }"),
        ("Items/stone.json", "{ 'id': 'stone', 'inventory_max': 10 }"));

    public readonly ScriptedInput input;
    public readonly HeadlessHost host;
    public PlayerCharacter player = null!;
    public PlayerCharacterCombat combat = null!;

    public CombatWorld()
    {
        input = new ScriptedInput();
        host = new HeadlessHost(FrameTime, input);
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        foreach (ItemData kind in ItemData.GetAll())
            kind.item_prefab = ItemWorld.PileTemplate(kind.id);
        var health = AttributeWorld.Kind(AttributeType.Health);
        SceneCatalog.Register(SceneName, _ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            SceneObject.Create("Controls").AddComponent<PlayerControls>();
            SceneObject.Create("Camera", Vector3.Zero, Quaternion.Identity).AddComponent<Camera>();
            PhysicsFixture.Ground(size: 200f);
            PlayerWorld.Player(Vector3.Zero, configure: p =>
            {
                p.sceneObject.AddComponent<PlayerCharacterInventory>();
                p.sceneObject.AddComponent<PlayerCharacterAttribute>().attributes = [health];
                p.sceneObject.AddComponent<PlayerCharacterCombat>();
            });
        });
    }

    public static ItemData Kind(string id) => ItemData.Get(id)!;

    /// <summary>The tool group the axe belongs to.</summary>
    public static GroupData AxeGroup => Kind("axe").groups[0]!;

    /// <summary>Starts the clearing: under a fresh save unless a save is already current.</summary>
    public void Start(bool fresh = true)
    {
        if (fresh)
            PlayerData.NewGame("combat_test");
        Assert.True(host.LoadScene(SceneName));
        host.Step();
        player = PlayerCharacter.GetFirst()!;
        combat = player.Combat!;
    }

    public InventoryData Main => player.InventoryData!;
    public InventoryData Equip => player.EquipData!;
    public PlayerCharacterData Record => player.Data!;
    public float Health => Record.GetAttributeValue(AttributeType.Health);

    public void Wear(string id, string uid = "")
    {
        ItemData kind = Kind(id);
        Equip.EquipItem(kind.equip_slot, id, kind.durability, uid.Length > 0 ? uid : id + "_worn");
    }

    /// <summary>
    /// Something with hit points standing at <paramref name="pos"/>, built as a scene would author
    /// it: a selectable, a uid (none for ""), the hit points, and a box to bump into.
    /// </summary>
    public static Destructible Target(Vector3 pos, string uid, Action<Destructible>? configure = null, string name = "Target")
    {
        var template = new ObjectTemplate(new TemplateNode(name)
            .With<Selectable>()
            .With<UniqueID>(u => u.unique_id = uid)
            .With<Destructible>(configure)
            .Child(new TemplateNode("Body").At(new Vector3(0f, 0.5f, 0f)).With<BoxCollider>(b => b.size = new Vector3(0.4f, 1f, 0.4f))));
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Destructible>()!;
    }

    /// <summary>Piles of the kind lying in the scene.</summary>
    public static List<Item> Piles(string id) => Item.GetAll().Where(i => !i.destroyed && i.data?.id == id).ToList();

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
