using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// What an action asset must name to do anything, taught to the content check. At play time the
/// same gaps leave the player's item untouched; the check makes sure they never ship.
/// </summary>
internal static class ActionRules
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install() => ContentCheck.rules.Add(CheckActions);

    internal static IEnumerable<ContentError> CheckActions(IReadOnlyList<DataAsset> assets)
    {
        foreach (SAction action in assets.OfType<SAction>())
        {
            string file = action.asset_path + ".json";
            if (action is MAction merge && merge.merge_target == null)
                yield return new ContentError(file, "$.merge_target", "a merge action needs the group it is used on");
            string? missing = action switch
            {
                ActionCut cut when cut.cut_item == null => "cut_item",
                ActionCook cook when cook.cooked_item == null => "cooked_item",
                ActionFill fill when fill.filled_item == null => "filled_item",
                _ => null,
            };
            if (missing != null)
                yield return new ContentError(file, "$." + missing, "the item this " + action.GetType().Name + " makes is missing");
            if (action is ActionOpen open && !open.items.Any(i => i != null))
                yield return new ContentError(file, "$.items", "opening it would give nothing");
        }
    }
}
