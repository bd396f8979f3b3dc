/*
 * Runs every plant kind found in the content folder through one life in a bare field: sown at
 * stage 0, grown twice, then bearing fruit. The constructor loads the game data and registers the
 * scene, and the theory takes its ids straight from the content files. Time is sped up so that
 * whole growth periods pass in a few one-second steps.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The plants the game ships with: three stages each, sown on open floor, growing and bearing their fruit.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlantContentTests : SaveFolderTest
{
    private readonly HeadlessHost host = new(1f);

    public PlantContentTests()
    {
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));
        SceneCatalog.Register("Field", _ =>
        {
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.layer = 9;
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
            SceneObject.Create("Game").AddComponent<TheGame>();
        });
    }

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    public static TheoryData<string> Starters => new(PlantIds());

    /// <summary>
    /// Read from the files because xUnit asks for theory data before it constructs the class, so
    /// the constructor's load has not run for it. Ordinal sorting keeps the case order the same
    /// under every culture.
    /// </summary>
    private static IEnumerable<string> PlantIds()
    {
        return Content.LoadAll<PlantData>("Plants").Select(p => p.id).OrderBy(id => id, StringComparer.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Starters))]
    public void EachStarterIsSownGrowsThroughItsStagesAndShowsItsFruit(string id)
    {
        PlayerData.NewGame("content_plants");
        Assert.True(host.LoadScene("Field"));
        host.Step();
        PlantData kind = PlantData.Get(id)!;
        Assert.Equal(3, kind.growth_stage_prefabs.Length);

        Plant plant = Plant.Create(kind, new Vector3(3f, 0f, 3f), 0)!;
        Assert.Equal(0, plant.growth_stage);
        Assert.Equal(3, plant.nb_stages);
        Assert.NotNull(plant.fruit);
        Assert.NotNull(plant.fruit_model);
        Assert.NotNull(plant.GetDestructible());
        Assert.Equal(["harvest", "water_plant"], plant.GetSelectable()!.actions.Select(a => a?.GetType().Name switch
        {
            nameof(ActionHarvest) => "harvest",
            nameof(ActionWaterPlant) => "water_plant",
            nameof(ActionCutPlant) => "cut_plant",
            _ => "?",
        }));
        Assert.NotNull(((ActionWaterPlant)plant.GetSelectable()!.actions[1]!).required_item);
        // Growing puts a new object in the plant's place, so the uid is what finds it again
        // afterwards.
        string uid = plant.GetUID();

        // A game hour a real second: enough for both growths and a fruit.
        var game = TheGame.Get()!;
        game.SetGameSpeedMultiplier(3600f / game.GetGameTimeSpeed());
        // Stage 0 to 2 takes two growths, then one fruit, with four hours to spare; at this speed
        // the sum also serves as seconds.
        float hours = 2f * plant.grow_time + plant.fruit_grow_time + 4f;
        host.Run(hours);

        Plant grown = Plant.GetByUID(uid)!;
        Assert.True(grown.IsFullyGrown());
        Assert.Equal(2, PlayerData.Get()!.GetSowedPlant(uid)!.growth_stage);
        Assert.True(grown.HasFruit());
        Assert.True(grown.fruit_model!.sceneObject.activeSelf);
    }
}
