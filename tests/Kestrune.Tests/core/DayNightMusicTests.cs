/*
 * Runs the game clock in a headless host and checks what a recording sound device heard. The
 * constructor installs the device, starts a save, then creates the data, audio and game components
 * that the tests share. A test sets the save's hour, steps or runs the host, and reads clip levels
 * and play counts back from the device. At these settings one real second moves the clock 0.1
 * hours, which is how run lengths turn into hours below.
 */
namespace Kestrune.Tests;

/// <summary>Day and night music cross-fading with the clock, and the sounds of dawn and dusk.</summary>
[Collection(EngineCollection.Name)]
public sealed class DayNightMusicTests : IDisposable
{
    private readonly HeadlessHost host = new(0.1f);
    private readonly RecordingSoundDevice device;
    private readonly TheAudio audio;
    private readonly TheGame game;
    /// <summary>
    /// The tests find plays by comparing clip references, so these instances must be the very ones
    /// put in the settings.
    /// </summary>
    private static readonly SoundClip Day = SoundClip.Create("day", new SoundTone { length = 4f });
    private static readonly SoundClip Night = SoundClip.Create("night", new SoundTone { length = 4f, frequency = 220f });
    private static readonly SoundClip Dawn = SoundClip.Create("dawn", new SoundTone { length = 0.5f });
    private static readonly SoundClip Dusk = SoundClip.Create("dusk", new SoundTone { length = 0.5f });

    public DayNightMusicTests()
    {
        device = RecordingSoundDevice.Install();
        PlayerData.NewGame("music_test");
        // 360 game hours a real hour: a game hour passes in ten real seconds.
        var settings = new GameData { game_time_mult = 360f, music_day = Day, music_night = Night, music_fade_hours = 1f, dawn_sound = Dawn, dusk_sound = Dusk };
        SceneObject.Create("Data").AddComponent<TheData>().data = settings;
        audio = SceneObject.Create("Audio").AddComponent<TheAudio>();
        game = SceneObject.Create("Game").AddComponent<TheGame>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Fetched anew at each use, so it follows whichever save is current.
    /// </summary>
    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// With a one-hour fade the change runs from half an hour before 6 and 18 to half an hour
    /// after, on a smooth curve. At 5.75 a quarter of dawn's fade is done: 3 × 0.0625 − 2 ×
    /// 0.015625 = 0.15625 has gone to the day, leaving 0.84375.
    /// </summary>
    [Theory]
    // hour, share of the night music
    [InlineData(12f, 0f)]
    [InlineData(17.4f, 0f)]
    [InlineData(18f, 0.5f)]
    [InlineData(18.6f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(5.75f, 0.84375f)]
    [InlineData(6f, 0.5f)]
    [InlineData(6.5f, 0f)]
    public void TheNightsShareOfTheMusicEasesAcrossAnHourAtDawnAndDusk(float hour, float night)
    {
        Assert.Equal(night, TheGame.NightWeight(hour, 1f), 4);
    }

    [Fact]
    public void TheDayMusicFadesIntoTheNightsAcrossDuskAsTheClockRuns()
    {
        // Starts before the fade opens at 17.5, so the first levels are pure day.
        Save.day_time = 17.2f;
        host.Step();
        Assert.Equal(TheAudio.DefaultMusicVolume, device.Level(Day), 4);
        Assert.Equal(0f, device.Level(Night));
        // The clip lasts 4 seconds and the run about 16, so without looping the music would end
        // before dusk.
        Assert.True(audio.GetMusicChannel(TheGame.MusicChannel)!.loop);

        var samples = new List<(float hour, float day, float night)>();
        while (Save.day_time < 18.8f)
        {
            // Half a second is 0.05 hours, giving about twenty samples inside the fade.
            host.Run(0.5f);
            samples.Add((Save.day_time, device.Level(Day), device.Level(Night)));
        }
        for (int i = 1; i < samples.Count; i++)
        {
            Assert.True(samples[i].day <= samples[i - 1].day + 1e-6f, "the day only fades out");
            Assert.True(samples[i].night >= samples[i - 1].night - 1e-6f, "the night only fades in");
            // The two together stay at the music's level: no dip, no swell.
            Assert.Equal(TheAudio.DefaultMusicVolume, samples[i].day + samples[i].night, 3);
        }
        // Proves the sampling caught both layers sounding; a hard switch would also pass the
        // checks in the loop.
        Assert.Contains(samples, s => s.day > 0.1f && s.night > 0.1f);
        Assert.Equal(0f, device.Level(Day));
        Assert.False(audio.IsMusicPlaying(TheGame.MusicChannel), "a faded-out layer stops");
        Assert.Equal(TheAudio.DefaultMusicVolume, device.Level(Night), 4);
        // Each layer was started once, and faded rather than restarted.
        Assert.Equal(1, device.played.Count(p => p.clip == Day));
        Assert.Equal(1, device.played.Count(p => p.clip == Night));
        Assert.Equal(1, device.played.Count(p => p.clip == Dusk));
        Assert.Equal(0, device.played.Count(p => p.clip == Dawn));
    }

    [Fact]
    public void DawnRingsOnceAsTheDayBreaksAndTheMusicVolumeSettingStillRules()
    {
        // Four seconds carry the clock from 5.8 past 6 to about 6.2, still inside the fade that
        // ends at 6.5, so both layers count towards the sum below.
        Save.day_time = 5.8f;
        Save.music_volume = 0.5f;
        host.Step();
        Assert.Equal(0, device.played.Count(p => p.clip == Dawn || p.clip == Dusk));
        host.Run(4f);
        Assert.True(Save.day_time > 6.1f);
        Assert.Equal(1, device.played.Count(p => p.clip == Dawn));
        Assert.Same(Dawn, audio.GetChannel(TheGame.AmbientChannel)!.clip);

        float day = device.Level(Day), night = device.Level(Night);
        Assert.Equal(TheAudio.DefaultMusicVolume * 0.5f, day + night, 3);
        Save.music_volume = 0f;
        // Applies the changed setting at once; no frame runs before the levels are read.
        audio.RefreshVolume();
        Assert.Equal(0f, device.Level(Day) + device.Level(Night));
    }

    [Fact]
    public void WhilePausedTheMusicHoldsWhereItIsAndNoBellRings()
    {
        // One second short of 18 and already fading, so five unpaused seconds would both ring dusk
        // and raise the night's level.
        Save.day_time = 17.9f;
        host.Step();
        float before = device.Level(Night), hour = Save.day_time;
        game.Pause();
        host.Run(5f);
        Assert.Equal(hour, Save.day_time);
        Assert.Equal(before, device.Level(Night));
        Assert.Equal(0, device.played.Count(p => p.clip == Dusk));
    }
}
