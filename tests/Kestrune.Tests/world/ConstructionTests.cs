/*
 * Drives construction pieces through their whole life: aiming a ghost, testing the spot, finishing
 * the build, recording it in the save, rebuilding it after a load, and dying when the floor fails.
 * Tests that need another template or extra scene objects set them up before world.Start, because
 * the extras run while the scene loads and a piece is made from its kind's current prefab. Time
 * moves only through world.host.Step, 0.05 s a frame by default, so waits are written as frame
 * counts. The save is reached through the static PlayerData, which outlives a scene load; that is
 * what the reload tests rely on.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Placing, building, saving, rebuilding and losing constructions.</summary>
[Collection(EngineCollection.Name)]
public sealed class ConstructionTests : SaveFolderTest
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each gets its own world,
    /// whose constructor loads the content again and sets the prefabs afresh. A prefab swapped in
    /// one case therefore does not reach the next.
    /// </summary>
    private readonly ConstructionWorld world = new();

    /// <summary>
    /// The world goes first, so the host and the content folder are released before the base class
    /// does its own cleanup.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        world.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// Looked up on each use rather than kept, so that after PlayerData.Unload and Load it gives
    /// the newly loaded data. It must not be used between those two calls.
    /// </summary>
    private static PlayerData Save => PlayerData.Get()!;

    /// <summary>
    /// Heading in degrees, measured from +Z towards +X: the forward axis is turned by q and its
    /// ground direction read with Atan2. Facing +X gives Atan2(1, 0), which is 90. Atan2 answers
    /// from -180 to 180, so a quarter turn the other way comes out as -90 and is wrapped to 270 to
    /// match the expected values.
    /// </summary>
    private static float Yaw(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return MathUtil.Wrap360(MathF.Atan2(f.X, f.Z) * 180f / MathF.PI);
    }

    /// <summary>
    /// Adds the component that tells a ghost whether to stand ahead of the player or follow the
    /// pointer. Call it after world.Start and before the step whose result is checked.
    /// </summary>
    private static PlayerControls Controls(bool gamepad)
    {
        var controls = SceneObject.Create("Controls").AddComponent<PlayerControls>();
        controls.gamepad_controls = gamepad;
        return controls;
    }

    // ----- where the ghost goes

    [Theory]
    [InlineData(2.5f, 3.5f, 135f, 2f, 4f, 180f)]    // halves go to the even cell and the even quarter
    [InlineData(-1.5f, 0.49f, 45f, -2f, 0f, 0f)]
    [InlineData(0.6f, -2.51f, 46f, 1f, -3f, 90f)]
    [InlineData(7.2f, 1.8f, 225f, 7f, 2f, 180f)]
    [InlineData(0f, 0f, 314f, 0f, 0f, 270f)]
    public void AGridGhostSnapsToTheGridAndToQuarterTurns(float x, float z, float yaw, float ex, float ez, float eyaw)
    {
        // The default crate is not a grid piece, so its kind gets a grid template here, before
        // Ghost makes a piece from it.
        ConstructionWorld.Kind("crate").construction_prefab = ConstructionWorld.Piece("crate", new Vector3(0.8f, 0.8f, 0.8f), 0, 0, b => b.type = BuildableType.Grid);
        world.Start();
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, null);
        // The yaw goes onto the ghost itself, since the call below takes only a position and snaps
        // whatever rotation it finds. 225 / 90 is 2.5 quarters and goes to 2, giving 180; 314 / 90
        // is about 3.49 and goes to 3, giving 270.
        ghost.transform.rotation = MathUtil.FromEuler(0f, yaw, 0f);

        ghost.SetBuildPositionTemporary(new Vector3(x, 0f, z));

        Vector3 pos = ghost.transform.position;
        Assert.Equal(ex, pos.X, 4);
        Assert.Equal(ez, pos.Z, 4);
        Assert.Equal(0f, pos.Y, 4);
        Assert.Equal(eyaw, Yaw(ghost.transform.rotation), 2);
        Assert.True(ghost.IsGrid());
        // A temporary position moves the ghost but does not settle the spot; that takes
        // SetBuildPosition.
        Assert.False(ghost.IsPositionSet());
    }

    [Theory]
    [InlineData(1f, 2.5f, 3.5f)]
    [InlineData(0.05f, 2.37f, -1.23f)]   // a grid too fine to snap to leaves the point alone
    public void FindGridPositionKeepsTheHeightAndIgnoresATinyGrid(float grid, float x, float z)
    {
        world.Start();
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, null);
        // Set on this ghost alone, so the kind's template keeps its own grid size.
        ghost.grid_size = grid;
        Vector3 snapped = ghost.FindGridPosition(new Vector3(x, 1.7f, z));
        // Snapping starts at a grid of 0.1. The expected point is rounded to whole units, which is
        // right for a grid of 1 only: (2.5, 3.5) gives (2, 4). A case with another grid of 0.1 or
        // more would need the rounding scaled by it. The height of 1.7 shows that Y is never
        // snapped.
        Vector3 expected = grid >= 0.1f ? new Vector3(MathF.Round(x, MidpointRounding.ToEven), 1.7f, MathF.Round(z, MidpointRounding.ToEven)) : new Vector3(x, 1.7f, z);
        Assert.Equal(expected, snapped);
    }

    [Theory]
    [InlineData(1.5f, ConstructionWorld.FloorLayer, 0f, 1.5f)]   // just below a platform within reach: up onto it
    [InlineData(1.5f, ConstructionWorld.FloorLayer, 1.3f, 1.5f)] // only the side ray finds the platform's edge
    [InlineData(2.5f, ConstructionWorld.FloorLayer, 0f, 0f)]     // above build_distance: out of reach
    [InlineData(1.5f, 0, 0f, 0f)]                                // a platform that is not floor
    public void AGhostIsRaisedOntoAFloorAboveTheAimWithinReach(float top, int layer, float aim_x, float expected_y)
    {
        // The box is 0.2 thick and centred 0.1 below top, so its upper face is exactly at top, and
        // it spans x -1 to 1. Aimed at x = 1.3 the crate's centre misses it by 0.3, but the crate
        // is 0.8 wide and its near side, at 0.9, is still above the platform.
        world.sceneExtras.Add(_ => ConstructionWorld.Block("Platform", new Vector3(0f, top - 0.1f, 0f), new Vector3(2f, 0.2f, 2f), layer));
        world.Start();
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, null);

        // The aim is at ground height, so a Y other than 0 can only come from the ghost being
        // raised.
        ghost.SetBuildPositionTemporary(new Vector3(aim_x, 0f, 0f));

        Assert.Equal(new Vector3(aim_x, expected_y, 0f), ghost.transform.position);
    }

    [Fact]
    public void SettingTheSpotOutsideBuildModeDoesNothing()
    {
        world.Start();
        Construction crate = Construction.Create(ConstructionWorld.Kind("crate"), new Vector3(1f, 0f, 1f))!;
        Buildable built = crate.GetBuildable()!;

        // Create returns a piece that is already built, so both setters, the temporary and the
        // final one, have to leave it at (1, 0, 1).
        built.SetBuildPositionTemporary(new Vector3(5f, 0f, 5f));
        built.SetBuildPosition(new Vector3(6f, 0f, 6f));

        Assert.Equal(new Vector3(1f, 0f, 1f), crate.transform.position);
        Assert.False(built.IsBuilding());
    }

    // ----- is the spot valid

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("player", true)]        // the one placing it stands there: never in the way
    [InlineData("construction", false)] // another construction's body on the obstacle layer
    [InlineData("rock", false)]
    [InlineData("floor", true)]         // floor pieces are stood on, not bumped into
    public void WhatStandsOnTheSpotDecidesWhetherItCanBeBuilt(string blocker, bool valid)
    {
        world.Start();
        Vector3 spot = new(4f, 0f, 4f);
        // The player is always there, either on the spot or well away from it, and is also the one
        // passed to the ghost. The "player" case therefore covers the builder only, not some other
        // character in the way.
        PlayerCharacter player = PlayerWorld.Player(blocker == "player" ? spot : new Vector3(-6f, 0f, 0f));
        switch (blocker)
        {
            case "construction":
                // Both crates are 0.8 wide, so an offset of 0.3 leaves them sharing 0.5 along x.
                Construction.Create(ConstructionWorld.Kind("crate"), spot + new Vector3(0.3f, 0f, 0f));
                break;
            case "rock":
                // The rock spans z 4.2 to 4.8 and the ghost 3.6 to 4.4, so they share 0.2 although
                // the rock's centre is outside the ghost.
                ConstructionWorld.Block("Rock", spot + new Vector3(0f, 0.3f, 0.5f), new Vector3(0.6f, 0.6f, 0.6f));
                break;
            case "floor":
                // The floor piece is 0.2 thick and is sunk by that much, so its top is level with
                // the ground and the ghost still stands at height 0.
                Construction.Create(ConstructionWorld.Kind("floor"), spot - new Vector3(0f, 0.2f, 0f));
                break;
        }
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, player);

        ghost.SetBuildPositionTemporary(spot);

        // Checking both shows that the blocker is what decides: on this open, level ground nothing
        // else stops the build.
        Assert.Equal(!valid, ghost.CheckIfOverlap());
        Assert.Equal(valid, ghost.CheckIfCanBuild());
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]   // a gamepad player cannot build through a wall
    public void WithAGamepadAGhostBehindAWallCannotBeBuilt(bool gamepad, bool wall, bool valid)
    {
        world.Start();
        Controls(gamepad);
        PlayerCharacter player = PlayerWorld.Player(Vector3.Zero);
        // The wall spans z 0.9 to 1.1 and the crate 1.6 to 2.4, so they do not overlap. Only the
        // way from the player to the ghost is cut, which keeps this apart from the overlap test.
        if (wall)
            ConstructionWorld.Block("Wall", new Vector3(0f, 1.5f, 1f), new Vector3(4f, 3f, 0.2f));
        Buildable ghost = ConstructionWorld.Ghost("crate", new Vector3(0f, 0f, 2f), player);

        // The ghost is placed and tinted in its frame update, so a step has to run before its
        // position and colour can be read.
        world.host.Step();

        // A gamepad ghost stands build_distance ahead of the player, who faces +Z.
        Assert.Equal(new Vector3(0f, 0f, 2f), ghost.transform.position);
        Assert.Equal(valid, ghost.CheckIfAccessible());
        Assert.Equal(valid, ghost.CheckIfCanBuild());
        Assert.Equal(valid ? Buildable.ValidTint : Buildable.InvalidTint, ghost.prev_color);
    }

    [Theory]
    [InlineData(false, 3f, 2f)]
    [InlineData(true, 3.4f, 2.6f)]   // a grid piece lands on its cell, turned to a quarter
    public void WithTheMouseAGhostFollowsTheGroundUnderThePointerFacingAsTheCameraDoes(bool grid, float x, float z)
    {
        if (grid)
            ConstructionWorld.Kind("crate").construction_prefab = ConstructionWorld.Piece("crate", new Vector3(0.8f, 0.8f, 0.8f), 0, 0, b => b.type = BuildableType.Grid);
        world.Start();
        Controls(false);
        // Adds a camera rig, since the pointer is turned into a ground point through the camera
        // and the ghost takes its heading from the rig.
        TheCamera rig = PlayerWorld.CameraRig(Vector3.Zero, new Vector3(-4f, 10f, -8f));
        PlayerCharacter player = PlayerWorld.Player(new Vector3(-3f, 0f, -3f));
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, player);
        // A frame runs before the projection below, so that the screen point is taken from a
        // camera that has already been updated.
        world.host.Step();
        // Works backwards: the wanted ground point is projected to the screen and the pointer put
        // there, so the ghost must find its way back to the same x and z.
        Vector3 screen = TheCamera.GetCamera()!.WorldToScreenPoint(new Vector3(x, 0f, z));

        world.input.MovePointer(screen.X, screen.Y);
        world.host.Step();

        // For the grid case (3.4, 2.6) becomes the cell (3, 3).
        Vector3 expected = grid ? new Vector3(MathF.Round(x), 0f, MathF.Round(z)) : new Vector3(x, 0f, z);
        Assert.True(Vector3.Distance(expected, ghost.transform.position) < 0.01f, ghost.transform.position.ToString());
        float facing = Yaw(rig.GetFacingRotation());
        // The remainder folds a full turn back to zero: a heading of 350 is 3.9 quarters, rounds
        // to 4 and would give 360, while Yaw reports 0.
        Assert.Equal(grid ? MathF.Round(facing / 90f) * 90f % 360f : facing, Yaw(ghost.transform.rotation), 1);

        // Once the spot is chosen the ghost no longer follows the pointer.
        ghost.SetBuildPosition(ghost.transform.position);
        // The shift has to move the aimed point by more than the 0.01 tolerance, or a ghost that
        // still followed the pointer would pass as well.
        world.input.MovePointer(screen.X + 80f, screen.Y);
        world.host.Step();
        Assert.True(Vector3.Distance(expected, ghost.transform.position) < 0.01f);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.7f, false, false)]  // hanging over a drop: the side rays find no ground
    [InlineData(0.7f, true, true)]    // ... unless the kind does not care
    public void TheGroundUnderTheGhostMustBeFlatUnlessIgnored(float over_edge, bool ignore, bool flat)
    {
        // A raised floor ending at x = 5, with nothing below it for two units.
        world.sceneExtras.Add(_ => ConstructionWorld.Block("Ledge", new Vector3(0f, 2.9f, 0f), new Vector3(10f, 0.2f, 10f), ConstructionWorld.FloorLayer));
        world.Start();
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, null);
        ghost.ignore_flat_ground = ignore;

        // The ledge's top is at 3 and the crate is 0.8 wide. With over_edge 0 it spans x 4.1 to
        // 4.9, wholly on the ledge; with 0.7 it spans 4.8 to 5.6, mostly past the end at 5. The
        // aim is 1.5 below the top, which is within reach, so the ghost is raised to 3 in every
        // case.
        ghost.SetBuildPositionTemporary(new Vector3(5f - 0.5f + over_edge, 1.5f, 0f));

        Assert.Equal(3f, ghost.transform.position.Y, 4);
        Assert.Equal(flat, ghost.CheckIfFlatGround());
        // Floor and flatness are separate tests: a crate hanging over the edge still has floor
        // under part of it, so this one holds even where the flat test fails.
        Assert.True(ghost.CheckValidFloor());
    }

    // ----- the ghost's look

    [Fact]
    public void AGhostIsSeeThroughInItsOwnColourRedWhereItCannotStandAndSolidOnceBuilt()
    {
        world.Start();
        PlayerCharacter player = PlayerWorld.Player(new Vector3(-5f, 0f, 0f));
        Buildable ghost = ConstructionWorld.Ghost("crate", new Vector3(3f, 0f, 0f), player);
        MeshRenderer render = ghost.GetComponentInChildren<MeshRenderer>()!;
        // Taken before the first step, so it is the template's own material and can be compared at
        // the end to show that it was left alone.
        Material authored = render.materials[0]!;
        Collider body = ghost.GetComponentInChildren<Collider>()!;
        // While it is being placed the body is a trigger and the selectable is off, so the ghost
        // neither blocks anything nor can be picked. FinishBuild turns both round.
        Assert.True(body.is_trigger);
        Assert.False(ghost.GetSelectable()!.enabled);

        world.host.Step();
        // Read from the slot again after each step, because the renderer is given different
        // materials as the ghost changes state.
        Material valid = render.materials[0]!;
        Assert.Equal(BlendMode.Fade, valid.blend_mode);
        // A valid ghost keeps its own colour multiplied by the tint, while an invalid one shows
        // the plain InvalidTint, whatever its colour was.
        Assert.Equal(ConstructionWorld.CrateColor * Buildable.ValidTint, valid.color);
        Assert.Null(render.materials[1]);   // an empty slot stays empty

        ConstructionWorld.Block("Rock", new Vector3(3f, 0.3f, 0f), new Vector3(0.5f, 0.6f, 0.5f));
        world.host.Step();
        Material invalid = render.materials[0]!;
        Assert.Equal(BlendMode.Fade, invalid.blend_mode);
        Assert.Equal(Buildable.InvalidTint, invalid.color);

        // The rock is still inside the ghost, and yet the piece gets built: FinishBuild does not
        // ask whether the spot is valid. Callers have to test CheckIfCanBuild first.
        ghost.FinishBuild(player);
        Material built = render.materials[0]!;
        Assert.Equal(BlendMode.Opaque, built.blend_mode);
        Assert.Equal(ConstructionWorld.CrateColor, built.color);
        Assert.NotSame(authored, built);    // the shared material is never tinted
        Assert.Equal(ConstructionWorld.CrateColor, authored.color);
        Assert.False(body.is_trigger);
        Assert.True(ghost.GetSelectable()!.enabled);
        Assert.False(ghost.IsBuilding());
    }

    // ----- building and the save

    [Fact]
    public void AFinishedBuildIsRecordedWithItsOwnerPlaceAndDurabilityAndCountsAsBuilt()
    {
        world.Start();
        // The id of 0 is what the record must later show as owner; a piece built by nobody gets
        // -1.
        PlayerCharacter player = PlayerWorld.Player(new Vector3(-5f, 0f, 0f), id: 0);
        Buildable ghost = ConstructionWorld.Ghost("wall", new Vector3(2f, 0f, 1f), player);
        var builders = new List<PlayerCharacter?>();
        ghost.onBuild.Add(builders.Add);
        Construction wall = ghost.GetComponent<Construction>()!;
        // A ghost has no record and is not counted. Both come with FinishBuild, so leaving build
        // mode early needs no cleanup in the save.
        Assert.Null(wall.SaveData);
        Assert.Empty(Save.built_constructions);
        Assert.Equal(0, Construction.CountInRange(ConstructionWorld.Kind("wall"), Vector3.Zero, 99f));

        ghost.SetBuildPosition(new Vector3(2f, 0f, 1f));
        Assert.True(ghost.CheckIfCanBuild());
        ghost.FinishBuild(player);

        BuiltConstructionData record = Assert.Single(Save.built_constructions.Values);
        Assert.Equal(wall.GetUID(), record.uid);
        // The 48 comes from the durability in the wall's content file, so a new piece starts with
        // its full value.
        Assert.Equal(("wall", ConstructionWorld.SceneName, 0, 48f), (record.construction_id, record.scene, record.owner, record.durability));
        Assert.Equal(new Vector3(2f, 0f, 1f), (Vector3)record.pos);
        // The callback must run exactly once and receive the character given to FinishBuild.
        Assert.Same(player, Assert.Single(builders));
        Assert.Same(wall, Construction.GetByUID(record.uid));
        Assert.Equal(1, Craftable.CountSceneObjects(ConstructionWorld.Kind("wall"), Vector3.Zero, 99f));
    }

    [Fact]
    public void AGhostIsListedAndFoundByUidButNeitherNearNorCountedUntilBuilt()
    {
        // A fixed uid in the template lets the ghost be looked up before it is built.
        ConstructionWorld.Kind("wall").construction_prefab = ConstructionWorld.Piece("wall", new Vector3(1f, 2f, 0.2f), 0, 20, uid: "wall_in_hand1");
        world.Start();
        ConstructionData wall = ConstructionWorld.Kind("wall");
        Construction built = Construction.Create(ConstructionWorld.Kind("crate"), new Vector3(-4f, 0f, 0f))!;
        Buildable ghost = ConstructionWorld.Ghost("wall", new Vector3(2f, 0f, 1f), null);
        Construction placing = ghost.GetComponent<Construction>()!;
        Vector3 at = new(2f, 0f, 1f);

        Assert.Same(placing, Assert.Single(Construction.GetAllOf(wall)));
        Assert.Same(ghost.sceneObject, Assert.Single(Craftable.GetAllObjectsOf(wall)));
        // The comparison includes the order, so the list has to run from the earliest made to the
        // latest.
        Assert.Equal(new[] { built, placing }, Construction.GetAll());
        Assert.Same(placing, Construction.GetByUID("wall_in_hand1"));
        // The built crate is about 6 units away, outside the radius of 1, so only the ghost could
        // be found here, and it must not be.
        Assert.Null(Construction.GetNearest(at, 1f));
        // In order: walls in range, constructions of any kind in range, and walls in the scene.
        // The single 1 is the built crate.
        Assert.Equal((0, 1, 0), (Construction.CountInRange(wall, at, 99f), Construction.CountInRange(at, 99f), Craftable.CountSceneObjects(wall)));

        ghost.FinishBuild(null);

        Assert.Same(placing, Construction.GetNearest(at, 1f));
        Assert.Equal((1, 2, 1), (Construction.CountInRange(wall, at, 99f), Construction.CountInRange(at, 99f), Craftable.CountSceneObjects(wall)));
        // Looks up the uid the piece has now, not the literal from the template, so the check
        // holds whether or not finishing gives it a new one.
        Assert.Same(placing, Construction.GetByUID(placing.GetUID()));
    }

    [Fact]
    public void CreateBuildsAndRecordsAtOnceEvenWhereAGhostCouldNotStand()
    {
        world.Start();
        ConstructionWorld.Block("Rock", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        // Inside a rock and in mid-air: no test is made.
        Construction inside = Construction.Create(ConstructionWorld.Kind("crate"), Vector3.Zero)!;
        Construction floating = Construction.Create(ConstructionWorld.Kind("crate"), new Vector3(5f, 3f, 0f), MathUtil.FromEuler(0f, 30f, 0f), null)!;
        // The general entry point has to recognise a construction kind and end in the same result
        // as Construction.Create: built and recorded at once.
        SceneObject? generic = Craftable.Create(ConstructionWorld.Kind("crate"), new Vector3(-5f, 0f, 0f));

        // The spot is still judged unfit after the build, which shows that Create went ahead
        // without that test.
        Assert.False(floating.GetBuildable()!.CheckIfCanBuild());
        Assert.NotNull(generic);
        Assert.Equal(3, Save.built_constructions.Count);
        Assert.All(new[] { inside, floating, generic!.GetComponent<Construction>()! }, c =>
        {
            Assert.True(c.IsBuilt());
            Assert.Equal(-1, c.SaveData!.owner);
        });
        Assert.Equal(30f, Yaw(floating.SaveData!.rot), 2);
    }

    [Fact]
    public void ACancelledGhostLeavesNoRecord()
    {
        world.Start();
        Buildable ghost = ConstructionWorld.Ghost("crate", Vector3.Zero, null);
        SceneObject.Destroy(ghost.sceneObject);
        // Destroy takes effect at the end of the frame, so a step is needed before the list is
        // empty.
        world.host.Step();
        Assert.Empty(Save.built_constructions);
        Assert.Empty(Construction.GetAll());
    }

    [Fact]
    public void ABuiltConstructionSavedAndLoadedComesBackUnderSaveFileSpawnsWhereItStood()
    {
        // No line in this test calls Construction.Spawn; the rebuilding is left to the scene, and
        // this component is there for it. Extras run on each load, so the second Start has it too.
        world.sceneExtras.Add(_ => SceneObject.Create("Game").AddComponent<TheGame>());
        world.Start();
        Quaternion rot = MathUtil.FromEuler(0f, 90f, 0f);
        Construction built = Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(3f, 0f, -2f), rot, null)!;
        string uid = built.GetUID();
        // Records that must not come back here, and must stay.
        Save.AddConstruction("wall", "Elsewhere", -1, new Vector3(1f, 0f, 1f), Quaternion.Identity, 0f);
        // No content file defines "statue", so this record belongs to the right scene but has no
        // kind to build from.
        Save.AddConstruction("statue", ConstructionWorld.SceneName, -1, new Vector3(1f, 0f, 1f), Quaternion.Identity, 0f);
        Assert.True(Save.Save());

        // Dropping the data in memory makes the next call read the file, so the test covers what
        // was really written. The name must match the one Start gives to a new game.
        PlayerData.Unload();
        Assert.NotNull(PlayerData.Load("build_test"));
        // With fresh left at true, Start would begin a new game and discard the save that was just
        // loaded.
        world.Start(fresh: false);
        world.host.Step();

        Construction back = Assert.Single(Construction.GetAll());
        Assert.Equal(uid, back.GetUID());
        Assert.Same(ConstructionWorld.Kind("wall"), back.data);
        Assert.True(back.was_spawned);
        Assert.Equal(SceneObject.Find("SaveFileSpawns")!.transform, back.transform.parent);
        Assert.Equal(new Vector3(3f, 0f, -2f), back.transform.position);
        Assert.Equal(90f, Yaw(back.transform.rotation), 2);
        Assert.True(back.IsBuilt());
        Assert.False(back.GetComponentInChildren<Collider>()!.is_trigger);
        // Records that could not be rebuilt are kept, and rebuilding the wall did not add a second
        // record for it.
        Assert.Equal(3, Save.built_constructions.Count);
    }

    [Fact]
    public void SpawnMakesNothingForAMissingRecordAnotherSceneOrAnUnknownKind()
    {
        world.Start();
        string away = Save.AddConstruction("wall", "Elsewhere", -1, Vector3.Zero, Quaternion.Identity, 0f).uid;
        string unknown = Save.AddConstruction("statue", ConstructionWorld.SceneName, -1, Vector3.Zero, Quaternion.Identity, 0f).uid;

        Assert.Null(Construction.Spawn("NoSuchRecord1", null));
        Assert.Null(Construction.Spawn(away, null));
        Assert.Null(Construction.Spawn(unknown, null));

        Assert.Empty(Construction.GetAll());
        // A refused spawn leaves its record alone, so a piece of another scene can still come back
        // there.
        Assert.Equal(2, Save.built_constructions.Count);
    }

    // ----- losing constructions

    [Fact]
    public void AWallOnAFloorDiesWithItsLootWithinHalfASecondOfTheFloorGoing()
    {
        // The floor piece lies on a platform that is not floor (it is laid on any solid ground), so
        // the wall has nothing else to stand on.
        ConstructionWorld.Kind("floor").construction_prefab = ConstructionWorld.Piece("floor", new Vector3(2f, 0.2f, 2f), ConstructionWorld.FloorLayer, 20, b => b.floor_layer |= 1);
        // The change to floor_layer above adds bit 0 to the mask, so the floor piece accepts this
        // layer 0 platform while the wall, with its default mask, does not. The platform's top is
        // at 1, and the floor piece adds 0.2, hence the wall at 1.2.
        world.sceneExtras.Add(_ => ConstructionWorld.Block("Platform", new Vector3(0f, 0.5f, 0f), new Vector3(6f, 1f, 6f)));
        world.Start();
        Construction floor = Construction.Create(ConstructionWorld.Kind("floor"), new Vector3(0f, 1f, 0f))!;
        Construction wall = Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(0f, 1.2f, 0f))!;
        Buildable wb = wall.GetBuildable()!, fb = floor.GetBuildable()!;
        Assert.Equal((true, true, true, true), (wb.CheckValidFloorBuilt(), wb.CheckIfFlatGround(), fb.CheckValidFloorBuilt(), fb.CheckIfFlatGround()));
        // 30 frames are 1.5 s, three watch periods, so both pieces outlive several looks before
        // the floor is taken away.
        world.host.Step(30);
        Assert.True(floor.IsBuilt());
        Assert.True(wall.IsBuilt());

        floor.Kill();
        // A period of 0.5 s is 10 frames of 0.05 s, plus one for the timer to pass it.
        world.host.Step(11);

        Assert.True(wall.IsDead());
        Assert.True(wall.destroyed);
        Assert.Empty(Save.built_constructions);
        // Each piece dropped its plank.
        Assert.Equal(2, Item.GetAll().Count(i => i.data?.id == "plank"));
    }

    // Steps that many frames and says on which (counted from 1) each of the walls was first dead.
    private Dictionary<Construction, int> FramesTheyDieOn(List<Construction> walls, int frames)
    {
        // TryAdd keeps the first frame, since a wall stays dead on later ones. A wall that never
        // dies has no entry, so callers compare the count with the number of walls.
        var diedOn = new Dictionary<Construction, int>();
        for (int frame = 1; frame <= frames; frame++)
        {
            world.host.Step();
            foreach (Construction w in walls)
            {
                if (w.IsDead())
                    diedOn.TryAdd(w, frame);
            }
        }
        return diedOn;
    }

    [Fact]
    public void BuiltThingsOnNothingDieWithinTheirFirstHalfSecondButNotAllOnOneFrame()
    {
        world.Start();
        // Built in one frame two units above the ground, out of reach of their ground rays.
        List<Construction> walls = Enumerable.Range(0, 12)
            .Select(i => Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(i * 3f, 2f, 0f))!)
            .ToList();
        Assert.All(walls, w => Assert.True(w.IsBuilt()));
        Dictionary<Construction, int> diedOn = FramesTheyDieOn(walls, 11);

        // Each one's first look comes within its first period (10 frames of 0.05 s, and one for the timer passing it)…
        Assert.Equal(walls.Count, diedOn.Count);
        // …and the first looks of things built together are spread over the period.
        Assert.True(diedOn.Values.Distinct().Count() >= 5, "died on frames " + string.Join(", ", diedOn.Values.Order()));
    }

    [Fact]
    public void AtSixtyFramesASecondEveryFrameOfTheFirstHalfSecondTakesAnEvenShareOfTheFirstLooks()
    {
        // Set before Start, because Start runs a frame of its own and that must not use up any of
        // the period being measured.
        world.host.frameTime = 0f;
        world.Start();
        // 240 built in one frame on nothing, out of reach of their ground rays: 8 a frame over 30 frames.
        List<Construction> walls = Enumerable.Range(0, 240)
            .Select(i => Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(i % 16 * 3f, 2f, i / 16 * 3f))!)
            .ToList();
        // A window's first frame takes no time: the watch's first look is then just before its first slot.
        world.host.Step();
        // From here 0.5 s is 30 frames, and 240 walls over 30 frames make 8 a frame.
        world.host.frameTime = 1f / 60f;
        var diedPerFrame = new List<int>();
        int dead = 0;
        for (int frame = 1; frame <= 31; frame++)
        {
            world.host.Step();
            // Counts all the dead so far; subtracting the previous total leaves those that died on
            // this frame.
            int now = walls.Count(w => w.IsDead());
            diedPerFrame.Add(now - dead);
            dead = now;
        }

        Assert.Equal(walls.Count, dead);
        // No frame takes twice its share (which would be a doubled frame after a big spawn).
        Assert.True(diedPerFrame.Max() <= 11, "died per frame: " + string.Join(", ", diedPerFrame));
    }

    [Fact]
    public void BuiltThingsWatchTheirFloorOnDifferentFramesEachWithinHalfASecond()
    {
        world.Start();
        List<Construction> walls = Enumerable.Range(0, 12)
            .Select(i => Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(i * 3f, 0f, 0f))!)
            .ToList();
        // 20 frames are two full periods, so each wall has already found its floor good before the
        // ground goes.
        world.host.Step(20);
        Assert.All(walls, w => Assert.True(w.IsBuilt()));

        SceneObject.Destroy(SceneObject.Find("Ground"));
        world.host.Step();  // the ground goes at the end of this frame
        Dictionary<Construction, int> diedOn = FramesTheyDieOn(walls, 11);

        // Every one looked within its period (10 frames of 0.05 s, and one for the timer passing it)…
        Assert.Equal(walls.Count, diedOn.Count);
        // …but not all on the same frame.
        Assert.True(diedOn.Values.Distinct().Count() >= 5, "died on frames " + string.Join(", ", diedOn.Values.Order()));
    }

    [Theory]
    [InlineData("on floor", 0f, false, true)]
    [InlineData("on solid ground that is not floor", 0f, false, false)]
    [InlineData("over the edge of a floor", 1.8f, false, false)]      // one ground point has nothing under it
    [InlineData("over the edge, not minding uneven ground", 1.8f, true, true)]
    [InlineData("on ground with floor under one point only", 1.8f, false, true)]
    public void TheFloorWatchKeepsABuiltThingOnlyOnFloorAndEvenGround(string where, float x, bool ignore_flat, bool stays)
    {
        ConstructionWorld.Kind("wall").construction_prefab = ConstructionWorld.Piece("wall", new Vector3(1f, 2f, 0.2f), 0, 20, b => b.ignore_flat_ground = ignore_flat);
        // A block 1 high spanning x -2..2, too high for the ground below to be in reach.
        int layer = where.Contains("not floor") || where.Contains("one point") ? 0 : ConstructionWorld.FloorLayer;
        world.sceneExtras.Add(_ => ConstructionWorld.Block("Block", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f), layer));
        if (where.Contains("one point"))
            world.sceneExtras.Add(_ => ConstructionWorld.Block("Strip", new Vector3(2.2f, 0.5f, 0f), new Vector3(0.4f, 1f, 4f), ConstructionWorld.FloorLayer));
        world.Start();
        // The wall is 1 wide, so at x = 1.8 it spans 1.3 to 2.3 and hangs 0.3 past the block's end
        // at 2. In the "one point" case the strip fills x 2 to 2.4 at the same height: the ground
        // is then even, with floor under the far end only, and that is enough to stay.
        Construction wall = Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(x, 1f, 0f))!;

        // One frame more than a period and its timer need, so each wall has been looked at at
        // least once.
        world.host.Step(12);

        Assert.Equal(stays, !wall.IsDead());
    }

    [Theory]
    [InlineData("the floor is given a layer that is not floor")]
    [InlineData("the floor is moved away by code")]
    [InlineData("the floor becomes a trigger")]
    [InlineData("the floor is switched off")]
    [InlineData("the wall is lifted off its floor by code")]
    public void AWallWhoseFloorHeldDiesWithinHalfASecondOfItsFloorChanging(string change)
    {
        // A floor block 1 high, too high for the ground below to be in reach of the wall's rays.
        SceneObject? block = null;
        world.sceneExtras.Add(_ => block = ConstructionWorld.Block("Block", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f), ConstructionWorld.FloorLayer));
        world.Start();
        Construction wall = Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(0f, 1f, 0f))!;
        // Lets the watch look once and accept the floor, so what follows tests whether it notices
        // a change to a floor it has already found good.
        world.host.Step(12);
        Assert.False(wall.IsDead());

        // The labels must match the case texts exactly. The default lifts the wall, so a new case
        // without a label of its own would silently test that instead.
        switch (change)
        {
            case "the floor is given a layer that is not floor":
                block!.layer = 0;
                break;
            case "the floor is moved away by code":
                // The 4 wide block then spans x 8 to 12, far from the wall at 0.
                block!.transform.position += new Vector3(10f, 0f, 0f);
                break;
            case "the floor becomes a trigger":
                block!.GetComponent<BoxCollider>()!.is_trigger = true;
                break;
            case "the floor is switched off":
                block!.SetActive(false);
                break;
            default:
                wall.transform.position = new Vector3(0f, 4f, 0f);
                break;
        }
        world.host.Step(11);

        Assert.True(wall.IsDead(), change);
    }

    [Fact]
    public void AConstructionWithoutHitPointsIsNeverKilledByTheFloorWatch()
    {
        world.Start();
        // A crate has hp 0 and so gets no Destructible. It hangs 3 units up with nothing in reach
        // and must still be there after three periods.
        Construction crate = Construction.Create(ConstructionWorld.Kind("crate"), new Vector3(0f, 3f, 0f))!;
        world.host.Step(30);
        Assert.True(crate.IsBuilt());
        Assert.False(crate.IsDead());
        Assert.Single(Save.built_constructions);
    }

    [Fact]
    public void ADestroyedBuiltConstructionLosesItsRecordAndCountsAsAKill()
    {
        world.Start();
        // Kill takes no attacker, yet both deaths are added to this player's kill count, so the
        // player has to be in the scene first.
        PlayerCharacter player = PlayerWorld.Player(new Vector3(-5f, 0f, 0f));
        Construction crate = Construction.Create(ConstructionWorld.Kind("crate"), new Vector3(2f, 0f, 0f))!;
        Construction wall = Construction.Create(ConstructionWorld.Kind("wall"), new Vector3(4f, 0f, 0f))!;

        crate.Kill();   // no hit points: through its selectable
        wall.Kill();    // through its hit points, with loot
        world.host.Step();

        Assert.Empty(Save.built_constructions);
        Assert.Equal(1, player.Data!.kill_count["crate"]);
        Assert.Equal(1, player.Data!.kill_count["wall"]);
        Assert.Empty(Construction.GetAll());
    }

    [Fact]
    public void ADestroyedHandPlacedConstructionStaysDestroyedAfterReloading()
    {
        // Runs on each scene load, so the piece is placed again by the second Start. Only the uid
        // kept in the save as removed can make it go, which is why the template needs a fixed one.
        world.sceneExtras.Add(_ =>
        {
            var template = ConstructionWorld.Piece("Placed wall", new Vector3(1f, 2f, 0.2f), 0, 20, uid: "hand_wall_01");
            // The kind is assigned by hand, as the piece is instantiated directly and not through
            // Construction.Create.
            Templates.Instantiate(template, new Vector3(1f, 0f, 1f), Quaternion.Identity).GetComponent<Construction>()!.data = ConstructionWorld.Kind("wall");
        });
        world.Start();
        Construction placed = Construction.GetByUID("hand_wall_01")!;
        // A piece that belongs to the scene is not marked as spawned. Its loss is noted as a
        // removed object, since without that note the next load would bring it back.
        Assert.False(placed.was_spawned);

        placed.Kill();
        Assert.True(Save.IsObjectRemoved("hand_wall_01"));
        Assert.True(Save.Save());
        PlayerData.Unload();
        Assert.NotNull(PlayerData.Load("build_test"));
        world.Start(fresh: false);
        // The step gives the piece time to be removed, as destruction completes at the end of a
        // frame.
        world.host.Step();

        Assert.Null(Construction.GetByUID("hand_wall_01"));
        Assert.Empty(Construction.GetAll());
    }
}
