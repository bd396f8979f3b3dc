using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Kestrune.Bench;

/// <summary>
/// The pointer's cost per frame with many selectables in the scene: the two ray casts (every
/// selectable under the pointer, and the floor point) as the mouse controls cast them, with the
/// pointer sweeping the screen, and then whole headless frames in which every selectable reads
/// its hover state, against the same frames with the pointer off the window. The scene is the
/// game's view: a camera at the game's offset over a 90 × 90 field strewn with piles and bushes.
/// Arguments: [selectables] (default 5000) [frames] (default 2000).
/// </summary>
public sealed class PointerBench : IBenchmark
{
    private const float Half = 45f;
    private static readonly Vector3 CameraOffset = new(0f, 11.5f, -9.2f);

    public string Name => "pointer";

    public string Description => "the pointer's ray casts (selectables and floor) and hover reads per frame with 5,000 selectables";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out int c) && c > 0 ? c : 5000;
        int frames = args.Length > 1 && int.TryParse(args[1], out int f) && f > 0 ? f : 2000;

        var input = new ScriptedInput();
        using var host = new HeadlessHost(1f / 60f, input);
        var ground = SceneObject.Create("Ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        ground.isStatic = true;
        ground.layer = 9;
        ground.AddComponent<BoxCollider>().size = new Vector3(Half * 2f, 1f, Half * 2f);
        var eye = SceneObject.Create("Main Camera", CameraOffset, MathUtil.LookRotation(-CameraOffset, Vector3.UnitY));
        var camera = eye.AddComponent<Camera>();
        camera.field_of_view = 45f;
        var mouse = SceneObject.Create("Controls").AddComponent<PlayerControlsMouse>();

        var random = new Random(14);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(random.NextSingle() * Half * 2f - Half, 0f, random.NextSingle() * Half * 2f - Half);
            // Items lying about (small boxes) and bushes (larger spheres), as the field holds.
            bool bush = i % 3 == 0;
            var obj = SceneObject.Create(bush ? "Bush" : "Pile", at, Quaternion.Identity);
            obj.isStatic = true;
            obj.AddComponent<Selectable>();
            var body = SceneObject.Create("Body", obj.transform);
            body.transform.localPosition = new Vector3(0f, bush ? 0.6f : 0.2f, 0f);
            if (bush)
                body.AddComponent<SphereCollider>().radius = 0.6f;
            else
                body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.4f, 0.5f);
        }
        host.Step(3);

        // The pointer sweeps the screen in a lissajous path so the rays meet every part of the view.
        var points = new Vector2[257];
        for (int i = 0; i < points.Length; i++)
        {
            float t = i / (float)points.Length * MathF.PI * 2f;
            points[i] = new Vector2((0.5f + 0.48f * MathF.Sin(3f * t)) * Screen.width, (0.5f + 0.48f * MathF.Sin(2f * t + 0.5f)) * Screen.height);
        }

        int under = 0, casts = 0;
        var samples = new double[frames];
        int k = 0;
        Warm(() =>
        {
            Point(input, points[k++ % points.Length]);
            mouse.RaycastPointer();
        });
        for (int i = 0; i < frames; i++)
        {
            Point(input, points[i % points.Length]);
            long start = Stopwatch.GetTimestamp();
            mouse.RaycastPointer();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            under += mouse.raycast_list.Count;
            casts++;
        }
        Array.Sort(samples);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} selectables, {1} frames, pointer sweeping a {2}x{3} screen ({4:F2} selectables under it on average):",
            count, frames, Screen.width, Screen.height, under / (double)casts));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  the frame's pointer cast (selectables and floor at once): median {0:F4} ms, mean {1:F4} ms, p95 {2:F4} ms, max {3:F4} ms per frame",
            samples[frames / 2], samples.Average(), samples[(int)(frames * 0.95)], samples[^1]));

        var separate = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            Point(input, points[i % points.Length]);
            long start = Stopwatch.GetTimestamp();
            mouse.RaycastSelectables();
            mouse.RaycastFloorPos();
            separate[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(separate);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  (cast apart, selectables then floor: median {0:F4} ms, p95 {1:F4} ms)", separate[frames / 2], separate[(int)(frames * 0.95)]));

        // Whole frames: the casts plus every selectable asking whether it is hovered.
        // The machine may be shared: rounds alternate, and the least disturbed (lowest) medians are compared.
        const int rounds = 5;
        double with = double.MaxValue, without = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            with = Math.Min(with, Frames(host, input, points, frames, present: true));
            without = Math.Min(without, Frames(host, input, points, frames, present: false));
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  whole headless frame (lowest median of {0} rounds): {1:F3} ms with the pointer in the window, {2:F3} ms without it",
            rounds, with, without));
        return 0;
    }

    /// <summary>Moves the pointer at once: a poll without the rest of a frame, so only the casts are timed.</summary>
    private static void Point(ScriptedInput input, Vector2 at)
    {
        input.MovePointer(at);
        input.Poll();
    }

    /// <summary>Median milliseconds of a whole frame (updates of every selectable included).</summary>
    private static double Frames(HeadlessHost host, ScriptedInput input, Vector2[] points, int frames, bool present)
    {
        input.SetMousePresent(present);
        host.Step();
        var samples = new double[frames];
        for (int i = 0; i < 100; i++)
        {
            input.MovePointer(points[i % points.Length]);
            host.Step();
        }
        for (int i = 0; i < frames; i++)
        {
            input.MovePointer(points[i % points.Length]);
            long start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[frames / 2];
    }

    private static void Warm(Action action)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 500)
            action();
        GC.Collect();
    }
}
