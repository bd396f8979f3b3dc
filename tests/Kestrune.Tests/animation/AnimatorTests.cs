/*
 * Plays the fixture's Idle, Walk and Wave controller on a small figure and checks states, times
 * and the resulting pose. A test usually edits the controller first, builds the figure, sets
 * parameters or calls Play, and then advances time, either by host frames of 0.1 s or by a direct
 * Evaluate. Edits go by index: states 0 to 2 are Idle, Walk and Wave, and transitions 0 to 3 are
 * any state to Wave, Idle to Walk, Walk to Idle and Wave to Idle. Changing the order in the
 * fixture therefore breaks these tests.
 */
using System.Numerics;
using static Kestrune.Tests.AnimFixture;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    // Ten frames a second, so times in the tests are whole frames.
    private readonly HeadlessHost host = new(0.1f);

    /// <summary>
    /// Several tests count the log lines that match a text, so lines left by an earlier test must
    /// go first. The constructor runs anew for each test.
    /// </summary>
    public AnimatorTests() => Log.ClearMemory();

    public void Dispose() => host.Dispose();

    private static Transform Arm(Animator a) => a.transform.Find("Arm")!;

    /// <summary>
    /// Compares the rotations by the angle between them, within 0.05°, because one rotation can be
    /// written as different Euler angles.
    /// </summary>
    private static void AssertPitch(float degrees, Transform t) =>
        Assert.True(MathUtil.Angle(t.localRotation, MathUtil.FromEuler(degrees, 0f, 0f)) < 0.05f,
            $"expected {degrees}°, found {MathUtil.ToEuler(t.localRotation)}");

    [Fact]
    public void ParametersKeepTheirValuesAndWrongNamesOrKindsAreIgnoredAndLoggedOnce()
    {
        var a = Figure(Controller());
        a.SetFloat("Speed", 2.5f);
        a.SetBool("Move", true);
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Move"));

        // Speed is a Float and Move a Bool, so these three calls ask for the wrong kind and must
        // leave both values as they were.
        a.SetBool("Speed", true);
        a.SetFloat("Move", 3f);
        a.SetTrigger("Move");
        a.SetBool("Run", true);
        a.SetBool("Run", true);
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("Move"));
        Assert.False(a.HasParameter("Run"));
        Assert.Single(Log.Lines, l => l.Contains("no parameter 'Run'"));
        Assert.Single(Log.Lines, l => l.Contains("'Speed'") && l.Contains("is a Float, not a Bool"));

        // Not a number is no value a transition could test.
        a.SetFloat("Speed", float.NaN);
        // Unlike a call of the wrong kind, NaN is not ignored: it replaces the 2.5 with 0.
        Assert.Equal(0f, a.GetFloat("Speed"));
    }

    [Fact]
    public void ATriggerWaitsUntilATransitionUsesItAndIsThenCleared()
    {
        var c = Controller();
        // Waving only from Idle: while walking the trigger has no way out and must wait.
        c.layers[0].transitions[0].from = "Idle";
        var a = Figure(c);
        a.SetBool("Move", true);
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Walk"));

        a.SetTrigger("Wave");
        host.Step(3);
        Assert.True(a.GetCurrentStateInfo().IsName("Walk"));
        Assert.True(a.GetBool("Wave"));

        a.SetBool("Move", false);
        // This frame only goes from Walk to Idle. The waiting trigger is used in the next one,
        // once Idle is the current state.
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Wave"));
        Assert.False(a.GetBool("Wave"));

        // Reset before it was used, it does nothing.
        host.Run(1f);
        a.SetTrigger("Wave");
        a.ResetTrigger("Wave");
        host.Step(2);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
    }

    [Fact]
    public void AOneShotPlaysToItsExitTimeThenGoesBack()
    {
        var a = Figure(Controller());
        a.SetTrigger("Wave");
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Wave"));
        // The first frame entered Wave at time 0. Four more make 0.4 s of 0.5 s, which is 0.8 of
        // the clip and 0.8 × −60° = −48°. The fifth reaches the exit time of 1.
        host.Step(4);
        var info = a.GetCurrentStateInfo();
        Assert.True(info.IsName("Wave"));
        Assert.Equal(0.8f, info.normalizedTime, 3);
        Assert.Equal(0.5f, info.length);
        AssertPitch(-48f, Arm(a));
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        AssertPitch(0f, Arm(a));
    }

    [Fact]
    public void TransitionsFromAnyStateComeFirstButNeverRestartTheStateOrLeaveALockedOne()
    {
        var c = Controller();
        // A rival transition from Idle listens to the same trigger. Ending up in Wave shows that
        // the one from any state was taken.
        c.layers[0].transitions.Insert(1, Go("Idle", "Walk", 0f, If("Wave")));
        var a = Figure(c);
        a.SetTrigger("Wave");
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Wave"));

        // Fired again while waving: not taken (no restart), so it waits for a state it can leave.
        host.Step();
        float before = a.GetCurrentStateInfo().normalizedTime;
        a.SetTrigger("Wave");
        host.Step();
        Assert.True(a.GetCurrentStateInfo().normalizedTime > before);
        Assert.True(a.GetBool("Wave"));

        c.layers[0].transitions[0].can_transition_to_self = true;
        // The trigger set earlier is still waiting, so allowing a transition to self lets it
        // restart Wave at 0 without being set again.
        host.Step();
        Assert.Equal(0f, a.GetCurrentStateInfo().normalizedTime);

        // Even with a transition to self allowed, a locked state is not left and the trigger stays
        // set.
        c.layers[0].states[2].locked = true;
        a.SetTrigger("Wave");
        host.Step();
        Assert.True(a.GetBool("Wave"));
    }

    [Fact]
    public void ABlendMovesThePoseFromOneStateToTheNextOverItsDuration()
    {
        var c = Controller();
        c.layers[0].transitions[1].duration = 0.4f;
        var a = Figure(c);
        a.SetBool("Move", true);
        // Play jumps straight into the middle of Walk, without the blend that the transition from
        // Idle would make.
        a.Play("Walk", 0, 0.5f);
        host.Step();
        AssertPitch(54f, Arm(a)); // 0.5 s plus a frame into a 90° swing
        a.SetBool("Move", false);
        c.layers[0].transitions[2].duration = 0.4f;
        // The blend starts in this frame, with Walk at 0.7 s. Until it ends, Walk stays the
        // current state and Idle is the next one.
        host.Step();
        Assert.True(a.IsInTransition());
        Assert.True(a.GetCurrentStateInfo().IsName("Walk"));
        Assert.True(a.GetNextStateInfo().IsName("Idle"));
        // Two frames are 0.2 s of the 0.4 s blend, so the pose is half of Walk's 81° and half of
        // Idle's 0°, that is 40.5°.
        host.Step(2);
        // Half way through the blend; the swing it leaves plays on meanwhile (0.9 s in: 81°).
        AssertPitch(81f * 0.5f, Arm(a));
        host.Step(2);
        Assert.False(a.IsInTransition());
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.False(a.GetNextStateInfo().IsValid);
        AssertPitch(0f, Arm(a));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.25f, 22.5f)]
    [InlineData(0.5f, 0.5f, 45f)]
    [InlineData(1.25f, 1.25f, 22.5f)]   // a loop keeps counting; the pose starts over
    [InlineData(2.75f, 2.75f, 67.5f)]
    public void PlayingAtANormalisedTimeShowsThatMomentOfTheClip(float normalized, float reported, float pitch)
    {
        var a = Figure(Controller());
        // Move must be true, or the transition back to Idle would be open and Walk could be left
        // at the first evaluation.
        a.SetBool("Move", true);
        a.Play("Walk", 0, normalized);
        // A step of zero applies the pose without moving time, so the reported time is the one
        // given to Play. At 1.25 the pose is that of 0.25, or 22.5°.
        a.Evaluate(0f);
        var info = a.GetCurrentStateInfo();
        Assert.True(info.IsName("Walk"));
        Assert.True(info.loop);
        Assert.Equal(1f, info.length);
        Assert.Equal(reported, info.normalizedTime, 4);
        AssertPitch(pitch, Arm(a));
    }

    [Fact]
    public void ANonLoopingClipHoldsItsLastPoseWhileItsTimeRunsOn()
    {
        var c = Controller();
        // Without its exit transition to Idle, Wave has no way out and runs on past its end.
        c.layers[0].transitions.RemoveAt(3);
        var a = Figure(c);
        a.Play("Wave");
        host.Run(2f);
        // Two seconds are about four lengths of the 0.5 s clip, so the time keeps counting beyond
        // 1 although the pose stays at −60°.
        Assert.True(a.GetCurrentStateInfo().normalizedTime > 3.9f);
        AssertPitch(-60f, Arm(a));
    }

    [Fact]
    public void PlayWithAStateOrLayerThatDoesNotExistChangesNothing()
    {
        var a = Figure(Controller());
        a.SetBool("Move", true);
        a.Play("Walk", 0, 0.5f);
        a.Play("Run");
        // The controller has a single layer, so index 3 is out of range. Walk, played just before,
        // must survive both failed calls.
        a.Play("Idle", 3);
        Assert.True(a.GetCurrentStateInfo().IsName("Walk"));
        Assert.False(a.GetCurrentStateInfo(3).IsValid);
        Assert.Contains(Log.Lines, l => l.Contains("no state 'Run'"));
        Assert.Contains(Log.Lines, l => l.Contains("no layer 3"));
    }

    [Theory]
    [InlineData(AnimationInterpolation.Linear, 0.25f, 10f)]
    [InlineData(AnimationInterpolation.Smooth, 0.25f, 6.25f)]
    [InlineData(AnimationInterpolation.Step, 0.75f, 0f)]
    [InlineData(AnimationInterpolation.Linear, 1f, 40f)]    // on a key
    [InlineData(AnimationInterpolation.Linear, 1.5f, 30f)]  // keys given out of order still run in time order
    [InlineData(AnimationInterpolation.Smooth, -1f, 0f)]    // before the first key
    [InlineData(AnimationInterpolation.Smooth, 9f, 20f)]    // after the last
    public void CurvesPassBetweenKeysAsTheClipSays(AnimationInterpolation how, float time, float expected)
    {
        var clip = new AnimationClip { interpolation = how };
        var track = new AnimationTrack { path = "#Arm" };
        // In time order the values are 0, 40 and 20. At 0.25 Linear gives 10, while Smooth eases
        // with 3t² − 2t³ = 0.15625 and gives 6.25. Step keeps the earlier key's 0 until the next
        // key is reached.
        track.position.Add(K(2f, 20f));
        track.position.Add(K(0f, 0f));
        track.position.Add(K(1f, 40f));
        clip.tracks.Add(track);
        // Prepare comes before the clip is read. No length is set here, and Length comes out as 2,
        // the time of the latest key.
        clip.Prepare();
        Assert.Equal(2f, clip.Length);
        Assert.Equal(expected, clip.Evaluate(track.position, time).X, 3);
    }

    [Fact]
    public void WhatAStateDoesNotAnimateReturnsToRestAndWhatNoClipAnimatesIsLeftAlone()
    {
        var c = Controller();
        var lift = new AnimationTrack { path = "#Leg" };
        lift.position.Add(K(0f, 0.1f, 1.0f));
        c.layers[0].states[2].clip!.tracks.Add(lift);
        var a = Figure(c);
        var leg = a.transform.Find("Leg")!;
        var hand = a.transform.Find("Arm/Hand")!;
        // No clip names the hand, so the place given to it here must last, even while the arm
        // above it is animated.
        hand.localPosition = new Vector3(0f, -0.5f, 0.2f);

        a.SetTrigger("Wave");
        host.Step();
        Assert.Equal(new Vector3(0.1f, 1.0f, 0f), leg.localPosition);
        host.Run(1f);
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        // Idle has no track for the leg, so it goes back to the height of 0.8 it was built with
        // instead of staying at Wave's 1.0.
        Assert.Equal(new Vector3(0.1f, 0.8f, 0f), leg.localPosition);
        Assert.Equal(new Vector3(0f, -0.5f, 0.2f), hand.localPosition);
    }

    [Fact]
    public void ALaterLayerReplacesOnlyWhatItsClipAnimates()
    {
        var c = Controller();
        var upper = new AnimatorLayer();
        var reach = new AnimationClip { length = 1f };
        var arm = new AnimationTrack { path = "#Arm" };
        arm.rotation.Add(K(0f, -30f));
        reach.tracks.Add(arm);
        // Empty comes first and has no clip, so the upper layer leaves the arm to Walk until Reach
        // is played.
        upper.states.Add(new AnimatorState { name = "Empty" });
        upper.states.Add(new AnimatorState { name = "Reach", clip = reach });
        c.layers.Add(upper);
        var leg = new AnimationTrack { path = "#Leg" };
        leg.rotation.Add(K(0f, 10f));
        c.layers[0].states[1].clip!.tracks.Add(leg);

        var a = Figure(c);
        Assert.Equal(2, a.layerCount);
        a.SetBool("Move", true);
        a.Play("Walk", 0, 0.5f);
        a.Evaluate(0f);
        AssertPitch(45f, Arm(a));
        // Reach takes over the arm at −30°, but has no track for the leg, which keeps the 10° from
        // Walk in the layer below.
        a.Play("Reach", 1);
        a.Evaluate(0f);
        AssertPitch(-30f, Arm(a));
        AssertPitch(10f, a.transform.Find("Leg")!);
        Assert.True(a.GetCurrentStateInfo(1).IsName("Reach"));
        // A state without a clip keeps time like a one-second clip.
        a.Play("Empty", 1);
        a.Evaluate(0.5f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(1).normalizedTime, 4);
        Assert.Equal(AnimatorState.EmptyLength, a.GetCurrentStateInfo(1).length);
    }

    [Fact]
    public void ASwitchedOffAnimatorHoldsItsPoseAndTime()
    {
        var a = Figure(Controller());
        a.SetBool("Move", true);
        host.Step(3);
        float t = a.GetCurrentStateInfo().normalizedTime;
        var pose = Arm(a).localRotation;
        a.enabled = false;
        host.Step(5);
        Assert.Equal(t, a.GetCurrentStateInfo().normalizedTime);
        Assert.Equal(pose, Arm(a).localRotation);
        a.enabled = true;
        // Time goes on from the held value once the animator is switched on again.
        host.Step();
        Assert.True(a.GetCurrentStateInfo().normalizedTime > t);
    }

    [Fact]
    public void RebindStartsOverInTheDefaultStateWithDefaultValues()
    {
        var a = Figure(Controller());
        a.SetBool("Move", true);
        a.SetFloat("Speed", 4f);
        host.Step(4);
        a.SetTrigger("Wave");
        // No frame runs between the trigger and Rebind or after it, so the state, the values and
        // the arm's pose must all be reset by the call itself.
        a.Rebind();
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        Assert.Equal(0f, a.GetCurrentStateInfo().normalizedTime);
        Assert.False(a.GetBool("Move") || a.GetBool("Wave"));
        Assert.Equal(0f, a.GetFloat("Speed"));
        AssertPitch(0f, Arm(a));
    }

    [Fact]
    public void AFloatConditionAndAClipNamingAMissingObjectAreHandled()
    {
        var c = Controller();
        c.layers[0].transitions[1].conditions[0] = Above("Speed", 0.5f);
        // The figure has no Tail. That is logged once when the figure is built, and the clip's arm
        // track must still play.
        c.layers[0].states[1].clip!.tracks.Add(new AnimationTrack { path = "#Tail", rotation = { K(0f, 5f) } });
        var a = Figure(c);
        Assert.Single(Log.Lines, l => l.Contains("'#Tail'"));
        a.SetBool("Move", true);
        // The comparison is strict: exactly 0.5 does not open the way to Walk, 0.6 does. Move is
        // true only to keep Walk from going back to Idle.
        a.SetFloat("Speed", 0.5f);
        host.Step();
        Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
        a.SetFloat("Speed", 0.6f);
        // The first frame enters Walk at time 0, where the arm is still at rest. Only the second
        // one turns it.
        host.Step(2);
        Assert.True(a.GetCurrentStateInfo().IsName("Walk"));
        Assert.NotEqual(Quaternion.Identity, Arm(a).localRotation);
    }

    [Fact]
    public void WithoutAControllerNothingMovesAndNothingFails()
    {
        var a = Figure(null!);
        a.SetBool("Move", true);
        a.Play("Walk");
        host.Step(3);
        Assert.False(a.GetCurrentStateInfo().IsValid);
        Assert.Equal(Quaternion.Identity, Arm(a).localRotation);
        // Setting a parameter, playing a state and three frames together leave just one line in
        // the log.
        Assert.Single(Log.Lines, l => l.Contains("has no controller"));
    }
}
