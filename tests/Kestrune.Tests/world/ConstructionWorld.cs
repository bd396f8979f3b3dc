using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A small building ground for construction tests: a crate, a wall and a floor piece loaded from a
/// throwaway content folder, their templates built in code, and a scene "BuildField" whose ground
/// is a static box on the floor layer with its top at height 0.
/// </summary>
public sealed class ConstructionWorld : IDisposable
{
    public const string SceneName = "BuildField";
    public const int FloorLayer = 9;
    public static readonly Color CrateColor = new(0.6f, 0.4f, 0.2f);

    private readonly ContentFixture folder = new(
        ("Items/plank.json", "{ 'id': 'plank', 'inventory_max': 10 }"),
        ("Constructions/crate.json", "{ 'id': 'crate' }"),
        ("Constructions/wall.json", "{ 'id': 'wall', 'durability_type': 'UsageTime', 'durability': 48 }"),
        ("Constructions/floor.json", "{ 'id': 'floor' }"));

    public readonly ScriptedInput input = new();
    public readonly HeadlessHost host;
    public readonly List<Action<Scene>> sceneExtras = new();

    public ConstructionWorld()
    {
        host = new HeadlessHost(0.05f, input);
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        ItemData.Get("plank")!.item_prefab = ItemWorld.PileTemplate("plank");
        Kind("crate").construction_prefab = Piece("crate", new Vector3(0.8f, 0.8f, 0.8f), 0, hp: 0);
        Kind("wall").construction_prefab = Piece("wall", new Vector3(1f, 2f, 0.2f), 0, hp: 20);
        Kind("floor").construction_prefab = Piece("floor", new Vector3(2f, 0.2f, 2f), FloorLayer, hp: 20);
        SceneCatalog.Register(SceneName, scene =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.layer = FloorLayer;
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            foreach (var extra in sceneExtras)
                extra(scene);
        });
    }

    public static ConstructionData Kind(string id) => ConstructionData.Get(id)!;

    /// <summary>
    /// A construction standing on its root's point: a solid box of the given size on the given
    /// layer, drawn with one coloured material and one empty slot; with hp above 0 it can be hit
    /// and drops a plank when it dies.
    /// </summary>
    public static ObjectTemplate Piece(string name, Vector3 size, int layer, int hp, Action<Buildable>? configure = null, string uid = "")
    {
        var root = new TemplateNode(name) { layer = layer }
            .With<Construction>()
            .With<Buildable>(configure)
            .With<Selectable>()
            .With<UniqueID>(u => u.unique_id = uid);
        if (hp > 0)
        {
            root.With<Destructible>(d =>
            {
                d.hp = hp;
                d.loots = [ItemData.Get("plank")];
            });
        }
        root.Child(new TemplateNode("Body") { layer = layer }
            .At(new Vector3(0f, size.Y * 0.5f, 0f))
            .With<BoxCollider>(b => b.size = size)
            .With<MeshRenderer>(r =>
            {
                r.mesh = MeshPrimitives.Cube();
                r.materials = [new Material(MaterialShader.Standard, CrateColor), null];
            }));
        return new ObjectTemplate(root);
    }

    /// <summary>A static box that is not floor, with its top at the given height.</summary>
    public static SceneObject Block(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var obj = SceneObject.Create(name, center, Quaternion.Identity);
        obj.isStatic = true;
        obj.layer = layer;
        obj.AddComponent<BoxCollider>().size = size;
        return obj;
    }

    /// <summary>Starts the scene under a fresh save (or the current one) and runs its first frame.</summary>
    public void Start(bool fresh = true)
    {
        if (fresh)
            PlayerData.NewGame("build_test");
        Assert.True(host.LoadScene(SceneName));
        host.Step();
    }

    /// <summary>A ghost of the kind at pos, being placed by character.</summary>
    public static Buildable Ghost(string id, Vector3 pos, PlayerCharacter? character)
    {
        Construction ghost = Construction.CreateBuildMode(Kind(id), pos)!;
        ghost.GetBuildable()!.StartBuild(character);
        return ghost.GetBuildable()!;
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
