/*
 * Checks the shipped sounds in three ways: written to WAV files and measured, loaded and searched
 * for wrong instruments, and looked up from the settings, actions and templates that should carry
 * them. A further test gives ContentCheck a small content folder with mistakes in it and expects
 * each error at its file and path. The content root is shared state, so the constructor sets it
 * before a test loads anything; the temporary folder made there is removed in Dispose.
 */
namespace Kestrune.Tests;

/// <summary>The sounds and music the game ships with, rendered to files and measured, and the check of sound references.</summary>
[Collection(EngineCollection.Name)]
public sealed class SoundContentTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance keeps test runs side by side from writing into each
    /// other's files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-wav-" + Guid.NewGuid().ToString("N"));

    public SoundContentTests()
    {
        // Another test may have pointed the root at a folder of its own, as SoundPlayerTests does;
        // null leaves that folder for the shipped content.
        Content.SetRoot(null);
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The bounds are cut to the array, so a window longer than the clip is allowed; an empty
    /// window gives 0.
    /// </summary>
    private static float Peak(float[] s, int from, int to)
    {
        float p = 0f;
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, to); i++)
            p = MathF.Max(p, MathF.Abs(s[i]));
        return p;
    }

    /// <summary>
    /// Root of the mean square, a measure of the overall level: a steady sine with peak 0.5 gives
    /// about 0.35. Math.Max keeps an empty array from dividing by zero, and the result is then 0.
    /// </summary>
    private static float Rms(float[] s)
    {
        double sum = 0;
        foreach (float v in s)
            sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Theory]
    // clip, seconds long (0: not looked at), least and most RMS level
    [InlineData("music_day", 16f, 0.04f, 0.4f)]
    [InlineData("music_night", 16f, 0.03f, 0.4f)]
    [InlineData("fire_crackle", 2f, 0.01f, 0.3f)]
    [InlineData("dawn", 0f, 0.02f, 0.4f)]
    [InlineData("step_grass", 0f, 0.01f, 0.4f)]
    [InlineData("step_wood", 0f, 0.01f, 0.4f)]
    [InlineData("ui_click", 0f, 0.01f, 0.4f)]
    public void ClipsWrittenToWavFilesReadBackAtTheirLengthAndLevel(string name, float seconds, float leastRms, float mostRms)
    {
        var clip = Content.Load<SoundClip>("Sounds/" + name)!;
        string path = Path.Combine(folder, name + ".wav");
        SoundWav.Write(path, clip);

        // Rate and sample count come back from the file, so the comparison covers writing and
        // reading together.
        var s = SoundWav.Read(path, out int rate)!;
        Assert.Equal(clip.SampleRate, rate);
        Assert.Equal(clip.Samples.Length, s.Length);
        if (seconds > 0f)
            Assert.Equal(seconds, s.Length / (float)rate, 2);
        Assert.InRange(Rms(s), leastRms, mostRms);
        // Loud enough to hear, never clipped: the limiter keeps every clip inside full scale.
        Assert.InRange(Peak(s, 0, s.Length), 0.05f, 0.999f);
        // 5 ms counted in samples: 240 at a rate of 48000.
        int ms5 = rate / 200;
        // In a loop the first sample follows the last, so a large step between them would be heard
        // as a click on each round. A clip that just ends must be near 0 by then for the same
        // reason.
        if (clip.seamless)
            Assert.True(MathF.Abs(s[0] - s[^1]) < 0.1f, name + " loops without a jump");
        else
            Assert.True(Peak(s, s.Length - ms5, s.Length) < 0.02f, name + " dies away to silence");
    }

    [Fact]
    public void EveryShippedSoundIsMadeOfFiniteSamplesAndNamesItsInstrumentsRight()
    {
        var clips = Directory.EnumerateFiles(Path.Combine(ContentPaths.Find()!, "Sounds"), "*.json")
            .Select(f => Content.Load<SoundClip>("Sounds/" + Path.GetFileNameWithoutExtension(f))!)
            .ToList();
        // With no clips at all the checks below would pass, so the count comes first.
        Assert.True(clips.Count > 40);
        Assert.All(clips, c => Assert.Empty(c.CheckTracks()));
        Assert.All(clips, c => Assert.True(c.Samples.All(float.IsFinite) && c.Samples.Any(v => MathF.Abs(v) > 0.02f), c + " sounds"));
        // The music is made from the instruments, not from tones of its own.
        Assert.All(clips.Where(c => c.tracks.Count > 0).SelectMany(c => c.tracks), t => Assert.NotNull(t.instrument));
    }

    [Fact]
    public void ASoundNamingAMissingInstrumentOrAMissingClipIsAContentErrorAtItsFileAndPath()
    {
        // soft.json and fine.json are correct and must stay free of errors; each of the others
        // carries one mistake.
        using var content = new ContentFixture(
            ("Instruments/soft.json", "{ 'voice': { 'wave': 'Sine' } }"),
            ("Sounds/fine.json", "{ 'tones': [ { 'instrument': 'Instruments/soft' } ] }"),
            ("Sounds/lost.json", "{ 'tones': [ { 'length': 0.1 }, { 'instrument': 'Instruments/harp' } ] }"),
            ("Sounds/tune.json", "{ 'tracks': [ { 'instrument': 'Instruments/soft', 'bars': ['0 - 4', '7 la 9'] } ] }"),
            ("Sounds/unplayed.json", "{ 'tracks': [ { 'bars': ['0'] } ] }"),
            ("Templates/box.json", "{ '$type': 'ObjectTemplate', 'root': { 'name': 'box', 'components': [ { '$type': 'SoundPlayer', 'clip': 'Sounds/bang' } ] } }"));

        var errors = ContentCheck.Run(content.root);

        Assert.Contains(errors, e => e.file == "Sounds/lost.json" && e.path == "$.tones[1].instrument" && e.message.Contains("Instruments/harp"));
        // Bars are counted from 0, so '7 la 9', the second one, is reported as bar 1.
        Assert.Contains(errors, e => e.file == "Sounds/tune.json" && e.path == "$.tracks[0].bars" && e.message.Contains("bar 1") && e.message.Contains("\"la\""));
        Assert.Contains(errors, e => e.file == "Sounds/unplayed.json" && e.path == "$.tracks[0].instrument");
        Assert.Contains(errors, e => e.file == "Templates/box.json" && e.path.EndsWith(".clip") && e.message.Contains("Sounds/bang"));
        Assert.DoesNotContain(errors, e => e.file == "Sounds/fine.json" || e.file == "Instruments/soft.json");
    }

    /// <summary>
    /// Makes an instance of the template 100 m below the origin and takes the first T found in its
    /// tree, inactive objects included. With no such component the null is returned despite the
    /// "!", and the caller fails when it reads a member.
    /// </summary>
    private static T Component<T>(string template) where T : Component
    {
        var obj = Templates.Instantiate(Content.LoadTemplate(template)!, new System.Numerics.Vector3(0f, -100f, 0f), System.Numerics.Quaternion.Identity);
        return obj.GetComponentInChildren<T>(includeInactive: true)!;
    }

    [Fact]
    public void TheShippedGameWiresASoundToEveryKindOfEvent()
    {
        using var host = new HeadlessHost(0.05f);
        var settings = Content.Load<GameData>("Settings/game")!;
        Assert.True(TheData.LoadContent(settings));
        Assert.True(settings.music_day!.seamless && settings.music_night!.seamless);
        Assert.NotNull(settings.dawn_sound);
        Assert.NotNull(settings.dusk_sound);
        Assert.NotNull(settings.default_craft_sound);
        Assert.NotNull(settings.default_build_sound);

        // Actions whose own kind plays the sound (a harvest the plant's, a cut the plant's death, a furnace its start).
        var ownSound = new[] { typeof(ActionHarvest), typeof(ActionCutPlant), typeof(ActionFurnace), typeof(ActionBuild), typeof(ActionPlant), typeof(ActionLearn) };
        // The type is compared exactly, so an action of a class derived from one in ownSound still
        // needs a sound. Paths are selected so that a failure shows which actions are silent.
        var silent = Directory.EnumerateFiles(Path.Combine(ContentPaths.Find()!, "Actions"), "*.json")
            .Select(f => Content.Load<SAction>("Actions/" + Path.GetFileNameWithoutExtension(f))!)
            .Where(a => a.sound == null && !ownSound.Contains(a.GetType()))
            .Select(a => a.asset_path);
        Assert.Empty(silent);

        Assert.True(Component<Firepit>("Templates/Constructions/fire_pit").crackle_sound!.seamless);
        Assert.NotNull(Component<TheUI>("Templates/UI/interface").ui_sound);
        Assert.NotNull(Component<Plant>("Templates/Plants/wheat_plant_2").gather_audio);
        Assert.NotNull(Component<PlayerCharacterCombat>("Templates/Player/player").hit_sound);

        // Each biome's ground sounds of what it is.
        var steps = Component<PlayerFootsteps>("Templates/Player/player");
        // Takes the first surface whose materials hold the biome's floor_material, else
        // default_step. A match needs the biome and the player's surfaces to refer to the same
        // material, so a changed reference on either side can alter the answer.
        SoundClip? On(string biome)
        {
            var ground = Content.Load<Kestrune.WorldGen.BiomeData>("Biomes/" + biome)!.floor_material;
            return steps.surfaces.FirstOrDefault(s => s.materials.Contains(ground))?.sound ?? steps.default_step;
        }
        Assert.Equal("step_grass", On("meadow")!.asset_name);
        Assert.Equal("step_grass", On("forest")!.asset_name);
        Assert.Equal("step_stone", On("highland")!.asset_name);
        Assert.Equal("step_water", On("lake")!.asset_name);
        Assert.Equal("step_wood", steps.floor_step!.asset_name);
    }
}
