/*
 * Checks that engine and game state held in statics does not leak from one test into the next. The
 * first test changes that state and confirms the changes took hold; the second compares it with
 * the defaults. Neither test resets anything itself, so the cleaning has to happen between them.
 * The name orderer puts A_ before B_, and static fields carry over what B_ needs to know.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The first test leaves every process-wide piece dirty and undoes nothing; the second, run right
/// after it, finds all of it as a fresh process has it.
/// </summary>
[Collection(EngineCollection.Name)]
[TestCaseOrderer(ByNameOrderer.Name, ByNameOrderer.Assembly)]
public sealed class CleanStateTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, so instance fields
    /// would not reach the second one.
    /// </summary>
    private static string? leftFolder;
    private static int leftListenerCalls;
    private static int[]? seededDraws;

    /// <summary>
    /// Eight draws over nearly the whole int range, so two unrelated sequences practically never
    /// match by chance.
    /// </summary>
    private static int[] Draws() => Enumerable.Range(0, 8).Select(_ => GameRandom.Range(0, int.MaxValue)).ToArray();

    [Fact]
    public void A_LeavesEverythingBehind()
    {
        using var content = new ContentFixture(("Items/leak.json", "{ 'id': 'leak' }"));
        // The fixture is disposed when this test ends, but the root still names its folder until
        // something resets it.
        Content.SetRoot(content.root);
        Assert.True(TheData.LoadContent(new GameData()));
        leftFolder = DataFolder.Path;
        Assert.True(PlayerData.NewGame("leak").Save());
        GameRandom.Seed(7);
        seededDraws = Draws();
        // Seeded again to rewind: if the generator were left alone, the next test would draw
        // exactly the eight numbers just recorded.
        GameRandom.Seed(7);
        Selectable.interface_selected_slot = _ => null;
        Selectable.interface_cancel_selection = _ => { };
        Selectable.interface_action_menu = (_, _, _) => { };
        TheGame.afterLoad.Add(() => { });
        TheGame.onGameOver.Add(() => { });
        TheGame.beforeChangeScene.Add(_ => { });
        TheGame.default_scene = "Leak";
        Input.pointerOverInterface = _ => true;
        Log.onLine += _ => leftListenerCalls++;
        Screen.SetSize(320, 200);
        SoundOutput.volume = 0.2f;
        SceneCatalog.Register("LeakScene", _ => SceneObject.Create("Light").AddComponent<Light>());

        // A host never disposed, its scene still loaded, the clock run on and slowed.
        var host = new HeadlessHost(0.05f, new ScriptedInput());
        Assert.True(host.LoadScene("LeakScene"));
        Templates.Instantiate(new ObjectTemplate(new TemplateNode("Kept").With<UniqueID>(u => u.unique_id = "leak_uid").With<Selectable>()));
        host.Step(3);
        Time.timeScale = 0.5f;

        // Proves that the leftovers are really there; otherwise the next test could pass with
        // nothing to clean.
        Assert.NotNull(UniqueID.GetByID("leak_uid"));
        Assert.Equal(1, Selectable.GetAll().Count);
        Assert.NotNull(ItemData.Get("leak"));
        Assert.Equal("leak", SaveSystem.GetLastSave());
    }

    [Fact]
    public void B_FindsAFreshProcess()
    {
        Assert.Null(PlayerData.Get());
        Assert.Null(ItemData.Get("leak"));
        Assert.Empty(CraftData.GetAll());
        Assert.Equal(ContentPaths.Find(), Content.root);
        Assert.NotEqual(leftFolder, DataFolder.Path);
        Assert.Equal("", SaveSystem.GetLastSave());
        Assert.Empty(SaveSystem.GetAllSave());
        Assert.Null(Selectable.interface_selected_slot);
        Assert.Null(Selectable.interface_cancel_selection);
        Assert.Null(Selectable.interface_action_menu);
        Assert.Equal((0, 0, 0), (TheGame.afterLoad.Count, TheGame.onGameOver.Count, TheGame.beforeChangeScene.Count));
        Assert.Equal("Meadow", TheGame.default_scene);
        Assert.False(Input.IsPointerOverUI(Vector2.Zero));
        Assert.Equal((Screen.defaultWidth, Screen.defaultHeight), (Screen.width, Screen.height));
        Assert.Equal(1f, SoundOutput.volume);
        Assert.False(SceneCatalog.Exists("LeakScene"));
        Assert.Null(Engine.scene);
        Assert.Null(UniqueID.GetByID("leak_uid"));
        Assert.Equal(0, Selectable.GetAll().Count);
        Assert.Empty(Light.all);
        Assert.Equal((0.0, 0L, 1f), (Time.time, Time.frameCount, Time.timeScale));
        Assert.IsType<NullInput>(Engine.input);
        // The draws are null when this test runs without the first one, and then there is nothing
        // to compare.
        if (seededDraws != null)
            Assert.NotEqual(seededDraws, Draws());

        // Compared with the count before the call, not with zero, because the listener may have
        // counted lines while the first test was still running.
        int before = leftListenerCalls;
        Log.Info("heard by nobody from the last test");
        Assert.Equal(before, leftListenerCalls);
    }
}
