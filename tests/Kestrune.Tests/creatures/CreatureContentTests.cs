/*
 * Spawns each creature kind found in the content and checks its parts, sounds, death and merged
 * drawing, then feeds deliberately broken templates to ContentCheck and compares the error text.
 * The constructor loads the game data and registers the OpenField scene; a creature test then
 * starts a new game, loads that scene and creates the creature, in that order. The kinds are read
 * from the content itself, so a character added there is tested with no change here. The broken
 * templates live in fixtures, which are kept in a list and released when the test ends.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The creatures the game ships with: each made, animated, voiced and given its loot by content, and what a broken one reports.</summary>
[Collection(EngineCollection.Name)]
public sealed class CreatureContentTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly List<ContentFixture> fixtures = new();

    public CreatureContentTests()
    {
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));
        // Only registers the recipe; the objects are made when a test loads the scene.
        SceneCatalog.Register("OpenField", _ =>
        {
            SceneObject.Create("Game").AddComponent<TheGame>();
            SceneObject.Create("Camera", Vector3.Zero, Quaternion.Identity).AddComponent<Camera>();
            PhysicsFixture.Ground(size: 200f, layer: 9);
        });
    }

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        // Done before the fixtures are disposed, so that Content no longer points at the root of
        // one of them.
        Content.SetRoot(null);
        foreach (var f in fixtures)
            f.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// xUnit reads this before it constructs the test class, so it cannot lean on the constructor
    /// and loads the characters itself. Passing ids rather than the data objects gives each kind a
    /// readable case of its own, and the ordinal sort keeps their order the same under any culture.
    /// </summary>
    public static TheoryData<string> Kinds => new(Content.LoadAll<CharacterData>("Characters").Select(c => c.id).OrderBy(id => id, StringComparer.Ordinal));

    /// <summary>
    /// State names looked up in the first layer of the figure's controller; each must also have a
    /// clip. A perched bird needs them all too.
    /// </summary>
    private static readonly string[] Figure = ["Idle", "Walk", "Run", "Attack", "Hit", "Death"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachCreatureHasABrainAFigureWithEveryMoveItsSoundsAndItsLoot(string id)
    {
        PlayerData.NewGame("creature_content");
        Assert.True(host.LoadScene("OpenField"));
        CharacterData kind = CharacterData.Get(id)!;
        Character body = Character.Create(kind, new Vector3(0f, 0f, 3f))!;
        Assert.NotNull(body);
        host.Run(1f);

        Assert.True(body.GetComponent<Animal>() != null || body.GetComponent<Bird>() != null || body.GetComponent<Pet>() != null, id + " has no will");
        // A bird has two animators, so the perched one is named outright. For the others the
        // search includes inactive objects.
        Animator figure = body.GetComponent<Bird>()?.sit_model ?? body.GetComponentInChildren<Animator>(true)!;
        Assert.NotNull(figure.controller);
        foreach (string state in Figure)
            Assert.Contains(figure.controller!.layers[0].states, s => s.name == state && s.clip != null);
        Assert.True(figure.GetCurrentStateInfo().IsValid);
        Destructible destruct = body.GetDestructible()!;
        Assert.NotNull(destruct.hit_sound);
        Assert.NotNull(destruct.death_sound);
        Assert.NotNull(body.attack_audio);
        // A pet may have no loot. The count at the end still holds for it: with an empty list the
        // number of items must stay the same.
        if (body.GetComponent<Pet>() == null)
            Assert.NotEmpty(destruct.loots);

        // Killed, it plays its death and leaves its loot behind.
        int items = Item.GetAll().Count;
        destruct.Kill();
        host.Run(0.5f);
        Assert.Equal("Death", figure.GetCurrentStateInfo().name);
        Assert.Equal(items + destruct.loots.Length, Item.GetAll().Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachCreatureDrawsItsRigidPartsMergedAndEveryMovingPartKeepsWhatItCarries(string id)
    {
        PlayerData.NewGame("creature_content");
        Assert.True(host.LoadScene("OpenField"));
        Character body = Character.Create(CharacterData.Get(id)!, new Vector3(0f, 0f, 3f))!;
        Animator figure = body.GetComponent<Bird>()?.sit_model ?? body.GetComponentInChildren<Animator>(true)!;
        // Collects the animated transforms that have at least one enabled renderer among their
        // children, hidden objects included.
        static HashSet<Transform> Carrying(Animator a) =>
            a.animatedTransforms.Where(t => t.sceneObject.GetComponentsInChildren<MeshRenderer>(true).Any(r => r.enabled)).ToHashSet();
        // This and the count below must be taken before the host runs, because the parts are
        // merged during the run.
        var carrying = Carrying(figure);
        int made = body.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled);
        host.Run(0.5f);

        int drawn = body.GetComponentsInChildren<MeshRenderer>().Count(r => r.enabled);
        Assert.True(drawn < made, id + ": " + made + " parts, " + drawn + " drawn");
        // Two empty sets are equal, so without this the last check would pass for a figure that
        // carries nothing.
        Assert.NotEmpty(carrying);
        Assert.Equal(carrying, Carrying(figure));
    }

    /// <summary>
    /// The path shows which component is blamed: index 0 is the Animator with its bad reference,
    /// index 1 the AnimalAnim that depends on it.
    /// </summary>
    [Theory]
    [InlineData("'controller': 'Animation/Creatures/nobody/nobody'", "$.root.children[0].components[0].controller: dangling reference 'Animation/Creatures/nobody/nobody'")]
    [InlineData("'controller': null", "$.root.children[0].components[1].animator: the animal's Animator has no controller")]
    public void ACreatureWhoseFigureIsMissingIsAContentErrorNamingFileAndPath(string controller, string expected)
    {
        var f = new ContentFixture(("Templates/Characters/bad.json",
            "{ '$type': 'ObjectTemplate', 'root': { 'name': 'bad', 'components': [ { '$type': 'CapsuleCollider' }, { '$type': 'Destructible' },"
            + " { '$type': 'Character' }, { '$type': 'Animal', 'behavior': 'Escape' } ],"
            + " 'children': [ { 'name': 'Model', 'components': [ { '$type': 'Animator', " + controller + " }, { '$type': 'AnimalAnim' } ] } ] } }"));
        fixtures.Add(f);

        // A dangling controller is also no controller: the first error says which file is missing.
        var error = ContentCheck.Run(f.root).First();
        Assert.StartsWith("Templates/Characters/bad.json: " + expected, error.ToString());
    }

    /// <summary>
    /// The last row closes the Destructible, adds an Animal and ends the document itself; its
    /// trailing slashes turn the rest of the template line into a comment. The Character is thereby
    /// cut out and the Animal becomes component 2.
    /// </summary>
    [Theory]
    [InlineData("'loots': ['Items/nothing']", "$.root.components[1].loots[0]: dangling reference 'Items/nothing'")]
    [InlineData("'hit_sound': 'Sounds/nothing'", "$.root.components[1].hit_sound: dangling reference 'Sounds/nothing'")]
    [InlineData("'hp': 5 }, { '$type': 'Animal' } ], 'children': [] } }//", "$.root.components[2].character: a creature needs a Character on its object to move")]
    public void ACreatureWithMissingLootSoundOrBodyIsAContentErrorNamingFileAndPath(string destruct, string expected)
    {
        var f = new ContentFixture(("Templates/Characters/bad.json",
            "{ '$type': 'ObjectTemplate', 'root': { 'name': 'bad', 'components': [ { '$type': 'CapsuleCollider' }, { '$type': 'Destructible', " + destruct + " },"
            + " { '$type': 'Character' }, { '$type': 'Animal', 'behavior': 'Escape' } ] } }"));
        fixtures.Add(f);

        // Demands exactly one error, so a fault that sets off further reports fails here as well.
        var error = Assert.Single(ContentCheck.Run(f.root));
        Assert.StartsWith("Templates/Characters/bad.json: " + expected, error.ToString());
    }
}
