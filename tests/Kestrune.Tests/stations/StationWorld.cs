using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A camp for the tests of sources, fires, furnaces, stations and pots: a game controller whose
/// clock moves a tenth of a game hour every quarter-second frame, floor ground, and a player with
/// an inventory, attributes and crafting. The objects a test needs are authored in the scene
/// through <see cref="sceneExtras"/>, so they come back as the scene authored them after a load.
/// </summary>
public sealed class StationWorld : IDisposable
{
    public const string SceneName = "Camp";
    public const float FrameTime = 0.25f;
    public const float HoursPerFrame = 0.1f;
    public const int FloorLayer = 9;
    public const int MainSize = 6;

    private readonly ContentFixture folder = new(
        ("Groups/fire.json", "{ 'group_id': 'fire' }"),
        ("Groups/furnace.json", "{ 'group_id': 'furnace' }"),
        ("Groups/vegetable.json", "{ 'group_id': 'vegetable' }"),
        ("Groups/shovel.json", "{ 'group_id': 'shovel' }"),
        ("Groups/rod.json", "{ 'group_id': 'rod' }"),
        ("Groups/water.json", "{ 'group_id': 'water' }"),
        ("Groups/smithing.json", "{ 'group_id': 'smithing' }"),
        ("Groups/basic.json", "{ 'group_id': 'basic' }"),
        ("Bonuses/warmth.json", "{ 'effect_id': 'warmth', 'type': 'HappyUp', 'value': 2 }"),
        ("Items/ore.json", "{ 'id': 'ore', 'inventory_max': 10 }"),
        ("Items/bar.json", "{ 'id': 'bar', 'inventory_max': 10 }"),
        ("Items/wood.json", "{ 'id': 'wood', 'inventory_max': 10 }"),
        ("Items/berry.json", "{ 'id': 'berry', 'inventory_max': 10 }"),
        ("Items/fish.json", "{ 'id': 'fish', 'inventory_max': 10 }"),
        ("Items/meat.json", "{ 'id': 'meat', 'type': 'Consumable', 'inventory_max': 10, 'eat_hunger': 5 }"),
        ("Items/carrot.json", "{ 'id': 'carrot', 'groups': ['Groups/vegetable'], 'inventory_max': 10 }"),
        ("Items/potato.json", "{ 'id': 'potato', 'groups': ['Groups/vegetable'], 'inventory_max': 10 }"),
        ("Items/stew.json", "{ 'id': 'stew', 'type': 'Consumable', 'inventory_max': 10, 'eat_hunger': 40,"
            + " 'craft_items': ['Items/meat'], 'craft_fillers': ['Groups/vegetable'] }"),
        ("Items/mash.json", "{ 'id': 'mash', 'type': 'Consumable', 'inventory_max': 10, 'eat_hunger': 15, 'craft_fillers': ['Groups/vegetable', 'Groups/vegetable'] }"),
        ("Items/bottle.json", "{ 'id': 'bottle', 'inventory_max': 10 }"),
        ("Items/bottle_water.json", "{ 'id': 'bottle_water', 'inventory_max': 10 }"),
        ("Items/shovel.json", "{ 'id': 'shovel', 'type': 'Equipment', 'groups': ['Groups/shovel'], 'equip_slot': 'Hand', 'inventory_max': 1,"
            + " 'durability_type': 'UsageCount', 'durability': 10 }"),
        ("Items/rod.json", "{ 'id': 'rod', 'type': 'Equipment', 'groups': ['Groups/rod'], 'equip_slot': 'Hand', 'inventory_max': 1 }"),
        ("Items/kit.json", "{ 'id': 'kit', 'inventory_max': 5, 'durability_type': 'UsageCount', 'durability': 10, 'construction_data': 'Constructions/crate' }"),
        ("Constructions/crate.json", "{ 'id': 'crate', 'take_item_data': 'Items/kit', 'durability_type': 'UsageCount', 'durability': 10 }"),
        ("Constructions/fire_pit.json", "{ 'id': 'fire_pit' }"),
        ("Constructions/workbench.json", "{ 'id': 'workbench' }"),
        ("Plants/sapling.json", "{ 'id': 'sapling' }"));

    public readonly HeadlessHost host = new(FrameTime);
    public readonly List<Action<Scene>> sceneExtras = new();
    public PlayerCharacter player = null!;

    public StationWorld()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        foreach (ItemData kind in ItemData.GetAll())
            kind.item_prefab = ItemWorld.PileTemplate(kind.id);
        ConstructionData.Get("crate")!.construction_prefab = ConstructionWorld.Piece("crate", new Vector3(0.6f, 0.6f, 0.6f), 0, hp: 0);
        ConstructionData.Get("fire_pit")!.construction_prefab = FirePit();
        ConstructionData.Get("workbench")!.construction_prefab = Workbench();
        PlantData sapling = PlantData.Get("sapling")!;
        sapling.plant_prefab = Sapling();
        sapling.growth_stage_prefabs = [sapling.plant_prefab];
        SceneCatalog.Register(SceneName, scene =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.layer = FloorLayer;
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            SceneObject.Create("Game").AddComponent<TheGame>().speed_multiplier = SpeedForTenthHourFrames;
            PlayerWorld.Player(Vector3.Zero, configure: p =>
            {
                p.sceneObject.AddComponent<PlayerCharacterInventory>().inventory_size = MainSize;
                p.sceneObject.AddComponent<PlayerCharacterAttribute>().attributes =
                    [AttributeWorld.Kind(AttributeType.Health), AttributeWorld.Kind(AttributeType.Hunger, start: 50f),
                     AttributeWorld.Kind(AttributeType.Thirst, start: 50f), AttributeWorld.Kind(AttributeType.Happiness, start: 50f)];
                p.sceneObject.AddComponent<PlayerCharacterCraft>().craft_groups = [Group("basic")];
            });
            foreach (var extra in sceneExtras)
                extra(scene);
        });
    }

    // The default 24 game hours per real hour, sped up so that a quarter-second frame is 0.1 game hour.
    private const float SpeedForTenthHourFrames = HoursPerFrame * 3600f / (TheGame.DefaultGameTimeMult * FrameTime);

    public static ItemData Kind(string id) => ItemData.Get(id)!;

    public static GroupData Group(string id) => Content.Load<GroupData>("Groups/" + id)!;

    public PlayerCharacterInventory Inventory => player.Inventory!;

    public InventoryData Main => Inventory.InventoryData!;

    public int Count(string id) => Inventory.CountItem(Kind(id));

    /// <summary>Starts the scene under a fresh save and runs its first frame.</summary>
    public void Start()
    {
        PlayerData.NewGame("station_test");
        Assert.True(host.LoadScene(SceneName));
        player = PlayerCharacter.GetFirst()!;
        host.Step();
    }

    /// <summary>Saves, loads the save (which reloads the scene) and runs the new scene's first frame.</summary>
    public void SaveAndLoad()
    {
        Assert.True(TheGame.Get()!.Save("station_save"));
        Assert.True(TheGame.Load("station_save"));
        host.Step(2);
        player = PlayerCharacter.GetFirst()!;
    }

    /// <summary>Runs the frames that move the clock on by that many game hours.</summary>
    public void Hours(float hours) => host.Step((int)MathF.Round(hours / HoursPerFrame));

    /// <summary>Authors an object in the scene from a template at a point (it comes back after a load).</summary>
    public void Author(ObjectTemplate template, Vector3 pos) =>
        sceneExtras.Add(_ => Templates.Instantiate(template, pos, Quaternion.Identity));

    public static T Only<T>() where T : Component
    {
        var found = SceneObject.FindObjectsOfType<T>().Where(c => !c.destroyed).ToList();
        Assert.Single(found);
        return found[0];
    }

    // ----- templates

    /// <summary>A node with a selectable of the range and groups, a uid and, with hp above 0, hit points that drop the loots.</summary>
    public static TemplateNode Node(string name, string uid, float use_range = 2f, int hp = 0, CraftData[]? loots = null, params GroupData[] groups)
    {
        var node = new TemplateNode(name)
            .With<Selectable>(s =>
            {
                s.use_range = use_range;
                s.groups = groups;
            })
            .With<UniqueID>(u => u.unique_id = uid);
        if (hp > 0)
            node.With<Destructible>(d =>
            {
                d.hp = hp;
                d.loots = loots ?? [];
            });
        return node;
    }

    /// <summary>A berry bush holding up to three berries, one model per berry.</summary>
    public static ObjectTemplate Bush(string uid, bool take_by_default = true, Action<ItemProvider>? configure = null)
    {
        var node = Node("Bush", uid);
        node.components.Add(new TemplateComponent(typeof(ItemProvider), (c, inst) =>
        {
            var provider = (ItemProvider)c;
            provider.item = Kind("berry");
            provider.take_by_default = take_by_default;
            provider.item_models = [inst.Find("Berry 0"), inst.Find("Berry 1"), inst.Find("Berry 2")];
            configure?.Invoke(provider);
        }));
        for (int i = 0; i < 3; i++)
            node.Child(new TemplateNode("Berry " + i));
        return new ObjectTemplate(node);
    }

    /// <summary>A fire pit construction with flames, logs, a light and a warming aura of range 3.</summary>
    public static ObjectTemplate FirePit(string uid = "")
    {
        var node = Node("Fire Pit", uid, 1.5f, 20)
            .With<Construction>(c => c.data = ConstructionData.Get("fire_pit"))
            .With<Buildable>()
            .With<BonusAura>(a =>
            {
                a.effect = Content.Load<BonusEffectData>("Bonuses/warmth");
                a.range = 3f;
            });
        node.components.Add(new TemplateComponent(typeof(Firepit), (c, inst) =>
        {
            var fire = (Firepit)c;
            fire.fire_group = Group("fire");
            fire.fire_fx = inst.Find("Flames");
            fire.fuel_model = inst.Find("Logs");
            fire.fire_light = inst.Find("Glow")?.GetComponent<Light>();
        }));
        node.Child(new TemplateNode("Flames"));
        node.Child(new TemplateNode("Logs"));
        node.Child(new TemplateNode("Glow").With<Light>(l =>
        {
            l.type = LightType.Point;
            l.intensity = 2f;
        }));
        return new ObjectTemplate(node);
    }

    /// <summary>A furnace with a spawn point a unit in front and a glow shown while it works.</summary>
    public static ObjectTemplate FurnaceAt(string uid, int hp = 0)
    {
        var node = Node("Furnace", uid, 2f, hp, null, Group("furnace"));
        node.components.Add(new TemplateComponent(typeof(Furnace), (c, inst) =>
        {
            var furnace = (Furnace)c;
            furnace.spawn_point = inst.Find("Spawn");
            furnace.active_fx = inst.Find("Glow");
        }));
        node.Child(new TemplateNode("Spawn").At(new Vector3(0f, 0f, 1f)));
        node.Child(new TemplateNode("Glow"));
        return new ObjectTemplate(node);
    }

    /// <summary>A workbench construction offering the smithing group within 3 units.</summary>
    public static ObjectTemplate Workbench(string uid = "") => new(Node("Workbench", uid, 1.8f, 20)
        .With<Construction>(c => c.data = ConstructionData.Get("workbench"))
        .With<Buildable>()
        .With<CraftStation>(s => s.craft_groups = [Group("smithing")]));

    /// <summary>A cooking pot with the stew recipe first and the mash second.</summary>
    public static ObjectTemplate Pot(string uid, bool clear_on_mix = false, float cook_time = 0f) => new(Node("Pot", uid, 1.5f)
        .With<MixingPot>(p =>
        {
            p.recipes = [Kind("stew"), Kind("mash")];
            p.max_items = 4;
            p.clear_on_mix = clear_on_mix;
            p.cook_time = cook_time;
        }));

    /// <summary>A buried spot that drops a stone of ore when dug.</summary>
    public static ObjectTemplate Spot(string uid) => new(Node("Dig Spot", uid, 1.5f, 1, [Kind("ore")]).With<DigSpot>());

    /// <summary>A one-stage plant that drops wood when it dies.</summary>
    private static ObjectTemplate Sapling() => new(new TemplateNode("Sapling")
        .With<Plant>(p => p.data = PlantData.Get("sapling"))
        .With<Buildable>()
        .With<Selectable>()
        .With<Destructible>(d =>
        {
            d.hp = 5;
            d.loots = [Kind("wood")];
        })
        .With<UniqueID>());

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
