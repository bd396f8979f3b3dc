namespace Kestrune;

/// <summary>
/// The content registry of a playable scene. On creation, before any component starts, it
/// fills the process-wide registries of items, constructions, plants and characters from the
/// folders its <see cref="GameData"/> names; the registries outlive the scene, and every scene
/// with a <see cref="TheData"/> loads them afresh.
/// </summary>
public class TheData : Component
{
    public GameData? data;

    private static TheData? instance;

    public static TheData? Get() => Alive(instance) ? instance : null;

    protected override void Awake()
    {
        instance = this;
        if (data == null)
        {
            Log.Warning("TheData on " + name + " has no game data; using the default settings");
            data = new GameData();
        }
        LoadContent(data);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Loads every craftable kind from the folders the settings name. A duplicate item id stops
    /// the load where it is found (the later kinds keep what they held) and answers false.
    /// </summary>
    public static bool LoadContent(GameData settings)
    {
        if (!ItemData.Load(settings.items_folder))
            return false;
        ConstructionData.Load(settings.constructions_folder);
        PlantData.Load(settings.plants_folder);
        CharacterData.Load(settings.characters_folder);
        CraftData.Load();
        return true;
    }
}
