namespace Kestrune;

/// <summary>
/// The current save state and its life cycle: which state is current and under which save name,
/// new game, load, save, unload and delete. Every system reads the current state through
/// <see cref="Get"/>; only these operations replace it.
/// </summary>
public partial class PlayerData
{
    /// <summary>Save name used when no last save has been recorded.</summary>
    public const string DefaultSaveName = "player";

    private static PlayerData? player_data;
    private static string file_loaded = "";

    /// <summary>The current save state; null before the first load or new game.</summary>
    public static PlayerData? Get() => player_data;

    /// <summary>The save name the current state belongs to ("" when none).</summary>
    public static string GetFileLoaded() => file_loaded;

    public static bool IsLoaded() => player_data != null && file_loaded.Length > 0;

    /// <summary>Makes a fresh state current under that name. Nothing is written to disk.</summary>
    public static PlayerData NewGame(string filename)
    {
        filename ??= "";
        file_loaded = filename;
        player_data = new PlayerData(filename);
        player_data.FixData();
        return player_data;
    }

    public static PlayerData NewGame() => NewGame(GetLastSave());

    /// <summary>
    /// Reads the save into memory unless that save is already the current state (then unsaved
    /// changes are kept; <see cref="Unload"/> first to reread the file). A missing or unreadable
    /// file leaves no current state. What a file holds out of range is mended (and logged).
    /// </summary>
    public static PlayerData? Load(string filename)
    {
        filename ??= "";
        if (player_data == null || file_loaded != filename)
        {
            player_data = SaveSystem.LoadFile<PlayerData>(filename);
            file_loaded = "";
            if (player_data != null)
                Adopt(player_data, filename);
        }
        return player_data;
    }

    /// <summary>
    /// Replaces the current state with the named save read afresh, or with a new game under that
    /// name when there is no such save. A save that exists but cannot be read is refused whole: the
    /// current state stays as it was and the answer is false, the reason in
    /// <see cref="SaveSystem.LastLoadError"/>. Starting a new game over a damaged save would
    /// overwrite it at the next save.
    /// </summary>
    internal static bool Reload(string filename)
    {
        filename ??= "";
        if (!SaveSystem.DoesFileExist(filename))
        {
            Unload();
            NewGame(filename);
            return true;
        }
        PlayerData? read = SaveSystem.LoadFile<PlayerData>(filename);
        if (read == null)
            return false;
        Adopt(read, filename);
        return true;
    }

    private static void Adopt(PlayerData data, string filename)
    {
        player_data = data;
        file_loaded = filename;
        data.FixData();
        SaveMending.Mend(data, filename);
    }

    /// <summary>The current state, else the save read from disk, else a new game under that name. Never null.</summary>
    /// <remarks>
    /// A save that exists but cannot be read is first moved aside (see
    /// <see cref="SaveSystem.SetAside"/>): the new game takes its name, and its first save would
    /// otherwise overwrite the only copy of the old game.
    /// </remarks>
    public static PlayerData AutoLoad(string filename)
    {
        if (player_data == null)
        {
            Load(filename);
            if (player_data == null && SaveSystem.DoesFileExist(filename))
                SaveSystem.SetAside(filename);
        }
        return player_data ?? NewGame(filename);
    }

    public static PlayerData LoadLast() => AutoLoad(GetLastSave());

    public static string GetLastSave()
    {
        string name = SaveSystem.GetLastSave();
        return string.IsNullOrEmpty(name) ? DefaultSaveName : name;
    }

    public static void Unload()
    {
        player_data = null;
        file_loaded = "";
    }

    /// <summary>Saves this state under the name it was loaded as.</summary>
    public bool Save() => Save(file_loaded, this);

    /// <summary>
    /// Stamps the state with the name, time and version, makes it the current one under that name
    /// and writes it. An invalid name changes nothing (the state is not re-targeted to a name it
    /// could never be saved under). The name becomes the last save only when the file was written,
    /// so a failed save never points the next start at a file that does not hold this game.
    /// </summary>
    public static bool Save(string filename, PlayerData? data)
    {
        if (data == null || !SaveSystem.IsValidFilename(filename))
            return false;
        data.filename = filename;
        data.last_save = DateTime.Now;
        data.version = AppInfo.Version;
        player_data = data;
        file_loaded = filename;
        if (!SaveSystem.SaveFile(filename, data))
            return false;
        SaveSystem.SetLastSave(filename);
        return true;
    }

    /// <summary>Deletes a save; when it is the loaded one, the current state becomes a fresh game under that name.</summary>
    public static void Delete(string filename)
    {
        if (player_data != null && filename == file_loaded)
        {
            player_data = new PlayerData(filename);
            player_data.FixData();
        }
        SaveSystem.DeleteFile(filename);
    }
}
