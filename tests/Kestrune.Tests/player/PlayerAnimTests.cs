/*
 * Plays the shipped player template in a headless host and checks the animator's states,
 * parameters and joint poses against what the player does. The constructor clears the log, loads
 * the game's content and starts a save, in that order, before anything is spawned. Most tests call
 * Spawn for a player on flat ground, act on it, step frames and compare State with the expected
 * name. Steps and runs matter, since animation changes only show once frames have passed. The
 * direction test calls the angle function alone, and the last test uses a player without an
 * animator.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>The player's animation as the game ships it: the template's figure, its controller and clips.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerAnimTests : IDisposable
{
    // One physics step per frame.
    private readonly HeadlessHost host = new(Time.fixedDeltaTime);

    public PlayerAnimTests()
    {
        // Some tests search the log for animator complaints, so lines left by an earlier test
        // would make them fail.
        Log.ClearMemory();
        // Falls back to default settings when the settings asset is not found, so that loading
        // still goes ahead.
        Assert.True(TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()));
        PlayerData.NewGame("anim_test");
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private static void Ground()
    {
        // A box 1 high centred at -0.5 has its top at height 0, where the player is placed.
        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
    }

    /// <summary>
    /// Builds the ground and the player, and adds TheGame first when a test needs to pause. The 0.3
    /// seconds let the components start before the animator is read.
    /// </summary>
    private (PlayerCharacter player, PlayerCharacterAnim anim, Animator animator) Spawn(bool game = false)
    {
        Ground();
        if (game)
            SceneObject.Create("Game").AddComponent<TheGame>();
        var obj = Templates.Instantiate(Content.LoadTemplate("Templates/Player/player")!, Vector3.Zero, Quaternion.Identity);
        host.Run(0.3f);
        var player = obj.GetComponent<PlayerCharacter>()!;
        var anim = obj.GetComponentInChildren<PlayerCharacterAnim>()!;
        Assert.NotNull(anim);
        Assert.Same(anim, PlayerCharacterAnim.Get());
        var animator = anim.GetAnimator()!;
        Assert.NotNull(animator);
        return (player, anim, animator);
    }

    /// <summary>
    /// The path is relative to the animator's transform, with slashes for nested joints such as
    /// Head/Mesh.
    /// </summary>
    private static Transform Joint(Animator a, string path) => a.transform.Find(path)!;

    // The state playing or, during a blend, the one the figure is going to.
    private static string State(Animator a) => a.IsInTransition() ? a.GetNextStateInfo().name : a.GetCurrentStateInfo().name;

    [Fact]
    public void TheShippedControllerAndClipsHaveNoProblemsAndFindEveryJoint()
    {
        var controller = Content.Load<AnimatorController>("Animation/Player/player")!;
        Assert.Empty(controller.Problems());
        var (_, anim, animator) = Spawn();
        Assert.Equal("Idle", State(animator));
        // Every name the component sets exists in the controller (nothing is logged every frame).
        foreach (string p in new[] { anim.move_anim, anim.move_side_x, anim.move_side_z, anim.attack_anim, anim.take_anim,
                     anim.craft_anim, anim.build_anim, anim.damaged_anim, anim.death_anim, anim.sleep_anim, anim.fish_anim,
                     anim.dig_anim, anim.water_anim, anim.jump_anim, "Shoot" })
            Assert.True(animator.HasParameter(p), p);
        // Checked after Spawn has run its frames, so a complaint repeated each frame would already
        // be in the log.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("Animator"));
    }

    [Fact]
    public void StandingTheFigureBreathesInPlaceAndWalkingItSwingsItsLegsAgainstItsArms()
    {
        var (player, _, animator) = Spawn();
        var legL = Joint(animator, "Leg L");
        var armL = Joint(animator, "Arm L");
        var head = Joint(animator, "Head");
        // Standing: legs straight under the hips, the head on the shoulders (within the breath).
        Assert.True(MathUtil.Angle(legL.localRotation, Quaternion.Identity) < 0.5f);
        Assert.InRange(head.localPosition.Y, 1.42f, 1.435f);
        // The direction parameters are the sine and cosine of the walking angle. Standing counts
        // as angle 0, which gives 0 and 1, the same as walking straight ahead.
        Assert.Equal(0f, animator.GetFloat("MoveX"));
        Assert.Equal(1f, animator.GetFloat("MoveZ"));

        player.MoveTo(new Vector3(0f, 0f, 20f));
        Assert.True(host.RunUntil(() => State(animator) == "Walk", 2f));
        Assert.True(animator.GetBool("Move"));
        // Gives the blend from Idle time to finish, so that the swing is measured on the walk
        // alone.
        host.Run(0.6f);
        Assert.Equal(0f, animator.GetFloat("MoveX"), 2);
        Assert.Equal(1f, animator.GetFloat("MoveZ"), 2);

        // Keeps the widest leg angle seen in 40 frames. Single frames prove little, as the leg
        // passes through zero in each swing.
        float most = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            float leg = Pitch(legL);
            float arm = Pitch(armL);
            most = MathF.Max(most, MathF.Abs(leg));
            // The left arm swings against the left leg.
            if (MathF.Abs(leg) > 10f)
                Assert.True(MathF.Sign(leg) != MathF.Sign(arm), $"leg {leg}°, arm {arm}°");
        }
        // The lower bound rules out a leg that hardly moves, the upper one a stride that is too
        // wide.
        Assert.InRange(most, 25f, 36f);

        player.StopMove();
        // State already names Idle while the blend is running, so the end of the transition is
        // awaited too, before the leg is expected to be straight.
        Assert.True(host.RunUntil(() => State(animator) == "Idle" && !animator.IsInTransition(), 1f));
        host.Step();
        Assert.True(MathUtil.Angle(legL.localRotation, Quaternion.Identity) < 0.5f);
    }

    private static float Pitch(Transform t)
    {
        // The swing about x, from where the joint's down axis points (forward is negative).
        Vector3 down = Vector3.Transform(-Vector3.UnitY, t.localRotation);
        // An unturned joint points down, giving atan2(0, 1) = 0 degrees. One pointing straight
        // forward along +Z gives atan2(-1, 0) = -90.
        return MathF.Atan2(-down.Z, -down.Y) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void AsleepTheFigureLiesOnItsBackAndWakingStandsItUp()
    {
        var (player, _, animator) = Spawn();
        var model = animator.transform;
        player.Sleep(new ActionSleep { sleep_speed_mult = 1f });
        // Long enough for the blend into sleep to end, because the pose is compared with narrow
        // tolerances.
        host.Run(0.6f);
        Assert.Equal("Sleep", State(animator));
        // The model's up now points backwards and its face up.
        Assert.True(Vector3.Distance(model.up, -Vector3.UnitZ) < 0.01f, model.up.ToString());
        Assert.True(Vector3.Distance(model.forward, Vector3.UnitY) < 0.01f, model.forward.ToString());
        // The head joint of a standing figure is above 1.4, so a height under 0.5 means it is
        // really lying down.
        Assert.True(Joint(animator, "Head/Mesh").position.Y < 0.5f);

        player.StopSleep();
        host.Run(0.6f);
        Assert.Equal("Idle", State(animator));
        // Compared exactly: waking has to put the model's own offset and rotation back, or the
        // figure would stay tilted against its body.
        Assert.Equal(Quaternion.Identity, model.localRotation);
        Assert.Equal(Vector3.Zero, model.localPosition);
    }

    [Theory]
    [InlineData("", "Idle")]
    [InlineData("Take", "Take")]
    [InlineData("Dig", "Work")]
    [InlineData("Water", "Work")]
    public void ATimedActionPlaysTheAnimationItNamesAndAnEmptyNamePlaysNothing(string anim, string state)
    {
        var (player, _, animator) = Spawn();
        player.TriggerAction(anim, new Vector3(0f, 0f, 3f), 0.5f);
        host.Step(2);
        // Dig and Water are separate parameters that lead to the same Work state.
        Assert.Equal(state, State(animator));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("no parameter"));
        // Well past the action's 0.5 seconds, so the figure must have returned to Idle by itself.
        host.Run(2f);
        Assert.Equal("Idle", State(animator));
    }

    [Fact]
    public void TakingAPileBendsToItThenStandsBackUp()
    {
        var (player, _, animator) = Spawn();
        // About 0.7 away from the player, who stands at the origin.
        var item = Item.Create(ItemData.Get("wood")!, new Vector3(0.5f, 0f, 0.5f), 1)!;
        host.Step();
        player.Inventory!.TakeItem(player.InventoryData, item);
        host.Step();
        Assert.Equal("Take", State(animator));
        host.Step(8);
        // Forward is negative in Pitch, so this means the right arm reaches more than 30 degrees
        // forward.
        Assert.True(Pitch(Joint(animator, "Arm R")) < -30f);
        host.Run(1f);
        Assert.Equal("Idle", State(animator));
    }

    [Fact]
    public void ThePauseMenuFreezesTheFigureAndAGameplayPauseOnlyStopsTheWalk()
    {
        var (player, _, animator) = Spawn(game: true);
        var game = TheGame.Get()!;
        // The target is 20 away, so the walk cannot end by arrival while the pauses are tested.
        player.MoveTo(new Vector3(0f, 0f, 20f));
        host.Run(0.8f);
        Assert.Equal("Walk", State(animator));

        game.Pause();
        host.Step();
        Assert.False(animator.enabled);
        // The pose and the clip time are noted after the pause took hold. Both must be exactly the
        // same half a second later.
        var leg = Joint(animator, "Leg L").localRotation;
        float t = animator.GetCurrentStateInfo().normalizedTime;
        host.Run(0.5f);
        Assert.Equal(leg, Joint(animator, "Leg L").localRotation);
        Assert.Equal(t, animator.GetCurrentStateInfo().normalizedTime);

        // The menu pause is lifted before the gameplay pause begins, so the checks below see the
        // second kind alone.
        game.Unpause();
        game.PauseScripts();
        host.Step();
        Assert.True(animator.enabled);
        // The body is held still but keeps its velocity; the figure stops walking anyway.
        Assert.True(player.IsMoving());
        Assert.False(animator.GetBool("Move"));
        host.Run(0.5f);
        Assert.Equal("Idle", State(animator));
        // The Idle clip has advanced, so the animator keeps running during a gameplay pause.
        Assert.True(animator.GetCurrentStateInfo().normalizedTime > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f)]     // forward
    [InlineData(0f, 0f, -1f, 0f, -1f)]   // backwards
    [InlineData(1f, 0f, 0f, 1f, 0f)]     // to the right of the facing
    [InlineData(-1f, 0f, 0f, -1f, 0f)]   // to the left
    [InlineData(0f, -20f, 0f, 0f, 1f)]   // falling straight down reads as standing
    [InlineData(0f, 0f, 0f, 0f, 1f)]     // standing still
    [InlineData(2f, -5f, 2f, 0.7071f, 0.7071f)]
    public void TheWalkIsMeasuredAgainstTheFacing(float vx, float vy, float vz, float side_x, float side_z)
    {
        // SideAngle gives degrees, turned into radians here. Its sine is the sideways part and its
        // cosine the forward part. The velocity (2, -5, 2) loses its vertical part and lies at 45
        // degrees, so both are 0.7071.
        float a = PlayerCharacterAnim.SideAngle(Vector3.UnitZ, new Vector3(vx, vy, vz)) * 0.017453292f;
        Assert.Equal(side_x, MathF.Sin(a), 3);
        Assert.Equal(side_z, MathF.Cos(a), 3);
        // A facing turned a quarter to the right sees the same walk a quarter to its left.
        float b = PlayerCharacterAnim.SideAngle(Vector3.UnitX, new Vector3(vx, vy, vz)) * 0.017453292f;
        // Without horizontal movement the angle is 0 for whichever facing, so the quarter turn
        // makes no difference and the comparison would fail.
        if (vx != 0f || vz != 0f)
            Assert.Equal(-MathF.Cos(a), MathF.Sin(b), 3);
    }

    [Theory]
    [InlineData(false, "Shoot", "Attack")]
    [InlineData(true, "", "Attack")]
    [InlineData(true, "Shoot", "Shoot")]
    public void AnAttackPlaysTheHeldItemsOwnAnimationElseThePlainOne(bool ranged, string ranged_anim, string fired)
    {
        var (player, anim, animator) = Spawn();
        // Gained straight into the equipment, so the bow is in the hand without a separate equip
        // call.
        player.Inventory!.GainItem(player.EquipData, ItemData.Get("bow"), 1);
        host.Step(2);
        var bow = player.Inventory.GetEquippedItemMesh(EquipSlot.Hand)!;
        Assert.NotNull(bow);
        // Set on the spawned bow itself, so each case chooses its own animation names without
        // another item kind.
        bow.attack_ranged_anim = ranged_anim;
        bow.attack_melee_anim = "";
        anim.OnAttack(null, ranged);
        // Read before the next step, while the parameter just set can still be seen, and the other
        // one must stay unset.
        Assert.True(animator.GetBool(fired));
        Assert.False(animator.GetBool(fired == "Attack" ? "Shoot" : "Attack"));
        host.Step();
        // Both parameters lead to the Attack state, so the state alone could not tell which one
        // was used.
        Assert.Equal("Attack", State(animator));
    }

    [Fact]
    public void AStrikeAHitAndADeathPlayTheirAnimationsAndTheDeadStayDown()
    {
        var (player, _, animator) = Spawn();
        var combat = player.Combat!;
        // No target is given, yet the strike still plays its animation.
        combat.DoAttack(null);
        host.Step();
        Assert.Equal("Attack", State(animator));
        host.Run(2f);
        Assert.Equal("Idle", State(animator));

        // A hit of 10 does not kill this player, who plays Damaged and recovers.
        combat.TakeDamage(10);
        host.Step();
        Assert.Equal("Damaged", State(animator));
        host.Run(1f);
        Assert.Equal("Idle", State(animator));

        combat.Kill();
        host.Run(1.5f);
        Assert.Equal("Death", State(animator));
        Assert.True(Joint(animator, "Head/Mesh").position.Y < 0.5f);
        // Nothing that happens to a dead player gets it up again.
        player.TriggerAnim("Take", 0.5f);
        combat.TakeDamage(10);
        host.Run(1f);
        Assert.Equal("Death", State(animator));
    }

    [Fact]
    public void AHeldToolStaysInTheSwingingHandInTheFrameTheArmMoves()
    {
        var (player, _, animator) = Spawn();
        player.Inventory!.GainItem(player.EquipData, ItemData.Get("flint_axe"), 1);
        // The held mesh is looked up only after two frames have passed since the axe was gained.
        host.Step(2);
        var axe = player.Inventory.GetEquippedItemMesh(EquipSlot.Hand)!;
        Assert.NotNull(axe);
        var grip = axe.target!.transform;
        // The grip has to hang under the animated figure, or the arm's swing would not carry the
        // tool.
        Assert.True(grip.IsChildOf(animator.transform));
        player.MoveTo(new Vector3(0f, 0f, 20f));
        host.Run(0.5f);
        Vector3 first = grip.position;
        float moved = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // Exact equality in each frame means the axe is placed after the arm has moved. Placed
            // before it, the axe would trail by one frame.
            Assert.Equal(grip.position, axe.transform.position);
            moved = MathF.Max(moved, MathF.Abs(grip.position.Y - first.Y));
        }
        // If the hand stood still, the positions above would match whatever the order, so a
        // visible swing is required.
        Assert.True(moved > 0.02f, "the hand did not swing");
    }

    [Fact]
    public void WithoutAnAnimatorTheComponentSwitchesItselfOffAndActionsGetNoNames()
    {
        // Asked while no player animation component exists yet.
        Assert.Equal("", PlayerCharacterAnim.GetTakeAnim());
        var player = PlayerWorld.Player(Vector3.Zero);
        var anim = player.sceneObject.AddComponent<PlayerCharacterAnim>();
        host.Step();
        // The first frame finds no animator and disables the component, but the name lookups below
        // still reach it.
        Assert.False(anim.enabled);
        Assert.Equal("Take", PlayerCharacterAnim.GetTakeAnim());
        Assert.Equal("Dig", PlayerCharacterAnim.GetDigAnim());
        // Triggering a named action must not throw although there is no animator to play it.
        player.TriggerAction("Take", Vector3.UnitZ, 0.2f);
        host.Step();
        SceneObject.Destroy(player.sceneObject);
        // The destroyed player is gone after this frame, so the lookup no longer finds a component
        // to take a name from.
        host.Step();
        Assert.Equal("", PlayerCharacterAnim.GetWaterAnim());
    }
}
