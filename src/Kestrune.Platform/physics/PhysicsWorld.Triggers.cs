using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrune;

// Trigger volumes: which colliders overlap them after each step, and the enter and exit events.
public sealed partial class PhysicsWorld
{
    // The few trigger volumes on moving bodies, looked at every step, and this step's volumes to
    // look at, in the order they were attached (the order their events come in).
    private readonly Registry<Collider> movingTriggers = new();
    private readonly List<Collider> triggerScratch = new();
    private int triggerStep;
    private long triggerSerial;
    private HashSet<TriggerPair> pairs = new();
    private HashSet<TriggerPair> nextPairs = new();
    private readonly List<TriggerPair> eventScratch = new();
    private readonly List<Component> targetScratch = new();

    private void UpdateTriggers()
    {
        nextPairs.Clear();
        var tree = world.DynamicTree;
        triggerScratch.Clear();
        foreach (var trigger in movingTriggers)
            triggerScratch.Add(trigger);
        AddReachedStaticTriggers(tree);
        if (triggerScratch.Count > 1)
            triggerScratch.Sort(static (a, b) => a.triggerOrder.CompareTo(b.triggerOrder));
        foreach (var trigger in triggerScratch)
        {
            var tb = trigger.body;
            if (tb == null)
                continue;
            foreach (var s in trigger.shapes)
            {
                candidates.Clear();
                var box = s.WorldBoundingBox;
                tree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape other || !shapeOwners.TryGetValue(proxy, out var oc))
                        continue;
                    var ob = oc.body;
                    if (oc == trigger || ob == null || ob == tb)
                        continue;
                    // As with any engine of this kind, two things that never move raise no events.
                    if (tb.isStaticBody && ob.isStaticBody)
                        continue;
                    var pair = TriggerPair.Of(trigger, oc);
                    if (nextPairs.Contains(pair))
                        continue;
                    if (ShapesOverlap(s, other))
                        nextPairs.Add(pair);
                }
            }
        }

        eventScratch.Clear();
        foreach (var p in pairs)
        {
            if (!nextPairs.Contains(p))
                eventScratch.Add(p);
        }
        int exits = eventScratch.Count;
        foreach (var p in nextPairs)
        {
            if (!pairs.Contains(p))
                eventScratch.Add(p);
        }
        (pairs, nextPairs) = (nextPairs, pairs);
        var events = eventScratch.ToArray();
        for (int i = 0; i < events.Length; i++)
        {
            var p = events[i];
            bool enter = i >= exits;
            Notify(p.first, p.second, enter);
            Notify(p.second, p.first, enter);
        }
    }

    /// <summary>
    /// Adds the still trigger volumes that a moving body's shapes come near this step. Only a
    /// moving body can enter a still volume, and the moving bodies are few (characters, thrown
    /// things) while still volumes are many (every pile of items lying about), so the search goes
    /// from the moving side and a volume nothing comes near costs nothing at all.
    /// </summary>
    private void AddReachedStaticTriggers(DynamicTree tree)
    {
        triggerStep++;
        foreach (var b in movingBodies)
        {
            foreach (var c in b.colliders)
            {
                foreach (var s in c.shapes)
                {
                    candidates.Clear();
                    var box = s.WorldBoundingBox;
                    tree.Query(candidates, box);
                    foreach (var proxy in candidates)
                    {
                        if (!triggerShapes.Contains(proxy) || !shapeOwners.TryGetValue(proxy, out var tc))
                            continue;
                        if (tc.body is { isStaticBody: true } && tc.triggerStep != triggerStep)
                        {
                            tc.triggerStep = triggerStep;
                            triggerScratch.Add(tc);
                        }
                    }
                }
            }
        }
    }

    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        if (ba == null || bb == null)
            return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Tells the components of a collider's object (and of its rigid body's object) about the other one.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.destroyed || !SceneObject.Alive(self.sceneObject))
            return;
        targetScratch.Clear();
        targetScratch.AddRange(self.sceneObject.Components);
        var owner = self.body?.owner ?? self.attachedRigidbody?.sceneObject;
        if (owner != null && owner != self.sceneObject && SceneObject.Alive(owner))
            targetScratch.AddRange(owner.Components);
        foreach (var c in targetScratch.ToArray())
        {
            if (c.destroyed || !c.isActiveAndEnabled)
                continue;
            try
            {
                if (enter)
                    c.OnTriggerEnter(other);
                else
                    c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error((enter ? "Trigger enter" : "Trigger exit") + " of " + c + " failed: " + e);
            }
        }
    }
}
