/*
 * Registers a content rule as the assembly's module initialises, with no explicit call, and
 * reports faulty tracks and nested instruments by asset file and JSON path.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>The rules of synthesised sounds that binding alone cannot tell, taught to the content check.</summary>
internal static class SoundRules
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The runtime's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install() => ContentCheck.rules.Add(Check);

    /// <summary>
    /// Being an iterator, it checks nothing until the result is enumerated.
    /// </summary>
    internal static IEnumerable<ContentError> Check(IReadOnlyList<DataAsset> assets)
    {
        foreach (var clip in assets.OfType<SoundClip>())
        {
            // A track that fails to read in third place is reported at "$.tracks[2].bars".
            foreach (var (path, message) in clip.CheckTracks())
                yield return new ContentError(clip.asset_path + ".json", path, message);
        }
        foreach (var instrument in assets.OfType<SoundInstrument>())
        {
            // SoundInstrument.Play clears the instrument on its copy of the voice, so a nested one
            // would be silently ignored.
            if (instrument.voice?.instrument != null)
                yield return new ContentError(instrument.asset_path + ".json", "$.voice.instrument", "an instrument's voice cannot itself name an instrument");
        }
    }
}
