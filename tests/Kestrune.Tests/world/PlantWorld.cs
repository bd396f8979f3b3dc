using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A field for plant tests: a bush of three stages whose templates are built in code, bearing a
/// berry, on a scene "Orchard" that runs the game clock at one game hour per real minute. A
/// player with a small inventory stands by for harvests.
/// </summary>
public sealed class PlantWorld : IDisposable
{
    public const string SceneName = "Orchard";
    public const int FloorLayer = 9;

    private readonly ContentFixture folder = new(
        ("Items/berry.json", "{ 'id': 'berry', 'inventory_max': 10 }"),
        ("Items/leaf.json", "{ 'id': 'leaf', 'inventory_max': 10 }"),
        ("Groups/watering.json", "{ 'group_id': 'watering' }"),
        ("Items/can_empty.json", "{ 'id': 'can_empty', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1 }"),
        ("Items/can.json", "{ 'id': 'can', 'type': 'Equipment', 'groups': ['Groups/watering'], 'equip_slot': 'Hand', 'inventory_max': 1,"
            + " 'durability_type': 'UsageCount', 'durability': 8 }"),
        ("Items/bucket.json", "{ 'id': 'bucket', 'type': 'Equipment', 'groups': ['Groups/watering'], 'equip_slot': 'Hand', 'inventory_max': 1,"
            + " 'container_data': 'Items/can_empty' }"),
        ("Plants/bush.json", "{ 'id': 'bush' }"));

    // Half a real second a frame keeps minutes of game time cheap to run.
    public readonly HeadlessHost host = new(0.5f);
    public readonly List<Action<Scene>> sceneExtras = new();
    public PlayerCharacter? player;

    /// <summary>Set on every stage template before the scene starts.</summary>
    public Action<Plant>? configure;

    public PlantWorld()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        foreach (ItemData kind in ItemData.GetAll())
            kind.item_prefab = ItemWorld.PileTemplate(kind.id);
        SceneCatalog.Register(SceneName, scene =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.layer = FloorLayer; // a sown plant with no floor under it falls
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            SceneObject.Create("Game").AddComponent<TheGame>();
            foreach (var extra in sceneExtras)
                extra(scene);
        });
    }

    public static PlantData Bush => PlantData.Get("bush")!;

    public static ItemData Berry => ItemData.Get("berry")!;

    /// <summary>A stage of the bush: a green box with a berry child, hit points and a uid.</summary>
    public ObjectTemplate Stage(int stage, string uid = "")
    {
        var root = new TemplateNode("bush_" + stage)
            .With<Plant>(p =>
            {
                p.data = Bush;
                p.growth_stage = stage;
                p.fruit = Berry;
                p.fruit_grow_time = 100f;
                configure?.Invoke(p);
            })
            .With<Buildable>()
            .With<Selectable>()
            .With<Destructible>(d =>
            {
                d.hp = 10;
                d.loots = [ItemData.Get("leaf")];
            })
            .With<UniqueID>(u => u.unique_id = uid);
        root.Child(new TemplateNode("Body")
            .At(new Vector3(0f, 0.3f + 0.2f * stage, 0f))
            .With<MeshRenderer>(r =>
            {
                r.mesh = MeshPrimitives.Cube();
                r.materials = [new Material(MaterialShader.Standard, new Color(0.2f, 0.6f, 0.2f))];
            }));
        root.Child(new TemplateNode("Fruit").At(new Vector3(0f, 0.8f, 0f)));
        return new ObjectTemplate(root);
    }

    /// <summary>Gives the bush its three stage templates (with the current configure) and starts the scene.</summary>
    public void Start(bool fresh = true, bool withPlayer = false)
    {
        Bush.growth_stage_prefabs = [Stage(0), Stage(1), Stage(2)];
        Bush.plant_prefab = Bush.growth_stage_prefabs[0];
        if (fresh)
            PlayerData.NewGame("plant_test");
        Assert.True(host.LoadScene(SceneName));
        Fast();
        if (withPlayer)
            AddPlayer();
        host.Step();
    }

    /// <summary>A player standing by; a loaded scene needs a new one.</summary>
    public void AddPlayer() =>
        player = Templates.Instantiate(PlayerTemplate(), new Vector3(0f, 0f, -1f), Quaternion.Identity).GetComponent<PlayerCharacter>()!;

    /// <summary>A player whose main inventory has two slots, so that filling it takes little.</summary>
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
        .With<PlayerCharacterInventory>(i => i.inventory_size = 2));

    /// <summary>The default 24 game hours per real hour, sped up to one game hour per real minute.</summary>
    public static void Fast() => TheGame.Get()!.SetGameSpeedMultiplier(60f / 24f);

    /// <summary>The one live bush of the scene (sown or not).</summary>
    public static Plant Only()
    {
        var plants = SceneObject.FindObjectsOfType<Plant>().Where(p => !p.destroyed).ToList();
        Assert.Single(plants);
        return plants[0];
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
