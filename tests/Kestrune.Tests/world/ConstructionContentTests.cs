/*
 * Checks the game's own construction content by taking pieces through the build steps: create in
 * build mode, start, try a position, fix it, finish. One test does this for each construction id
 * on a bare floor registered by the constructor, and the other uses the shipped meadow scene. Both
 * start a new save first, because finished pieces are recorded in it.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The constructions the game ships with, placed on open floor and in the meadow.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConstructionContentTests : SaveFolderTest
{
    /// <summary>
    /// Frames here last 0.05 seconds, so the 30 steps after a build cover 1.5 seconds.
    /// </summary>
    private readonly HeadlessHost host = new(0.05f);

    public ConstructionContentTests()
    {
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));
        SceneCatalog.Register("OpenFloor", _ =>
        {
            // A slab 1 thick centred at -0.5 has its top at height 0, the height at which the
            // pieces are placed.
            var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.layer = 9;
            ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        });
    }

    protected override void Dispose(bool disposing)
    {
        host.Dispose();
        base.Dispose(disposing);
    }

    public static TheoryData<string> Starters => new(ConstructionDataIds());

    /// <summary>
    /// xUnit reads the theory data without an instance, so the ids cannot depend on the constructor
    /// having loaded the content and are read from the folder directly. Ordinal sorting keeps the
    /// case order the same under any culture.
    /// </summary>
    private static IEnumerable<string> ConstructionDataIds()
    {
        return Content.LoadAll<ConstructionData>("Constructions").Select(c => c.id).OrderBy(id => id, StringComparer.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Starters))]
    public void EachStarterCanBePlacedOnOpenFloorAndStandsOnceBuilt(string id)
    {
        PlayerData.NewGame("content_build");
        Assert.True(host.LoadScene("OpenFloor"));
        host.Step();
        ConstructionData kind = ConstructionData.Get(id)!;
        Assert.NotNull(kind.construction_prefab);

        Construction ghost = Construction.CreateBuildMode(kind, new Vector3(4f, 0f, 4f))!;
        Assert.NotNull(ghost);
        Buildable buildable = ghost.GetBuildable()!;
        buildable.StartBuild(null);
        buildable.SetBuildPositionTemporary(new Vector3(4f, 0f, 4f));
        // Asked at the temporary position, before anything is fixed, so a failure here means the
        // spot was refused and not that the piece collapsed later.
        Assert.True(buildable.CheckIfCanBuild(), id + " cannot stand on open floor");
        Assert.NotEmpty(buildable.Renders);
        Assert.NotEmpty(buildable.Colliders);
        buildable.SetBuildPosition(new Vector3(4f, 0f, 4f));
        buildable.FinishBuild(null);
        // Gives a badly supported piece time to come down before it is checked as built.
        host.Step(30);

        Assert.True(ghost.IsBuilt(), id + " fell down once built");
        Assert.Same(kind, ghost.data);
        Assert.NotNull(ghost.GetSelectable());
        BuiltConstructionData record = Assert.Single(PlayerData.Get()!.built_constructions.Values);
        Assert.Equal(id, record.construction_id);
        // Something solid to bump into, or to stand on for the floor.
        Assert.All(buildable.Colliders, c => Assert.False(c.is_trigger));
        // A second one on the same spot is in the way, unless the first is floor to stand on.
        Construction second = Construction.CreateBuildMode(kind, new Vector3(4f, 0f, 4f))!;
        second.GetBuildable()!.StartBuild(null);
        second.GetBuildable()!.SetBuildPositionTemporary(new Vector3(4f, 0f, 4f));
        // Layer 9 is also the layer of the slab underneath, so a piece on it counts as ground and
        // must not block the second one.
        bool is_floor = ghost.sceneObject.layer == 9;
        Assert.Equal(!is_floor, second.GetBuildable()!.CheckIfOverlap());
    }

    [Fact]
    public void AWallBuiltInTheMeadowStandsOnItsGroundAndBlocksASecondOneOnTheSameSpot()
    {
        PlayerData.NewGame("content_build");
        Assert.True(host.LoadScene("Meadow"));
        host.Step();
        ConstructionData wall = ConstructionData.Get("wood_wall")!;
        // An open spot of the meadow, away from trees and rocks, on the wall's grid of 2.
        Vector3 spot = new(0f, 0f, 4f);
        Construction built = Construction.Create(wall, spot)!;
        Buildable b = built.GetBuildable()!;
        // Comparing both checks as one tuple shows in a failure which of the two did not hold.
        Assert.Equal((true, true), (b.CheckValidFloorBuilt(), b.CheckIfFlatGround()));
        host.Step(30);
        Assert.True(built.IsBuilt());

        Construction ghost = Construction.CreateBuildMode(wall, spot)!;
        ghost.GetBuildable()!.StartBuild(null);
        ghost.GetBuildable()!.SetBuildPositionTemporary(spot);
        Assert.True(ghost.GetBuildable()!.CheckIfOverlap());
        // One grid step of 2 along Z is already aligned, so the ghost must stand exactly where it
        // was asked to, with valid floor beneath it.
        ghost.GetBuildable()!.SetBuildPositionTemporary(spot + new Vector3(0f, 0f, 2f));
        Assert.Equal(spot + new Vector3(0f, 0f, 2f), ghost.transform.position);
        Assert.True(ghost.GetBuildable()!.CheckValidFloor());
    }
}
