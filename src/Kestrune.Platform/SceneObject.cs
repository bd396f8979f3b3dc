using System.Numerics;

namespace Kestrune;

/// <summary>
/// An entity in the scene: a name, an active flag, a layer, a static flag, a transform and the
/// components that give it behaviour. Objects belong to the scene that was active when they were
/// made and go away with it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool active_self = true;
    private int layer_value;

    // A cheap identity hash, as for components: objects key the physics world's table of bodies.
    private static int hash_serial;
    private readonly int hash = Interlocked.Increment(ref hash_serial);

    public override int GetHashCode() => hash;

    internal SceneObject(string name, Scene scene)
    {
        this.name = name;
        this.scene = scene;
        transform = new Transform(this);
    }

    public string name;

    /// <summary>Static objects never move; navigation and static colliders are built from them.</summary>
    public bool isStatic;

    public Transform transform { get; }
    public Scene? scene { get; internal set; }

    /// <summary>True once destroyed; such an object is out of every list and must not be used.</summary>
    public bool destroyed { get; internal set; }

    /// <summary>Set while the object is being built from a template, so its components wake together.</summary>
    internal bool building;

    /// <summary>Set once the object is queued for the end-of-frame destroy.</summary>
    internal bool pendingDestroy;

    public int layer
    {
        get => layer_value;
        set
        {
            int layer = Math.Clamp(value, 0, 31);
            if (layer == layer_value)
                return;
            layer_value = layer;
            // Queries filter on layers: what changed layer must be seen as a change there.
            foreach (var component in Components)
            {
                if (component is Collider { world: { } world } collider)
                    world.LayerChanged(collider);
            }
        }
    }

    public bool activeSelf => active_self;

    public bool activeInHierarchy => ChainActive() && !destroyed;

    // Whether this object and all its ancestors are switched on, kept until any object anywhere is
    // switched or given another parent. The frame loop asks it of every component every frame,
    // while the hierarchy changes rarely; kept, it costs no walk up the parents each time.
    private static int hierarchy_changes;
    private int chain_checked = -1;
    private bool chain_active;

    /// <summary>Some object was switched on or off or changed parent: every kept answer is stale.</summary>
    internal static void HierarchyChanged() => hierarchy_changes++;

    private bool ChainActive()
    {
        if (chain_checked == hierarchy_changes)
            return chain_active;
        var parent = transform.parent;
        chain_active = active_self && (parent == null || parent.sceneObject.ChainActive());
        chain_checked = hierarchy_changes;
        return chain_active;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates an empty object in the active scene, optionally under a parent.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var scene = parent?.sceneObject.scene ?? Engine.RequireScene();
        var obj = new SceneObject(name, scene);
        scene.AddObject(obj, parent);
        return obj;
    }

    public static SceneObject Create(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var obj = Create(name, parent);
        obj.transform.SetPositionAndRotation(position, rotation);
        return obj;
    }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool Alive(SceneObject? obj) => obj != null && !obj.destroyed;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.Name + " is not a concrete component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (destroyed)
            throw new InvalidOperationException("Cannot add a component to destroyed " + name);
        c.sceneObject = this;
        components.Add(c);
        scene?.OnComponentAdded(c);
        if (!building && activeInHierarchy)
            scene?.Wake(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.destroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of the kind on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        // By index: a walk over the read-only view would box an enumerator at every level.
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
                list.Add(t);
        }
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
            children[i].sceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of the kind on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy)
                continue;
            var found = t.sceneObject.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// Activates or deactivates the object. Components of objects that become active in the
    /// hierarchy are woken (on creation, first time only) and enabled; those that stop being
    /// active are disabled and get no more updates until reactivated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (active_self == value || destroyed)
            return;
        bool was = activeInHierarchy;
        active_self = value;
        HierarchyChanged();
        OnHierarchyActiveChanged(was);
    }

    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive || building || scene == null)
            return;
        scene.OnActiveChanged(this, now);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => name;

    // Static shortcuts so game code reads like the engine vocabulary.

    /// <summary>Destroys the object at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.destroyed)
            return;
        obj.scene?.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object and its descendants now: on-destruction hooks run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.destroyed)
            return;
        obj.scene?.DestroyNow(obj);
    }

    /// <summary>The first live component of the kind in the active scene, in creation order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        Engine.scene?.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        Engine.scene?.FindObjectsOfType<T>(includeInactive) ?? new List<T>();

    /// <summary>The first top-level or nested object with this name in the active scene.</summary>
    public static SceneObject? Find(string name) => Engine.scene?.FindByName(name);
}
