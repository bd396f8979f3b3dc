/*
 * Tests TheAudio on a simulated clock: sound effects on named channels, music on channels of its
 * own, volumes taken from the loaded save, and sounds placed in the world. The constructor starts
 * a new game, creates the audio object and steps once, so each test begins with a save and a
 * started TheAudio. Tests then play clips, run the host where time matters, and read the result
 * from the channel's player or from a recording device.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class TheAudioTests : IDisposable
{
    private readonly HeadlessHost host = new(0.05f);
    private readonly TheAudio audio;
    /// <summary>
    /// Tests tell by reference which clip a channel holds, so each clip is created once and reused.
    /// </summary>
    private static readonly SoundClip Short = SoundClip.Create("short", new SoundTone { length = 0.5f });
    private static readonly SoundClip Other = SoundClip.Create("other", new SoundTone { length = 0.5f, frequency = 220f });
    private static readonly SoundClip Song = SoundClip.Create("song", new SoundTone { length = 3f });

    public TheAudioTests()
    {
        PlayerData.NewGame("audio_test");
        audio = SceneObject.Create("Audio").AddComponent<TheAudio>();
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void ChannelsAreChildObjectsMadeOnFirstUse()
    {
        Assert.False(audio.DoesChannelExist("item"));
        audio.PlaySFX("item", Short);
        var player = audio.GetChannel("item")!;
        Assert.Equal("AudioChannel-item", player.sceneObject.name);
        Assert.Same(audio.transform, player.transform.parent);
        Assert.Equal(128, player.priority);
        Assert.False(player.loop);
        Assert.Same(TheAudio.Get(), audio);

        // An empty channel name and a null clip are both ignored without an exception, and the
        // null clip does not even create its channel.
        audio.PlaySFX("", Short);
        audio.PlaySFX("none", null);
        Assert.Null(audio.CreateChannel(""));
        Assert.False(audio.DoesChannelExist("none"));
    }

    [Fact]
    public void WithoutPriorityASoundYieldsToTheOnePlayingWithPriorityItCutsIn()
    {
        audio.PlaySFX("craft", Short);
        // Without priority the second sound is dropped while the first still plays, so the channel
        // keeps its clip.
        audio.PlaySFX("craft", Other);
        Assert.Same(Short, audio.GetChannel("craft")!.clip);

        audio.PlaySFX("craft", Other, 0.8f, true);
        Assert.Same(Other, audio.GetChannel("craft")!.clip);
        Assert.True(audio.GetChannel("craft")!.isPlaying);

        // Once the first sound has ended, a sound without priority plays.
        host.Run(0.6f);
        // The 0.6 second run outlasts the half second of Other, which started with the priority
        // call, so the channel is free again.
        audio.PlaySFX("craft", Short);
        Assert.Same(Short, audio.GetChannel("craft")!.clip);

        // Different channels play together.
        audio.PlaySFX("item", Other);
        Assert.True(audio.GetChannel("craft")!.isPlaying && audio.GetChannel("item")!.isPlaying);
    }

    [Fact]
    public void MusicAlreadyPlayingIsNotRestarted()
    {
        audio.PlayMusic("music", Song, 0.4f, false);
        host.Run(1f);
        float into = audio.GetMusicChannel("music")!.time;
        Assert.True(into > 0.9f);
        audio.PlayMusic("music", Song, 0.4f, false);
        // No frame runs between the two readings, so the times must match exactly; a restart would
        // set the position back to the beginning.
        Assert.Equal(into, audio.GetMusicChannel("music")!.time);
        Assert.True(audio.IsMusicPlaying("music"));
        audio.StopMusic("music");
        Assert.False(audio.IsMusicPlaying("music"));
        // Sound effects and music keep separate sets of channels, so the same name can exist in
        // one and not in the other. Stopping the music leaves its channel in place.
        Assert.False(audio.DoesChannelExist("music"));
        Assert.True(audio.DoesMusicChannelExist("music"));
    }

    [Fact]
    public void VolumesComeFromTheSaveAndRefreshAppliesThem()
    {
        var data = PlayerData.Get()!;
        data.sfx_volume = 0.5f;
        audio.PlaySFX("item", Short, 0.6f);
        // The requested 0.6 times the save's sfx volume of 0.5 gives 0.3.
        Assert.Equal(0.3f, audio.GetChannel("item")!.volume, 5);
        audio.PlayMusic("music", Song, 0.4f, true);
        Assert.Equal(0.4f, audio.GetMusicChannel("music")!.volume, 5);
        // This channel has never played anything, so it has no requested volume and the refresh
        // below gives it DefaultSfxVolume.
        audio.CreateChannel("UI");

        data.music_volume = 0f;
        data.sfx_volume = 1f;
        data.master_volume = 0.7f;
        audio.RefreshVolume();
        Assert.Equal(0f, audio.GetMusicChannel("music")!.volume);
        // The refresh starts from the volume requested at play time, not from the scaled one: 0.6
        // times 1 is 0.6, although the channel stood at 0.3. The master volume stays out of it and
        // goes to SoundOutput.
        Assert.Equal(0.6f, audio.GetChannel("item")!.volume, 5);
        Assert.Equal(TheAudio.DefaultSfxVolume, audio.GetChannel("UI")!.volume, 5);
        Assert.Equal(0.7f, SoundOutput.volume, 5);
    }

    [Fact]
    public void TheGamePlaysAPlaylistClipWhenTheMusicChannelIsQuietButNotWhilePaused()
    {
        var settings = new GameData { music_playlist = [Song] };
        var dataObj = SceneObject.Create("Data");
        dataObj.AddComponent<TheData>().data = settings;
        var game = SceneObject.Create("Game").AddComponent<TheGame>();
        // Paused before the first step, so no frame can start the playlist early.
        game.PauseScripts();
        host.Step(3);
        Assert.False(audio.IsMusicPlaying(TheGame.MusicChannel));
        game.UnpauseScripts();
        host.Step();
        Assert.True(audio.IsMusicPlaying(TheGame.MusicChannel));
        Assert.Same(Song, audio.GetMusicChannel(TheGame.MusicChannel)!.clip);
        Assert.Equal(0.4f, audio.GetMusicChannel(TheGame.MusicChannel)!.volume, 5);
        Assert.False(audio.GetMusicChannel(TheGame.MusicChannel)!.loop);
    }

    [Fact]
    public void TheDeviceHearsEachChannelAtItsVolumeTimesItsSetsFactorUnderTheMaster()
    {
        var device = RecordingSoundDevice.Install();
        var data = PlayerData.Get()!;
        data.master_volume = 0.5f;
        data.sfx_volume = 0.5f;
        data.music_volume = 0.25f;
        audio.RefreshVolume();
        audio.PlaySFX("item", Short, 0.6f);
        audio.PlayMusic("music", Song, 0.4f, true);

        Assert.Equal(0.5f, device.master, 5);
        Assert.Equal(0.3f, device.Level(Short), 5);
        // 0.4 times the music volume of 0.25 is 0.1. The master of 0.5 is reported separately and
        // is not part of a clip's level.
        Assert.Equal(0.1f, device.Level(Song), 5);

        data.sfx_volume = 1f;
        data.music_volume = 0f;
        audio.RefreshVolume();
        Assert.Equal(0.6f, device.Level(Short), 5);
        Assert.Equal(0f, device.Level(Song));
        Assert.True(audio.IsMusicPlaying("music"), "silenced, not stopped");
    }

    /// <summary>
    /// The levels fit 0.8 times the square of (20 - distance) / 16 between 4 and 20 units: at 12
    /// that is 0.8 * 0.25 = 0.2, at 19 it is 0.8 / 256, about 0.0031.
    /// </summary>
    [Theory]
    // distance from the listener, level heard (of 0.8), played at all
    [InlineData(0f, 0.8f, true)]
    [InlineData(4f, 0.8f, true)]
    [InlineData(12f, 0.2f, true)]
    [InlineData(19f, 0.0031f, true)]
    [InlineData(20f, 0f, false)]
    [InlineData(35f, 0f, false)]
    public void AWorldSoundFadesWithItsDistanceFromTheListener(float distance, float level, bool played)
    {
        var device = RecordingSoundDevice.Install();
        var camera = SceneObject.Create("Camera", new System.Numerics.Vector3(3f, 1f, 2f), System.Numerics.Quaternion.Identity).AddComponent<Camera>();
        audio.PlaySFXAt("destruct", Short, camera.transform.position + new System.Numerics.Vector3(0f, 0f, distance));
        // From 20 units on, the sound never reaches the device, rather than being played at zero
        // volume.
        Assert.Equal(played, device.played.Count == 1);
        Assert.Equal(level, device.Level(Short), 3);
    }
}
