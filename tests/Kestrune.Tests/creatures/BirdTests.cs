/*
 * Drives a bird through its states in a headless world and checks its state, its colliders and
 * which of its two models is showing. Each test starts the world, parks the player at (60, 0, 60),
 * out of the bird's notice, then builds the bird from a critter template and steps once before the
 * first check. Game time moves on only when a test steps or runs the host, so the limits given to
 * RunUntil bound how long a change of state may take. The world is set up per test and disposed
 * before the save folder of the base class.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Birds coming down, sitting, taking off from what comes near, vanishing into the sky and landing again.</summary>
[Collection(EngineCollection.Name)]
public sealed class BirdTests : SaveFolderTest
{
    private readonly CharacterWorld world = new() { withPlayer = true };

    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    private PlayerCharacter Player => world.player!;

    private static Bird Bird(Vector3 pos, Action<Bird>? configure = null, int ground_layer = Physics.AllLayers)
    {
        var template = CharacterWorld.CritterTemplate("", c =>
        {
            c.fall_speed = 0f;
            c.move_speed = 12f;
            c.attack_enabled = false;
            c.ground_layer = ground_layer;
        });
        // A bird is moved by its body alone: a physics body with its colliders off would stay put.
        template.root.components.RemoveAll(c => c.type == typeof(Rigidbody));
        // The setup gets the component and the finished instance, so it can look up both models by
        // name. The child nodes are added to the template further down, but still before it is
        // instantiated; renaming one without the other makes Find come back empty here.
        template.root.components.Add(new TemplateComponent(typeof(Bird), (c, inst) =>
        {
            var bird = (Bird)c;
            bird.sit_model = inst.Find("Perched")!.GetComponent<Animator>();
            bird.fly_model = inst.Find("Flying")!.GetComponent<Animator>();
            // Runs last, so a test's own settings win over those made above.
            configure?.Invoke(bird);
        }));
        template.root.Child(new TemplateNode("Perched").With<Animator>());
        template.root.Child(new TemplateNode("Flying").With<Animator>());
        return Templates.Instantiate(template, pos, Quaternion.Identity).GetComponent<Bird>()!;
    }

    /// <summary>
    /// Reads the model's own active flag only, not whether a parent is hidden.
    /// </summary>
    private static bool Shown(Animator? model) => model!.sceneObject.activeSelf;

    /// <summary>
    /// False means that at least one collider is off; a bird with no colliders would count as on.
    /// </summary>
    private static bool CollidersOn(Bird bird) => bird.colliders.All(c => c.enabled);

    [Fact]
    public void ABirdComesDownSitsItsTimeFliesHighVanishesAndLandsAgainNearHome()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(60f, 0f, 60f));
        Vector3 home = new(0f, 0f, 0f);
        Bird bird = Bird(home, b =>
        {
            b.sit_duration = 3f;
            b.fly_duration = 4f;
        });
        // A bird is made in the Sit state, so without this step a wait for Sit could be met before
        // it has come down at all.
        world.host.Step();
        Assert.Equal(BirdState.FlyDown, bird.state);
        Assert.False(CollidersOn(bird));
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Sit, 5f));
        Assert.True(Shown(bird.sit_model) && !Shown(bird.fly_model));
        Assert.True(CollidersOn(bird));
        // Home is the origin, so the bare coordinates are the distances from home on each axis.
        // The 0.01 leaves room for rounding.
        Assert.InRange(MathF.Abs(bird.transform.position.X), 0f, 10.01f);
        Assert.InRange(MathF.Abs(bird.transform.position.Z), 0f, 10.01f);

        // It sits its time, give or take a second.
        float sat = 0f;
        // The cap of 6 seconds ends the loop if the bird never takes off; the range check below
        // then fails instead of the test hanging.
        while (bird.state == BirdState.Sit && sat < 6f)
        {
            world.host.Step();
            sat += CharacterWorld.FrameTime;
        }
        // Three seconds give or take one is 2 to 4; the extra 0.1 covers the frames by which the
        // count may run over.
        Assert.InRange(sat, 2f, 4.1f);
        Assert.Equal(BirdState.Fly, bird.state);
        // The height is measured from home, not from the spot where the bird sat.
        Assert.Equal(home.Y + global::Kestrune.Bird.FlyHeight, bird.target_pos.Y, 3);
        Assert.False(CollidersOn(bird));
        Assert.True(Shown(bird.fly_model) && !Shown(bird.sit_model));

        // Up there it is gone from sight, then it comes down again.
        Assert.True(world.host.RunUntil(() => !Shown(bird.fly_model), 3.5f));
        Assert.Equal(BirdState.Fly, bird.state);
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.FlyDown, 4f));
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Sit, 5f));
        Assert.InRange(MathF.Abs(bird.transform.position.Y), 0f, global::Kestrune.Bird.ArriveDistance);
    }

    [Fact]
    public void APerchedBirdTakesOffWhenThePlayerComesNear()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(60f, 0f, 60f));
        // With no wander radius the bird lands at home, so the distances to the player used below
        // are known.
        Bird bird = Bird(Vector3.Zero, b => b.wander_radius = 0f);
        world.host.Step();
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Sit, 3f));
        // Shows that the bird stays put while the player is far off, so the alert that follows is
        // owed to the player's coming near.
        world.host.Run(1.5f);
        Assert.Equal(BirdState.Sit, bird.state);

        CreatureWorld.Put(Player, new Vector3(3f, 0f, 0f));
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Alerted, 1.5f));
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Fly, 1f));
    }

    [Theory]
    [InlineData(3f, false)]     // behind it, outside the narrow cone
    [InlineData(0.8f, true)]    // so near it is felt whatever the side
    public void APlayerBehindIsNoticedOnlyWithinTheAllRoundRange(float behind, bool noticed)
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(60f, 0f, 60f));
        Bird bird = Bird(Vector3.Zero, b =>
        {
            b.wander_radius = 0f;
            b.detect_angle = 90f;
        });
        world.host.Step();
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Sit, 3f));
        // Stepping back along the flattened forward puts the player straight behind: for a bird at
        // the origin facing +Z, 3 gives (0, 0, -3).
        CreatureWorld.Put(Player, bird.transform.position - MathUtil.Flat(bird.transform.forward) * behind);
        world.host.Step();
        // Called directly, so the result does not hang on when the bird next looks round by
        // itself.
        bird.DetectThreat();

        Assert.Equal(noticed, bird.state == BirdState.Alerted);
    }

    [Fact]
    public void ABirdWhoseLandingPointsAreAllWaterKeepsFlyingAndTriesAgain()
    {
        // Water on its own layer over all the ground the bird may land on.
        world.sceneExtras.Add(_ => PhysicsFixture.Box("Lake", new Vector3(0f, 0.05f, 0f), new Vector3(60f, 0.1f, 60f), layer: 4));
        world.Start();
        CreatureWorld.Put(Player, new Vector3(60f, 0f, 60f));
        // The mask holds the floor's layer alone. The lake, on layer 4, reaches 30 units from the
        // origin each way with its top at 0.1, just above the floor, so a search downwards meets
        // water first.
        Bird bird = Bird(new Vector3(0f, 10f, 0f), b => b.fly_duration = 2f, ground_layer: 1 << CharacterWorld.FloorLayer);
        world.host.Step();
        // Nowhere to come down: it stays as made.
        Assert.Equal(BirdState.Sit, bird.state);
        bird.FlyAway();
        // Five seconds outlast the 2 second flight, so the bird has had to look for a landing
        // point and fail before the state is read.
        world.host.Run(5f);

        Assert.Equal(BirdState.Fly, bird.state);
        Assert.False(CollidersOn(bird));
    }

    [Fact]
    public void AShotBirdDiesPerched()
    {
        world.Start();
        CreatureWorld.Put(Player, new Vector3(60f, 0f, 60f));
        Bird bird = Bird(Vector3.Zero, b => b.wander_radius = 0f);
        world.host.Step();
        Assert.True(world.host.RunUntil(() => bird.state == BirdState.Sit, 3f));
        bird.destruct!.Kill();
        world.host.Step();

        Assert.Equal(BirdState.Dead, bird.state);
        Assert.True(Shown(bird.sit_model));
        world.host.Run(25f);
        Assert.Equal(BirdState.Dead, bird.state);
    }
}
