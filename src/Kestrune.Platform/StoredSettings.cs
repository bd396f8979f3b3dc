using System.Text.Json;

namespace Kestrune;

/// <summary>
/// The persistent key/value store (strings and integers by key), kept as "settings.json" in the
/// data folder. Every change is written at once through a temporary file, so a crash never leaves
/// a half-written settings file. A broken file is logged and treated as empty.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;

    public static string GetString(string key, string fallback = "")
    {
        var map = Values();
        if (map.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String)
            return v.GetString() ?? fallback;
        return fallback;
    }

    public static int GetInt(string key, int fallback = 0)
    {
        var map = Values();
        if (map.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
            return i;
        return fallback;
    }

    public static bool HasKey(string key) => Values().ContainsKey(key);

    public static void SetString(string key, string value)
    {
        Values()[key] = ElementOf(w => w.WriteStringValue(value));
        Write();
    }

    public static void SetInt(string key, int value)
    {
        Values()[key] = ElementOf(w => w.WriteNumberValue(value));
        Write();
    }

    // One value needs only the writer: the serializer's first use builds its tables of types, a
    // sixtieth of a second that fell on the first frame, where the first hint is remembered.
    private static JsonElement ElementOf(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        return doc.RootElement.Clone();
    }

    public static void DeleteKey(string key)
    {
        if (Values().Remove(key))
            Write();
    }

    /// <summary>Drops the cached values so the next read comes from disk again (after the data folder moves).</summary>
    public static void Reload()
    {
        values = null;
        loadedFrom = null;
    }

    private static Dictionary<string, JsonElement> Values()
    {
        string folder = DataFolder.Path;
        if (values != null && loadedFrom == folder)
            return values;
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        loadedFrom = folder;
        string path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new JsonException("the top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                        values[p.Name] = p.Value.Clone();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Stored settings " + path + " are unreadable (" + e.Message + "); starting with empty settings");
        }
        return values;
    }

    private static void Write()
    {
        if (values == null || !DataFolder.Ensure())
            return;
        string path = Path.Combine(DataFolder.Path, FileName);
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                    {
                        writer.WritePropertyName(pair.Key);
                        pair.Value.WriteTo(writer);
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(true);
            }
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write stored settings " + path + ": " + e.Message);
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
