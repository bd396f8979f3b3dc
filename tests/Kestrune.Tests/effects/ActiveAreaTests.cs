using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// The active area: a camera looks at the origin and the scene's render component puts what lies
/// beyond each object's active range to sleep twice a second. A far twin of a near object stops
/// moving on while it sleeps and, woken by bringing the camera over, comes out as the near twin is.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ActiveAreaTests : IDisposable
{
    private static readonly Vector3 Far = new(80f, 0f, 0f);

    private readonly StationWorld camp = new();
    private SceneObject camera = null!;

    public ActiveAreaTests()
    {
        camp.sceneExtras.Add(_ =>
        {
            camera = SceneObject.Create("Camera", new Vector3(0f, 10f, 0f), Quaternion.Identity);
            camera.AddComponent<Camera>();
            SceneObject.Create("Lighting").AddComponent<TheRender>();
        });
    }

    public void Dispose() => camp.Dispose();

    private static T At<T>(Vector3 pos) where T : Component =>
        SceneObject.FindObjectsOfType<T>().Single(c => !c.destroyed && Vector3.Distance(c.transform.position, pos) < 0.5f);

    // Brings the camera over a point and runs a pass at once, so nothing moves on between the
    // pass and what the test reads.
    private void LookAt(Vector3 pos)
    {
        camera.transform.position = pos + new Vector3(0f, 10f, 0f);
        TheRender.Get()!.UpdateActiveArea();
    }

    // A pass runs at most refresh_rate after this.
    private void Pass() => camp.host.Step((int)MathF.Ceiling(new TheRender().refresh_rate / StationWorld.FrameTime) + 1);

    [Fact]
    public void AFarFireBurnsNoFuelWhileAsleepAndHasBurntAsMuchAsANearOneWhenWoken()
    {
        camp.Author(StationWorld.FirePit("near_fire"), Vector3.Zero);
        camp.Author(StationWorld.FirePit("far_fire"), Far);
        camp.Start();
        Pass();
        Firepit near = At<Firepit>(Vector3.Zero), far = At<Firepit>(Far);
        Assert.True(near.enabled && near.select!.IsActive());
        Assert.False(far.enabled || far.select!.IsActive());
        Assert.DoesNotContain(far.select, Selectable.GetAllActive());
        float asleep = far.fuel, awake = near.fuel;

        camp.Hours(4f);
        Assert.Equal(asleep, far.fuel);
        Assert.InRange(awake - near.fuel, 3.9f, 4.1f);

        LookAt(Far);
        Assert.True(far.enabled && far.select!.IsActive());
        Assert.False(near.enabled);
        // Both burnt the same game hours, to within the one frame by which a fire's own update
        // and the clock's may be apart in the frame.
        Assert.True(MathF.Abs(far.fuel - near.fuel) <= StationWorld.HoursPerFrame + 0.01f, "far " + far.fuel + " near " + near.fuel);
        Assert.Equal(MathUtil.RoundToInt(far.fuel), PlayerData.Get()!.GetUniqueID("far_fire_fire"));
    }

    [Fact]
    public void AFarFireWhoseFuelRanOutWhileAsleepIsOutWhenWokenAndLeavesTheFireGroup()
    {
        camp.Author(StationWorld.FirePit("far_fire"), Far);
        camp.Start();
        Pass();
        Firepit far = At<Firepit>(Far);
        Assert.True(far.IsOn());
        camp.Hours(12f);
        Assert.True(far.IsOn());

        LookAt(Far);
        Assert.False(far.IsOn());
        Assert.Equal(0f, far.fuel);
        Assert.False(far.select!.HasGroup(StationWorld.Group("fire")));
        Assert.False(far.fire_fx!.activeSelf);
    }

    [Fact]
    public void AFarBushGrowsNoBerriesWhileAsleepAndHasThemWhenWoken()
    {
        camp.Author(StationWorld.Bush("near_bush", configure: p => { p.item_spawn_time = 2f; p.item_max = 3; }), Vector3.Zero);
        camp.Author(StationWorld.Bush("far_bush", configure: p => { p.item_spawn_time = 2f; p.item_max = 3; }), Far);
        camp.Start();
        ItemProvider near = At<ItemProvider>(Vector3.Zero), far = At<ItemProvider>(Far);
        near.nb_item = far.nb_item = 0;
        Pass();
        camp.Hours(4.5f);
        Assert.Equal(0, far.nb_item);
        Assert.Equal(2, near.nb_item);

        LookAt(Far);
        Assert.Equal(2, far.nb_item);
        Assert.Equal(2, PlayerData.Get()!.GetUniqueID("far_bush_amount"));
        // More hours than it holds berries fill it and no more.
        LookAt(Vector3.Zero);
        camp.Hours(10f);
        LookAt(Far);
        Assert.Equal(3, far.nb_item);
    }

    [Fact]
    public void AnObjectExactlyAtItsRangeSleepsAndOneThatMustNotBeOptimisedNeverDoes()
    {
        camp.sceneExtras.Add(_ =>
        {
            Templates.Instantiate(new ObjectTemplate(StationWorld.Node("Edge", "edge")), new Vector3(40f, 10f, 0f), Quaternion.Identity);
            Templates.Instantiate(new ObjectTemplate(StationWorld.Node("Inside", "inside")), new Vector3(39.9f, 10f, 0f), Quaternion.Identity);
            var kept = Templates.Instantiate(new ObjectTemplate(StationWorld.Node("Kept", "kept")), Far, Quaternion.Identity);
            kept.GetComponent<Selectable>()!.dont_optimize = true;
        });
        camp.Start();
        Pass();
        Assert.False(Selectable.GetAll().Single(s => s.GetUID() == "edge").IsActive());
        Assert.True(Selectable.GetAll().Single(s => s.GetUID() == "inside").IsActive());
        Assert.True(Selectable.GetAll().Single(s => s.GetUID() == "kept").IsActive());
    }
}

/// <summary>A far field does not grow while asleep, and woken it grows through every stage it missed.</summary>
[Collection(EngineCollection.Name)]
public sealed class ActiveAreaPlantTests : IDisposable
{
    private static readonly Vector3 Far = new(80f, 0f, 0f);

    private readonly PlantWorld orchard = new();
    private SceneObject camera = null!;

    public ActiveAreaPlantTests()
    {
        orchard.configure = p => p.grow_time = 1f;
        orchard.sceneExtras.Add(_ =>
        {
            camera = SceneObject.Create("Camera", new Vector3(0f, 10f, 0f), Quaternion.Identity);
            camera.AddComponent<Camera>();
            SceneObject.Create("Lighting").AddComponent<TheRender>();
            Templates.Instantiate(orchard.Stage(0, "near_bush"), Vector3.Zero, Quaternion.Identity);
            Templates.Instantiate(orchard.Stage(0, "far_bush"), Far, Quaternion.Identity);
        });
    }

    public void Dispose() => orchard.Dispose();

    private static Plant At(Vector3 pos) => Plant.GetAll().Single(p => !p.destroyed && Vector3.Distance(p.transform.position, pos) < 0.5f);

    [Fact]
    public void AFarPlantStaysAtItsStageWhileAsleepAndGrowsThroughTheStagesItMissedWhenWoken()
    {
        orchard.Start();
        orchard.host.Run(1f);
        Plant far = At(Far);
        Assert.False(far.enabled);

        orchard.host.Run(150f); // two and a half game hours
        Assert.Equal(2, At(Vector3.Zero).growth_stage);
        Assert.Same(far, At(Far));
        Assert.Equal(0, far.growth_stage);

        camera.transform.position = Far + new Vector3(0f, 10f, 0f);
        TheRender.Get()!.UpdateActiveArea();
        orchard.host.Step(3);
        Assert.Equal(2, At(Far).growth_stage);
        Assert.Equal(2, PlayerData.Get()!.GetSowedPlant(At(Far).GetUID())!.growth_stage);
    }
}
