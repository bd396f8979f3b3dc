using System.Globalization;

namespace Kestrune;

/// <summary>
/// The saves in the data folder for the menus: each with its game day and time and when it was
/// written, newest first, and the rules a new save's name must meet, each with a reason a
/// player can act on.
/// </summary>
public static class SaveCatalog
{
    public const int MaxNameLength = 40;

    /// <summary>Every save, newest first; one that cannot be read is listed with its problem, never dropped.</summary>
    public static List<SaveEntry> List()
    {
        var list = new List<SaveEntry>();
        foreach (string name in SaveSystem.GetAllSave())
        {
            if (!SaveSystem.DoesFileExist(name))
                continue;
            DateTime written = File.GetLastWriteTimeUtc(SaveSystem.GetSavePath(name));
            var data = SaveSystem.LoadFile<PlayerData>(name);
            list.Add(data != null
                ? new SaveEntry(name, data.day, data.day_time, written, null, data.world_seed)
                : new SaveEntry(name, 0, 0f, written, SaveSystem.LastLoadError.Length > 0 ? SaveSystem.LastLoadError : "The save \"" + name + "\" cannot be read."));
        }
        list.Sort((a, b) => b.written_utc != a.written_utc ? b.written_utc.CompareTo(a.written_utc) : string.CompareOrdinal(a.name, b.name));
        return list;
    }

    /// <summary>Why a name cannot be a new save's name, or null when it can.</summary>
    public static string? NameProblem(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "Give the game a name";
        if (name.Length > MaxNameLength)
            return "A name can have at most " + MaxNameLength + " characters";
        if (name != name.Trim())
            return "A name cannot start or end with a space";
        if (!SaveSystem.IsValidFilename(name))
            return "A name cannot have a dot, a slash or a backslash";
        if (SaveSystem.DoesFileExist(name))
            return "There is already a save named \"" + name + "\"";
        return null;
    }

    /// <summary>The list line under a save's name: its day and time, when it was written (local time), and a generated world's seed so it can be made again.</summary>
    public static string Describe(SaveEntry entry)
    {
        string when = entry.written_utc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        if (!entry.readable)
            return entry.problem + " Written " + when;
        return "Day " + entry.day.ToString(CultureInfo.InvariantCulture) + ", " + TimeClockUI.TimeText(entry.day_time) + " · written " + when +
            (entry.world_seed != 0 ? " · world seed " + WorldGen.WorldSeed.Show(entry.world_seed) : "");
    }
}
