/*
 * Adds two checks to ContentCheck when the assembly's module is initialised, one for a single
 * component and one for a list of assets. Both are iterators: they yield a field and a message for
 * each gap rather than throwing, and run only as far as the caller enumerates them. They share no
 * state, so neither depends on the other having run.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// What a source, a fire, a station or a pot must name to do its job, taught to the content
/// check. At play time the same gaps are skipped with a log line; the check keeps them from
/// shipping.
/// </summary>
internal static class StationRules
{
    /// <summary>
    /// The runtime calls this once by itself, so the rules are registered without a call from game
    /// code.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game's own assembly wires its own content rules; nothing is read here.")]
    internal static void Install()
    {
        ContentCheck.component_rules.Add(CheckComponent);
        ContentCheck.rules.Add(CheckActions);
    }

    internal static IEnumerable<(string field, string message)> CheckComponent(Component component)
    {
        // The first matching case wins, and a component that matches none, such as a provider
        // whose item is set, yields nothing.
        switch (component)
        {
            case ItemProvider provider when provider.item == null:
                yield return ("item", "an item provider needs the item it gives");
                break;
            case Firepit fire when fire.fire_group == null:
                yield return ("fire_group", "a fire pit needs the group it joins while it burns");
                break;
            case CraftStation station when !station.HasCrafting():
                yield return ("craft_groups", "a crafting station needs the recipe groups it offers");
                break;
            case MixingPot pot:
                // Null entries do not count as recipes: an empty array gives this one error, while
                // an array of two nulls gives three, one here and one per index below.
                if (!pot.recipes.Any(r => r != null))
                    yield return ("recipes", "a mixing pot needs recipes to mix");
                for (int i = 0; i < pot.recipes.Length; i++)
                {
                    if (pot.recipes[i] == null)
                        yield return ("recipes[" + i + "]", "names no recipe");
                }
                break;
            case BonusAura aura when aura.effect == null:
                yield return ("effect", "a bonus aura needs the bonus it gives");
                break;
        }
    }

    internal static IEnumerable<ContentError> CheckActions(IReadOnlyList<DataAsset> assets)
    {
        foreach (SAction action in assets.OfType<SAction>())
        {
            string file = action.asset_path + ".json";
            // Null here means no gap: the field is set, or the action is of another type.
            string? missing = action switch
            {
                ActionFurnace furnace when furnace.melt_item == null => "melt_item",
                ActionFillProvider fill when fill.filled_item == null => "filled_item",
                _ => null,
            };
            if (missing != null)
                yield return new ContentError(file, "$." + missing, "the item this " + action.GetType().Name + " makes is missing");
            if (action is ActionFish { fishing_rod: null })
                yield return new ContentError(file, "$.fishing_rod", "fishing needs the group of the rod");
            if (action is ActionDigAuto { required_item: null })
                yield return new ContentError(file, "$.required_item", "digging needs the group of the tool");
        }
    }
}
