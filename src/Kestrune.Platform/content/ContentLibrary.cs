using System.Text.Json;

namespace Kestrune;

/// <summary>
/// The files of one content root and everything read from them: shared data assets, templates
/// and scenes, each read once, and the errors met on the way. Nothing here throws at callers: a
/// file that cannot be read is reported and skipped, a field that is wrong is reported and left
/// at its default, and everything else still loads.
/// </summary>
internal sealed class ContentLibrary
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private readonly List<ContentError> errors = new();
    private readonly HashSet<ContentError> reported = new();
    private SortedSet<string>? files;
    private readonly Dictionary<string, object?> loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> readingTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> earlyHandles = new(StringComparer.Ordinal);
    private readonly List<DataAsset> awaitingOnLoaded = new();
    private int depth;
    private System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<JsonDocument?>>? readAhead;

    private readonly bool logErrors;

    /// <param name="logErrors">False for the content check, whose caller prints the list itself.</param>
    public ContentLibrary(string? root, bool logErrors = true)
    {
        this.root = root;
        this.logErrors = logErrors;
        if (root == null)
            Report(new ContentError(ContentPaths.FolderName, "$", "no content folder found (set " + ContentPaths.EnvironmentVariable + " to its path)"));
        else if (!Directory.Exists(root))
            Report(new ContentError(root, "$", "the content folder does not exist"));
    }

    public string? root { get; }

    public IReadOnlyList<ContentError> Errors => errors;

    /// <summary>Counts every report, repeated ones too, so a caller can tell whether a step found a problem.</summary>
    public int reportCount { get; private set; }

    public void Report(ContentError error)
    {
        reportCount++;
        if (!reported.Add(error))
            return;
        errors.Add(error);
        if (logErrors)
            Log.Error(error.ToString());
    }

    /// <summary>Every content file, as its reference: path under the root without ".json", sorted.</summary>
    public SortedSet<string> Files => files ??= IndexFiles();

    private SortedSet<string> IndexFiles()
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        if (root == null || !Directory.Exists(root))
            return set;
        try
        {
            foreach (var full in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            {
                if (!full.EndsWith(".json", StringComparison.Ordinal))
                    continue;
                string relative = Path.GetRelativePath(root, full).Replace('\\', '/');
                set.Add(relative[..^".json".Length]);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(new ContentError(root, "$", "cannot list the content folder: " + e.Message));
        }
        return set;
    }

    /// <summary>
    /// Starts parsing every content file on a few worker threads, so that reading a scene and
    /// everything it names finds most of its files parsed already (some 450 files, a quarter of
    /// the reading's time). The reading itself stays on the thread that asked: a file it needs
    /// that no worker has reached yet it parses itself, and one a worker is parsing it waits for.
    /// A file that does not parse is parsed again when it is needed, and reported then as always.
    /// </summary>
    public void ReadAhead(int workers)
    {
        if (readAhead != null || root == null)
            return;
        var all = Files.ToArray();
        var parsed = new Lazy<JsonDocument?>[all.Length];
        var map = new System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<JsonDocument?>>(StringComparer.Ordinal);
        string folder = root;
        for (int i = 0; i < all.Length; i++)
        {
            string file = Path.Combine(folder, all[i] + ".json");
            parsed[i] = new Lazy<JsonDocument?>(() => TryParse(file), LazyThreadSafetyMode.ExecutionAndPublication);
            map[all[i]] = parsed[i];
        }
        readAhead = map;
        workers = Math.Max(1, workers);
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            Task.Run(() =>
            {
                for (int i = first; i < parsed.Length; i += workers)
                    _ = parsed[i].Value;
            });
        }
    }

    private static JsonDocument? TryParse(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return JsonDocument.Parse(stream, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ----- loading -----

    public object? LoadAsset(string reference, Type expected, BindContext? from)
    {
        if (!Locate(reference, from, out string path))
            return null;
        var value = Entry(path, expected, out bool kindUnknown);
        if (kindUnknown)
        {
            ReportAt(from, path, "'" + path + "' has no \"$type\" and its folder implies no kind" +
                (expected.IsAbstract ? "" : "; it would be read as " + expected.Name));
            return null;
        }
        if (value == null)
            return null;
        if (!expected.IsInstanceOfType(value))
        {
            ReportAt(from, path, "'" + path + "' is " + KindOf(value) + ", not " + Article(expected.Name));
            return null;
        }
        return value;
    }

    /// <param name="placing">
    /// True where the template is placed inside another object, so a template met again while it
    /// is being read really contains itself. A plain reference (a data asset's model) only needs
    /// the handle, which is filled in once the file is read.
    /// </param>
    public ObjectTemplate? LoadTemplate(string reference, BindContext? from, bool placing = false)
    {
        if (!Locate(reference, from, out string path))
            return null;
        if (readingTemplates.Contains(path))
        {
            if (!placing)
            {
                if (!earlyHandles.TryGetValue(path, out var handle))
                    earlyHandles[path] = handle = new ObjectTemplate(path);
                return handle;
            }
            ReportAt(from, path, "template '" + path + "' contains itself");
            return null;
        }
        var value = Entry(path, null, out bool kindUnknown);
        if (value is ObjectTemplate template)
            return template;
        if (value != null)
            ReportAt(from, path, "'" + path + "' is " + KindOf(value) + ", not a template");
        else if (kindUnknown)
            ReportAt(from, path, "'" + path + "' is not a template (it has no \"$type\": \"ObjectTemplate\")");
        return null;
    }

    public List<T> LoadAll<T>(string folder) where T : DataAsset
    {
        var list = new List<T>();
        string prefix = folder.Trim('/');
        prefix = prefix.Length == 0 ? "" : prefix + "/";
        foreach (var path in Files)
        {
            if (!path.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            // Other kinds may share the folder (templates, other assets): they are simply not of this kind.
            if (Entry(path, typeof(T), out _) is T asset)
                list.Add(asset);
        }
        return list;
    }

    /// <summary>Every data asset read so far, in path order.</summary>
    public List<DataAsset> Assets() =>
        loaded.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value).OfType<DataAsset>().ToList();

    /// <summary>The builder of the scene "Scenes/name", or null when there is none.</summary>
    public Action<Scene>? FindScene(string name)
    {
        // Scene names arrive from save files too: anything that is not a plain file name is refused.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || name == "." || name == ".." ||
            name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return null;
        string path = "Scenes/" + name;
        if (!Files.Contains(path))
            return null;
        var value = Entry(path, null, out bool kindUnknown);
        if (value is SceneFile scene)
            return scene.Build;
        if (kindUnknown || value != null)
            Report(new ContentError(path + ".json", "$", "not a scene (\"$type\": \"Scene\")"));
        return null;
    }

    /// <summary>Reads every file and instantiates every template and scene, so that all their errors are recorded.</summary>
    public void CheckAll()
    {
        var unknown = new List<string>();
        foreach (var path in Files)
        {
            Entry(path, null, out bool kindUnknown);
            if (kindUnknown)
                unknown.Add(path);
        }
        foreach (var path in unknown)
        {
            // Another file may have referred to it, which gave it a kind.
            if (!loaded.ContainsKey(path))
                Report(new ContentError(path + ".json", "$", "no \"$type\", and its folder implies no kind"));
        }
        foreach (var (path, value) in loaded.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            try
            {
                if (value is ObjectTemplate template)
                {
                    var scratch = new Scene("content check");
                    var built = Templates.Build(template, scratch, null, out _);
                    foreach (var error in ContentCheck.CheckComponents(path + ".json", "$.root", template.root, built))
                        Report(error);
                    scratch.Unload();
                }
                else if (value is SceneFile scene)
                {
                    if (path.LastIndexOf('/') != "Scenes".Length || !path.StartsWith("Scenes/", StringComparison.Ordinal))
                        Report(new ContentError(path + ".json", "$", "a scene is found by name only directly in Scenes/"));
                    var scratch = new Scene("content check");
                    scene.Build(scratch);
                    scratch.Unload();
                }
            }
            catch (Exception e)
            {
                Report(new ContentError(path + ".json", "$", "instantiating failed: " + e.Message));
            }
        }
    }

    /// <summary>Reads a file once (by "$type", else its folder's kind, else <paramref name="untypedAs"/>) and keeps the result.</summary>
    private object? Entry(string path, Type? untypedAs, out bool kindUnknown)
    {
        kindUnknown = false;
        if (loaded.TryGetValue(path, out var done))
            return done;
        depth++;
        try
        {
            using var document = Parse(path);
            if (document == null)
                return null;
            var json = document.RootElement;
            var top = new BindContext(this, path + ".json", "$", null);
            if (json.ValueKind != JsonValueKind.Object)
                return Fail(path, top, "expected an object, got " + ContentBinder.Describe(json));
            string? typeName = null;
            if (json.TryGetProperty("$type", out var typeValue))
            {
                if (typeValue.ValueKind != JsonValueKind.String)
                    return Fail(path, top.Field("$type"), "expected a type name, got " + ContentBinder.Describe(typeValue));
                typeName = typeValue.GetString()!;
            }
            if (typeName == "ObjectTemplate")
                return ReadTemplate(path, json);
            if (typeName == "Scene")
                return ReadScene(path, json);

            Type? kind;
            if (typeName != null)
            {
                kind = ContentTypes.Find(typeName, typeof(DataAsset), out string? error);
                if (kind == null)
                    return Fail(path, top.Field("$type"), error!);
            }
            else
            {
                kind = ContentTypes.FolderKind(path);
                if (kind == null && untypedAs != null && !untypedAs.IsAbstract && typeof(DataAsset).IsAssignableFrom(untypedAs))
                    kind = untypedAs;
            }
            if (kind == null)
            {
                kindUnknown = true;
                return null;
            }
            return ReadAsset(path, json, kind, top);
        }
        finally
        {
            depth--;
            if (depth == 0)
                FinishAssets();
        }
    }

    private JsonDocument? Parse(string path)
    {
        // Each document parsed ahead is handed out once: whoever reads it disposes of it.
        if (readAhead != null && readAhead.TryRemove(path, out var ahead) && ahead.Value is { } document)
            return document;
        string file = path + ".json";
        try
        {
            using var stream = File.OpenRead(Path.Combine(root!, file));
            return JsonDocument.Parse(stream, JsonOptions);
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? " at line " + (line + 1) + ", column " + ((e.BytePositionInLine ?? 0) + 1) : "";
            Report(new ContentError(file, "$", "invalid JSON" + where + ": " + FirstSentence(e.Message)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(new ContentError(file, "$", "cannot read the file: " + e.Message));
        }
        loaded[path] = null;
        return null;
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private object? Fail(string path, BindContext at, string message)
    {
        at.Error(message);
        loaded[path] = null;
        return null;
    }

    private object? ReadAsset(string path, JsonElement json, Type kind, BindContext top)
    {
        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(kind, nonPublic: true)!;
        }
        catch (Exception e)
        {
            return Fail(path, top, "cannot create " + kind.Name + ": " + (e.InnerException ?? e).Message);
        }
        asset.asset_path = path;
        // In the cache before its fields are read, so assets may refer to each other in a ring.
        loaded[path] = asset;
        ContentBinder.CompileMembers(json, kind, top).Apply(asset, null);
        awaitingOnLoaded.Add(asset);
        return asset;
    }

    private void FinishAssets()
    {
        // Only once the outermost load is done, so an asset sees every asset it refers to complete.
        var batch = awaitingOnLoaded.ToArray();
        awaitingOnLoaded.Clear();
        foreach (var asset in batch)
        {
            try
            {
                asset.OnLoaded();
            }
            catch (Exception e)
            {
                Report(new ContentError(asset.asset_path + ".json", "$", "finishing " + asset.GetType().Name + " failed: " + e.Message));
            }
        }
    }

    private object? ReadTemplate(string path, JsonElement json)
    {
        var references = new List<ObjectReference>();
        var top = new BindContext(this, path + ".json", "$", references);
        CheckTopFields(json, top, "root");
        if (!json.TryGetProperty("root", out var rootJson))
            return Fail(path, top, "a template needs a \"root\" object");
        readingTemplates.Add(path);
        TemplateNode? node;
        try
        {
            node = TemplateReader.ReadNode(rootJson, top.Field("root"), inScene: false);
        }
        finally
        {
            readingTemplates.Remove(path);
        }
        earlyHandles.Remove(path, out var early);
        if (node == null)
        {
            // A handle already given out stays an empty object: the file's errors are reported.
            loaded[path] = null;
            return null;
        }
        TemplateReader.CheckReferences(references, new[] { node }, inScene: false);
        ObjectTemplate template;
        if (early != null)
        {
            early.Complete(node);
            template = early;
        }
        else
            template = new ObjectTemplate(node, path);
        loaded[path] = template;
        return template;
    }

    private object? ReadScene(string path, JsonElement json)
    {
        var references = new List<ObjectReference>();
        var top = new BindContext(this, path + ".json", "$", references);
        CheckTopFields(json, top, "objects");
        var objects = new List<TemplateNode>();
        if (json.TryGetProperty("objects", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array)
                top.Field("objects").Error("expected an array, got " + ContentBinder.Describe(list));
            else
            {
                int i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    var node = TemplateReader.ReadNode(item, top.Field("objects").Index(i++), inScene: true);
                    if (node != null)
                        objects.Add(node);
                }
            }
        }
        TemplateReader.CheckReferences(references, objects, inScene: true);
        var scene = new SceneFile(path, objects);
        loaded[path] = scene;
        return scene;
    }

    private static void CheckTopFields(JsonElement json, BindContext top, string allowed)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            if (!seen.Add(property.Name))
                top.Field(property.Name).Error("field '" + property.Name + "' is given twice");
            else if (property.Name != "$type" && property.Name != allowed)
                top.Field(property.Name).Error("unknown field '" + property.Name + "'");
        }
    }

    // ----- paths -----

    private bool Locate(string reference, BindContext? from, out string path)
    {
        path = reference;
        bool wellFormed = reference.Length > 0 && !reference.EndsWith(".json", StringComparison.Ordinal) &&
            reference.IndexOfAny(new[] { '\\', ':' }) < 0 &&
            reference.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
        if (!wellFormed)
        {
            Where(from, reference).Error("'" + reference + "' is not a content path (write it like \"Items/wood\": from the content folder, without \".json\")");
            return false;
        }
        if (!Files.Contains(reference))
        {
            ReportAt(from, reference, "dangling reference '" + reference + "': there is no " + reference + ".json");
            return false;
        }
        return true;
    }

    private BindContext Where(BindContext? from, string path) => from ?? new BindContext(this, path + ".json", "$", null);

    private void ReportAt(BindContext? from, string path, string message) => Where(from, path).Error(message);

    private static string KindOf(object value) => value switch
    {
        ObjectTemplate => "a template",
        SceneFile => "a scene",
        _ => Article(value.GetType().Name),
    };

    private static string Article(string word) => ("AEIOU".Contains(word[0]) ? "an " : "a ") + word;
}
