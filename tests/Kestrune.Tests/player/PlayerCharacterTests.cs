/*
 * Drives a player character through a headless host and checks how it walks, follows paths, uses
 * objects, jumps, acts, sleeps, dies and pauses. Tests on flat ground first lay the ground, then
 * call Standing, which adds the controls and the player and lets the body settle. Orders then come
 * either as direct calls on the player or as scripted keys, and they take effect as the host
 * steps. The checks read the player's own state, such as auto_move, its velocity and its position.
 * One host and one input are shared within a test, and Dispose ends that host.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class PlayerCharacterTests : IDisposable
{
    // One physics step per frame, so a test can stop between any two steps.
    private readonly ScriptedInput input = new();
    /// <summary>
    /// Built in the constructor rather than here, because it takes the input field, and a field
    /// initializer cannot read another instance field.
    /// </summary>
    private readonly HeadlessHost host;

    public PlayerCharacterTests()
    {
        host = new HeadlessHost(Time.fixedDeltaTime, input);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>A player standing still on flat ground, with the controls listening.</summary>
    private PlayerCharacter Standing(Vector3 feet, bool navmesh = false, Action<PlayerCharacter>? configure = null)
    {
        // Without this component, held and tapped keys would not reach the player, so the tests
        // that skip Standing and still press keys add it themselves.
        SceneObject.Create("Controls").AddComponent<PlayerControls>();
        var player = PlayerWorld.Player(feet, navmesh: navmesh, configure: configure);
        // The body needs some steps to find the ground. The ground must exist before this call, or
        // the check below fails. The 0.3 seconds also stay on the clock for the rest of the test.
        host.Run(0.3f);
        Assert.True(player.IsGrounded());
        return player;
    }

    /// <summary>
    /// Distance on the ground plane, so the resting height of the body and the height of a path
    /// corner do not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => MathUtil.Flat(a - b).Length();

    [Fact]
    public void AWalkToAPointArrivesAndStopsThere()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        var goal = new Vector3(4f, 0f, 3f);
        player.MoveTo(goal);
        // The time range checked next is read from the clock as it stands, so it includes the
        // settling in Standing: 0.3 + 5 / 4 = 1.55 seconds at full speed, and a little more for
        // slowing down.
        Assert.True(host.RunUntil(() => !player.auto_move, 5f));
        // A walk of 5 units at 4 units a second, slowing over the last one.
        Assert.InRange(Time.time, 1.5, 3.0);
        // One more second shows that the character stays where it stopped and gives the body time
        // to finish turning.
        host.Run(1f);
        Assert.True(Flat(player.transform.position, goal) < 0.35f);
        Assert.False(player.IsMoving());
        // The walk started at the origin, so its direction is the goal itself made one unit long:
        // (4, 0, 3) / 5 = (0.8, 0, 0.6).
        Assert.True(Vector3.Distance(player.GetFacing(), Vector3.Normalize(goal)) < 0.01f);
        // The facing is the wanted direction and the transform is the body that turns to it, so
        // both are checked.
        Assert.True(Vector3.Distance(player.transform.forward, Vector3.Normalize(goal)) < 0.01f);
    }

    [Fact]
    public void TheFirstPhysicsStepAfterMoveToDoesNotSteer()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        player.MoveTo(new Vector3(5f, 0f, 0f));
        host.Step();
        Assert.True(player.auto_move);
        // The timer starts at zero with the order and has counted just this one step.
        Assert.Equal(Time.fixedDeltaTime, player.auto_move_timer);
        // Only the horizontal part has to be zero, since the velocity may have a vertical part
        // even on the ground.
        Assert.Equal(Vector3.Zero, MathUtil.Flat(player.GetMove()));
        host.Step();
        Assert.True(player.GetMove().X > 0f);
    }

    [Fact]
    public void InTheFirstStepDirectInputStillWorksAndCancelsTheWalk()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        // The key is down for a step before the order, so it already counts in the walk's first
        // step, the one in which the walk itself does not steer.
        input.Press(Key.W);
        host.Step();
        player.MoveTo(new Vector3(5f, 0f, 0f));
        host.Step();
        Assert.False(player.auto_move);
        // The key pushes along +Z and the order along +X, so the axis of the velocity shows which
        // of the two won.
        Assert.True(player.GetMove().Z > 0f);
        Assert.Equal(0f, player.GetMove().X);
    }

    [Fact]
    public void AWalkIntoAWallGivesUpOnceStuckForOverASecond()
    {
        PhysicsFixture.Ground();
        // The wall's face is 1.5 units ahead; the walk reaches it well before a second has passed.
        PhysicsFixture.Box("Wall", new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 10f));
        var player = Standing(Vector3.Zero);
        // Turns the character to the wall before the walk, so that the rays look at the wall and
        // their answer depends on the distance alone.
        player.FaceTorward(new Vector3(6f, 0f, 0f));
        host.Step();
        Assert.False(player.IsFronted(), "the wall is beyond the obstacle rays");
        player.MoveTo(new Vector3(6f, 0f, 0f));
        // The clock already holds the settling time, so the wait is measured from here.
        double ordered = Time.time;
        host.Run(0.9f);
        Assert.True(player.auto_move, "still trying before a second has passed");
        Assert.True(player.transform.position.X > 1.0f, "pressed against the wall");
        Assert.True(player.IsFronted());
        Assert.True(host.RunUntil(() => !player.auto_move, 1f));
        // The second counts from the order, not from touching the wall. The character covers at
        // least 1 unit first, 0.25 seconds at 4 units a second, so a count from the contact would
        // end after 1.25 and miss this range.
        Assert.InRange(Time.time - ordered, 1.0, 1.2);
        // This is the body's centre; the wall's face at 1.5 leaves 0.35 to 0.5 units between them.
        Assert.InRange(player.transform.position.X, 1.0f, 1.15f);
    }

    [Fact]
    public void PathCornersArePassedWithinTheirReachWhateverTheirHeight()
    {
        PhysicsFixture.Ground();
        // No navigation surface is built in this scene, so the path has to be the one handed over
        // below.
        var player = Standing(Vector3.Zero, navmesh: true);
        // Corners high above and below the character: only their horizontal distance counts.
        var corners = new[]
        {
            new Vector3(0f, 0f, 0f), new Vector3(2f, 3f, 0f), new Vector3(2f, -2f, 2f), new Vector3(-1f, 1f, 3f), new Vector3(-1f, 0f, 5f),
        };
        // The order comes first, so that there is a walk for the path to belong to, and it aims at
        // the last corner so that goal and path agree.
        player.MoveTo(corners[^1]);
        player.FinishCalculateNavmesh(new NavMeshToolPath { completed = true, success = true, path = corners });

        // A corner that is never passed keeps this huge value and fails the reach check below.
        var closest = Enumerable.Repeat(float.MaxValue, corners.Length).ToArray();
        int lastIndex = 0;
        Vector3 before = player.transform.position;
        // The frame limit turns a walk that never ends into a failed check instead of an endless
        // loop. The path is about 9.2 units long on the ground, some 2.3 seconds at 4 units a
        // second.
        for (int frame = 0; frame < 400 && player.auto_move; frame++)
        {
            host.Step();
            // The corner was passed during this step, judged from where the step began.
            for (int i = lastIndex; i < player.path_index; i++)
                closest[i] = Flat(before, corners[i]);
            // The index can move by more than one in a step: going from 0 to 2 records corners 0
            // and 1, both from the same starting position.
            lastIndex = player.path_index;
            before = player.transform.position;
        }
        Assert.False(player.auto_move);
        // The index stays on the last corner, because arriving there ends the walk instead of
        // advancing the path. That is why the loop below leaves this corner out and its distance
        // is checked separately.
        Assert.Equal(corners.Length - 1, player.path_index);
        for (int i = 0; i < corners.Length - 1; i++)
            Assert.True(closest[i] < PlayerCharacter.CornerReach, $"corner {i} passed {closest[i]} away");
        Assert.True(Flat(player.transform.position, corners[^1]) < 0.35f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANavigationPathLeadsAroundAWallThatStopsAStraightWalk(bool navmesh)
    {
        // The wall spans x from -4 to 4, so the ground has to reach well past both ends to leave a
        // way around.
        PhysicsFixture.Ground(size: 30f);
        PhysicsFixture.Box("Wall", new Vector3(0f, 1f, 3f), new Vector3(8f, 2f, 1f));
        var surface = SceneObject.Create("NavMesh").AddComponent<NavMeshSurface>();
        // The surface is built by the explicit call below, once the ground and the wall are in
        // place and before the walk is ordered.
        surface.build_on_start = false;
        surface.BuildNavMesh();
        var player = Standing(Vector3.Zero, navmesh);
        var goal = new Vector3(0f, 0f, 6f);
        player.MoveTo(goal);
        // Read without a step in between: the path is already there when MoveTo returns.
        Assert.Equal(navmesh, player.path_found);
        // Both cases end the walk, one by arriving and the other by giving up at the wall, so the
        // end alone proves nothing and the position decides. Around the wall it is over 10 units,
        // at least 2.6 seconds.
        Assert.True(host.RunUntil(() => !player.auto_move, 10f));
        bool arrived = Flat(player.transform.position, goal) < 0.35f;
        Assert.Equal(navmesh, arrived);
        if (!navmesh)
            Assert.InRange(player.transform.position.Z, 1.5f, 2.2f);
    }

    /// <summary>
    /// Makes an object with only a position, a Selectable and its kind; the type is set before the
    /// host steps again.
    /// </summary>
    private static Selectable Thing(string name, Vector3 at, SelectableType type = SelectableType.Interact)
    {
        var select = SceneObject.Create(name, at, Quaternion.Identity).AddComponent<Selectable>();
        select.type = type;
        return select;
    }

    [Fact]
    public void TheActionButtonWalksToTheNearestUsableObjectAndUsesItOnArrival()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        var near = Thing("Near", new Vector3(3f, 0f, 0f));
        var far = Thing("Far", new Vector3(0f, 0f, 3.5f));
        var uses = new List<(string, float)>();
        // Notes the distance at the moment of use, since the character may still move a little
        // afterwards.
        near.onUse.Add(p => uses.Add(("near", Vector3.Distance(p.transform.position, near.GetPosition()))));
        far.onUse.Add(p => uses.Add(("far", 0f)));

        input.Tap(Key.Space);
        // Gives the tap time to be read and turned into an order.
        host.Step(2);
        Assert.True(player.auto_move);
        Assert.Same(near, player.auto_move_select);
        Assert.True(host.RunUntil(() => uses.Count > 0, 3f));
        // A second use, or a walk on to the farther object, would show up in this extra second and
        // break the single entry expected below.
        host.Run(1f);
        var (which, distance) = Assert.Single(uses);
        Assert.Equal("near", which);
        // Used as soon as it is within reach, not after walking into it.
        Assert.InRange(distance, near.use_range - 0.2f, near.use_range);
        Assert.False(player.auto_move);
        Assert.Null(player.auto_move_select);
    }

    [Theory]
    [InlineData(SelectableType.Interact, true)]
    [InlineData(SelectableType.InteractSurface, false)]
    public void AThingIsFollowedWhenItMovesButASurfaceIsWalkedToAtTheClickedPoint(SelectableType type, bool follows)
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        var target = Thing("Target", new Vector3(8f, 0f, 0f), type);
        // Lies off the target's own position, so the two possible goals can be told apart.
        var clicked = new Vector3(7f, 0f, 1f);
        player.InteractWith(target, clicked);
        Assert.Equal(follows ? target.GetPosition() : clicked, player.auto_move_target);

        // Moves the target after the order; one step is enough for the walk's goal to follow it,
        // while the goal on a surface stays put.
        target.transform.position = new Vector3(8f, 0f, 4f);
        host.Step();
        Assert.Equal(follows ? target.GetPosition() : clicked, player.auto_move_target);
        Assert.Same(target, player.auto_move_select);
    }

    [Fact]
    public void AnObjectThatCannotBeUsedIsWalkedToButNotUsed()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        var rock = Thing("Rock", new Vector3(3f, 0f, 0f), SelectableType.CantInteract);
        int uses = 0;
        rock.onUse.Add(_ => uses++);
        var clicked = new Vector3(2.5f, 0f, 0.5f);
        player.OnClickObject(rock, clicked);
        // With no object remembered, this is a plain walk to the clicked point, so arriving has
        // nothing to use.
        Assert.Null(player.auto_move_select);
        Assert.Equal(clicked, player.auto_move_target);
        Assert.True(host.RunUntil(() => !player.auto_move, 3f));
        host.Run(0.5f);
        Assert.Equal(0, uses);
        Assert.True(Flat(player.transform.position, clicked) < 0.35f);
    }

    [Fact]
    public void ClickingTheFloorWithoutAPlayerInterfaceWalksThereAndDropsNothing()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        player.OnClickFloor(new Vector3(-2f, 0f, 2f));
        Assert.True(player.auto_move);
        // An index of -1 with no inventory means that no item waits to be dropped on arrival.
        Assert.Equal(-1, player.auto_move_drop);
        Assert.Null(player.auto_move_drop_inventory);
        Assert.True(host.RunUntil(() => !player.auto_move, 3f));
    }

    [Fact]
    public void PlayerIdsTwoThenOneMakeOneTheFirstUntilItIsDestroyed()
    {
        // Created first but with the higher id, so being first must come from the id and not from
        // the order of creation.
        var two = PlayerWorld.Player(Vector3.Zero, id: 2);
        var one = PlayerWorld.Player(new Vector3(3f, 0f, 0f), id: 1);
        var another_one = PlayerWorld.Player(new Vector3(6f, 0f, 0f), id: 1);
        Assert.Same(one, PlayerCharacter.GetFirst());
        Assert.Same(two, PlayerCharacter.Get(2));
        // Two players share id 1, and the one created earlier is found.
        Assert.Same(one, PlayerCharacter.Get(1));
        Assert.Null(PlayerCharacter.Get(3));
        Assert.Equal(new[] { two, one, another_one }, PlayerCharacter.GetAll());

        // The first player is not handed on when it goes; the next one created takes the place.
        SceneObject.DestroyImmediate(one.sceneObject);
        // Two players are still alive here, yet neither takes the empty place.
        Assert.Null(PlayerCharacter.GetFirst());
        Assert.Same(another_one, PlayerCharacter.Get(1));
        Assert.Equal(new[] { two, another_one }, PlayerCharacter.GetAll());
        // Id 5 is higher than both ids still present, but with the place empty the new player gets
        // it.
        var five = PlayerWorld.Player(Vector3.Zero, id: 5);
        Assert.Same(five, PlayerCharacter.GetFirst());
    }

    [Fact]
    public void ANegativeIdIsReportedOnceAtStart()
    {
        // Lines left by earlier tests would otherwise count in the check for a single one.
        Log.ClearMemory();
        PlayerWorld.Player(Vector3.Zero, id: -1);
        // Several steps, so a report repeated on each frame would be caught.
        host.Step(3);
        Assert.Single(Log.Lines, l => l.Contains("Player ID should be 0 or more: -1 is reserved to indicate neutral (no player)"));
    }

    [Fact]
    public void AnActionAskedForWhileAnotherRunsIsDroppedAndTheCharacterStandsStill()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        var calls = new List<string>();
        var anims = new List<(string, float)>();
        player.onTriggerAnim.Add(anims.Add);
        // The target lies to the left, so the turn towards it can be seen in the facing at once,
        // without a step.
        player.TriggerAction("chop", new Vector3(-3f, 0f, 0f), 0.5f, () => calls.Add("first"));
        player.TriggerAction(0.1f, () => calls.Add("second"));
        player.TriggerAction("dig", Vector3.Zero, 0.1f, () => calls.Add("third"));
        Assert.True(player.IsDoingAction());
        // The dropped third action played no animation either.
        Assert.Equal(new[] { ("chop", 0.5f) }, anims);
        Assert.Equal(-Vector3.UnitX, player.GetFacing());

        input.Press(Key.D);
        // 0.4 of the 0.5 seconds have passed: the key is held, but the action still blocks walking
        // and its callback has not run.
        host.Run(0.4f);
        Assert.True(player.IsDoingAction());
        Assert.True(Flat(player.transform.position, Vector3.Zero) < 0.01f, "busy characters do not walk");
        Assert.Empty(calls);
        // Now at 0.6 seconds, past the action's end.
        host.Run(0.2f);
        Assert.False(player.IsDoingAction());
        Assert.Equal(new[] { "first" }, calls);
        host.Run(0.5f);
        Assert.True(player.transform.position.X > 0.5f, "free again, it walks");
        // The other two were dropped, not queued, or their callbacks would have run by now.
        Assert.Equal(new[] { "first" }, calls);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void GroundSteeperThanTheLimitIsNoGroundAndCannotBeJumpedFrom(float angle, bool ground)
    {
        // A wide slab tilted about z, so it rises towards +x.
        var slope = PhysicsFixture.Box("Slope", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        // Standing is not used, because it insists on being grounded and the steep case must not
        // be.
        SceneObject.Create("Controls").AddComponent<PlayerControls>();
        var player = PlayerWorld.Player(new Vector3(0f, 0.2f, 0f), configure: p => p.can_jump = true);
        host.Run(0.3f);
        Assert.Equal(ground, player.IsGrounded());
        // Shows that the slab's tilt was really measured, even where it does not count as ground:
        // at 30 degrees the dot product is 0.866, below cos(29°) = 0.875, while flat ground would
        // give 1.
        Assert.True(Vector3.Dot(player.ground_normal, Vector3.UnitY) < MathF.Cos((angle - 1f) * MathUtil.Deg2Rad));
        player.Jump();
        // A jump starts inside the call, so its success or refusal shows before the next step.
        Assert.Equal(ground, player.IsJumping());
        if (!ground)
        {
            // Not on ground: it falls, its vertical speed heading to the terminal one.
            host.Run(0.3f);
            Assert.False(player.IsJumping());
            Assert.True(player.GetMove().Y < -5f);
        }
    }

    [Fact]
    public void OnAGentleSlopeTheWalkKeepsItsSpeedAlongTheGround()
    {
        var slope = PhysicsFixture.Box("Slope", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathUtil.Deg2Rad);
        SceneObject.Create("Controls").AddComponent<PlayerControls>();
        var player = PlayerWorld.Player(new Vector3(0f, 0.1f, 0f));
        host.Run(0.3f);
        // The slab's +x side is the high one.
        input.Press(Key.D);
        host.Run(1f);
        Vector3 v = player.GetMove();
        Assert.True(player.IsGrounded());
        // The speed of 4 is kept along the slope. Kept horizontally instead, it would be 4 /
        // cos(20°) = 4.26 and leave this range.
        Assert.InRange(v.Length(), 3.9f, 4.05f);
        // Climbing at 4 units a second on 20 degrees rises by 4 × sin(20°) = 1.37.
        Assert.True(v.Y > 1f, "climbing along the slope");
        Assert.True(Vector3.Dot(Vector3.Normalize(v), player.ground_normal) < 0.01f);
    }

    [Fact]
    public void AJumpRisesAndComesBackOnlyFromTheGround()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero, configure: p => p.can_jump = true);
        int jumps = 0;
        player.onJump.Add(() => jumps++);
        input.Tap(Key.LeftControl);
        float top = 0f;
        // Counted to end while the character is still in the air, which the second jump below
        // needs.
        for (int i = 0; i < 35; i++)
        {
            host.Step();
            top = MathF.Max(top, player.transform.position.Y);
        }
        Assert.Equal(1, jumps);
        Assert.True(top > 1.5f, "rose " + top);
        // In the air, and past the push: jumping again does nothing.
        Assert.False(player.IsGrounded());
        Assert.False(player.IsJumping());
        // The push is over, so only the missing ground can refuse this jump.
        player.Jump();
        Assert.Equal(1, jumps);
        Assert.True(host.RunUntil(player.IsGrounded, 3f));
        host.Run(0.5f);
        Assert.InRange(player.transform.position.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void ControlsOffIgnoreTheKeysAndEndTheWalk()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        player.MoveTo(new Vector3(5f, 0f, 0f));
        // Ends the walk within the call, before a step has run.
        player.DisableControls();
        Assert.False(player.auto_move);
        input.Press(Key.W);
        host.Run(0.5f);
        Assert.True(Flat(player.transform.position, Vector3.Zero) < 0.01f);
        // The key has been down all along, so turning the controls on again is enough; it needs no
        // new press.
        player.EnableControls();
        host.Run(0.5f);
        Assert.True(player.transform.position.Z > 0.5f);
    }

    [Fact]
    public void ADeadCharacterNeitherMovesNorTakesOrders()
    {
        PhysicsFixture.Ground();
        var player = Standing(Vector3.Zero);
        input.Press(Key.W);
        host.Run(0.5f);
        // The key stays down, so the standstill below comes from death and not from a released
        // key.
        player.Kill();
        Assert.True(player.IsDead());
        Vector3 at = player.transform.position;
        host.Run(0.5f);
        Assert.True(Vector3.Distance(at, player.transform.position) < 0.01f);
    }

    [Fact]
    public void SleepingSpeedsTheClockUntilTheCharacterMoves()
    {
        PhysicsFixture.Ground();
        // Holds the clock's speed multiplier that sleeping changes, so it exists before the player
        // goes to sleep.
        var game = SceneObject.Create("Game").AddComponent<TheGame>();
        var player = Standing(Vector3.Zero);
        var bed = new ActionSleep { title = "Sleep", sleep_speed_mult = 8f };
        player.Sleep(bed);
        Assert.True(player.IsSleeping());
        Assert.Equal(8f, game.speed_multiplier);
        host.Run(0.5f);
        Assert.True(player.IsSleeping());
        Assert.Same(bed, player.GetSleepTarget());

        // Moving is what wakes the character; waking clears the bed and sets the clock back to
        // normal speed.
        input.Press(Key.W);
        host.Run(0.5f);
        Assert.False(player.IsSleeping());
        Assert.Null(player.GetSleepTarget());
        Assert.Equal(1f, game.speed_multiplier);
    }

    [Fact]
    public void WhilePausedTheBodyIsHeldStill()
    {
        PhysicsFixture.Ground();
        var game = SceneObject.Create("Game").AddComponent<TheGame>();
        var player = Standing(Vector3.Zero);
        input.Press(Key.W);
        host.Run(0.3f);
        game.PauseScripts();
        // The pause takes hold in this step, so the position is noted only after it.
        host.Step();
        Vector3 at = player.transform.position;
        host.Run(0.5f);
        Assert.True(Vector3.Distance(at, player.transform.position) < 0.001f);
        game.UnpauseScripts();
        host.Run(0.3f);
        // The key is still held; 0.3 seconds at 4 units a second allow up to 1.2 units.
        Assert.True(player.transform.position.Z > at.Z + 0.5f);
    }
}
