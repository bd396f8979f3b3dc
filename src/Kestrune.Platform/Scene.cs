using System.Reflection;

namespace Kestrune;

/// <summary>
/// The live objects of one loaded scene and the lists the frame loop walks. Structural changes
/// made while a list is walked (objects created or destroyed, components added) never disturb
/// the walk: new components join the update lists at the next phase, destroyed ones are skipped
/// and compacted away at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> all = new();
    private readonly List<Component> fixedList = new();
    private readonly List<Component> updateList = new();
    private readonly List<Component> lateList = new();
    private readonly List<Component> pendingJoin = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> routineOwners = new();
    private readonly HashSet<Component> routineOwnerSet = new();
    private readonly List<SceneObject> endOfFrame = new();
    private readonly List<Component> endOfFrameComponents = new();
    private readonly List<(SceneObject obj, double at)> delayed = new();
    private readonly Dictionary<Type, SceneService> services = new();
    private bool needsCompaction;
    private bool updateListStale;
    private bool rootsNeedSweep;
    private readonly HashSet<Transform> parentsToSweep = new(IdentityComparer<Transform>.Instance);

    // Which per-frame hooks each component type overrides, found once per type and read without a
    // lock: a big spawn joins a hundred thousand components.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> HookCache = new();
    private const int FixedHook = 1, UpdateHook = 2, LateHook = 4;

    public Scene(string name) => this.name = name;

    public string name { get; }

    /// <summary>True once the scene has been unloaded; its objects are all destroyed.</summary>
    public bool unloaded { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => all;

    /// <summary>The scene's service of a kind (physics world, navigation, …), made on first use.</summary>
    public T GetService<T>() where T : SceneService, new()
    {
        if (!services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            services[typeof(T)] = s;
            s.Attach(this);
        }
        return (T)s;
    }

    public T? FindService<T>() where T : SceneService =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IEnumerable<SceneService> Services => services.Values;

    // ----- structure -----

    /// <summary>Adds a new object: at the top level, or straight under its parent (no walk of the top level).</summary>
    internal void AddObject(SceneObject obj, Transform? parent = null)
    {
        obj.scene = this;
        if (parent == null)
            roots.Add(obj);
        else
            obj.transform.AttachNew(parent);
    }

    internal void OnReparent(SceneObject obj, Transform? oldParent, Transform? newParent)
    {
        // A root given a parent is most often one just made, which sits at the end of the roots:
        // looked for from there, moving it costs nothing however many roots the scene has.
        if (oldParent == null)
        {
            int i = roots.LastIndexOf(obj);
            if (i >= 0)
                roots.RemoveAt(i);
        }
        if (newParent == null)
            roots.Add(obj);
    }

    internal void OnComponentAdded(Component c) => all.Add(c);

    /// <summary>Wakes a component (on creation) and enables it, if its object is active.</summary>
    internal void Wake(Component c)
    {
        if (c.destroyed || !c.sceneObject.activeInHierarchy)
            return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, "on creation", static x => x.Awake());
            if (c.destroyed || !c.sceneObject.activeInHierarchy)
                return;
        }
        if (c.enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Call(c, "on enable", static x => x.OnEnable());
            Join(c);
        }
    }

    private void Join(Component c)
    {
        if (!c.started && !c.pendingStart)
        {
            c.pendingStart = true;
            pendingStart.Add(c);
        }
        if (!c.joined && !c.pendingJoin)
        {
            c.pendingJoin = true;
            pendingJoin.Add(c);
        }
    }

    /// <summary>Wakes every component of a freshly built tree, parents before children, in component order.</summary>
    internal void WakeTree(SceneObject obj)
    {
        obj.building = false;
        var components = Lend(obj.Components, out int n);
        for (int i = 0; i < n; i++)
            Wake(components[i]);
        GiveBack(components, n);
        var children = Lend(obj.transform.Children, out int m);
        for (int i = 0; i < m; i++)
            WakeTree(children[i].sceneObject);
        GiveBack(children, m);
    }

    // Waking or switching an object may add components or children; a walk is over what was
    // there when it began. The copies are lent from a pool, not made: a scene load walks tens of
    // thousands of objects. (A walk cut short by an exception only leaves its copy to the collector.)
    private static T[] Lend<T>(IReadOnlyList<T> list, out int n)
    {
        n = list.Count;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(n);
        for (int i = 0; i < n; i++)
            copy[i] = list[i];
        return copy;
    }

    private static void GiveBack<T>(T[] copy, int n)
    {
        Array.Clear(copy, 0, n);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.destroyed || c.sceneObject.building)
            return;
        if (c.enabled)
            Wake(c);
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Call(c, "on disable", static x => x.OnDisable());
        }
    }

    internal void OnActiveChanged(SceneObject obj, bool nowActive)
    {
        // Walk the subtree: only objects whose own flag is on change state with their parent.
        var components = Lend(obj.Components, out int n);
        for (int i = 0; i < n; i++)
        {
            var c = components[i];
            if (nowActive)
                Wake(c);
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                Call(c, "on disable", static x => x.OnDisable());
            }
        }
        GiveBack(components, n);
        var children = Lend(obj.transform.Children, out int m);
        for (int i = 0; i < m; i++)
        {
            var child = children[i];
            if (child.sceneObject.activeSelf)
                OnActiveChanged(child.sceneObject, nowActive);
        }
        GiveBack(children, m);
    }

    internal void TrackRoutineOwner(Component c)
    {
        if (routineOwnerSet.Add(c))
            routineOwners.Add(c);
    }

    // ----- destruction -----

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay <= 0f)
        {
            if (!obj.pendingDestroy)
            {
                obj.pendingDestroy = true;
                endOfFrame.Add(obj);
            }
        }
        else
            delayed.Add((obj, Time.time + delay));
    }

    internal void ScheduleComponentDestroy(Component c)
    {
        if (!endOfFrameComponents.Contains(c))
            endOfFrameComponents.Add(c);
    }

    /// <summary>Destroys an object and its subtree now: children first, then the object itself.</summary>
    internal void DestroyNow(SceneObject obj) => DestroyNow(obj, false, null);

    // A child of an object going with it leaves its parent's list to the parent, which drops them
    // all at once; in a batch (sweep given) the lists of surviving parents, and the top level, are
    // swept once after the batch. Tens of thousands of piles under one parent then go in linear time.
    private void DestroyNow(SceneObject obj, bool parentGoing, HashSet<Transform>? sweep)
    {
        if (obj.destroyed)
            return;
        var children = obj.transform.Children;
        if (children.Count > 0)
        {
            foreach (var child in children.ToArray())
                DestroyNow(child.sceneObject, true, sweep);
            obj.transform.RemoveDestroyedChildren();
        }
        foreach (var c in obj.Components.ToArray())
            DestroyComponentNow(c);
        obj.destroyed = true;
        Transform? parent = obj.transform.parent;
        if (parent == null)
        {
            if (sweep != null)
                rootsNeedSweep = true;
            else
                roots.Remove(obj);
        }
        if (parentGoing)
            obj.transform.LeaveParentForBatchDestroy();
        else if (sweep != null && parent != null)
        {
            sweep.Add(parent);
            obj.transform.LeaveParentForBatchDestroy();
        }
        else
            obj.transform.DetachFromParentForDestroy();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.destroyed)
            return;
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Call(c, "on disable", static x => x.OnDisable());
        }
        c.destroyed = true;
        c.StopAllRoutines();
        // Only components that woke get the destruction hook, as only they ever ran.
        if (c.awoken)
            Call(c, "on destruction", static x => x.OnDestroy());
        c.sceneObject.RemoveComponent(c);
        needsCompaction = true;
    }

    // ----- the phases of a frame -----

    /// <summary>Starts every component waiting to start (including ones made by those starts).</summary>
    internal void RunStarts()
    {
        int guard = 0;
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.pendingStart = false;
                if (c.started || c.destroyed)
                    continue;
                if (!c.isActiveAndEnabled)
                {
                    // Starts once it is first enabled and active.
                    continue;
                }
                c.started = true;
                Call(c, "on start", static x => x.Start());
            }
        }
        JoinPending();
    }

    private void JoinPending()
    {
        if (pendingJoin.Count == 0)
            return;
        foreach (var c in pendingJoin)
        {
            c.pendingJoin = false;
            if (c.destroyed || c.joined)
                continue;
            // A component joins the update lists once; disabled ones stay listed and are skipped.
            c.joined = true;
            int hooks = HookCache.GetOrAdd(c.GetType(), static t => HooksOf(t));
            if ((hooks & FixedHook) != 0)
                fixedList.Add(c);
            if ((hooks & UpdateHook) != 0)
            {
                c.listedForUpdate = true;
                if (!c.updatePausedValue)
                {
                    c.updateSlot = updateList.Count;
                    updateList.Add(c);
                }
            }
            if ((hooks & LateHook) != 0)
                lateList.Add(c);
        }
        pendingJoin.Clear();
    }

    // A paused component keeps its place until the end of the frame, so a pause and a resume within
    // one frame leave the walk's order as it was; the walk skips it meanwhile.
    internal void OnUpdatePaused(Component c)
    {
        if (c.updateSlot >= 0)
            updateListStale = true;
    }

    internal void OnUpdateResumed(Component c)
    {
        if (c.destroyed || !c.listedForUpdate || c.updateSlot >= 0)
            return;
        // Past the count the walk took, so a walk in progress does not reach it this frame.
        c.updateSlot = updateList.Count;
        updateList.Add(c);
    }

    internal void RunFixed() => Walk(fixedList, "physics step", static c => c.FixedUpdate(), false);
    internal void RunUpdate() => Walk(updateList, "frame update", static c => c.Update(), true);
    internal void RunLate() => Walk(lateList, "late frame update", static c => c.LateUpdate(), false);

    internal void RunRoutines()
    {
        int n = routineOwners.Count;
        for (int i = 0; i < n; i++)
        {
            var c = routineOwners[i];
            if (c.destroyed)
                continue;
            var list = c.routines;
            int m = list.Count;
            for (int j = 0; j < m && j < list.Count; j++)
                list[j].Tick();
            list.RemoveAll(static r => r.finished);
        }
        for (int i = routineOwners.Count - 1; i >= 0; i--)
        {
            var c = routineOwners[i];
            if (c.destroyed || c.routine_list == null || c.routine_list.Count == 0)
            {
                routineOwners.RemoveAt(i);
                routineOwnerSet.Remove(c);
            }
        }
    }

    private void Walk(List<Component> list, string phase, Action<Component> hook, bool skipPaused)
    {
        // Components that join during the walk are appended to pendingJoin, not to this list,
        // so the count taken here is the walk.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || (skipPaused && c.updatePausedValue) || !c.started || !c.isActiveAndEnabled)
                continue;
            Call(c, phase, hook);
        }
        JoinPending();
    }

    /// <summary>End of frame: delayed destroys that are due, then destroys requested this frame.</summary>
    internal void RunEndOfFrame()
    {
        for (int i = 0; i < delayed.Count; i++)
        {
            if (delayed[i].at <= Time.time + 1e-9)
            {
                var due = delayed[i].obj;
                if (!due.pendingDestroy)
                {
                    due.pendingDestroy = true;
                    endOfFrame.Add(due);
                }
                delayed.RemoveAt(i);
                i--;
            }
        }
        int guard = 0;
        while ((endOfFrame.Count > 0 || endOfFrameComponents.Count > 0) && guard++ < 64)
        {
            var comps = endOfFrameComponents.ToArray();
            endOfFrameComponents.Clear();
            foreach (var c in comps)
                DestroyComponentNow(c);
            var objs = endOfFrame.ToArray();
            endOfFrame.Clear();
            foreach (var o in objs)
                DestroyNow(o, false, parentsToSweep);
            foreach (var parent in parentsToSweep)
                parent.RemoveDestroyedChildren();
            parentsToSweep.Clear();
            if (rootsNeedSweep)
            {
                roots.RemoveAll(static o => o.destroyed);
                rootsNeedSweep = false;
            }
        }
        if (needsCompaction)
        {
            all.RemoveAll(static c => c.destroyed);
            fixedList.RemoveAll(static c => c.destroyed);
            lateList.RemoveAll(static c => c.destroyed);
            needsCompaction = false;
            updateListStale = true;
        }
        if (updateListStale)
            CompactUpdateList();
    }

    private void CompactUpdateList()
    {
        updateListStale = false;
        int kept = 0;
        for (int i = 0; i < updateList.Count; i++)
        {
            var c = updateList[i];
            if (c.destroyed || c.updatePausedValue)
            {
                c.updateSlot = -1;
                continue;
            }
            c.updateSlot = kept;
            updateList[kept++] = c;
        }
        updateList.RemoveRange(kept, updateList.Count - kept);
    }

    /// <summary>Destroys every object (on-destruction hooks run) and the scene's services.</summary>
    internal void Unload()
    {
        foreach (var obj in roots.ToArray())
            DestroyNow(obj);
        foreach (var s in services.Values)
        {
            try
            {
                s.Unload();
            }
            catch (Exception e)
            {
                Log.Error("Unloading " + s.GetType().Name + " failed: " + e);
            }
        }
        services.Clear();
        pendingStart.Clear();
        pendingJoin.Clear();
        delayed.Clear();
        endOfFrame.Clear();
        all.Clear();
        fixedList.Clear();
        updateList.Clear();
        lateList.Clear();
        routineOwners.Clear();
        routineOwnerSet.Clear();
        unloaded = true;
    }

    // ----- queries -----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in all)
        {
            if (c is T t && !c.destroyed && (includeInactive || c.sceneObject.activeInHierarchy))
                return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var c in all)
        {
            if (c is T t && !c.destroyed && (includeInactive || c.sceneObject.activeInHierarchy))
                list.Add(t);
        }
        return list;
    }

    public SceneObject? FindByName(string objectName)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, objectName);
            if (found != null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string objectName)
    {
        if (obj.name == objectName && !obj.destroyed)
            return obj;
        foreach (var c in obj.transform.Children)
        {
            var found = FindIn(c.sceneObject, objectName);
            if (found != null)
                return found;
        }
        return null;
    }

    // ----- helpers -----

    private static void Call(Component c, string phase, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error(phase + " of " + c + " failed: " + e);
        }
    }

    private static int HooksOf(Type t) =>
        (Overrides(t, nameof(Component.FixedUpdate)) ? FixedHook : 0)
        | (Overrides(t, nameof(Component.Update)) ? UpdateHook : 0)
        | (Overrides(t, nameof(Component.LateUpdate)) ? LateHook : 0);

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
