/*
 * Tests TheGame's clock, pausing, game over, saving, loading and scene changes in small scenes run
 * headless. The constructor registers two scenes that hold only a game object and one that adds
 * ground, a camera and a player; Start loads one of them and steps a frame so its TheGame is
 * running. State passes between scenes through PlayerData, so tests keep the instance they began
 * with to see whether it was carried over or replaced. A scene change asked for through TheGame
 * takes effect over the following frames, which is why tests step the host before looking at the
 * new scene.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class TheGameTests : IDisposable
{
    private readonly string folder = CleanState.DataPath;
    private readonly HeadlessHost host;

    public TheGameTests()
    {
        host = new HeadlessHost(0.05f);
        // GameA and GameB have the same content, so the name of the active scene is what shows
        // that a change took place.
        SceneCatalog.Register("GameA", s => SceneObject.Create("Game").AddComponent<TheGame>());
        SceneCatalog.Register("GameB", s => SceneObject.Create("Game").AddComponent<TheGame>());
        SceneCatalog.Register("GameP", BuildPlayerScene);
    }

    /// <summary>
    /// Differs from the positions the tests move the player to, so finding the player here means
    /// the scene placed it.
    /// </summary>
    private static readonly Vector3 SceneStart = new(1f, 0f, 1f);
    private static readonly Vector3 CameraOffset = new(0f, 10f, -8f);

    // A game with ground, a following camera and one player standing at the scene's start.
    private static void BuildPlayerScene(Scene scene)
    {
        SceneObject.Create("Game").AddComponent<TheGame>();
        PhysicsFixture.Ground();
        PlayerWorld.CameraRig(SceneStart, CameraOffset);
        PlayerWorld.Player(SceneStart);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private TheGame Start(string scene = "GameA")
    {
        Assert.True(host.LoadScene(scene));
        host.Step();
        return TheGame.Get()!;
    }

    [Fact]
    public void OneHundredFiftyRealSecondsAreOneGameHour()
    {
        var game = Start();
        var data = PlayerData.Get()!;
        float before = data.day_time;
        host.Run(150f);
        // The first frame ran before the measurement started, so allow one frame of slack.
        Assert.InRange(data.day_time - before, 1f - 0.001f, 1f + 0.05f / 150f + 0.001f);
        // 24 game hours per 3600 real seconds is about 0.00667 hours a second, and 150 seconds of
        // that make one hour.
        Assert.Equal(24f / 3600f, game.GetGameTimeSpeedPerSec(), 6);
    }

    [Fact]
    public void ADayRollsToExactlyMidnight()
    {
        var game = Start();
        var data = PlayerData.Get()!;
        data.day = 4;
        data.day_time = 23.99f;
        // 0.05 game hours at 24 game hours per real hour take 7.5 real seconds.
        game.AdvanceClock(data, 7.5f);
        Assert.Equal(5, data.day);
        // 23.99 + 0.05 would be 24.04; the 0.04 past midnight is dropped, not carried into the new
        // day.
        Assert.Equal(0f, data.day_time);
    }

    /// <summary>
    /// Both ends are tested: 18.0 already counts as night and 6.0 already as day.
    /// </summary>
    [Theory]
    [InlineData(18.0f, true)]
    [InlineData(5.99f, true)]
    [InlineData(0f, true)]
    [InlineData(6.0f, false)]
    [InlineData(17.99f, false)]
    public void NightRunsFromEighteenToSix(float hour, bool night)
    {
        var game = Start();
        PlayerData.Get()!.day_time = hour;
        Assert.Equal(night, game.IsNight());
    }

    [Fact]
    public void PauseStopsTheClockAndOnlyThePlayersPauseCallsBack()
    {
        var game = Start();
        var calls = new List<bool>();
        game.onPause.Add(calls.Add);
        var data = PlayerData.Get()!;

        game.PauseScripts();
        Assert.True(game.IsPausedByGameplay());
        float t = data.day_time;
        host.Run(30f);
        Assert.Equal(t, data.day_time);
        game.UnpauseScripts();

        game.Pause();
        // The two kinds of pause are tracked apart: a player's pause does not report itself as a
        // gameplay pause, though either one stops the clock.
        Assert.True(game.IsPaused() && game.IsPausedByPlayer() && !game.IsPausedByGameplay());
        host.Run(30f);
        Assert.Equal(t, data.day_time);
        game.Unpause();
        host.Run(1f);
        Assert.True(data.day_time > t);
        // One call with true for Pause and one with false for Unpause. The script pause above
        // would have added further entries if it called back.
        Assert.Equal(new[] { true, false }, calls);
    }

    [Fact]
    public void GameOverComesOnceALittleOverTwoSecondsAfterDeath()
    {
        var game = Start("GameP");
        var player = PlayerCharacter.GetFirst()!;
        int overs = 0;
        void Count() => overs++;
        TheGame.onGameOver.Add(Count);
        host.Run(1f);
        Assert.False(game.IsGameOver());
        player.Kill();
        double diedAt = Time.time;
        Assert.True(host.RunUntil(() => overs > 0, 5f));
        double waited = Time.time - diedAt;
        // With frames of 0.05 seconds the range leaves four frames after the two seconds.
        Assert.InRange(waited, 2.0, 2.2);
        float clock = PlayerData.Get()!.day_time;
        host.Run(3f);
        // Three more seconds show that the event does not repeat and that the clock stands still
        // after game over.
        Assert.Equal(1, overs);
        Assert.True(game.IsGameOver());
        Assert.Equal(clock, PlayerData.Get()!.day_time);
    }

    [Fact]
    public void SaveThenLoadBringsBackTheStateAndItsScene()
    {
        var game = Start("GameB");
        var data = PlayerData.Get()!;
        data.day = 3;
        data.day_time = 12.5f;
        var saved = new List<string>();
        game.beforeSave.Add(saved.Add);
        Assert.True(game.Save("slot1"));
        Assert.Equal(new[] { "slot1" }, saved);
        Assert.Equal("slot1", StoredSettings.GetString("last_save_kestrune"));
        // Saving resets the entry index to -1, so a later load uses the saved position instead of
        // a scene entry.
        Assert.Equal(-1, data.current_entry_index);

        // Changed after the save, so the day 3 found below can only come from the file.
        data.day = 9;
        Assert.True(TheGame.Load("slot1"));
        host.Step(2);
        var loaded = PlayerData.Get()!;
        Assert.NotSame(data, loaded);
        Assert.Equal(3, loaded.day);
        Assert.Equal("GameB", Scenes.ActiveName);
        Assert.NotSame(game, TheGame.Get());
    }

    [Fact]
    public void ASaveFollowedByALoadPutsThePlayerAndTheCameraBackWhereItWasSaved()
    {
        var game = Start("GameP");
        var player = PlayerCharacter.GetFirst()!;
        var saved_at = new Vector3(4f, 0f, -3f);
        player.transform.position = saved_at;
        // Gives the player frames in which to write its new position into the save data before the
        // file is written.
        host.Step(2);
        Assert.True(game.Save("walk"));
        Assert.Equal(-1, PlayerData.Get()!.current_entry_index);
        Assert.True(Vector3.Distance(saved_at, PlayerData.Get()!.GetPlayerCharacter(0).position) < 0.01f);

        // Wander off before loading, so being back proves the load placed it. The old scene runs
        // one more frame after the load; its player must not write into the loaded state.
        player.transform.position = new Vector3(-5f, 0f, 6f);
        host.Step(2);
        Assert.True(TheGame.Load("walk"));
        // The scene changes at the end of a frame and starts in the next.
        host.Step(2);
        var loaded = PlayerCharacter.GetFirst()!;
        Assert.NotSame(player, loaded);
        Assert.True(Vector3.Distance(saved_at, loaded.transform.position) < 0.05f, "player at " + loaded.transform.position);
        Vector3 camera = TheCamera.Get()!.transform.position;
        Assert.True(Vector3.Distance(saved_at + CameraOffset, camera) < 0.05f, "camera at " + camera);
        // Further frames would expose a position that was right only at the start and then
        // drifted.
        host.Step(20);
        Assert.True(Vector3.Distance(saved_at, loaded.transform.position) < 0.05f);
    }

    [Fact]
    public void EnteringWithIndexZeroLeavesThePlayerAtTheScenesStart()
    {
        Start("GameP");
        PlayerCharacter.GetFirst()!.transform.position = new Vector3(4f, 0f, -3f);
        host.Step(2);
        // Confirms that the state does hold the moved position, so standing at the start
        // afterwards is due to entry index 0 and not to a missing record.
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, -3f), PlayerData.Get()!.GetPlayerCharacter(0).position) < 0.05f);
        TheGame.GoToScene("GameP", 0);
        host.Step(2);
        Assert.True(Vector3.Distance(SceneStart, PlayerCharacter.GetFirst()!.transform.position) < 0.05f);
    }

    /// <summary>
    /// An empty name, a dot, a slash and a backslash are refused by Save, Load and NewGame alike,
    /// which return false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a.b")]
    [InlineData("../x")]
    [InlineData("a\\b")]
    public void InvalidNamesChangeNothing(string name)
    {
        var game = Start();
        var data = PlayerData.Get()!;
        Assert.False(game.Save(name));
        Assert.False(TheGame.Load(name));
        Assert.False(TheGame.NewGame(name, "GameA"));
        host.Step();
        // The step gives any pending change a chance to happen; the same instance afterwards shows
        // that none was queued.
        Assert.Same(data, PlayerData.Get());
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder, "*.kestrune") : Array.Empty<string>());
    }

    [Fact]
    public void LoadingAMissingSaveStartsANewGameUnderThatName()
    {
        Start();
        PlayerData.Get()!.day = 7;
        // Load returns true even without a file, and the state starts fresh at day 1 under the
        // requested name.
        Assert.True(TheGame.Load("nobody"));
        host.Step(2);
        var data = PlayerData.Get()!;
        Assert.Equal(1, data.day);
        Assert.Equal("nobody", PlayerData.GetFileLoaded());
        Assert.Equal("GameA", Scenes.ActiveName);
    }

    [Fact]
    public void SceneChangesCarryTheStateInMemory()
    {
        Start();
        var data = PlayerData.Get()!;
        data.day = 5;
        var targets = new List<string>();
        TheGame.beforeChangeScene.Add(targets.Add);
        TheGame.GoToScene("");
        host.Step();
        Assert.Equal("GameA", Scenes.ActiveName);
        // An empty scene name is ignored before beforeChangeScene is called, so no target is
        // recorded.
        Assert.Empty(targets);

        TheGame.GoToScene("GameB", 2);
        // The entry index is written to the state at once, while the scene itself changes only in
        // the steps that follow.
        Assert.Equal(2, data.current_entry_index);
        host.Step(2);
        Assert.Equal("GameB", Scenes.ActiveName);
        Assert.Same(data, PlayerData.Get());
        Assert.Equal("GameB", data.current_scene);
        Assert.Equal(new[] { "GameB" }, targets);
        // Moving between scenes keeps the state in memory only and writes no save file.
        Assert.False(SaveSystem.DoesFileExist(PlayerData.GetFileLoaded()));
    }

    [Fact]
    public void NewGameRestartsTheSceneWithAFreshState()
    {
        Start();
        PlayerData.Get()!.day = 8;
        Assert.True(TheGame.NewGame("fresh", "GameB"));
        host.Step(2);
        Assert.Equal(1, PlayerData.Get()!.day);
        // A new game starts at six o'clock. The two steps can add at most 0.1 * 24 / 3600, about
        // 0.0007 hours, well inside the range.
        Assert.InRange(PlayerData.Get()!.day_time, 6f, 6.01f);
        Assert.Equal("GameB", Scenes.ActiveName);
        // NewGame does not create the file; that takes a call to Save.
        Assert.False(SaveSystem.DoesFileExist("fresh"));
        Assert.NotNull(SceneObject.Find("SaveFileSpawns"));
    }
}
