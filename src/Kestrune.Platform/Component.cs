using System.Collections;

namespace Kestrune;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls the hooks below at fixed points;
/// a hook a component does not override costs nothing (the scene only lists the kinds that do).
///
/// Order, for one component:
/// <list type="number">
/// <item><see cref="Awake"/> — on creation: once, when the component first exists on an object
///   active in the hierarchy. Objects built together (a template, a scene) are all created and
///   configured first, then woken in tree order, so every component of a scene is awake before
///   any of them starts.</item>
/// <item><see cref="OnEnable"/> — right after <see cref="Awake"/>, and whenever the component or its
///   object becomes enabled and active again.</item>
/// <item><see cref="Start"/> — on start: once, before the component's first physics step or frame
///   update; components created during a frame update start at the beginning of the next frame,
///   those created during a physics step right after that step.</item>
/// <item><see cref="FixedUpdate"/> — physics step: every fixed 0.02 s of simulated time, before the
///   physics world moves, as many times per frame as the clock owes.</item>
/// <item><see cref="Update"/> — frame update, once per frame, unless the component took itself off
///   the walk with <see cref="PauseUpdate"/> until it calls <see cref="ResumeUpdate"/>.</item>
/// <item>routines of the component resume after all frame updates.</item>
/// <item><see cref="LateUpdate"/> — late frame update, after every frame update and routine.</item>
/// <item><see cref="OnDisable"/> — when the component or its object stops being enabled and active,
///   and before destruction.</item>
/// <item><see cref="OnDestroy"/> — on destruction: once, when the object (or the component) is
///   destroyed: at the end of the frame for <see cref="SceneObject.Destroy"/>, at once for
///   <see cref="SceneObject.DestroyImmediate"/>, and for every object when its scene unloads.</item>
/// </list>
/// Physics adds <see cref="OnTriggerEnter"/> and <see cref="OnTriggerExit"/> after each physics step.
/// Disabled components and inactive objects receive no updates and their routines pause.
/// An exception thrown by a hook is logged with the object's name and the frame carries on.
/// </summary>
public abstract class Component
{
    private bool enabled_value = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool pendingStart;
    internal bool pendingJoin;
    internal bool joined;
    internal bool updatePausedValue;
    internal bool listedForUpdate;
    internal int updateSlot = -1;

    // Components are keys of the scene's and the registries' tables by identity. The runtime's
    // identity hash is made on first use, slowly, for each of the tens of thousands a load makes;
    // a number drawn at creation is as good a hash and costs nothing. Equality stays identity.
    private static int hash_serial;
    private readonly int hash = Interlocked.Increment(ref hash_serial);

    public override int GetHashCode() => hash;
    // Made at the first routine: most components never run one, and a world holds tens of thousands.
    internal List<Routine> routines => routine_list ??= new List<Routine>();
    internal List<Routine>? routine_list;

    public SceneObject sceneObject { get; internal set; } = null!;
    public Transform transform => sceneObject.transform;
    public string name => sceneObject.name;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool destroyed { get; internal set; }

    public bool enabled
    {
        get => enabled_value;
        set
        {
            if (enabled_value == value)
                return;
            enabled_value = value;
            sceneObject?.scene?.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => enabled_value && !destroyed && sceneObject.activeInHierarchy;

    /// <summary>True for a component that exists and has not been destroyed.</summary>
    public static bool Alive(Component? c) => c != null && !c.destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>True while the component's frame update is paused by <see cref="PauseUpdate"/>.</summary>
    public bool updatePaused => updatePausedValue;

    /// <summary>
    /// Takes the component off the frame update walk: its <see cref="Update"/> is not called again
    /// until <see cref="ResumeUpdate"/>, so thousands of idle components cost nothing per frame.
    /// Paused during the walk, it is skipped from that point on, this frame included. Nothing else
    /// changes: it stays enabled, its other hooks and its routines run as before.
    /// </summary>
    protected void PauseUpdate()
    {
        if (updatePausedValue)
            return;
        updatePausedValue = true;
        sceneObject?.scene?.OnUpdatePaused(this);
    }

    /// <summary>
    /// Puts a paused component back on the frame update walk. Resumed during the walk, it is called
    /// this frame if it was paused this same frame and its turn has not come yet, and otherwise
    /// from the next frame on; a component that is not started, enabled and active still waits for that.
    /// </summary>
    protected void ResumeUpdate()
    {
        if (!updatePausedValue)
            return;
        updatePausedValue = false;
        sceneObject?.scene?.OnUpdateResumed(this);
    }

    /// <summary>A trigger volume started overlapping this object's collider (or this trigger was entered).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger overlap with this object ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => sceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a routine owned by this component. It first runs now, up to its first wait, and then
    /// resumes after the frame updates; it stops when the component is destroyed and pauses
    /// while the component is disabled or inactive. Yield null for the next frame,
    /// <see cref="WaitSeconds"/> for simulated seconds, or another <see cref="Routine"/> to wait for it.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var r = new Routine(this, steps);
        if (destroyed)
        {
            r.Stop();
            return r;
        }
        routines.Add(r);
        sceneObject.scene?.TrackRoutineOwner(this);
        r.Advance();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this)
            routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routine_list == null)
            return;
        foreach (var r in routine_list)
            r.Stop();
    }

    /// <summary>Destroys just this component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.destroyed)
            return;
        c.sceneObject.scene?.ScheduleComponentDestroy(c);
    }

    public override string ToString() => sceneObject == null ? GetType().Name : sceneObject.name + " (" + GetType().Name + ")";
}
