using System.Globalization;
using System.Text;

namespace Kestrune;

/// <summary>
/// The file layer under the save state: one save per file in the data folder, named save name +
/// ".kestrune", holding an MS-NRBF stream of the state's object graph. Saves are untrusted input:
/// they are read by a typed reader that rebuilds only the save-state classes, within fixed limits.
/// Every failure is logged and answered with false or null; nothing is thrown to callers.
/// </summary>
public static class SaveSystem
{
    public const string Extension = ".kestrune";
    public const string LastSaveKey = "last_save_kestrune";

    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Why the last load of an existing save failed, in words the interface can show ("" when it
    /// did not fail). A file that is cut short, altered or not a save is "damaged".
    /// </summary>
    public static string LastLoadError { get; private set; } = "";

    /// <summary>The longest a file name may be on the common systems, in UTF-8 bytes (Windows counts 255 UTF-16 units, which is never less).</summary>
    public const int MaxFileNameBytes = 255;

    private static string? swept_folder;

    /// <summary>Forgets the last load's error and which folder was cleared, as a fresh process has it.</summary>
    internal static void Reset()
    {
        LastLoadError = "";
        swept_folder = null;
    }

    public static string GetSavePath(string filename) => Path.Combine(Folder(), filename + Extension);

    /// <summary>
    /// A save name is a plain file name without a dot: no path separators of any platform, nothing
    /// the platform forbids, no control or invisible format characters (a right-to-left override
    /// would show the name reversed in the list of saves), no half of a surrogate pair, and short
    /// enough that the save's file and its temporary file can be made on every common system.
    /// So a name that passes here can always be saved.
    /// </summary>
    public static bool IsValidFilename(string? filename)
    {
        if (string.IsNullOrWhiteSpace(filename))
            return false;
        for (int i = 0; i < filename.Length; i++)
        {
            char c = filename[i];
            if (c == '.' || c == '/' || c == '\\' || char.IsControl(c) || char.GetUnicodeCategory(c) == UnicodeCategory.Format)
                return false;
            if (char.IsSurrogate(c))
            {
                if (!char.IsSurrogatePair(filename, i))
                    return false;
                i++;
            }
        }
        if (Encoding.UTF8.GetByteCount(filename) + Extension.Length + TempSuffix.Length > MaxFileNameBytes)
            return false;
        return filename.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>
    /// The data folder, cleared of the temporary files of saves cut off mid-write the first time the
    /// save system touches it (they are never a save: the save they were to replace is whole).
    /// </summary>
    private static string Folder()
    {
        string folder = DataFolder.Path;
        if (folder == swept_folder)
            return folder;
        swept_folder = folder;
        try
        {
            if (!Directory.Exists(folder))
                return folder;
            foreach (string file in Directory.EnumerateFiles(folder, "*" + Extension + TempSuffix))
            {
                // The pattern may match more loosely on some systems.
                if (!file.EndsWith(Extension + TempSuffix, StringComparison.Ordinal))
                    continue;
                File.Delete(file);
                Log.Info("Removed " + file + ", left by a save that was cut off");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot clear the temporary files in " + folder + ": " + e.Message);
        }
        return folder;
    }

    /// <summary>
    /// Writes the graph to a temporary file beside the save, flushes it to the disk and only then
    /// puts it in place of the old save, so a failure at any point leaves the previous save intact.
    /// False (and "Error Saving Data …" in the log) when the save was not written.
    /// </summary>
    public static bool SaveFile<T>(string filename, T data)
        where T : class
    {
        if (!IsValidFilename(filename))
            return false;
        string path = GetSavePath(filename);
        string temp = path + TempSuffix;
        try
        {
            if (data == null)
                throw new ArgumentNullException(nameof(data), "there is no state to save");
            byte[] bytes = SaveFileWriter.Write(data);
            Directory.CreateDirectory(Folder());
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(true);
            }
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Error Saving Data " + e.Message + " (" + path + ")");
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Reads one save, or null: silently when the name is invalid or no file exists, with
    /// "Error Loading Data …" in the log when the file cannot be read or is not a save of that type.
    /// </summary>
    public static T? LoadFile<T>(string filename)
        where T : class
    {
        LastLoadError = "";
        if (!IsValidFilename(filename))
            return null;
        string path = GetSavePath(filename);
        if (!File.Exists(path))
            return null;
        try
        {
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                long length = stream.Length;
                long limit = SaveFileLimits.Default.max_file_bytes;
                // Checked before reading, so an enormous file is refused without loading it.
                if (length > limit)
                    throw new InvalidDataException("the file is " + length + " bytes, more than the " + limit + " a save may have");
                bytes = new byte[length];
                stream.ReadExactly(bytes);
            }
            return SaveFileReader.Read<T>(bytes);
        }
        catch (Exception e)
        {
            Log.Error("Error Loading Data " + e.Message + " (" + path + ")");
            LastLoadError = e is InvalidDataException or EndOfStreamException
                ? "The save \"" + filename + "\" is damaged and cannot be loaded."
                : "The save \"" + filename + "\" cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>Where a save that could not be read is kept aside: as long as the temporary name, so it always fits.</summary>
    public const string DamagedSuffix = ".bad";

    /// <summary>
    /// Moves a save that could not be read out of the way, to "name.kestrune.bad" (replacing an
    /// older copy kept there), so a new game started under its name does not overwrite it at the
    /// first save and the file can still be looked at or mended. Returns the kept path, or null.
    /// </summary>
    public static string? SetAside(string filename)
    {
        if (!IsValidFilename(filename))
            return null;
        string path = GetSavePath(filename);
        string kept = path + DamagedSuffix;
        try
        {
            if (!File.Exists(path))
                return null;
            File.Move(path, kept, overwrite: true);
            Log.Warning("The save " + path + " could not be read and is kept as " + kept);
            return kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep the damaged save " + path + " aside: " + e.Message);
            return null;
        }
    }

    public static bool DoesFileExist(string filename) => IsValidFilename(filename) && File.Exists(GetSavePath(filename));

    /// <summary>
    /// Deletes a save if it exists. Names are not held to the save-name rules here (an old save with
    /// a dot can still be removed), but a name that would reach outside the data folder is refused.
    /// </summary>
    public static void DeleteFile(string filename)
    {
        if (!DataFolder.IsPlainName(filename + Extension))
            return;
        string path = GetSavePath(filename);
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot delete the save " + path + ": " + e.Message);
        }
    }

    public static void SetLastSave(string filename)
    {
        if (IsValidFilename(filename))
            StoredSettings.SetString(LastSaveKey, filename);
    }

    public static string GetLastSave() => StoredSettings.GetString(LastSaveKey, "");

    /// <summary>The names of the saves in the data folder (file name up to its first dot), each once. Readability is not checked.</summary>
    public static List<string> GetAllSave()
    {
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Folder();
        foreach (string file in DataFolder.List(Extension))
        {
            int dot = file.IndexOf('.');
            string name = dot >= 0 ? file[..dot] : file;
            if (name.Length > 0 && seen.Add(name))
                names.Add(name);
        }
        return names;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception)
        {
            // The temporary file is only clutter; the next save overwrites it.
        }
    }
}
