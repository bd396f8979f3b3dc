using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Small controllers and figures built in code, as content would author them.</summary>
internal static class AnimFixture
{
    public static AnimationKey K(float time, float x, float y = 0f, float z = 0f) => new(time, new Vector3(x, y, z));

    /// <summary>A clip turning one object about x from 0° to <paramref name="degrees"/> over its length.</summary>
    public static AnimationClip Swing(string path, float degrees, float length = 1f, bool loop = false,
        AnimationInterpolation interpolation = AnimationInterpolation.Linear)
    {
        var clip = new AnimationClip { length = length, loop = loop, interpolation = interpolation };
        var track = new AnimationTrack { path = path };
        track.rotation.Add(K(0f, 0f));
        track.rotation.Add(K(length, degrees));
        clip.tracks.Add(track);
        return clip;
    }

    public static AnimatorTransition Go(string from, string to, float duration = 0f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition { from = from, to = to, duration = duration };
        t.conditions.AddRange(conditions);
        return t;
    }

    public static AnimatorCondition If(string p) => new() { parameter = p, mode = AnimatorConditionMode.If };
    public static AnimatorCondition IfNot(string p) => new() { parameter = p, mode = AnimatorConditionMode.IfNot };
    public static AnimatorCondition Above(string p, float v) => new() { parameter = p, mode = AnimatorConditionMode.Greater, threshold = v };

    public static AnimatorParameter Param(string name, AnimatorParameterType type) => new() { name = name, type = type };

    /// <summary>
    /// Idle (holds the arm at rest), Walk (swings the arm to 90° over 1 s, looping) and Wave (a
    /// one-shot turning the arm to −60° in 0.5 s that goes back to Idle when done).
    /// </summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController();
        c.parameters.Add(Param("Move", AnimatorParameterType.Bool));
        c.parameters.Add(Param("Speed", AnimatorParameterType.Float));
        c.parameters.Add(Param("Wave", AnimatorParameterType.Trigger));
        var layer = new AnimatorLayer { default_state = "Idle" };
        var idle = new AnimationClip { length = 1f, loop = true };
        var hold = new AnimationTrack { path = "#Arm" };
        hold.rotation.Add(K(0f, 0f));
        idle.tracks.Add(hold);
        layer.states.Add(new AnimatorState { name = "Idle", clip = idle });
        layer.states.Add(new AnimatorState { name = "Walk", clip = Swing("#Arm", 90f, 1f, loop: true) });
        layer.states.Add(new AnimatorState { name = "Wave", clip = Swing("#Arm", -60f, 0.5f) });
        layer.transitions.Add(Go("*", "Wave", 0f, If("Wave")));
        layer.transitions.Add(Go("Idle", "Walk", 0f, If("Move")));
        layer.transitions.Add(Go("Walk", "Idle", 0f, IfNot("Move")));
        layer.transitions.Add(new AnimatorTransition { from = "Wave", to = "Idle", has_exit_time = true, exit_time = 1f, duration = 0f });
        c.layers.Add(layer);
        return c;
    }

    /// <summary>A figure with an arm and a leg under its root, the animator on the root.</summary>
    public static Animator Figure(AnimatorController controller)
    {
        var root = SceneObject.Create("Figure");
        root.building = true;
        var arm = SceneObject.Create("Arm", new Vector3(0.3f, 1.4f, 0f), Quaternion.Identity, root.transform);
        SceneObject.Create("Leg", new Vector3(0.1f, 0.8f, 0f), Quaternion.Identity, root.transform);
        SceneObject.Create("Hand", new Vector3(0f, -0.6f, 0f), Quaternion.Identity, arm.transform);
        var animator = root.AddComponent<Animator>();
        animator.controller = controller;
        root.building = false;
        root.scene!.WakeTree(root);
        return animator;
    }

    /// <summary>The angle about x of a local rotation, in degrees (−180..180).</summary>
    public static float PitchOf(Transform t)
    {
        float x = MathUtil.ToEuler(t.localRotation).X;
        return x > 180f ? x - 360f : x;
    }
}
