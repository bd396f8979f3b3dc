using System.Numerics;

namespace Kestrune;

/// <summary>
/// One kind of craftable as the rest of the game sees it: which definitions are its own, how it
/// counts and lists the objects made from one, how it makes one, and which save records it
/// rebuilds when a scene starts. Made with <see cref="Of{TData, TKind}"/>; the kinds are listed in
/// <see cref="CraftableKinds"/>.
/// </summary>
public sealed class CraftableKind
{
    /// <summary>The kind's name, for messages.</summary>
    public string name { get; }

    private readonly Func<CraftData, bool> owns;
    private readonly Func<CraftData, Vector3, float, int> count;
    private readonly Func<CraftData, IEnumerable<Craftable>> list;
    private readonly Func<CraftData, Vector3, PlayerCharacter?, Craftable?> create;
    private readonly Func<PlayerData, IEnumerable<string>> records;
    private readonly Func<string, Transform?, Craftable?> spawn;

    private CraftableKind(string name, Func<CraftData, bool> owns, Func<CraftData, Vector3, float, int> count,
        Func<CraftData, IEnumerable<Craftable>> list, Func<CraftData, Vector3, PlayerCharacter?, Craftable?> create,
        Func<PlayerData, IEnumerable<string>> records, Func<string, Transform?, Craftable?> spawn)
    {
        this.name = name;
        this.owns = owns;
        this.count = count;
        this.list = list;
        this.create = create;
        this.records = records;
        this.spawn = spawn;
    }

    /// <summary>
    /// The registration of a kind whose definitions are <typeparamref name="TData"/> and whose
    /// component is <typeparamref name="TKind"/>, counted and listed through its registry.
    /// </summary>
    /// <param name="create">Makes one object of a definition at a point for an owner (who may be none).</param>
    /// <param name="records">The uids of the save records the kind is rebuilt from.</param>
    /// <param name="spawn">Rebuilds the object of one record under a parent; it decides whether the record belongs here.</param>
    public static CraftableKind Of<TData, TKind>(KindRegistry<TKind> registry,
        Func<TData, Vector3, PlayerCharacter?, TKind?> create,
        Func<PlayerData, IEnumerable<string>> records,
        Func<string, Transform?, TKind?> spawn)
        where TData : CraftData
        where TKind : Craftable
    {
        return new CraftableKind(typeof(TKind).Name,
            static data => data is TData,
            (data, pos, range) => registry.CountInRange(data, pos, range),
            data => registry.GetAllOf(data),
            (data, pos, owner) => create((TData)data, pos, owner),
            records,
            (uid, parent) => spawn(uid, parent));
    }

    public bool Owns(CraftData data) => owns(data);

    /// <summary>How many objects of the definition lie closer than range to pos, by the kind's own counting rule.</summary>
    public int CountInRange(CraftData data, Vector3 pos, float range) => count(data, pos, range);

    /// <summary>Every object of the definition, whatever its state, in creation order.</summary>
    public IEnumerable<Craftable> GetAllOf(CraftData data) => list(data);

    public Craftable? Create(CraftData data, Vector3 pos, PlayerCharacter? owner) => create(data, pos, owner);

    /// <summary>
    /// Rebuilds every record of the kind that belongs to the active scene under parent. The uids
    /// are copied first: rebuilding an object may change the save's records.
    /// </summary>
    public void SpawnAll(PlayerData save, Transform? parent)
    {
        foreach (string uid in records(save).ToList())
            spawn(uid, parent);
    }
}
