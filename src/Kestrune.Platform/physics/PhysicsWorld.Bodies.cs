using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestrune;

// Registration of colliders and keeping the library's bodies where their transforms are.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBodyShape> shapeScratch = new();
    private readonly List<PhysicsBody> emptied = new();

    // ----- registration -----

    /// <summary>Asks for the collider's shapes to be made again (or dropped) before the next query or step.</summary>
    internal void Refresh(Collider c)
    {
        if (pendingSet.Add(c))
            pendingList.Add(c);
    }

    /// <summary>A rigid body appeared, went or changed kind: its colliders move to the right body.</summary>
    internal void RefreshBodyOf(Rigidbody rb)
    {
        foreach (var c in rb.sceneObject.GetComponentsInChildren<Collider>(true))
            Refresh(c);
        if (rb.body != null)
        {
            foreach (var c in rb.body.colliders)
                Refresh(c);
        }
    }

    /// <summary>Applies every pending registration change now.</summary>
    internal void Flush()
    {
        if (pendingList.Count == 0)
            return;
        var batch = pendingList.ToArray();
        pendingList.Clear();
        pendingSet.Clear();
        foreach (var c in batch)
            Detach(c);
        foreach (var c in batch)
        {
            if (!c.destroyed && c.isActiveAndEnabled && c.sceneObject.scene == scene)
                Attach(c);
        }
        // Bodies left without colliders go only now: one whose collider was made again (a pile
        // scaled as it lands, a wall resized) keeps its body rather than the library making another.
        foreach (var b in emptied)
        {
            if (b.colliders.Count == 0 && bodies.TryGetValue(b.owner, out var current) && current == b)
                DestroyBody(b);
        }
        emptied.Clear();
        // Only moving bodies have a mass; a static one's mark is dropped with nothing to do.
        foreach (var b in movingBodies)
        {
            if (b.massDirty)
                b.UpdateMass();
        }
    }

    private void Attach(Collider c)
    {
        var rb = c.sceneObject.GetComponentInParent<Rigidbody>();
        if (rb != null && (!rb.isActiveAndEnabled || rb.destroyed))
            rb = null;
        var ownerObject = rb?.sceneObject ?? c.sceneObject;
        var body = GetOrCreateBody(ownerObject, rb, c);
        c.body = body;
        c.world = this;
        body.colliders.Add(c);
        c.transform.physicsWorld = this;
        if (c is MeshCollider)
            geometryColliders.Add(c);
        BuildShapes(c, body);
        body.massDirty = body.rigidbody != null;
    }

    private void BuildShapes(Collider c, PhysicsBody body)
    {
        Placement(c, body, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
        shapeScratch.Clear();
        try
        {
            c.BuildShapes(shapeScratch, offset, rotation, scale, body.isStaticBody);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning("Collider on " + c.name + " could not be made: " + e.Message);
            shapeScratch.Clear();
        }
        bool trigger = c.is_trigger;
        foreach (var s in shapeScratch)
        {
            try
            {
                body.jbody.AddShape(s, MassInertiaUpdateMode.Preserve);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warning("Collider on " + c.name + " is left out of physics: " + e.Message);
                continue;
            }
            c.shapes.Add(s);
            changes.Mark(s.WorldBoundingBox);
            shapeOwners[s] = c;
            if (trigger)
                triggerShapes.Add(s);
        }
        c.attachedAsTrigger = trigger;
        if (trigger)
        {
            c.triggerOrder = ++triggerSerial;
            if (!body.isStaticBody)
                movingTriggers.Add(c);
        }
        c.builtOffset = offset;
        c.builtRotation = rotation;
        c.builtScale = scale;
        c.builtVersion = c.transform.version;
        c.builtGeometry = c.GeometryVersion;
    }

    private void DropShapes(Collider c)
    {
        var body = c.body;
        foreach (var s in c.shapes)
        {
            changes.Mark(s.WorldBoundingBox);
            shapeOwners.Remove(s);
            triggerShapes.Remove(s);
            if (body != null && s.RigidBody == body.jbody)
                body.jbody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        if (c.attachedAsTrigger)
        {
            movingTriggers.Remove(c);
        }
        c.attachedAsTrigger = false;
    }

    private void Detach(Collider c)
    {
        var body = c.body;
        if (body == null)
            return;
        DropShapes(c);
        body.colliders.Remove(c);
        geometryColliders.Remove(c);
        c.body = null;
        c.world = null;
        if (body.colliders.Count == 0)
            emptied.Add(body);
        else
            body.massDirty = body.rigidbody != null;
    }

    private PhysicsBody GetOrCreateBody(SceneObject owner, Rigidbody? rb, Collider first)
    {
        if (bodies.TryGetValue(owner, out var existing))
        {
            if (existing.rigidbody == rb && existing.frozen == (rb?.freeze_rotation == true))
            {
                // An emptied still body is placed again as a new one would be, centred on its first collider.
                if (rb == null && existing.colliders.Count == 0)
                    PlaceStaticBody(existing, first);
                return existing;
            }
            // The owner gained or lost its rigid body, or changed how it turns: start a new body.
            foreach (var other in existing.colliders.ToArray())
            {
                Refresh(other);
                DropShapes(other);
                other.body = null;
                other.world = null;
            }
            existing.colliders.Clear();
            DestroyBody(existing);
        }
        var jbody = world.CreateRigidBody();
        var body = new PhysicsBody(owner, rb, jbody);
        jbody.Tag = body;
        var t = owner.transform;
        if (rb == null)
        {
            jbody.MotionType = MotionType.Static;
            jbody.Friction = 0f;
        }
        else
        {
            // Moving bodies are always simulated: a velocity set on a still character must take effect.
            jbody.DeactivationTime = TimeSpan.MaxValue;
            body.ApplySettings();
        }
        if (first.sceneObject == owner)
        {
            var centre = first.LocalCenter * t.lossyScale;
            body.originOffset = body.frozen ? Vector3.Transform(centre, t.rotation) : centre;
        }
        jbody.Position = body.BodyPosition(t);
        jbody.Orientation = body.frozen ? JQuaternion.Identity : PhysicsConvert.ToJ(t.rotation);
        if (rb != null)
        {
            jbody.Velocity = PhysicsConvert.ToJ(rb.pendingVelocity);
            if (!body.frozen)
                jbody.AngularVelocity = PhysicsConvert.ToJ(rb.pendingAngularVelocity);
            rb.body = body;
        }
        // A still body is put to sleep at once, before its shapes go in: the library then never
        // refreshes their boxes or looks at them as movers, which for thousands of them made
        // every step of the first second after a big spawn cost milliseconds. Nothing is lost:
        // a shape joining the broadphase is paired with whatever it overlaps there and then, and
        // what moves is always awake and finds it.
        if (rb == null)
            world.ForceSleepIsland(jbody.Island);
        body.syncedVersion = t.version;
        t.physicsWorld = this;
        bodies[owner] = body;
        bodyList.Add(body);
        if (rb != null)
            movingBodies.Add(body);
        return body;
    }

    private void PlaceStaticBody(PhysicsBody body, Collider first)
    {
        var t = body.owner.transform;
        body.originOffset = first.sceneObject == body.owner ? first.LocalCenter * t.lossyScale : Vector3.Zero;
        body.jbody.Position = body.BodyPosition(t);
        body.jbody.Orientation = PhysicsConvert.ToJ(t.rotation);
        body.syncedVersion = t.version;
        if (body.jbody.IsActive)
            world.ForceSleepIsland(body.jbody.Island);
    }

    private void DestroyBody(PhysicsBody body)
    {
        if (bodies.TryGetValue(body.owner, out var b) && b == body)
            bodies.Remove(body.owner);
        bodyList.Remove(body);
        movingBodies.Remove(body);
        if (body.rigidbody != null && body.rigidbody.body == body)
            body.rigidbody.body = null;
        if (!world.IsDisposed)
            world.Remove(body.jbody);
    }

    /// <summary>Where a collider sits in its body's frame, and its object's world scale.</summary>
    private static void Placement(Collider c, PhysicsBody body, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var ct = c.transform;
        var ot = body.owner.transform;
        scale = ct.lossyScale;
        if (body.frozen)
        {
            // A body that never turns keeps the identity orientation; its colliders keep their world turn.
            rotation = ct.rotation;
            offset = ct.position - ot.position - body.originOffset;
            return;
        }
        if (ct == ot)
        {
            offset = -body.originOffset;
            rotation = Quaternion.Identity;
            return;
        }
        var inverse = Quaternion.Inverse(ot.rotation);
        rotation = Quaternion.Normalize(inverse * ct.rotation);
        offset = Vector3.Transform(ct.position - ot.position, inverse) - body.originOffset;
    }

    // ----- keeping bodies where their transforms are -----

    /// <summary>
    /// A transform this world watches changed (it holds a body's owner or a collider, or lies
    /// under one that changed): it is looked at before the next query or step. Called by the
    /// transform once until the world has looked.
    /// </summary>
    internal void TransformChanged(Transform t) => movedTransforms.Add(t);

    /// <summary>Makes the world match the scene: pending colliders, then moved transforms.</summary>
    internal void Prepare()
    {
        SyncToScene();
        if (pendingList.Count > 0)
            Flush();
    }

    /// <summary>
    /// Pending colliders first, then whatever changed since the last look: the bodies and
    /// colliders of every transform that changed, and mesh colliders when a mesh was edited. What
    /// did not change costs nothing, so a query is as cheap in a world of ten thousand objects as
    /// in an empty one, and a transform moved by code just before a query is always seen by it.
    /// </summary>
    private void SyncToScene()
    {
        Flush();
        if (movedTransforms.Count > 0)
        {
            // Syncing moves library bodies only, never transforms, so the list does not grow meanwhile.
            foreach (var t in movedTransforms)
            {
                t.physicsQueued = false;
                if (!SyncTransform(t))
                    t.physicsWorld = null;
            }
            movedTransforms.Clear();
        }
        if (Mesh.editCount != meshEdits)
        {
            meshEdits = Mesh.editCount;
            foreach (var c in geometryColliders)
            {
                if (c.body != null && c.GeometryVersion != c.builtGeometry)
                    Refresh(c);
            }
            Flush();
        }
    }

    /// <summary>Brings the body and the colliders of a changed transform up to date; false when it holds none here.</summary>
    private bool SyncTransform(Transform t)
    {
        var obj = t.sceneObject;
        bool watched = false;
        if (bodies.TryGetValue(obj, out var own))
        {
            Sync(own);
            watched = true;
        }
        foreach (var component in obj.Components)
        {
            if (component is Collider { body: { } body } c && c.world == this)
            {
                if (body != own)
                    Sync(body);
                watched = true;
            }
        }
        return watched;
    }

    private void Sync(PhysicsBody b)
    {
        var t = b.owner.transform;
        if (t.version != b.syncedVersion)
        {
            b.syncedVersion = t.version;
            var position = b.BodyPosition(t);
            var orientation = b.frozen ? b.jbody.Orientation : PhysicsConvert.ToJ(t.rotation);
            // A transform that only changed scale (a pile enlarged as it lands) leaves the body
            // where it is: placing a body puts each of its shapes into the broadphase anew.
            if (!Same(position, b.jbody.Position) || !Same(orientation, b.jbody.Orientation))
            {
                MarkShapes(b);
                b.jbody.Position = position;
                if (!b.frozen)
                    b.jbody.Orientation = orientation;
                MarkShapes(b);
                b.markedBox = Box(b);
                // Placing a body wakes it; a still one goes back to sleep where it now is.
                if (b.isStaticBody && b.jbody.IsActive)
                    world.ForceSleepIsland(b.jbody.Island);
            }
        }
        foreach (var c in b.colliders)
        {
            if (c.transform.version == c.builtVersion)
                continue;
            c.builtVersion = c.transform.version;
            // Even a collider that stays where it was may have changed parent, and with it whom it belongs to.
            MarkShapes(c);
            Placement(c, b, out Vector3 offset, out Quaternion rotation, out Vector3 scale);
            bool same = Near(offset, c.builtOffset) && Near(scale, c.builtScale)
                && (b.frozen || MathF.Abs(Quaternion.Dot(rotation, c.builtRotation)) > 1f - 1e-6f);
            if (!same)
                Refresh(c);
        }
    }

    // ----- what changed where -----

    private void MarkShapes(PhysicsBody b)
    {
        foreach (var c in b.colliders)
            MarkShapes(c);
    }

    private void MarkShapes(Collider c)
    {
        foreach (var s in c.shapes)
            changes.Mark(s.WorldBoundingBox);
    }

    /// <summary>A collider's object was given another layer: queries filtering on layers may answer differently there.</summary>
    internal void LayerChanged(Collider c) => MarkShapes(c);

    /// <summary>After a step: where a moving body was and where it is now, unless it stayed put.</summary>
    private void MarkMoved(PhysicsBody b)
    {
        var box = Box(b);
        if (box.Min == b.markedBox.Min && box.Max == b.markedBox.Max)
            return;
        changes.Mark(b.markedBox);
        changes.Mark(box);
        b.markedBox = box;
    }

    private static JBoundingBox Box(PhysicsBody b)
    {
        var box = JBoundingBox.SmallBox;
        bool any = false;
        foreach (var c in b.colliders)
        {
            foreach (var s in c.shapes)
            {
                box = any ? JBoundingBox.CreateMerged(box, s.WorldBoundingBox) : s.WorldBoundingBox;
                any = true;
            }
        }
        return box;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;


    /// <summary>The colliders currently in the world (after pending changes), for building navigation.</summary>
    internal void CollectColliders(List<Collider> output)
    {
        Prepare();
        foreach (var b in bodyList)
            output.AddRange(b.colliders);
    }
}
