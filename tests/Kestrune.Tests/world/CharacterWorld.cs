using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Open country for creatures: a game controller, a camera at the origin, a wide ground slab on
/// the floor layer with its top at height 0, and, when asked, a player with inventory, health,
/// combat and crafting, and a navigation surface. A critter kind (a capsule with hit points) and
/// a few items come from a throwaway content folder; the critter's template is built in code.
/// </summary>
public sealed class CharacterWorld : IDisposable
{
    public const string SceneName = "Wilds";
    public const int FloorLayer = 9;
    public const float FrameTime = 0.02f;
    public const int CritterHp = 100;

    private readonly ContentFixture folder = new(
        ("Groups/arrow.json", "{ 'group_id': 'arrow' }"),
        ("Groups/crafting.json", "{ 'group_id': 'crafting' }"),
        ("Groups/bench.json", "{ 'group_id': 'bench' }"),
        ("Items/berry.json", "{ 'id': 'berry', 'inventory_max': 10 }"),
        ("Items/bow.json", "{ 'id': 'bow', 'type': 'Equipment', 'equip_slot': 'Hand', 'inventory_max': 1, 'weapon': true, 'ranged': true,"
            + " 'durability_type': 'UsageCount', 'durability': 10, 'projectile_group': 'Groups/arrow', 'damage': 7, 'range': 12 }"),
        ("Items/arrow.json", "{ 'id': 'arrow', 'groups': ['Groups/arrow'], 'inventory_max': 20 }"),
        ("Characters/critter.json", "{ 'id': 'critter', 'craftable': true, 'craft_items': ['Items/berry', 'Items/berry'] }"));

    public readonly ScriptedInput input = new();
    public readonly HeadlessHost host;
    public readonly List<Action<Scene>> sceneExtras = new();
    public bool withPlayer;
    public bool withNavmesh;
    public PlayerCharacter? player;

    public CharacterWorld()
    {
        host = new HeadlessHost(FrameTime, input);
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        foreach (ItemData kind in ItemData.GetAll())
            kind.item_prefab = ItemWorld.PileTemplate(kind.id);
        Kind.character_prefab = CritterTemplate();
        ItemData.Get("arrow")!.projectile_prefab = ArrowTemplate();
        var health = AttributeWorld.Kind(AttributeType.Health);
        SceneCatalog.Register(SceneName, scene =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            SceneObject.Create("Controls").AddComponent<PlayerControls>();
            SceneObject.Create("Camera", Vector3.Zero, Quaternion.Identity).AddComponent<Camera>();
            PhysicsFixture.Ground(size: 200f, layer: FloorLayer);
            if (withPlayer)
            {
                PlayerWorld.Player(Vector3.Zero, configure: p =>
                {
                    p.sceneObject.AddComponent<PlayerCharacterInventory>();
                    p.sceneObject.AddComponent<PlayerCharacterAttribute>().attributes = [health];
                    p.sceneObject.AddComponent<PlayerCharacterCombat>();
                    p.sceneObject.AddComponent<PlayerCharacterCraft>().craft_groups = [Content.Load<GroupData>("Groups/crafting")];
                });
            }
            foreach (var extra in sceneExtras)
                extra(scene);
            if (withNavmesh)
            {
                var surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
                surface.cell_size = 0.25f;
                surface.agent_radius = 0.4f;
            }
        });
    }

    public static CharacterData Kind => CharacterData.Get("critter")!;

    /// <summary>A creature as content would author one: a capsule body half a unit wide, hit points that shots can reach, a uid.</summary>
    public static ObjectTemplate CritterTemplate(string uid = "", Action<Character>? configure = null)
    {
        return new ObjectTemplate(new TemplateNode("critter")
            .With<CapsuleCollider>(c =>
            {
                c.radius = 0.25f;
                c.height = 0.6f;
                c.center = new Vector3(0f, 0.3f, 0f);
            })
            .With<Rigidbody>(r =>
            {
                r.freeze_rotation = true;
                r.use_gravity = false;
            })
            .With<Selectable>()
            .With<UniqueID>(u => u.unique_id = uid)
            .With<Destructible>(d =>
            {
                d.hp = CritterHp;
                d.shake_on_hit = false;
                d.attack_melee_only = false;
                d.hit_range = 0.5f;
            })
            .With<Character>(c =>
            {
                c.data = CharacterData.Get("critter");
                configure?.Invoke(c);
            }));
    }

    /// <summary>A missile with a small trigger ball on a kinematic body, so it meets static things too.</summary>
    public static ObjectTemplate ArrowTemplate(Action<Projectile>? configure = null)
    {
        return new ObjectTemplate(new TemplateNode("arrow_shot")
            .With<SphereCollider>(s =>
            {
                s.radius = 0.1f;
                s.is_trigger = true;
            })
            .With<Rigidbody>(r =>
            {
                r.is_kinematic = true;
                r.use_gravity = false;
            })
            .With<Projectile>(configure));
    }

    /// <summary>A creature placed by the scene's author (was_spawned false) with the uid.</summary>
    public static Character Placed(Vector3 pos, string uid, Action<Character>? configure = null) =>
        Templates.Instantiate(CritterTemplate(uid, configure), pos, Quaternion.Identity).GetComponent<Character>()!;

    /// <summary>Starts the wilds under a fresh save unless a save is already current, and runs its first frame.</summary>
    public void Start(bool fresh = true)
    {
        if (fresh)
            PlayerData.NewGame("wild_test");
        Assert.True(host.LoadScene(SceneName));
        host.Step();
        player = PlayerCharacter.GetFirst();
    }

    /// <summary>Saves, forgets the save, loads it back and starts the wilds again from it.</summary>
    public void SaveAndReload()
    {
        Assert.True(PlayerData.Get()!.Save());
        PlayerData.Unload();
        Assert.NotNull(PlayerData.Load("wild_test"));
        Start(fresh: false);
        host.Step();
    }

    public static float Flat(Vector3 a, Vector3 b) => MathUtil.Flat(a - b).Length();

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
