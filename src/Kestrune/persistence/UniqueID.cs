namespace Kestrune;

/// <summary>
/// The persistent id of a world object, and the generator of every random id in the game.
/// An object with a uid is found by it (<see cref="GetByID"/>), hides itself on start when the
/// save says it was hidden, and keeps one saved integer under its uid. An object whose uid is ""
/// is never registered, never hidden on start and saves nothing.
/// The generator draws from <see cref="GameRandom"/>, the generator gameplay uses, so a world
/// generated from a seed gets the same ids again and its saved state applies to it once more.
/// </summary>
public class UniqueID : Component
{
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>Put in front of the ids generated for this object (content may leave it empty).</summary>
    public string uid_prefix = "";

    /// <summary>The object's uid: set by content for authored objects, by Spawn for restored ones, before they start.</summary>
    public string unique_id = "";

    private static readonly Dictionary<string, UniqueID> registry = new(StringComparer.Ordinal);

    // The uid this component registered under, which is what it must take out again even if
    // unique_id was changed in the meantime.
    private string registered_as = "";

    protected override void Awake()
    {
        if (!HasUID())
            return;
        // A later object with the same uid takes the entry over.
        registry[unique_id] = this;
        registered_as = unique_id;
    }

    protected override void Start()
    {
        if (HasUID() && PlayerData.Get() is PlayerData data && data.IsObjectHidden(unique_id))
            sceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // Only this component's own entry: one that replaced it under the same uid stays.
        if (registered_as.Length > 0 && registry.TryGetValue(registered_as, out UniqueID? current) && current == this)
            registry.Remove(registered_as);
        registered_as = "";
    }

    public void GenerateUID() => unique_id = uid_prefix + GenerateUniqueID(11, 17);

    public bool HasUID() => !string.IsNullOrEmpty(unique_id);

    public void Hide()
    {
        PlayerData.Get()?.HideObject(unique_id);
        sceneObject.SetActive(false);
    }

    public void Show()
    {
        PlayerData.Get()?.ShowObject(unique_id);
        sceneObject.SetActive(true);
    }

    public void SetValue(int value) => PlayerData.Get()?.SetUniqueID(unique_id, value);

    public int GetValue() => PlayerData.Get()?.GetUniqueID(unique_id) ?? 0;

    public bool HasValue() => HasUID() && (PlayerData.Get()?.HasUniqueID(unique_id) ?? false);

    /// <summary>Forgets every registered uid (between tests; a scene's unload takes its own out).</summary>
    internal static void ForgetAll() => registry.Clear();

    public static bool HasID(string id) => id != null && registry.ContainsKey(id);

    /// <summary>The scene object registered under that uid, or null.</summary>
    public static SceneObject? GetByID(string id) =>
        id != null && registry.TryGetValue(id, out UniqueID? c) && Alive(c) ? c.sceneObject : null;

    /// <summary>
    /// Gives every component of the list a uid unique within the list, walking it in order: the
    /// first holder of a uid keeps it, later holders and components without one get a fresh one
    /// (with their prefix). With the same seed and the same list the same uids come out.
    /// </summary>
    public static void GenerateAll(IReadOnlyList<UniqueID> objs)
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (UniqueID obj in objs)
        {
            if (obj == null || !obj.HasUID())
                continue;
            if (!used.Add(obj.unique_id))
                obj.unique_id = "";
        }
        foreach (UniqueID obj in objs)
        {
            if (obj == null || obj.HasUID())
                continue;
            string id;
            // Also refuse an id that collides once the prefix is on; either way it is drawn again.
            do
                id = GenerateUniqueID(11, 17);
            while (id.Length == 0 || used.Contains(id) || used.Contains(obj.uid_prefix + id));
            obj.unique_id = obj.uid_prefix + id;
            used.Add(id);
            used.Add(obj.unique_id);
        }
    }

    public static void ClearAll(IReadOnlyList<UniqueID> objs)
    {
        foreach (UniqueID obj in objs)
        {
            if (obj != null)
                obj.unique_id = "";
        }
    }

    /// <summary>
    /// A random id: its length is drawn from min ≤ L &lt; max, each character from <see cref="Alphabet"/>.
    /// Every caller uses (11, 17). A length of 0 or less gives "".
    /// </summary>
    public static string GenerateUniqueID(int min, int max)
    {
        int length = GameRandom.Range(min, max);
        if (length <= 0)
            return "";
        return string.Create(length, 0, static (span, _) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = Alphabet[GameRandom.Range(0, Alphabet.Length)];
        });
    }
}
