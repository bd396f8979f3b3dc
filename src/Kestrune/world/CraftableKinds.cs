namespace Kestrune;

/// <summary>
/// The table of craftable kinds. Everything that asks about objects of a definition without
/// knowing its kind (counting, listing, making one) and the respawn at scene start go through
/// it, so a new kind is its component class and one line here. The order is the respawn order:
/// constructions, then plants, then characters (which may stand on them); piles, which can be
/// tens of thousands, are made over the next frames by <see cref="PileRespawn"/>, on top of
/// whatever stands by then. A definition is of one kind only, so the order never decides what a
/// question about a definition answers.
/// </summary>
public static class CraftableKinds
{
    private static readonly CraftableKind[] kinds =
    [
        CraftableKind.Of<ItemData, Item>(Item.item_list, static (data, pos, _) => Item.Create(data, pos, 1),
            static save => save.dropped_items.Keys, Item.Spawn),
        CraftableKind.Of<ConstructionData, Construction>(Construction.construct_list, Construction.Create,
            static save => save.built_constructions.Keys, Construction.Spawn),
        // Stage −1 sows the plant from its main template at that template's own stage.
        CraftableKind.Of<PlantData, Plant>(Plant.plant_list, static (data, pos, owner) => Plant.Create(data, pos, -1, owner),
            static save => save.sowed_plants.Keys, Plant.Spawn),
        CraftableKind.Of<CharacterData, Character>(Character.character_list, Character.Create,
            static save => save.trained_characters.Keys, Character.Spawn),
    ];

    /// <summary>Every kind, in respawn order.</summary>
    public static IReadOnlyList<CraftableKind> All => kinds;

    /// <summary>The piles' kind, which the scene start leaves to <see cref="PileRespawn"/>.</summary>
    public static CraftableKind Piles => kinds[0];

    /// <summary>The kind whose definitions include data; none for null or a definition of no known kind.</summary>
    public static CraftableKind? Of(CraftData? data)
    {
        if (data == null)
            return null;
        foreach (CraftableKind kind in kinds)
        {
            if (kind.Owns(data))
                return kind;
        }
        return null;
    }
}
