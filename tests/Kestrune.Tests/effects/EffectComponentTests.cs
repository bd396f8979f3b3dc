/*
 * Runs four small effect components on hand-built objects in a headless host and reads the state
 * they leave behind. Each test moves time on with Step or Run, then checks whether an object is
 * alive, a renderer or child is active, or a sound channel holds the expected clip. Times are
 * chosen to fall on either side of the moment when an effect should change. Dispose also puts the
 * quality settings back, because they are static and outlive the host.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Small effects, each set off by its own event: a timer, the shadow setting, a triggered animation, a clip's event.</summary>
[Collection(EngineCollection.Name)]
public sealed class EffectComponentTests : IDisposable
{
    private readonly HeadlessHost host = new(0.05f);

    public void Dispose()
    {
        host.Dispose();
        QualitySettings.Apply(QualitySettings.best, store: false);
    }

    [Fact]
    public void ASpawnEffectRemovesItselfAfterItsLifetime()
    {
        var obj = SceneObject.Create("Dust");
        // The two runs bracket the lifetime of 1: at 0.9 the object must still be there, at 1.1 it
        // must be gone.
        obj.AddComponent<SpawnFX>().lifetime = 1f;
        host.Run(0.9f);
        Assert.True(SceneObject.Alive(obj));
        host.Run(0.2f);
        Assert.False(SceneObject.Alive(obj));
    }

    [Theory]
    [InlineData(true, false, false)]   // real shadows are drawn: they do
    [InlineData(false, false, true)]   // shadows off: the blob stands in
    [InlineData(true, true, true)]     // too small for its real shadow to read
    public void ABlobShadowLiesUnderAThingWhereARealShadowWouldBeMissing(bool shadows, bool always, bool blob)
    {
        var settings = QualitySettings.best;
        settings.shadows = shadows;
        QualitySettings.Apply(settings, store: false);
        var obj = SceneObject.Create("Hare", new Vector3(3f, 0f, 2f), Quaternion.Identity);
        // The object is held as building while its parts are added and their fields set, so
        // WakeTree wakes them with those values already in place.
        obj.building = true;
        var render = obj.AddComponent<MeshRenderer>();
        render.mesh = MeshPrimitives.Cube();
        // Starts out false so that the later check proves the blob shadow component switched it
        // on.
        render.receive_shadows = false;
        var shadow = obj.AddComponent<SpriteShadow>();
        shadow.always = always;
        obj.building = false;
        obj.scene!.WakeTree(obj);
        host.Step(2);

        Assert.True(render.receive_shadows);
        MeshRenderer disc = shadow.GetBlob()!;
        Assert.Equal(blob, disc.isActiveAndEnabled);
        Assert.Equal(3f, disc.transform.position.X, 3);
        Assert.InRange(disc.transform.position.Y, 0f, 0.15f);
        Assert.False(disc.cast_shadows);

        // Flipping the setting on the live object shows it is followed after waking. With shadows
        // first true and always false, they are now off and the disc must show; with always true
        // it shows either way.
        settings.shadows = !shadows;
        QualitySettings.Apply(settings, store: false);
        host.Step();
        Assert.Equal(always || shadows, disc.isActiveAndEnabled);
    }

    [Fact]
    public void AHeldItemsEffectShowsForItsAnimationAsLongAsTheActionLasts()
    {
        var player = PlayerWorld.Player(Vector3.Zero);
        var hand = SceneObject.Create("Hand", player.transform).AddComponent<EquipAttach>();
        var can = SceneObject.Create("Held can");
        can.building = true;
        can.AddComponent<EquipItem>().target = hand;
        var water = SceneObject.Create("Water", can.transform);
        var fx = can.AddComponent<ItemAnimFX>();
        fx.anim = "Water";
        fx.fx = water;
        can.building = false;
        can.scene!.WakeTree(can);
        host.Step();
        Assert.False(water.activeSelf);

        // An action of another name must leave the effect hidden: only "Water" matches fx.anim.
        player.TriggerAnim("Dig", 1f);
        host.Step();
        Assert.False(water.activeSelf);

        player.TriggerAnim("Water", 0.5f);
        host.Step();
        Assert.True(water.activeSelf);
        // The action lasts 0.5, so the water still shows after 0.3 and is gone after 0.6.
        host.Run(0.3f);
        Assert.True(water.activeSelf);
        host.Run(0.3f);
        Assert.False(water.activeSelf);

        // No assertion follows: this exercises a trigger that arrives after the item holding the
        // effect has been destroyed.
        SceneObject.Destroy(can);
        host.Step();
        player.TriggerAnim("Water", 0.5f);
        host.Step();
    }

    [Fact]
    public void AnAnimationsSoundEventPlaysOnTheRelaysChannelCuttingOffTheLastSound()
    {
        var audio = SceneObject.Create("Audio").AddComponent<TheAudio>();
        // Both tones last 2 seconds, so the knock would still be sounding when the thud starts;
        // finding the thud on the same channel means it took the knock's place.
        var knock = SoundClip.Create("knock", new SoundTone { length = 2f });
        var thud = SoundClip.Create("thud", new SoundTone { length = 2f, frequency = 110f });
        var controller = AnimFixture.Controller();
        AnimationClip walk = controller.layers[0].states[1].clip!;
        walk.events.Add(new AnimationEvent { time = 0.2f, function = "PlaySound", sound = knock });
        walk.events.Add(new AnimationEvent { time = 0.5f, function = "SetVolume", number = 0.3f });
        walk.events.Add(new AnimationEvent { time = 0.6f, function = "PlaySound", sound = thud });
        Animator animator = AnimFixture.Figure(controller);
        var relay = animator.sceneObject.AddComponent<PlayAudioAnim>();
        host.Step();

        animator.SetBool("Move", true);
        host.Step();
        // Stops between the events at 0.2 and 0.5, so only the knock has fired; the next 0.4
        // carries the clip past 0.6.
        host.Run(0.3f);
        SoundPlayer channel = audio.GetChannel("animation")!;
        Assert.Same(knock, channel.clip);
        Assert.True(channel.isPlaying);

        host.Run(0.4f);
        Assert.Same(thud, channel.clip);
        Assert.Equal(0.3f, relay.volume);
        // The relay's volume is scaled by the player's own sound setting, or by 1 when there is no
        // player data.
        Assert.Equal(0.3f * (PlayerData.Get()?.sfx_volume ?? 1f), channel.volume, 3);
    }
}
