using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A field seen from straight above, for the pointer: ground on the floor layer, a camera 20
/// units up with the top of the screen towards +z, the key and pointer controls, a player at the
/// origin that can carry items, and scripted input at 100 frames a second so the timings read
/// to the hundredth. Every pointer event is written down with the time since the press.
/// </summary>
public sealed class PointerWorld : IDisposable
{
    public const string SceneName = "Lawn";
    public const int FloorLayer = 9;
    public const float FrameTime = 0.01f;

    private readonly ContentFixture folder = new(
        ("Items/stone.json", "{ 'id': 'stone', 'inventory_max': 10 }"));

    public readonly ScriptedInput input = new();
    public readonly HeadlessHost host;
    public PlayerControlsMouse mouse = null!;
    public Camera camera = null!;
    public PlayerCharacter player = null!;
    public PlayerCharacterInventory inventory = null!;

    /// <summary>Every event as (name, seconds since the last press went down).</summary>
    public readonly List<(string name, float at)> events = new();
    public readonly List<Selectable> clickedObjects = new();
    private double pressed_at;

    public PointerWorld()
    {
        host = new HeadlessHost(FrameTime, input);
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        ItemData.Get("stone")!.item_prefab = ItemWorld.PileTemplate("stone");
        SceneCatalog.Register(SceneName, _ =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.isStatic = true;
            ground.layer = FloorLayer;
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
            var eye = SceneObject.Create("Main Camera", new Vector3(0f, 20f, 0f), MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
            camera = eye.AddComponent<Camera>();
            var controls = SceneObject.Create("Controls");
            controls.AddComponent<PlayerControls>();
            mouse = controls.AddComponent<PlayerControlsMouse>();
        });
    }

    /// <summary>Starts the lawn under a fresh save, with or without the player, and runs its first frame.</summary>
    public void Start(bool withPlayer = true)
    {
        PlayerData.NewGame("pointer_test");
        Assert.True(host.LoadScene(SceneName));
        if (withPlayer)
        {
            player = Templates.Instantiate(InventoryWorld.PlayerTemplate(), Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacter>()!;
            inventory = player.GetComponent<PlayerCharacterInventory>()!;
        }
        Record();
        host.Step();
    }

    private void Record()
    {
        mouse.onClick.Add(_ =>
        {
            pressed_at = Time.time;
            events.Add(("click", 0f));
        });
        mouse.onLongClick.Add(_ => events.Add(("long", (float)(Time.time - pressed_at))));
        mouse.onHold.Add(_ => events.Add(("hold", (float)(Time.time - pressed_at))));
        mouse.onRelease.Add(_ => events.Add(("release", (float)(Time.time - pressed_at))));
        mouse.onRightClick.Add(_ => events.Add(("right", (float)(Time.time - pressed_at))));
        mouse.onClickFloor.Add(_ => events.Add(("floor", 0f)));
        mouse.onClickObject.Add(c =>
        {
            events.Add(("object", 0f));
            clickedObjects.Add(c.select);
        });
    }

    public int Count(string name) => events.Count(e => e.name == name);

    /// <summary>The screen pixel a world point is seen at.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void PointAt(Vector3 world) => input.MovePointer(ScreenOf(world));

    /// <summary>A selectable box standing on the ground at a point.</summary>
    public static Selectable Box(string name, Vector3 at, Vector3 size) =>
        Templates.Instantiate(new ObjectTemplate(new TemplateNode(name)
            .With<Selectable>()
            .Child(new TemplateNode("Body").At(new Vector3(0f, size.Y * 0.5f, 0f)).With<BoxCollider>(b => b.size = size))), at, Quaternion.Identity)
            .GetComponent<Selectable>()!;

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
