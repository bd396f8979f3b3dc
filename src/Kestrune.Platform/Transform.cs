using System.Numerics;

namespace Kestrune;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the world values
/// derived on demand. The world matrix is cached and invalidated down the hierarchy when a local
/// value changes, so reading positions every frame costs nothing for objects that do not move.
/// Axes: +X right, +Y up, +Z forward.
/// </summary>
public sealed class Transform
{
    private Vector3 local_position;
    private Quaternion local_rotation = Quaternion.Identity;
    private Vector3 local_scale = Vector3.One;
    private Transform? parent_transform;
    private readonly List<Transform> children = new();
    private Matrix4x4 world_matrix = Matrix4x4.Identity;
    private Quaternion world_rotation = Quaternion.Identity;
    private bool dirty = true;

    internal Transform(SceneObject owner) => sceneObject = owner;

    // Its object's hash: one transform per object, and a cheap identity hash (see SceneObject).
    public override int GetHashCode() => sceneObject.GetHashCode();

    public SceneObject sceneObject { get; }

    /// <summary>Bumped on every change of this transform or one of its ancestors (renderers, colliders watch it).</summary>
    public int version { get; private set; }

    /// <summary>
    /// The physics world holding a body or collider of this object, told of each change so it
    /// looks only at what moved; <see cref="physicsQueued"/> is set until it has looked.
    /// </summary>
    internal PhysicsWorld? physicsWorld;
    internal bool physicsQueued;

    public Transform? parent => parent_transform;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parent_transform != null)
                t = t.parent_transform;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => local_position;
        set { local_position = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => local_rotation;
        set { local_rotation = Normalise(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => local_scale;
        set { local_scale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(local_rotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return world_matrix; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get { Refresh(); return world_matrix.Translation; }
        set
        {
            localPosition = parent_transform == null ? value : parent_transform.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return world_rotation; }
        set
        {
            localRotation = parent_transform == null
                ? value
                : Quaternion.Inverse(parent_transform.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear a rotated parent with uneven scale would add.</summary>
    public Vector3 lossyScale
    {
        get
        {
            Vector3 s = local_scale;
            for (Transform? p = parent_transform; p != null; p = p.parent_transform)
                s *= p.local_scale;
            return s;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>Turns the object so its forward axis points at the target (up stays world up when possible).</summary>
    public void LookAt(Vector3 target)
    {
        Vector3 dir = target - position;
        if (dir.LengthSquared() > 1e-12f)
            rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    public void Translate(Vector3 delta) => position += delta;

    public void Rotate(Vector3 axis, float degrees) =>
        localRotation = local_rotation * Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// Moves this transform under a new parent (null: to the scene's top level). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// A parent that is this transform or one of its descendants is refused.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent_transform)
            return;
        for (Transform? p = newParent; p != null; p = p.parent_transform)
        {
            if (p == this)
            {
                Log.Warning("Cannot parent " + sceneObject.name + " under its own descendant");
                return;
            }
        }
        Vector3 pos = position;
        Quaternion rot = rotation;
        Vector3 scale = lossyScale;

        bool wasActive = sceneObject.activeInHierarchy;
        parent_transform?.children.Remove(this);
        sceneObject.scene?.OnReparent(sceneObject, parent_transform, newParent);
        parent_transform = newParent;
        newParent?.children.Add(this);
        SceneObject.HierarchyChanged();

        if (worldPositionStays)
        {
            local_position = newParent == null ? pos : newParent.InverseTransformPoint(pos);
            local_rotation = newParent == null ? rot : Normalise(Quaternion.Inverse(newParent.rotation) * rot);
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            local_scale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        sceneObject.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Model/Fruit"), or null.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.children)
            {
                if (c.sceneObject.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => parent_transform?.children.IndexOf(this) ?? -1;

    public bool IsChildOf(Transform other)
    {
        for (Transform? p = this; p != null; p = p.parent_transform)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    /// <summary>Places a just-made object under its first parent, keeping its local values.</summary>
    internal void AttachNew(Transform newParent)
    {
        parent_transform = newParent;
        newParent.children.Add(this);
        SceneObject.HierarchyChanged();
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        parent_transform?.children.Remove(this);
        parent_transform = null;
        SceneObject.HierarchyChanged();
    }

    /// <summary>
    /// Lets go of the parent but leaves this in the parent's list, for a destruction that takes
    /// many children at once: the parent's list is then swept once (or goes with the parent)
    /// instead of being searched and shifted for each of them.
    /// </summary>
    internal void LeaveParentForBatchDestroy()
    {
        parent_transform = null;
        SceneObject.HierarchyChanged();
    }

    internal void RemoveDestroyedChildren() => children.RemoveAll(static c => c.sceneObject.destroyed);

    private void MarkDirty()
    {
        bool already = dirty;
        dirty = true;
        version++;
        if (physicsWorld != null && !physicsQueued)
        {
            physicsQueued = true;
            physicsWorld.TransformChanged(this);
        }
        // Already out of date, its whole subtree was marked with it, and none of it has been read
        // since (reading any of it brings this one up to date first): an animator setting a
        // figure's position, turn and size and then each limb's walks every part once, not once a setting.
        if (already)
            return;
        foreach (var c in children)
            c.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty)
            return;
        Matrix4x4 local = Matrix4x4.CreateScale(local_scale) * Matrix4x4.CreateFromQuaternion(local_rotation) * Matrix4x4.CreateTranslation(local_position);
        if (parent_transform == null)
        {
            world_matrix = local;
            world_rotation = local_rotation;
        }
        else
        {
            world_matrix = local * parent_transform.localToWorldMatrix;
            world_rotation = Normalise(parent_transform.rotation * local_rotation);
        }
        dirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private static Quaternion Normalise(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-8f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
    }
}
