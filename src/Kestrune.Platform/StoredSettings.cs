using System.Text.Json;

namespace Kestrune;

/// <summary>
/// The persistent key/value store (strings and integers by key), kept as "settings.json" in the
/// data folder. Every change is written through a temporary file, so a crash never leaves a
/// half-written settings file. A broken file is logged and treated as empty.
/// </summary>
/// <remarks>
/// The file is written on a worker, in the order of the changes, from a copy of the values taken
/// when they change: making the file and waiting for the disk cost the frame that remembered the
/// first hint some 8 ms. The process waits for the last write before it ends, and so does a
/// reload, so nothing is lost and nothing read is older than what was set.
/// </remarks>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static Dictionary<string, JsonElement>? values;
    private static string? loadedFrom;

    private static readonly object writing = new();
    private static Task lastWrite = Task.CompletedTask;

    static StoredSettings() => AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForWrites();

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
        WaitForWrites();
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

    /// <summary>Returns once every change made so far is in the file (or its failure logged).</summary>
    public static void WaitForWrites()
    {
        Task last;
        lock (writing)
            last = lastWrite;
        last.Wait();
    }

    private static void Write()
    {
        if (values == null || !DataFolder.Ensure())
            return;
        string path = Path.Combine(DataFolder.Path, FileName);
        byte[] text = Serialise(values);
        lock (writing)
            lastWrite = lastWrite.ContinueWith(_ => WriteFile(path, text), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private static byte[] Serialise(Dictionary<string, JsonElement> map)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var pair in map.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WritePropertyName(pair.Key);
                pair.Value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteFile(string path, byte[] text)
    {
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(text);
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
