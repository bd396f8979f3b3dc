namespace Kestrune;

/// <summary>
/// Where scenes come from: builders registered in code (tests, tools) and scene files under
/// content/Scenes. A builder fills an empty scene with its objects; the runtime wakes them after.
/// </summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);

    /// <summary>Finds content scenes by name; set by the content layer.</summary>
    public static Func<string, Action<Scene>?>? contentScenes;

    public static void Register(string name, Action<Scene> build) => builders[name] = build;

    public static void Unregister(string name) => builders.Remove(name);

    /// <summary>Forgets every builder registered in code; content scenes stay findable.</summary>
    internal static void ClearRegistered() => builders.Clear();

    public static Action<Scene>? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (builders.TryGetValue(name, out var b))
            return b;
        return contentScenes?.Invoke(name);
    }

    public static bool Exists(string name) => Find(name) != null;
}
