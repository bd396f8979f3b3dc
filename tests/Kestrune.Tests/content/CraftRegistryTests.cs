/*
 * Follows definitions from JSON files into the static registries and back out through the lookups.
 * A ContentFixture writes the files, Content.SetRoot points at them, and TheData.LoadContent fills
 * the lists of items, constructions, plants and characters that Get and GetAll read. Those lists
 * outlive a test, so a test that reads them loads its own folder first, and two load twice to see
 * what a second load replaces or leaves. The shared collection keeps these tests from running in
 * parallel with the other classes that set the same statics. The content check is tested apart,
 * straight on a folder.
 */
namespace Kestrune.Tests;

/// <summary>Loading the craftable registries from a content folder, and the lookups over them.</summary>
[Collection(EngineCollection.Name)]
public sealed class CraftRegistryTests
{
    /// <summary>Points the game's content at the folder and loads the craftable registries from it.</summary>
    private static bool LoadRegistries(ContentFixture folder)
    {
        // The root has to be set before the load, which looks for its folders under it. A default
        // GameData supplies the folder names, such as "Items".
        Content.SetRoot(folder.root);
        return TheData.LoadContent(new GameData());
    }

    // Item "chest" and construction "chest" clash on purpose: the item must win.
    private static ContentFixture Folder() => new ContentFixture(
        ("Groups/tools.json", "{ 'group_id': 'tools' }"),
        ("Groups/camp.json", "{ 'group_id': 'camp' }"),
        ("Items/axe.json", "{ 'id': 'axe', 'groups': ['Groups/tools'], 'craftable': true }"),
        ("Items/chest.json", "{ 'id': 'chest', 'groups': ['Groups/camp'], 'craftable': true }"),
        ("Items/hammer.json", "{ 'id': 'hammer', 'groups': ['Groups/tools'] }"),
        ("Items/relic.json", "{ 'id': 'relic', 'groups': ['Groups/tools'], 'craftable': true, 'craft_quantity': 0 }"),
        ("Constructions/chest.json", "{ 'id': 'chest', 'groups': ['Groups/camp'], 'craftable': true }"),
        ("Constructions/fire.json", "{ 'id': 'fire', 'groups': ['Groups/camp'], 'craftable': true }"),
        ("Plants/carrot.json", "{ 'id': 'carrot', 'groups': ['Groups/camp'] }"),
        ("Characters/dog.json", "{ 'id': 'dog' }"));

    [Fact]
    public void LoadsEveryKindAndListsThemItemsFirst()
    {
        using var folder = Folder();
        Assert.True(LoadRegistries(folder));

        Assert.Equal(new[] { "axe", "chest", "hammer", "relic" }, ItemData.GetAll().Select(d => d.id));
        Assert.Equal(new[] { "chest", "fire" }, ConstructionData.GetAll().Select(d => d.id));
        // The combined list runs items, constructions, plants, characters. "chest" appears twice
        // because both definitions are kept; the clash matters for lookups by id, not for listing.
        Assert.Equal(new[] { "axe", "chest", "hammer", "relic", "chest", "fire", "carrot", "dog" },
            CraftData.GetAll().Select(d => d.id));

        // Across kinds the item wins, so the construction with the same id is reached through
        // ConstructionData.Get.
        Assert.IsType<ItemData>(CraftData.Get("chest"));
        Assert.IsType<ConstructionData>(ConstructionData.Get("chest"));
        Assert.IsType<ConstructionData>(CraftData.Get("fire"));
        Assert.IsType<PlantData>(CraftData.Get("carrot"));
        Assert.IsType<CharacterData>(CraftData.Get("dog"));
        Assert.Same(PlantData.Get("carrot"), CraftData.Get("carrot"));
        Assert.Same(CharacterData.Get("dog"), CraftData.Get("dog"));
    }

    /// <summary>
    /// Ids match exactly, so "Axe" does not find "axe". Null and empty ids answer null instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Axe")]
    [InlineData("fire")] // a construction, not an item
    [InlineData("nothing")]
    public void ItemLookupMissesAnswerNull(string? id)
    {
        using var folder = Folder();
        LoadRegistries(folder);
        Assert.Null(ItemData.Get(id));
        Assert.Null(PlantData.Get(id));
        Assert.Null(CharacterData.Get(id));
    }

    [Fact]
    public void CraftableListsKeepRegistryOrderAndHonourLearning()
    {
        using var folder = Folder();
        LoadRegistries(folder);
        // Loading the group by path must give the very instance the items refer to, since
        // membership is by asset. The lookalike with the same group_id, further down, finds
        // nothing.
        var tools = Content.Load<GroupData>("Groups/tools");
        var camp = Content.Load<GroupData>("Groups/camp");

        Assert.Equal(new[] { "axe", "hammer", "relic" }, CraftData.GetAllInGroup(tools).Select(d => d.id));
        Assert.Empty(CraftData.GetAllInGroup(new GroupData { group_id = "tools" }));

        var player = new PlayerCharacterData(0);
        // Of the three tools, hammer is not craftable and relic makes 0, which leaves axe. Without
        // a player the same rule applies, with nothing learned.
        Assert.Equal(new[] { "axe" }, Ids(CraftData.GetAllCraftableInGroup(player, tools)));
        Assert.Equal(new[] { "axe" }, Ids(CraftData.GetAllCraftableInGroup(null, tools)));

        // Learning makes a recipe available; a quantity of 0 keeps it off the list whatever happens.
        player.UnlockID("hammer");
        // Relic is unlocked as well to show that learning does not override a craft_quantity of 0.
        player.UnlockID("relic");
        Assert.Equal(new[] { "axe", "hammer" }, Ids(CraftData.GetAllCraftableInGroup(player, tools)));

        // The carrot is not marked craftable, so it enters the list through learning, and at its
        // registry place after the constructions. The two chests are the item and the
        // construction.
        player.UnlockID("carrot");
        Assert.Equal(new[] { "chest", "chest", "fire", "carrot" }, Ids(CraftData.GetAllCraftableInGroup(player, camp)));
    }

    private static IEnumerable<string> Ids(List<CraftData> list) => list.Select(d => d.id);

    [Fact]
    public void ReloadingReplacesWhatWasThere()
    {
        // The first folder is disposed before the second load, so anything left of it afterwards
        // could come from memory alone.
        using (var first = Folder())
            LoadRegistries(first);
        using var second = new ContentFixture(
            ("Items/rope.json", "{ 'id': 'rope' }"));
        Assert.True(LoadRegistries(second));

        Assert.Equal(new[] { "rope" }, CraftData.GetAll().Select(d => d.id));
        Assert.Null(ItemData.Get("axe"));
        // The second folder has no constructions at all, and the load still succeeds: the kind is
        // emptied, not left as it was.
        Assert.Empty(ConstructionData.GetAll());
    }

    [Fact]
    public void TwoItemsWithOneIdStopTheLoadAndNameBothFiles()
    {
        // A good load first gives the registries known contents, so the checks below can tell a
        // kind that was left alone from one that was reloaded.
        using (var good = Folder())
            LoadRegistries(good);
        using var folder = new ContentFixture(
            ("Items/a_wood.json", "{ 'id': 'wood' }"),
            ("Items/b_stone.json", "{ 'id': 'stone' }"),
            ("Items/c_more_wood.json", "{ 'id': 'wood' }"),
            ("Items/d_flint.json", "{ 'id': 'flint' }"),
            ("Constructions/wall.json", "{ 'id': 'wall' }"));
        // Cleared after the good load, so Assert.Single counts lines from the failing one.
        Log.ClearMemory();

        Assert.False(LoadRegistries(folder));

        string line = Assert.Single(Log.Lines, l => l.Contains("\"wood\""));
        Assert.Contains("Items/a_wood", line);
        Assert.Contains("Items/c_more_wood", line);
        // Entering stopped at the clash, and the kinds after items were not reloaded.
        Assert.NotNull(ItemData.Get("stone"));
        // Flint's file comes after the second wood, so it was not entered, while stone, before it,
        // was.
        Assert.Null(ItemData.Get("flint"));
        // Still the first folder's constructions: "wall" is missing because that kind was not
        // reached.
        Assert.Equal(new[] { "chest", "fire" }, ConstructionData.GetAll().Select(d => d.id));
        Assert.DoesNotContain(CraftData.GetAll(), d => d.id == "wood");
    }

    public static TheoryData<string[], string, string[]> IdClashes => new()
    {
        // files as "path=id", the file the check blames, what its message must name
        { new[] { "Items/a_wood=wood", "Items/nested/log=wood", "Items/stone=stone" }, "Items/nested/log.json", new[] { "\"wood\"", "Items/a_wood", "Items/nested/log" } },
        // the construction is the one lookups by id never reach, although its path sorts first
        { new[] { "Constructions/chest=chest", "Items/chest=chest" }, "Constructions/chest.json", new[] { "\"chest\"", "Items/chest" } },
        { new[] { "Plants/a=", "Plants/b=b" }, "Plants/a.json", new[] { "needs an id" } },
    };

    [Theory]
    [MemberData(nameof(IdClashes))]
    public void TheContentCheckReportsIdClashes(string[] files, string blamed, string[] named)
    {
        using var folder = new ContentFixture();
        foreach (string f in files)
        {
            // "Items/nested/log=wood" splits into a path and an id, and the first folder of the
            // path picks the type. Anything outside Items and Constructions is written as
            // PlantData, so a row for another kind needs its own case here.
            string[] parts = f.Split('=');
            string kind = parts[0].Split('/')[0] switch { "Items" => "ItemData", "Constructions" => "ConstructionData", _ => "PlantData" };
            folder.Write(parts[0] + ".json", "{ '$type': '" + kind + "', 'id': '" + parts[1] + "' }");
        }

        // The check takes the folder directly and needs no registries loaded. Single also proves
        // that a clash is reported once, against one of the two files and not both.
        ContentError error = Assert.Single(ContentCheck.Run(folder.root));

        Assert.Equal(blamed, error.file);
        Assert.Equal("$.id", error.path);
        Assert.All(named, n => Assert.Contains(n, error.message));
    }

    [Fact]
    public void TheDataLoadsOnCreationAndFallsBackToDefaultSettings()
    {
        using var folder = Folder();
        Content.SetRoot(folder.root);
        using var host = new HeadlessHost();
        Log.ClearMemory();

        // There is no call to LoadRegistries here: creating the object that carries TheData is
        // what triggers the load.
        var made = Templates.Instantiate(new ObjectTemplate(new TemplateNode("Data").With<TheData>()));

        TheData? data = TheData.Get();
        Assert.NotNull(data);
        Assert.Same(made.GetComponent<TheData>(), data);
        // The folder holds no settings file, so these are the defaults, and the log has to say so.
        Assert.Equal("Items", GameData.Get()!.items_folder);
        Assert.Contains(Log.Lines, l => l.Contains("no game data"));
        Assert.NotNull(ItemData.Get("axe"));

        // Destroying the object clears both static accessors, so later code does not see data from
        // a dead scene.
        SceneObject.DestroyImmediate(made);
        Assert.Null(TheData.Get());
        Assert.Null(GameData.Get());
    }
}
