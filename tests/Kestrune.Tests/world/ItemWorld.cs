using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A small world for item tests: a few item kinds loaded from a throwaway content folder, pile
/// templates built in code (with a collider of their own, as the game's piles have), and a scene
/// "Field" whose ground is a static box with its top at height 0.
/// </summary>
public sealed class ItemWorld : IDisposable
{
    public const string SceneName = "Field";

    private readonly ContentFixture folder = new(
        ("Items/stone.json", "{ 'id': 'stone', 'inventory_max': 10 }"),
        ("Items/bottle.json", "{ 'id': 'bottle', 'inventory_max': 10 }"),
        ("Items/juice.json", "{ 'id': 'juice', 'type': 'Consumable', 'inventory_max': 10, 'durability_type': 'Spoilage', 'durability': 2, 'container_data': 'Items/bottle' }"),
        ("Items/rune.json", "{ 'id': 'rune' }"));

    public readonly HeadlessHost host = new(0.05f);
    public readonly List<Action<Scene>> sceneExtras = new();

    public ItemWorld()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        // "rune" has no template: it can be held but never lie in the world.
        foreach (string id in new[] { "stone", "bottle", "juice" })
            ItemData.Get(id)!.item_prefab = PileTemplate(id);
        SceneCatalog.Register(SceneName, scene =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            foreach (var extra in sceneExtras)
                extra(scene);
        });
    }

    public static ItemData Kind(string id) => ItemData.Get(id)!;

    /// <summary>A pile: the item at the root, a selectable, a uid, and a collider 0.4 high sitting on the root's point.</summary>
    public static ObjectTemplate PileTemplate(string name, Action<Item>? configure = null) =>
        new(new TemplateNode(name)
            .With<Item>(configure)
            .With<Selectable>()
            .With<UniqueID>()
            .Child(new TemplateNode("Body").At(new Vector3(0f, 0.2f, 0f)).With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.4f, 0.5f))));

    /// <summary>A pile placed in a scene by hand: its kind and uid set as content sets them.</summary>
    public static Item HandPlaced(string id, string uid, Vector3 pos, int quantity = 1)
    {
        var template = new ObjectTemplate(new TemplateNode("Placed " + id)
            .With<Item>(i =>
            {
                i.data = Kind(id);
                i.quantity = quantity;
            })
            .With<Selectable>()
            .With<UniqueID>(u => u.unique_id = uid)
            .Child(new TemplateNode("Body").At(new Vector3(0f, 0.2f, 0f)).With<BoxCollider>(b => b.size = new Vector3(0.5f, 0.4f, 0.5f))));
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Item>()!;
    }

    /// <summary>Starts the field scene under a fresh save and runs its first frame.</summary>
    public void Start(PlayerData? save = null)
    {
        if (save == null)
            PlayerData.NewGame("items_test");
        Assert.True(host.LoadScene(SceneName));
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
