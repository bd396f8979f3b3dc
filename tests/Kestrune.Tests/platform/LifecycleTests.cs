/*
 * Steps a headless engine frame by frame and checks when component hooks run, how pausing,
 * deactivation and destruction take effect, and how the hierarchy follows. Probe components append
 * each hook to one static log, which tests clear just before the stretch they compare, since it
 * outlives objects and tests alike. Each test creates its host before any scene object and
 * advances time only through Step, so frame length times step count gives the simulated time.
 * Changes made in the middle of a frame are driven from a probe's onUpdate callback.
 */
using System.Collections;
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests
{
    // Records every hook it receives as "name:hook".
    private sealed class Probe : Component
    {
        /// <summary>
        /// Shared by all probes, so that the order of hooks across different objects can be
        /// compared as one list.
        /// </summary>
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Invoked inside the engine's update walk, after this probe's own entry is logged, so a
        /// test can change the scene while later components still wait for their turn.
        /// </summary>
        public Action<Probe>? onUpdate;
        /// <summary>
        /// Counts per instance, so it stays valid whatever happens to the shared log.
        /// </summary>
        public int updates;

        private void Note(string hook) => Calls.Add(name + ":" + hook);

        protected internal override void Awake() => Note("awake");
        protected internal override void OnEnable() => Note("enable");
        protected internal override void Start() => Note("start");
        protected internal override void FixedUpdate() => Note("fixed");
        protected internal override void Update()
        {
            updates++;
            Note("update");
            onUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Note("late");
        public void Pause() => PauseUpdate();
        public void Resume() => ResumeUpdate();
        protected internal override void OnDisable() => Note("disable");
        protected internal override void OnDestroy() => Note("destroy");
    }

    /// <summary>
    /// Sits after Probe on Root. The expected order awake, enable, awake2 thus shows that one
    /// component is enabled before the next one on the same object wakes.
    /// </summary>
    private sealed class SecondProbe : Component
    {
        protected internal override void Awake() => Probe.Calls.Add(name + ":awake2");
    }

    /// <summary>
    /// A1 is nested under A and ahead of B, so a depth-first walk (Root, A, A1, B) can be told from
    /// a level-by-level one (Root, A, B, A1).
    /// </summary>
    private static ObjectTemplate Tree() => new(
        new TemplateNode("Root")
            .With<Probe>()
            .With<SecondProbe>()
            .Child(new TemplateNode("A").With<Probe>().Child(new TemplateNode("A1").With<Probe>()))
            .Child(new TemplateNode("B").With<Probe>()));

    [Fact]
    public void TemplateWakesEverythingBeforeAnyStartThenRunsPhasesInOrder()
    {
        using var host = new HeadlessHost(1f / 50f);
        Probe.Calls.Clear();
        Templates.Instantiate(Tree(), Vector3.Zero, Quaternion.Identity);

        // Creation order: tree order, parents first; all of it happens inside Instantiate.
        Assert.Equal(new[]
        {
            "Root:awake", "Root:enable", "Root:awake2",
            "A:awake", "A:enable", "A1:awake", "A1:enable",
            "B:awake", "B:enable",
        }, Probe.Calls);

        Probe.Calls.Clear();
        host.Step();
        // One 0.02 s frame: starts, one physics step, updates, late updates.
        Assert.Equal(new[]
        {
            "Root:start", "A:start", "A1:start", "B:start",
            "Root:fixed", "A:fixed", "A1:fixed", "B:fixed",
            "Root:update", "A:update", "A1:update", "B:update",
            "Root:late", "A:late", "A1:late", "B:late",
        }, Probe.Calls);
    }

    [Fact]
    public void ObjectsMadeAndDestroyedDuringAnUpdateTakeEffectAtDefinedPoints()
    {
        using var host = new HeadlessHost(1f / 50f);
        Probe.Calls.Clear();
        var root = Templates.Instantiate(Tree(), Vector3.Zero, Quaternion.Identity);
        // Gets the start hooks out of the way, so the next frame's log holds none for the tree.
        host.Step();

        var a = root.transform.Find("A")!.sceneObject;
        var b = root.transform.Find("B")!.sceneObject;
        var rootProbe = root.GetComponent<Probe>()!;
        SceneObject? spawned = null;
        // The callback fires on each update of Root; the guard on spawned limits the creation and
        // the destruction to one frame.
        rootProbe.onUpdate = p =>
        {
            if (spawned != null)
                return;
            // Made mid-walk: wakes at once, starts next frame, never updates this frame.
            spawned = SceneObject.Create("New");
            spawned.AddComponent<Probe>();
            // Destroyed mid-walk: still updates this frame, gone at the end of it.
            SceneObject.Destroy(b);
        };
        Probe.Calls.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "Root:fixed", "A:fixed", "A1:fixed", "B:fixed",
            "Root:update", "New:awake", "New:enable", "A:update", "A1:update", "B:update",
            "Root:late", "A:late", "A1:late", "B:late",
            "B:disable", "B:destroy",
        }, Probe.Calls);
        Assert.True(b.destroyed);
        Assert.Null(root.transform.Find("B"));

        // New now starts ahead of the physics step and comes last in each phase, behind the
        // components that were there before it.
        Probe.Calls.Clear();
        host.Step();
        Assert.Equal(new[]
        {
            "New:start",
            "Root:fixed", "A:fixed", "A1:fixed", "New:fixed",
            "Root:update", "A:update", "A1:update", "New:update",
            "Root:late", "A:late", "A1:late", "New:late",
        }, Probe.Calls);

        // Destroying at once runs the hooks before returning, children first.
        Probe.Calls.Clear();
        SceneObject.DestroyImmediate(a);
        Assert.Equal(new[] { "A1:disable", "A1:destroy", "A:disable", "A:destroy" }, Probe.Calls);
    }

    [Fact]
    public void DeactivationPausesUpdatesAndRoutinesAndDelayedDestroyWaits()
    {
        using var host = new HeadlessHost(0.1f);
        // The probe sits on the child while the test switches and destroys the parent, so each
        // effect has to reach it through the hierarchy.
        var obj = SceneObject.Create("Obj");
        var child = SceneObject.Create("Child", obj.transform);
        var probe = child.AddComponent<Probe>();
        var ticks = new List<double>();
        IEnumerator Ticker()
        {
            while (true)
            {
                ticks.Add(Math.Round(Time.time, 3));
                yield return new WaitSeconds(0.25f);
            }
        }
        probe.StartRoutine(Ticker());
        host.Step(3);
        int updates = probe.updates;
        Assert.Equal(3, updates);
        // The routine first ticks at 0.0 and its wait is due at 0.25. Frames of 0.1 s first pass
        // that at 0.3, so the second tick lands there.
        Assert.Equal(new[] { 0.0, 0.3 }, ticks);

        obj.SetActive(false);
        Assert.False(child.activeInHierarchy);
        // Five frames are 0.5 s, longer than the 0.25 s wait, so a routine still running would
        // have ticked.
        host.Step(5);
        Assert.Equal(updates, probe.updates);
        Assert.Equal(new[] { 0.0, 0.3 }, ticks);

        obj.SetActive(true);
        host.Step();
        Assert.Equal(updates + 1, probe.updates);
        // The wait begun at 0.3 ran out while the object was inactive, so the third tick comes on
        // the first frame back. Had the wait stood still, only 0.1 s of it would have passed and
        // no tick would be due.
        Assert.Equal(3, ticks.Count);

        // With 0.1 s frames the delay is unfinished after three steps (0.3 s) and over after the
        // fourth (0.4 s).
        SceneObject.Destroy(obj, 0.35f);
        host.Step(3);
        Assert.False(obj.destroyed);
        host.Step();
        Assert.True(obj.destroyed);
        Assert.True(child.destroyed);
        Assert.True(probe.destroyed);
        // Read again here because the routine kept ticking during the delay; only ticks after the
        // destruction would be wrong.
        int count = ticks.Count;
        host.Step(5);
        Assert.Equal(count, ticks.Count);
    }

    /// <summary>
    /// Reduces the log to update entries in their logged order, leaving out the other phases.
    /// </summary>
    private static List<string> Updates() => Probe.Calls.Where(c => c.EndsWith(":update", StringComparison.Ordinal)).ToList();

    [Fact]
    public void PausedUpdateSkipsOnlyTheFrameUpdateAndAResumeJoinsTheEndOfTheWalk()
    {
        using var host = new HeadlessHost(1f / 50f);
        Probe.Calls.Clear();
        var root = Templates.Instantiate(Tree(), Vector3.Zero, Quaternion.Identity);
        // Paused before it ever started: it still starts, steps and late-updates.
        var a = root.transform.Find("A")!.sceneObject.GetComponent<Probe>()!;
        a.Pause();
        host.Step();
        Assert.Contains("A:start", Probe.Calls);
        Assert.Equal(new[] { "Root:update", "A1:update", "B:update" }, Updates());
        Assert.Contains("A:fixed", Probe.Calls);
        Assert.Contains("A:late", Probe.Calls);

        // Switched off and on while paused: the enable hooks run, the pause holds.
        Probe.Calls.Clear();
        a.enabled = false;
        a.enabled = true;
        host.Step();
        // The first two entries are checked because the toggle's hooks come before anything the
        // frame itself logs.
        Assert.Equal(new[] { "A:disable", "A:enable" }, Probe.Calls.Take(2));
        Assert.Equal(new[] { "Root:update", "A1:update", "B:update" }, Updates());

        // Resuming does not restore the old place: A used to update between Root and A1 and now
        // follows B. The call comes before the step, so A already updates in that frame.
        a.Resume();
        Probe.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "Root:update", "A1:update", "B:update", "A:update" }, Updates());

        // A paused component is still destroyed with its hooks.
        a.Pause();
        Probe.Calls.Clear();
        // Takes effect at the end of the frame, so the child A1 still gets its update before it
        // goes down with A, children first.
        SceneObject.Destroy(a.sceneObject);
        host.Step();
        Assert.Equal(new[] { "Root:update", "A1:update", "B:update" }, Updates());
        Assert.Equal(new[] { "A1:disable", "A1:destroy", "A:disable", "A:destroy" }, Probe.Calls.Where(c => c.EndsWith("destroy", StringComparison.Ordinal) || c.EndsWith("disable", StringComparison.Ordinal)));
    }

    [Fact]
    public void PauseAndResumeDuringTheWalkTakeEffectAtDefinedPoints()
    {
        using var host = new HeadlessHost(1f / 50f);
        var root = Templates.Instantiate(Tree(), Vector3.Zero, Quaternion.Identity);
        // Runs the start frame before the callbacks are set, so that the frame counter below
        // begins with the first frame compared.
        host.Step();
        Probe Find(string path) => root.transform.Find(path)!.sceneObject.GetComponent<Probe>()!;
        var a1 = Find("A/A1");
        var b = Find("B");
        var rootProbe = root.GetComponent<Probe>()!;
        int frame = 0;
        rootProbe.onUpdate = _ =>
        {
            frame++;
            if (frame == 1)
            {
                // Paused before its turn: skipped this frame. Paused and resumed before its turn: keeps it.
                a1.Pause();
                b.Pause();
                b.Resume();
            }
            else if (frame == 2)
                a1.Resume();
        };
        // A component pausing itself has had its call; one resumed after its turn waits for the next frame.
        b.onUpdate = p => p.Pause();

        Probe.Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "Root:update", "A:update", "B:update" }, Updates());
        // B logged its update and then paused itself, so it appears in this frame's list and drops
        // out of the following ones.
        Assert.True(b.updatePaused);

        Probe.Calls.Clear();
        host.Step();
        // A1 was already paused when this walk began, so Root's resume brings no call until the
        // next frame. In the frame before, B was still in the walk when it began, so pausing and
        // resuming it cost no turn.
        Assert.Equal(new[] { "Root:update", "A:update" }, Updates());

        Probe.Calls.Clear();
        host.Step();
        // A1 is back, while B stays out because nothing resumes it.
        Assert.Equal(new[] { "Root:update", "A:update", "A1:update" }, Updates());
    }

    [Fact]
    public void ManyDestroyedInOneFrameLeaveTheSurvivorsInOrder()
    {
        using var host = new HeadlessHost(1f / 50f);
        var holder = SceneObject.Create("Holder");
        // ToList creates the objects once; a lazy query would create new ones each time it was
        // enumerated.
        var kids = Enumerable.Range(0, 8).Select(i => SceneObject.Create("Kid" + i, holder.transform)).ToList();
        var grandchild = SceneObject.Create("Grandchild", kids[2].transform);
        var loose = Enumerable.Range(0, 3).Select(i => SceneObject.Create("Loose" + i)).ToList();
        host.Step();

        // Takes the first, the last and two neighbouring children, so removal is tested at both
        // edges and over a run, leaving 1, 4, 5 and 6.
        foreach (int i in new[] { 0, 2, 3, 7 })
            SceneObject.Destroy(kids[i]);
        SceneObject.Destroy(loose[1]);
        host.Step();

        Assert.Equal(new[] { "Kid1", "Kid4", "Kid5", "Kid6" }, holder.transform.Children.Select(t => t.sceneObject.name));
        // Kid5 moves from index 5 to 2, as 0, 2 and 3 before it are gone.
        Assert.Equal(2, kids[5].transform.GetSiblingIndex());
        Assert.True(grandchild.destroyed);
        // The links are cut both ways: a destroyed parent lists no children, and a destroyed child
        // has no parent.
        Assert.Empty(kids[2].transform.Children);
        Assert.All(new[] { 0, 2, 3, 7 }, i => Assert.Null(kids[i].transform.parent));
        Assert.Equal(new[] { holder, loose[0], loose[2] }, host.scene.RootObjects.Where(o => o.name == "Holder" || o.name.StartsWith("Loose", StringComparison.Ordinal)));
    }

    [Fact]
    public void FixedStepsFollowSimulatedTime()
    {
        using var host = new HeadlessHost(0.05f);
        Probe.Calls.Clear();
        SceneObject.Create("P").AddComponent<Probe>();
        host.Step(4); // 0.2 s → 10 physics steps
        // A 0.05 s frame holds 2.5 physics steps of 0.02 s, so the remainder must carry over
        // between frames. Dropping it would give 2 steps a frame and 8 in all, while updates stay
        // at one per frame.
        Assert.Equal(10, Probe.Calls.Count(c => c == "P:fixed"));
        Assert.Equal(4, Probe.Calls.Count(c => c == "P:update"));
    }

    [Fact]
    public void ActiveInHierarchyFollowsEverySwitchAndMoveOfAnAncestor()
    {
        // No frame is stepped in this test, so activeInHierarchy has to be right immediately after
        // each change.
        using var host = new HeadlessHost();
        var top = SceneObject.Create("Top");
        var middle = SceneObject.Create("Middle", top.transform);
        var leaf = SceneObject.Create("Leaf", middle.transform);
        var elsewhere = SceneObject.Create("Elsewhere");
        elsewhere.SetActive(false);
        bool Leaf() => leaf.activeInHierarchy;

        Assert.True(Leaf());
        top.SetActive(false);
        Assert.False(Leaf());
        middle.SetActive(false);
        top.SetActive(true);
        // Top is on again, but middle was switched off in the meantime and keeps its own setting,
        // so the leaf stays inactive.
        Assert.False(Leaf());
        middle.SetActive(true);
        Assert.True(Leaf());

        // Moved under a switched-off object, then out to the top level, then a new child below it.
        middle.transform.SetParent(elsewhere.transform);
        // Middle's own switch is on; the inactive new parent alone turns the leaf off.
        Assert.False(Leaf());
        middle.transform.SetParent(null);
        Assert.True(Leaf());
        var below = SceneObject.Create("Below", leaf.transform);
        Assert.True(below.activeInHierarchy);
        // A switch reaches downwards only: below goes inactive with its parent, while middle,
        // above the leaf, stays active.
        leaf.SetActive(false);
        Assert.False(below.activeInHierarchy);
        Assert.True(middle.activeInHierarchy);

        SceneObject.DestroyImmediate(middle);
        // Middle was active right up to the call, so the destruction itself is what makes it
        // report inactive.
        Assert.False(middle.activeInHierarchy);
        Assert.False(below.activeInHierarchy);
    }
}
