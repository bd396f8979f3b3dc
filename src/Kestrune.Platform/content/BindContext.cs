using System.Text.Json;

namespace Kestrune;

/// <summary>
/// Where a value being bound comes from: the file (relative to the content root) and the JSON
/// path inside it. Value converters receive one to report problems at the right place and to
/// reach other content.
/// </summary>
public sealed class BindContext
{
    internal BindContext(ContentLibrary library, string file, string path, List<ObjectReference>? references)
    {
        this.library = library;
        this.file = file;
        this.path = path;
        this.references = references;
    }

    internal ContentLibrary library { get; }

    /// <summary>The "#path" references met so far; null where such references are not allowed (data assets).</summary>
    internal List<ObjectReference>? references { get; }

    /// <summary>The file, relative to the content root ("Items/wood.json").</summary>
    public string file { get; }

    /// <summary>The JSON path of the value ("$.root.components[2].mesh").</summary>
    public string path { get; }

    /// <summary>Records an error for this value. The field it belongs to is then left unset.</summary>
    public void Error(string message) => library.Report(new ContentError(file, path, message));

    /// <summary>A data asset by its path ("Items/wood"); null, with an error recorded here, when it does not exist or is of another kind.</summary>
    public T? Load<T>(string assetPath) where T : DataAsset => library.LoadAsset(assetPath, typeof(T), this) as T;

    /// <summary>An object template by its path; null, with an error recorded here, when it cannot be read.</summary>
    public ObjectTemplate? LoadTemplate(string templatePath) => library.LoadTemplate(templatePath, this);

    /// <summary>
    /// Binds a JSON value as <typeparamref name="T"/> with the usual rules (for a converter whose
    /// value has parts: a size, a colour). False, with the errors recorded, when it does not fit.
    /// </summary>
    public bool TryRead<T>(JsonElement value, out T result)
    {
        result = default!;
        var plain = new BindContext(library, file, path, null);
        int before = library.reportCount;
        var make = ContentBinder.Compile(value, typeof(T), plain);
        if (make == null || library.reportCount != before)
            return false;
        if (make(null) is T t)
            result = t;
        return true;
    }

    internal BindContext Field(string name) => new(library, file, path + "." + name, references);

    /// <summary>A member whose name is not a plain word ("Trunk:MeshRenderer.mesh"), in bracket form.</summary>
    internal BindContext Key(string name) => new(library, file, path + "['" + name + "']", references);

    internal BindContext Index(int index) => new(library, file, path + "[" + index + "]", references);

    internal BindContext WithoutReferences() => new(library, file, path, null);
}
