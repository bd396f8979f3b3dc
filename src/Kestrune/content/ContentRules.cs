using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>The rules of craftable definitions that no single file shows, taught to the content check.</summary>
internal static class ContentRules
{
    // The check must know these rules whoever runs it (the desktop command, tests, tools);
    // the initializer only adds a delegate to a list.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install() => ContentCheck.rules.Add(CheckIds);

    /// <summary>
    /// Every craftable needs an id, and ids must be unique: two items with one id stop the game's
    /// content load, and any other clash hides the later definition from lookups by id.
    /// </summary>
    internal static IEnumerable<ContentError> CheckIds(IReadOnlyList<DataAsset> assets)
    {
        var items = new Dictionary<string, ItemData>(StringComparer.Ordinal);
        var all = new Dictionary<string, CraftData>(StringComparer.Ordinal);
        // In the order lookups by id search the kinds, so the one reported is the one hidden.
        var craftables = assets.OfType<ItemData>().Cast<CraftData>()
            .Concat(assets.OfType<ConstructionData>())
            .Concat(assets.OfType<PlantData>())
            .Concat(assets.OfType<CharacterData>());
        foreach (CraftData data in craftables)
        {
            string file = data.asset_path + ".json";
            string id = data.id ?? "";
            if (id.Length == 0)
            {
                yield return new ContentError(file, "$.id", "a " + data.GetType().Name + " needs an id");
                continue;
            }
            if (data is ItemData item && items.TryGetValue(id, out ItemData? firstItem))
            {
                yield return new ContentError(file, "$.id", ItemData.DuplicateMessage(id, firstItem, item));
                continue;
            }
            if (data is ItemData newItem)
                items[id] = newItem;
            if (all.TryGetValue(id, out CraftData? first))
            {
                yield return new ContentError(file, "$.id", "the id \"" + id + "\" is also used by " + first.asset_path +
                    ", which lookups by id find instead");
                continue;
            }
            all[id] = data;
        }
    }
}
