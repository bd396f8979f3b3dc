/*
 * Registers one content rule that goes over the assets twice, first the biomes and then the spawn
 * groups, and yields an error with the file and JSON path of each bad value. The limits follow the
 * arithmetic in BiomeSpawnData, which derives counts, spacing and weighted draws from these
 * numbers. The table of ids is built afresh on each run.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune.WorldGen;

/// <summary>What biomes and their spawn groups must hold for a zone to be filled, taught to the content check.</summary>
internal static class BiomeRules
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install() => ContentCheck.rules.Add(Check);

    internal static IEnumerable<ContentError> Check(IReadOnlyList<DataAsset> assets)
    {
        // Holds the first biome to use each id, so a third biome with the same id is also reported
        // against the first. Case matters: "Lake" and "lake" are two ids.
        var ids = new Dictionary<string, BiomeData>(StringComparer.Ordinal);
        foreach (BiomeData biome in assets.OfType<BiomeData>())
        {
            string file = biome.asset_path + ".json";
            if (string.IsNullOrEmpty(biome.id))
                yield return new ContentError(file, "$.id", "a biome needs an id");
            else if (ids.TryGetValue(biome.id, out BiomeData? first))
                yield return new ContentError(file, "$.id", "the id \"" + biome.id + "\" is also used by " + first.asset_path);
            else
                ids[biome.id] = biome;
            // The negated comparison also catches NaN, which fails >=; infinity passes it and
            // needs the second test.
            if (!(biome.probability >= 0f) || !float.IsFinite(biome.probability))
                yield return new ContentError(file, "$.probability", "a biome's probability is a weight of 0 or more");
            for (int i = 0; i < biome.spawns.Length; i++)
            {
                if (biome.spawns[i] == null)
                    yield return new ContentError(file, "$.spawns[" + i + "]", "names no spawn group");
            }
        }
        foreach (BiomeSpawnData spawn in assets.OfType<BiomeSpawnData>())
        {
            string file = spawn.asset_path + ".json";
            if (!(spawn.density > 0f) || !float.IsFinite(spawn.density))
                yield return new ContentError(file, "$.density", "density must be above 0");
            // DensityDistance is (150 − variance) / density: 2 when both are 50, and 0 once
            // variance reaches 150. TargetCount gives 0 unless variance is above 0.
            if (!(spawn.variance > 0f && spawn.variance < 150f))
                yield return new ContentError(file, "$.variance", "variance must lie between 0 and 150 (both left out)");
            if (!(spawn.random_scale >= 0f && spawn.random_scale < 1f))
                yield return new ContentError(file, "$.random_scale", "random_scale must lie in [0, 1), or a copy could shrink to nothing");
            // PickRandomPrefab finds nothing when the weights add up to 0, so one must be
            // positive; null entries weigh nothing.
            if (spawn.spawns.Length == 0)
                yield return new ContentError(file, "$.spawns", "a spawn group needs at least one template");
            else if (!spawn.spawns.Any(s => s != null && s.probability > 0f))
                yield return new ContentError(file, "$.spawns", "every template has a probability of 0, so the group places nothing");
            for (int i = 0; i < spawn.spawns.Length; i++)
            {
                BiomeSpawn? s = spawn.spawns[i];
                if (s == null)
                    yield return new ContentError(file, "$.spawns[" + i + "]", "an entry needs a prefab and a probability");
                else if (s.prefab == null)
                    yield return new ContentError(file, "$.spawns[" + i + "].prefab", "names no template");
                else if (!(s.probability >= 0f) || !float.IsFinite(s.probability))
                    yield return new ContentError(file, "$.spawns[" + i + "].probability", "a probability is a weight of 0 or more");
            }
        }
    }
}
