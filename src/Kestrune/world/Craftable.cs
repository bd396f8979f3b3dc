using System.Numerics;

namespace Kestrune;

/// <summary>
/// Base of every world object made from a craftable definition: items lying about, constructions,
/// plants and characters. It keeps one registry of all of them and answers the questions that
/// do not care about the kind; each kind keeps its own registry as well and counts by its own
/// rules (a construction still being placed, or a dead animal, does not count). The questions
/// about a definition go to its kind through <see cref="CraftableKinds"/>.
/// </summary>
public abstract class Craftable : Component
{
    private static readonly KindRegistry<Craftable> craftable_list = new();

    /// <summary>The selectable on the same object, found on creation.</summary>
    public Selectable? cselect { get; private set; }

    /// <summary>Kinds override this (calling it first) to register themselves as well.</summary>
    protected override void Awake()
    {
        craftable_list.Add(this);
        cselect = GetComponent<Selectable>();
    }

    /// <summary>Kinds override this (calling it first) to leave their own registry as well.</summary>
    protected override void OnDestroy()
    {
        craftable_list.Remove(this);
    }

    /// <summary>The definition this object was made from; null for an object of no known kind.</summary>
    public virtual CraftData? GetData() => null;

    /// <summary>
    /// Removes the object the way its kind leaves the world, so its saved record is updated:
    /// a thing with hit points dies (dropping its loot), an item through <see cref="Item.DestroyItem"/>,
    /// anything else through its selectable, which tells the object's other parts it is going.
    /// </summary>
    public void Destroy()
    {
        if (GetComponent<Destructible>() is Destructible destruct)
            destruct.Kill();
        else if (GetComponent<Item>() is Item item)
            item.DestroyItem();
        else if (cselect != null)
            cselect.Destroy(0f);
        else
            SceneObject.Destroy(sceneObject);
    }

    /// <summary>The craftable of any kind nearest to pos, closer than range; the first registered wins a tie.</summary>
    public static Craftable? GetNearest(Vector3 pos, float range) => craftable_list.GetNearest(pos, range);

    /// <summary>The registry itself, in creation order; callers must not change it.</summary>
    public static List<Craftable> GetAll() => craftable_list.GetAll();

    /// <summary>How many live objects of the definition the whole scene holds.</summary>
    public static int CountSceneObjects(CraftData? data) => CountObjectInRadius(data, Vector3.Zero, float.MaxValue);

    /// <summary>How many live objects of the definition lie closer than range to pos, counted by their kind's rules.</summary>
    public static int CountSceneObjects(CraftData? data, Vector3 pos, float range) =>
        data != null && CraftableKinds.Of(data) is CraftableKind kind ? kind.CountInRange(data, pos, range) : 0;

    public static int CountObjectInRadius(CraftData? data, Vector3 pos, float radius) => CountSceneObjects(data, pos, radius);

    /// <summary>A new list of the scene objects made from the definition, whatever their state.</summary>
    public static List<SceneObject> GetAllObjectsOf(CraftData? data)
    {
        var objects = new List<SceneObject>();
        if (data != null && CraftableKinds.Of(data) is CraftableKind kind)
        {
            foreach (Craftable craftable in kind.GetAllOf(data))
                objects.Add(craftable.sceneObject);
        }
        return objects;
    }

    public static SceneObject? Create(CraftData? data, Vector3 pos) => Create(data, pos, null);

    /// <summary>
    /// Makes one object of the definition at pos and returns it; none for a definition of no known
    /// kind. An item kind makes a pile of one (its owner means nothing to a pile); a construction
    /// kind is built at once, owned by owner, without any test of the spot; a plant kind is sown
    /// the same way from its main template.
    /// </summary>
    public static SceneObject? Create(CraftData? data, Vector3 pos, PlayerCharacter? owner) =>
        data != null && CraftableKinds.Of(data) is CraftableKind kind ? kind.Create(data, pos, owner)?.sceneObject : null;
}
