/*
 * Checks the shipped content itself: item templates, held models and sounds. The constructor loads
 * the real game data and registers a bare scene with a floor, which the tests that need a world
 * then load. Failure messages carry the item id, because one test goes through many kinds.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The piles and sounds the game ships with.</summary>
[Collection(EngineCollection.Name)]
public sealed class ItemContentTests : IDisposable
{
    private readonly HeadlessHost host = new(0.05f);

    public ItemContentTests()
    {
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));
        SceneCatalog.Register("PileField", _ =>
        {
            // One unit high and centred at -0.5, so its top lies at height 0, which is where a
            // settled pile is expected.
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        });
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void EveryItemThatIsNotBuiltOnDropCanLieOnTheGround()
    {
        // Gathers ids rather than a count, so a failure names the kinds that lack a template.
        var missing = ItemData.GetAll().Where(i => i.item_prefab == null && !i.CanBeBuilt()).Select(i => i.id);
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryPileIsATakeableItemOfItsOwnKindThatSettlesOnTheGround()
    {
        PlayerData.NewGame("piles_test");
        Assert.True(host.LoadScene("PileField"));
        host.Step();
        var piles = new List<(ItemData kind, Item item)>();
        int n = 0;
        foreach (ItemData kind in ItemData.GetAll().Where(i => i.item_prefab != null))
        {
            // Dropped from a metre up, two metres apart.
            var pos = new Vector3(n % 10 * 2f, 1f, n / 10 * 2f);
            n++;
            piles.Add((kind, Item.Create(kind, pos, 1)!));
        }
        // Piles drop to the ground when they start, so frames must pass before their height is
        // read.
        host.Step(2);

        foreach (var (kind, item) in piles)
        {
            Assert.NotNull(item);
            Assert.Same(kind, item.data);
            Assert.NotNull(item.GetSelectable());
            Assert.NotNull(item.take_audio);
            Assert.NotEmpty(item.GetComponentsInChildren<MeshRenderer>());
            // The pointer finds the pile, but nothing bumps into it.
            var colliders = item.GetComponentsInChildren<Collider>();
            Assert.NotEmpty(colliders);
            // Trigger colliders can be hit by a pointer ray yet block no movement.
            Assert.All(colliders, c => Assert.True(c.is_trigger, kind.id + " has a solid collider"));
            Assert.True(MathF.Abs(item.transform.position.Y) < 0.001f, kind.id + " did not settle: " + item.transform.position.Y);
        }
    }

    [Fact]
    public void EveryHeldModelFollowsAPointOfThePlayersBody()
    {
        PlayerData.NewGame("piles_test");
        Assert.True(host.LoadScene("PileField"));
        var template = Content.LoadTemplate("Templates/Player/player")!;
        var inventory = Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<PlayerCharacterInventory>()!;
        var held = ItemData.GetAll().Where(i => i.equipped_prefab != null).ToList();
        Assert.NotEmpty(held);
        foreach (ItemData kind in held)
        {
            // Looks at the template's root, so an EquipItem sitting on a child node would not
            // count.
            Assert.True(kind.equipped_prefab!.root.components.Any(c => c.type == typeof(EquipItem)), kind.id + " holds no EquipItem");
            // Asks the real player template for a point matching both slot and side; a kind whose
            // pair has none would have nowhere to be shown.
            Assert.True(inventory.GetEquipAttachment(kind.equip_slot, kind.equip_side) != null, "nothing on the body holds " + kind.id);
        }

        // Worn, it is shown where the body holds it.
        inventory.GainItem(inventory.EquipData, ItemData.Get("straw_hat"), 1);
        // The model is looked for only after frames have run, giving the inventory time to show
        // what was gained.
        host.Step(2);
        var model = inventory.GetEquippedItemMesh(EquipSlot.Head)!;
        Assert.Equal(inventory.GetEquipAttachment(EquipSlot.Head, EquipSide.Default)!.transform.position, model.transform.position);
    }

    [Theory]
    [InlineData("Sounds/item_take", 0.05f, 0.4f)]
    [InlineData("Sounds/ui_click", 0.02f, 0.15f)]
    [InlineData("Sounds/eat", 0.3f, 0.8f)]
    [InlineData("Sounds/meadow_loop", 7.9f, 8.1f)]
    public void TheSoundsAreAudibleAndAsLongAsTheirUseAllows(string path, float shortest, float longest)
    {
        var clip = Content.Load<SoundClip>(path);
        Assert.NotNull(clip);
        Assert.InRange(clip!.length, shortest, longest);
        // The loudest sample, whatever its sign: at least 0.2 so the sound can be heard, and no
        // more than the full scale of 1.
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.2f, 1f);
    }
}
