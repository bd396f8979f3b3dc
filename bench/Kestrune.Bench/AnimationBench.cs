using System.Diagnostics;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// The late-update cost of animated figures: many copies of the player's jointed figure, each with
/// its own animator on the shipped controller, half of them walking (a blend every few frames as
/// the walk starts and stops). Arguments: [figures] (default 200) [frames] (default 600).
/// </summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "animation";

    public string Description => "evaluating many player figures' animators per frame";

    private static readonly string[] Joints = ["Body", "Head", "Arm L", "Arm R", "Leg L", "Leg R"];

    public int Run(string[] args)
    {
        int figures = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 200;
        int frames = args.Length > 1 && int.TryParse(args[1], out int n) && n > 0 ? n : 600;
        using var host = new HeadlessHost();
        var controller = Content.Load<AnimatorController>("Animation/Player/player");
        if (controller == null)
        {
            Console.Error.WriteLine("The player's controller did not load; run --check-content.");
            return 1;
        }
        var animators = new List<Animator>();
        for (int i = 0; i < figures; i++)
        {
            var model = SceneObject.Create("Model", new Vector3(i * 2f, 0f, 0f), Quaternion.Identity);
            foreach (string joint in Joints)
                SceneObject.Create(joint, model.transform);
            var animator = model.AddComponent<Animator>();
            animator.controller = controller;
            animator.enabled = false; // evaluated by hand below, not by the frame loop
            animators.Add(animator);
        }
        const float dt = 1f / 60f;
        var watch = new Stopwatch();
        for (int frame = 0; frame < frames + 60; frame++)
        {
            if (frame == 60)
                watch.Start();
            for (int i = 0; i < animators.Count; i++)
            {
                // Each figure starts and stops walking on its own beat.
                animators[i].SetBool("Move", (frame + i * 7) % 90 < 45 && i % 2 == 0);
                animators[i].Evaluate(dt);
            }
        }
        watch.Stop();
        double perFrame = watch.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"{figures} figures, {frames} frames: {perFrame:F3} ms a frame, {perFrame * 1000.0 / figures:F2} µs a figure");
        return 0;
    }
}
