/*
 * Raises game events in a headless engine and checks which clips reached a recording sound device,
 * and at what level. Host, device and audio object are made anew for each test, and the host field
 * is set before the constructor body puts the recorder in place of the host's device. A test
 * builds its scene, steps the host, empties the played list where earlier sounds would confuse it,
 * causes the event and reads the recorder.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The game's events each heard through the sound device: steps by ground, a fire's crackle, menu clicks, actions.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameSoundTests : IDisposable
{
    /// <summary>
    /// 0.05 s a frame, so moving 0.2 m each frame is 4 m/s.
    /// </summary>
    private readonly HeadlessHost host = new(0.05f);
    private readonly RecordingSoundDevice device;
    private readonly TheAudio audio;

    private static SoundClip Clip(string name, float length = 0.1f) => SoundClip.Create(name, new SoundTone { length = length });

    public GameSoundTests()
    {
        device = RecordingSoundDevice.Install();
        PlayerData.NewGame("sound_test");
        audio = SceneObject.Create("Audio").AddComponent<TheAudio>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Puts the box's upper face at top by sinking its centre half its height: top 0.2 with height
    /// 1 gives a centre at -0.3. Without a material it gets no renderer, only a collider to stand
    /// on.
    /// </summary>
    private static SceneObject Ground(string name, Vector3 top, Vector3 size, Material? material)
    {
        var obj = SceneObject.Create(name, top - new Vector3(0f, size.Y * 0.5f, 0f), Quaternion.Identity);
        obj.isStatic = true;
        obj.layer = 9;
        obj.AddComponent<BoxCollider>().size = size;
        if (material != null)
            obj.AddComponent<MeshRenderer>().material = material;
        return obj;
    }

    [Fact]
    public void StepsSoundOfTheGroundUnderfootOneAStride()
    {
        Material grass = new(), stone = new(), sand = new(), water = new(), moss = new();
        SoundClip onGrass = Clip("grass"), onStone = Clip("stone"), onSand = Clip("sand"), onWater = Clip("water"), onFloor = Clip("planks");
        // The meadow lies under everything and the patches rise 0.2 m above it, so the walker must
        // hear the surface it stands on and not the one beneath.
        Ground("Meadow", Vector3.Zero, new Vector3(400f, 1f, 400f), grass);
        Ground("Rock", new Vector3(20f, 0.2f, 0f), new Vector3(6f, 1f, 40f), stone);
        Ground("Beach", new Vector3(40f, 0.2f, 0f), new Vector3(6f, 1f, 40f), sand);
        Ground("Shallows", new Vector3(60f, 0.2f, 0f), new Vector3(6f, 1f, 40f), water);
        Ground("Moss", new Vector3(80f, 0.2f, 0f), new Vector3(6f, 1f, 40f), moss);
        var floor = Ground("Floor", new Vector3(100f, 0.2f, 0f), new Vector3(6f, 0.4f, 40f), null);
        floor.AddComponent<Construction>();
        host.Step();

        var walker = SceneObject.Create("Walker").AddComponent<PlayerFootsteps>();
        walker.default_step = onGrass;
        walker.floor_step = onFloor;
        // Moss is in no list and must fall back to default_step. The null beside water must not
        // catch the floor, which has no material and is expected to sound of floor_step.
        walker.surfaces =
        [
            new FootstepSurface { materials = [stone], sound = onStone },
            new FootstepSurface { materials = [sand], sound = onSand },
            new FootstepSurface { materials = [water, null], sound = onWater },
        ];
        // Moves the walker to the start, lets one frame pass and throws away what that jump
        // played. The walk then goes from z -10 to -1, inside the patches, which reach from -20 to
        // 20.
        List<string> Walk(float x, float y)
        {
            walker.transform.position = new Vector3(x, y, -10f);
            host.Step();
            device.TakePlayed();
            // 9 metres at 4 m/s: a step each 0.9 m.
            for (int f = 0; f < 45; f++)
            {
                walker.transform.position += new Vector3(0f, 0f, 0.2f);
                host.Step();
            }
            // Read before TakePlayed, which clears the list.
            Assert.All(device.played, p => Assert.Equal(PlayerFootsteps.StepVolume, p.volume, 5));
            return device.TakePlayed();
        }

        var steps = Walk(0f, 0f);
        // 9 m at 0.9 m a step is 10; 9 passes too, as the last step may fall just short.
        Assert.InRange(steps.Count, 9, 10);
        Assert.All(steps, s => Assert.Equal("grass", s));
        Assert.All(Walk(20f, 0.2f), s => Assert.Equal("stone", s));
        Assert.All(Walk(40f, 0.2f), s => Assert.Equal("sand", s));
        Assert.All(Walk(60f, 0.2f), s => Assert.Equal("water", s));
        Assert.All(Walk(80f, 0.2f), s => Assert.Equal("grass", s));
        var built = Walk(100f, 0.2f);
        // Assert.All passes on an empty list, so this makes sure that steps were heard at all.
        Assert.NotEmpty(built);
        Assert.All(built, s => Assert.Equal("planks", s));

        // Standing still, or up in the air, there are no steps.
        walker.transform.position = new Vector3(0f, 0f, 0f);
        host.Run(1f);
        walker.transform.position = new Vector3(0f, 3f, 0f);
        host.Step();
        device.TakePlayed();
        // 4 m at walking speed, which on the ground would give four steps.
        for (int f = 0; f < 20; f++)
        {
            walker.transform.position += new Vector3(0f, 0f, 0.2f);
            host.Step();
        }
        Assert.Empty(device.TakePlayed());
    }

    [Fact]
    public void ABurningFireCrackles_LouderNear_OneVoiceForACamp_AndSilentOutOfReach()
    {
        SceneObject.Create("Data").AddComponent<TheData>().data = new GameData();
        SceneObject.Create("Game").AddComponent<TheGame>();
        var crackle = Clip("crackle", 2f);
        // The component is added and its clip set while building is true, and WakeTree comes last,
        // so the fire wakes with crackle_sound in place. The later tests build their objects in
        // the same order.
        Firepit Fire(Vector3 at)
        {
            var obj = SceneObject.Create("Fire", at, Quaternion.Identity);
            obj.building = true;
            var fire = obj.AddComponent<Firepit>();
            fire.crackle_sound = crackle;
            obj.building = false;
            obj.scene!.WakeTree(obj);
            return fire;
        }
        // No camera: the listener stands at the origin.
        var near = Fire(new Vector3(2f, 0f, 0f));
        Fire(new Vector3(0f, 0f, 3f));
        host.Step(2);
        Assert.True(near.is_on);
        Assert.Equal(1, device.Voices(crackle));
        Assert.Equal(Firepit.CrackleVolume, device.Level(crackle), 4);

        // The fires at 2 and 3 m move to 7 and 10.5 m; the doubling further down takes them to 14
        // and 21 m, both out of reach.
        foreach (var fire in Firepit.GetAll().ToList())
            fire.transform.position *= 3.5f;
        host.Step();
        // The nearer now 7 m off: halfway through the fade, a quarter of the level.
        Assert.Equal(Firepit.CrackleVolume * 0.25f, device.Level(crackle), 3);

        // A loop: it plays on past its own length.
        host.Run(5f);
        // The recorder drops a voice only on Stop, so a count of one means that no second voice
        // was started beside the first.
        Assert.Equal(1, device.Voices(crackle));

        foreach (var fire in Firepit.GetAll().ToList())
            fire.transform.position *= 2f;
        host.Step();
        // Out of reach the voice has to be stopped, not just turned down to 0.
        Assert.Equal(0, device.Voices(crackle));
    }

    [Fact]
    public void MenuEntriesClickWhenChosen()
    {
        var click = Clip("click");
        var ui = SceneObject.Create("Interface");
        ui.building = true;
        ui.AddComponent<TheUI>().ui_sound = click;
        ui.building = false;
        ui.scene!.WakeTree(ui);
        var entry = SceneObject.Create("Entry", ui.transform);
        entry.building = true;
        var button = entry.AddComponent<Button>();
        entry.AddComponent<MenuButton>();
        entry.building = false;
        entry.scene!.WakeTree(entry);
        host.Step();

        // Raised directly, with no frame after it: the click must sound within the call.
        button.onClick.Invoke();
        Assert.Equal(["click"], device.TakePlayed());
        Assert.Same(click, audio.GetChannel(TheUI.SoundChannel)!.clip);
    }

    [Fact]
    public void AnActionDoneOnAnObjectPlaysItsSoundOnItsChannel()
    {
        Ground("Meadow", Vector3.Zero, new Vector3(100f, 1f, 100f), null);
        var gulp = Clip("gulp");
        var player = PlayerWorld.Player(Vector3.Zero);
        var target = SceneObject.Create("Well", new Vector3(1f, 0f, 0f), Quaternion.Identity);
        target.building = true;
        var select = target.AddComponent<Selectable>();
        select.actions = [new AAction { sound = gulp, sound_channel = "item" }];
        target.building = false;
        target.scene!.WakeTree(target);
        host.Step();
        device.TakePlayed();

        select.Use(player, target.transform.position);
        Assert.Equal(["gulp"], device.TakePlayed());
        Assert.Same(gulp, audio.GetChannel("item")!.clip);

        // Silent actions stay silent.
        select.actions = [new AAction()];
        select.Use(player, target.transform.position);
        Assert.Empty(device.TakePlayed());
    }

    /// <summary>
    /// 0.2 is a quarter of 0.8, the same share of the full level that the fire test expects halfway
    /// through its fade.
    /// </summary>
    [Theory]
    // metres from the listener, level heard
    [InlineData(2f, 0.8f)]
    [InlineData(12f, 0.2f)]
    [InlineData(25f, 0f)]
    public void AHitFarOffIsHeardFainterAndBeyondTheFeedbackRangeNotAtAll(float distance, float level)
    {
        SceneObject.Create("Camera").AddComponent<Camera>();
        var thud = Clip("thud");
        var rock = SceneObject.Create("Rock", new Vector3(0f, 0f, distance), Quaternion.Identity);
        rock.building = true;
        rock.AddComponent<Selectable>();
        var destructible = rock.AddComponent<Destructible>();
        // One point of damage out of 100 leaves the rock standing, so what is heard is the hit.
        destructible.hp = 100;
        destructible.hit_sound = thud;
        rock.building = false;
        rock.scene!.WakeTree(rock);
        host.Step();

        destructible.TakeDamage(1);
        Assert.Equal(level, device.Level(thud), 3);
        // Level gives 0 both for no voice and for a voice at volume 0. This tells them apart: at
        // 25 m the clip must not be started.
        Assert.Equal(level > 0f, device.played.Any(p => p.clip == thud));
    }
}
