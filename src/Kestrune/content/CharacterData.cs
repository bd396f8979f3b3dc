namespace Kestrune;

/// <summary>A kind of creature a player makes or trains (pets, farm animals).</summary>
public class CharacterData : CraftData
{
    public ObjectTemplate? character_prefab;

    public override ObjectTemplate? GetIconModel() => character_prefab;

    private static readonly List<CharacterData> character_data = new();

    public static void Load(string folder)
    {
        character_data.Clear();
        character_data.AddRange(Content.LoadAll<CharacterData>(folder));
    }

    public static new CharacterData? Get(string? id)
    {
        foreach (CharacterData data in character_data)
        {
            if (data.id == id)
                return data;
        }
        return null;
    }

    /// <summary>The registry itself, in load order; callers must not change it.</summary>
    public static new List<CharacterData> GetAll() => character_data;

    internal static new void Unload() => character_data.Clear();
}
