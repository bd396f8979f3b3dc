/*
 * Exercises UniqueID components: how batch generation fills and de-duplicates ids, how objects are
 * found by uid, and how hidden state and values pass through PlayerData. Spawn goes through a
 * template, so the object is live and registered, while Loose makes bare components for tests that
 * touch only the fields. Tests that read or write saved data open a game with PlayerData.NewGame
 * first, since the component works on the current save. Saved hidden state reaches a new object on
 * a host step, not at spawning.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class UniqueIDComponentTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f / 50f);

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The template's callback sets the fields, so the uid is already in place while the object is
    /// instantiated; callers check HasID straight afterwards, with no step between.
    /// </summary>
    private static UniqueID Spawn(string uid, string prefix = "")
    {
        SceneObject obj = Templates.Instantiate(new ObjectTemplate(new TemplateNode("thing").With<UniqueID>(u =>
        {
            u.unique_id = uid;
            u.uid_prefix = prefix;
        })));
        return obj.GetComponent<UniqueID>()!;
    }

    private static UniqueID Loose(string uid, string prefix) => new() { unique_id = uid, uid_prefix = prefix };

    [Fact]
    public void GenerateAllKeepsTheFirstHolderAndGivesTheRestFreshDistinctIds()
    {
        UniqueID a = Loose("rock_1", "r_"), b = Loose("rock_1", "r_"), c = Loose("", "c_");
        GameRandom.Seed(5);
        UniqueID.GenerateAll(new[] { a, b, c });
        Assert.Equal("rock_1", a.unique_id);
        Assert.StartsWith("r_", b.unique_id);
        Assert.StartsWith("c_", c.unique_id);
        Assert.Equal(3, new[] { a.unique_id, b.unique_id, c.unique_id }.Distinct().Count());
        // The two characters of "c_" plus 11 to 16 generated ones, so 13 to 18 in all.
        Assert.InRange(c.unique_id.Length, 2 + 11, 2 + 16);

        UniqueID.ClearAll(new[] { a, b, c });
        Assert.All(new[] { a, b, c }, u => Assert.False(u.HasUID()));
    }

    [Fact]
    public void TheSameSeedGivesAZoneTheSameIdsAgain()
    {
        string[] Generate()
        {
            UniqueID[] zone = { Loose("", "tree_"), Loose("", ""), Loose("", "rock_") };
            // Seeding inside the local function starts both runs from the same random state.
            GameRandom.Seed(424242);
            UniqueID.GenerateAll(zone);
            return zone.Select(u => u.unique_id).ToArray();
        }
        Assert.Equal(Generate(), Generate());
    }

    [Fact]
    public void ObjectsAreFoundByUidUntilDestroyed()
    {
        UniqueID first = Spawn("deer_1");
        UniqueID none = Spawn("");
        Assert.True(UniqueID.HasID("deer_1"));
        Assert.Same(first.sceneObject, UniqueID.GetByID("deer_1"));
        Assert.False(UniqueID.HasID(""));

        // A later object with the same uid takes over; destroying the earlier one leaves it registered.
        UniqueID second = Spawn("deer_1");
        Assert.Same(second.sceneObject, UniqueID.GetByID("deer_1"));
        SceneObject.DestroyImmediate(first.sceneObject);
        Assert.Same(second.sceneObject, UniqueID.GetByID("deer_1"));
        SceneObject.DestroyImmediate(second.sceneObject);
        Assert.False(UniqueID.HasID("deer_1"));
        Assert.Null(UniqueID.GetByID("deer_1"));
        SceneObject.DestroyImmediate(none.sceneObject);
    }

    [Fact]
    public void AHiddenObjectStaysHiddenAfterASaveAndReload()
    {
        PlayerData.NewGame("hide");
        UniqueID bush = Spawn("bush_7");
        host.Step();
        bush.Hide();
        Assert.False(bush.sceneObject.activeSelf);
        Assert.True(PlayerData.Get()!.Save());
        PlayerData.Unload();
        PlayerData.Load("hide");

        UniqueID again = Spawn("bush_7");
        Assert.True(again.sceneObject.activeSelf);
        // This step applies the saved hidden state: the object is still active before it and
        // inactive after it.
        host.Step();
        Assert.False(again.sceneObject.activeSelf);

        again.Show();
        Assert.True(again.sceneObject.activeSelf);
        Assert.False(PlayerData.Get()!.IsObjectHidden("bush_7"));
    }

    [Fact]
    public void AnObjectWithoutUidSavesNothingAndIsNeverHiddenOnStart()
    {
        PlayerData data = PlayerData.NewGame("none");
        // Plants an entry under the empty uid, so a start that looked up the uid without testing
        // for empty would hide the object and fail the test.
        data.hidden_objects[""] = 1;
        UniqueID none = Spawn("");
        host.Step();
        Assert.True(none.sceneObject.activeSelf);
        none.SetValue(5);
        Assert.False(none.HasValue());
        Assert.Empty(data.unique_ids);
        none.Hide();
        // The planted key is still the only one, so Hide recorded nothing.
        Assert.Equal(new[] { "" }, data.hidden_objects.Keys);
    }

    [Fact]
    public void TheSavedValueIsKeyedByTheUidItself()
    {
        PlayerData data = PlayerData.NewGame("value");
        UniqueID chest = Spawn("chest_2");
        Assert.False(chest.HasValue());
        Assert.Equal(0, chest.GetValue());
        chest.SetValue(17);
        Assert.Equal(17, data.GetUniqueID("chest_2"));
        Assert.True(chest.HasValue());
        Assert.Equal(17, chest.GetValue());
    }
}
