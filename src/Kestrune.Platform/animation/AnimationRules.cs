/*
 * Adds a rule to the content check that reports faults in animator controllers and animation clips
 * as errors tied to a file and a JSON path. Install registers Check when the module is
 * initialised, so no caller has to. Check then walks the loaded assets lazily: controllers list
 * their own problems, while clips are tested here for length, events, empty tracks and key times.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>The rules of animation controllers and clips, taught to the content check.</summary>
internal static class AnimationRules
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install() => ContentCheck.rules.Add(Check);

    internal static IEnumerable<ContentError> Check(IReadOnlyList<DataAsset> assets)
    {
        foreach (var controller in assets.OfType<AnimatorController>())
        {
            foreach (var (path, message) in controller.Problems())
                yield return new ContentError(controller.asset_path + ".json", path, message);
        }
        foreach (var clip in assets.OfType<AnimationClip>())
        {
            string file = clip.asset_path + ".json";
            if (clip.length < 0f)
                yield return new ContentError(file, "$.length", "a clip cannot be shorter than nothing");
            for (int e = 0; e < clip.events.Count; e++)
            {
                var ev = clip.events[e];
                if (ev.function.Length == 0)
                    yield return new ContentError(file, $"$.events[{e}].function", "an event needs a function for its receivers to tell it apart");
                // Both ends are allowed: an event at exactly 0 or exactly at the clip's Length
                // passes.
                if (ev.time < 0f || ev.time > clip.Length)
                    yield return new ContentError(file, $"$.events[{e}].time", $"event time {ev.time} lies outside the clip");
            }
            for (int t = 0; t < clip.tracks.Count; t++)
            {
                var track = clip.tracks[t];
                if (track.position.Count + track.rotation.Count + track.scale.Count == 0)
                    yield return new ContentError(file, $"$.tracks[{t}]", $"the track of '{track.path}' has no keys");
                // The second item of each pair is the JSON field name, so an error points at the
                // exact key, such as $.tracks[0].rotation[2].time.
                foreach (var (curve, field) in new[] { (track.position, "position"), (track.rotation, "rotation"), (track.scale, "scale") })
                {
                    for (int k = 0; k < curve.Count; k++)
                    {
                        // A length of 0 sets no upper bound, so only negative times are reported
                        // then. With length 2, a key at 2 passes and one at 2.1 is reported.
                        if (curve[k].time < 0f || (clip.length > 0f && curve[k].time > clip.length))
                            yield return new ContentError(file, $"$.tracks[{t}].{field}[{k}].time", $"key time {curve[k].time} lies outside the clip");
                    }
                }
            }
        }
    }
}
