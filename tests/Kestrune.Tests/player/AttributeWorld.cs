using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// A game controller, flat ground and one player with attributes, an inventory and a few item
/// kinds: boots that speed the wearer up, and food. The attribute kinds are given by each test,
/// as content would give them; the record can be filled before the scene starts, as a loaded
/// game would have it.
/// </summary>
public sealed class AttributeWorld : IDisposable
{
    public const string SceneName = "AttributeCamp";
    public const float FrameTime = 0.05f;

    private readonly ContentFixture folder = new(
        ("Bonuses/swift.json", "{ 'effect_id': 'swift', 'type': 'SpeedBoost', 'value': 0.5 }"),
        ("Bonuses/sated.json", "{ 'effect_id': 'sated', 'type': 'HungerUp', 'value': 3 }"),
        ("Items/boots.json", "{ 'id': 'boots', 'type': 'Equipment', 'equip_slot': 'Feet', 'inventory_max': 1, 'equip_bonus': ['Bonuses/swift', 'Bonuses/swift', 'Bonuses/sated'] }"),
        ("Items/bread.json", "{ 'id': 'bread', 'type': 'Consumable', 'inventory_max': 10, 'eat_hp': 30, 'eat_hunger': 30, 'eat_happiness': 250 }"));

    public readonly HeadlessHost host = new(FrameTime);
    public PlayerCharacter player = null!;
    public PlayerCharacterAttribute attributes = null!;

    private AttributeData[] kinds = [];

    public AttributeWorld()
    {
        Content.SetRoot(folder.root);
        Assert.True(TheData.LoadContent(new GameData()));
        SceneCatalog.Register(SceneName, _ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            PhysicsFixture.Ground();
            PlayerWorld.Player(Vector3.Zero, configure: p =>
            {
                p.sceneObject.AddComponent<PlayerCharacterInventory>();
                p.sceneObject.AddComponent<PlayerCharacterAttribute>().attributes = kinds;
            });
        });
    }

    /// <summary>An attribute kind as content would author it; by default it neither drifts nor hurts when empty.</summary>
    public static AttributeData Kind(AttributeType type, float start = 100f, float max = 100f, float per_hour = 0f, float hp_loss = 0f, float move_mult = 1f) => new()
    {
        type = type,
        title = type.ToString(),
        start_value = start,
        max_value = max,
        value_per_hour = per_hour,
        deplete_hp_loss = hp_loss,
        deplete_move_mult = move_mult,
    };

    /// <summary>
    /// Starts a new game whose player has the given attribute kinds, after <paramref name="saved"/>
    /// has filled its record, and stops before the first frame: the component has not started yet.
    /// </summary>
    public void Load(AttributeData[] attribute_kinds, Action<PlayerCharacterData>? saved = null)
    {
        kinds = attribute_kinds;
        PlayerData.NewGame("attribute_test");
        saved?.Invoke(PlayerData.Get()!.GetPlayerCharacter(0));
        Assert.True(host.LoadScene(SceneName));
        player = PlayerCharacter.GetFirst()!;
        attributes = player.Attributes!;
    }

    public TheGame Game => TheGame.Get()!;
    public PlayerCharacterData Record => player.Data!;
    public float Value(AttributeType type) => Record.GetAttributeValue(type);

    /// <summary>Game hours the clock moves on in one frame.</summary>
    public float HoursPerFrame => FrameTime * Game.GetGameTimeSpeedPerSec();

    /// <summary>Speeds the clock up so that one game hour passes in <paramref name="frames"/> frames.</summary>
    public void HourIn(int frames) => Game.SetGameSpeedMultiplier(3600f / (TheGame.DefaultGameTimeMult * FrameTime * frames));

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }
}
