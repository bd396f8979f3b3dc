/*
 * Drives SoundPlayer through Play, Stop and the end of a clip, and checks its state after known
 * stretches of host time. Each test makes its own host, and frames must pass for a clip to end.
 * Where the calls to the device matter, a RecordingSoundDevice is installed after the host, which
 * sets a device of its own. The later tests cover running silent, the output volume, clips read
 * from content files and the limit on voices per clip.
 */
namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class SoundPlayerTests
{
    private static SoundClip Clip(float length) => SoundClip.Create("c", new SoundTone { length = length, frequency = 500f });

    private static SoundPlayer Player(SoundClip clip, bool loop = false)
    {
        var p = SceneObject.Create("Channel").AddComponent<SoundPlayer>();
        p.clip = clip;
        p.loop = loop;
        return p;
    }

    [Fact]
    public void APlayerPlaysForTheClipLengthThenStops()
    {
        using var host = new HeadlessHost(1f / 50f);
        var player = Player(Clip(0.5f));
        host.Step();
        // Having a clip is not enough: playback waits for Play.
        Assert.False(player.isPlaying);
        player.Play();
        Assert.True(player.isPlaying);
        host.Run(0.4f);
        Assert.True(player.isPlaying);
        // 0.6 s in all, past the clip's 0.5 s.
        host.Run(0.2f);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void ALoopKeepsPlayingUntilStopped()
    {
        using var host = new HeadlessHost(1f / 50f);
        var player = Player(Clip(0.3f), loop: true);
        player.Play();
        host.Run(1f);
        Assert.True(player.isPlaying);
        // After 1 s the loop is in its fourth round, and time must count within that round, not
        // from the first Play.
        Assert.InRange(player.time, 0f, 0.3f);
        player.Stop();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void ALoopIsHandedToTheDeviceOnceToLoopWithoutAGapNotRestartedEachTimeItEnds()
    {
        using var host = new HeadlessHost(1f / 50f);
        var device = RecordingSoundDevice.Install();
        var clip = Clip(0.3f);
        var player = Player(clip, loop: true);
        player.Play();
        host.Run(2f);
        // 2 s is more than six rounds of 0.3 s, yet the device is asked only once. The recorder's
        // PlayLoop also calls Play, so that one start shows in both lists.
        Assert.Equal([clip], device.looped);
        Assert.Single(device.played);
        Assert.Equal(1, device.Voices(clip));
        player.Stop();
        Assert.Equal(0, device.Voices(clip));

        // A sound that does not loop is played once and stops at its end.
        var once = Player(Clip(0.3f));
        once.Play();
        host.Run(0.5f);
        Assert.Single(device.looped);
        // The recorder does not end a voice by itself, so 0 shows that it was told to stop at the
        // clip's end.
        Assert.Equal(0, device.Voices(once.clip!));
    }

    [Fact]
    public void PlayingAgainRestartsAndChangingTheClipOrDisablingStops()
    {
        using var host = new HeadlessHost(1f / 50f);
        var player = Player(Clip(0.5f));
        player.Play();
        host.Run(0.4f);
        player.Play();
        // Now 0.7 s after the first Play, past the clip's 0.5 s, but only 0.3 s after the second.
        host.Run(0.3f);
        Assert.True(player.isPlaying, "restarted from the beginning");

        player.clip = Clip(1f);
        Assert.False(player.isPlaying);
        player.Play();
        player.enabled = false;
        Assert.False(player.isPlaying);

        // Play without a clip must neither throw nor count as playing.
        var empty = Player(null!);
        empty.Play();
        Assert.False(empty.isPlaying);
    }

    [Fact]
    public void WithoutADeviceTheGameSaysOnceThatItIsSilent()
    {
        using var host = new HeadlessHost(1f / 50f);
        // Clears lines logged by earlier tests, so that the count covers only the two starts
        // below. No recorder is installed here, which leaves the host's own device in use.
        Log.ClearMemory();
        Player(Clip(0.1f)).Play();
        Player(Clip(0.1f)).Play();
        Assert.Equal(1, Log.Lines.Count(l => l == "No audio device: the game runs silent"));
        Assert.Contains("No audio device: the game runs silent", Log.Lines);
        SoundOutput.volume = 2f;
        Assert.Equal(1f, SoundOutput.volume);
        SoundOutput.volume = 0.25f;
        Assert.Equal(0.25f, SoundOutput.volume);
    }

    [Fact]
    public void ClipsComeFromContentFiles()
    {
        string root = Path.Combine(Path.GetTempPath(), "kestrune-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        // The last note ends at 0.02 + 0.15 + 0.2 = 0.37 s, so the length of 0.4 s expected below
        // comes from duration.
        File.WriteAllText(Path.Combine(root, "Sounds", "chop.json"), """
            {
              "duration": 0.4,
              "seed": 7,
              "tones": [
                { "wave": "Noise", "length": 0.15, "lowpass": 1500, "volume": 0.8 },
                { "wave": "Triangle", "start": 0.02, "length": 0.2, "frequency": 180, "frequency_end": 90, "notes": [0, -5] , "interval": 0.15 }
              ]
            }
            """);
        try
        {
            Content.SetRoot(root);
            var clip = Content.Load<SoundClip>("Sounds/chop");
            Assert.NotNull(clip);
            Assert.Empty(Content.Errors);
            Assert.Equal(2, clip!.tones.Count);
            Assert.Equal(SoundWave.Noise, clip.tones[0].wave);
            Assert.Equal(new[] { 0f, -5f }, clip.tones[1].notes);
            Assert.Equal(0.4f, clip.length, 2);
            Assert.Contains(clip.Samples, v => MathF.Abs(v) > 0.1f);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void ManyStartsOfOneClipInOneFrameSoundOnlyItsVoiceLimitTheNewestHeard()
    {
        using var host = new HeadlessHost(1f / 50f);
        var device = RecordingSoundDevice.Install();
        var clip = Clip(1f);
        clip.max_voices = 3;
        var other = Clip(1f);
        // Started in order, so with a limit of 3 the players 7 to 9 keep their voices and 0 to 6
        // are cut off.
        var players = Enumerable.Range(0, 10).Select(_ => Player(clip)).ToList();
        foreach (var p in players)
            p.Play();
        Player(other).Play();

        Assert.Equal(3, device.Voices(clip));
        // The engine's own count must agree with what the device was told.
        Assert.Equal(3, SoundOutput.Voices(clip));
        Assert.All(players[..7], p => Assert.False(p.isPlaying));
        Assert.All(players[7..], p => Assert.True(p.isPlaying));
        Assert.Equal(1, device.Voices(other));

        // A voice that ends frees its place: the next start cuts no one.
        players[9].Stop();
        // Stopping player 9 left two voices; this start makes three again, so players 7 and 8 go
        // on.
        Player(clip).Play();
        Assert.True(players[7].isPlaying && players[8].isPlaying);
        Assert.Equal(3, device.Voices(clip));
        host.Run(1.1f);
        Assert.Equal(0, device.Voices(clip));
    }
}
