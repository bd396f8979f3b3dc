using System.Numerics;

namespace Kestrune;

/// <summary>
/// The highlight a selectable shows while the pointer is over it, generated from the meshes the
/// object draws when it does not bring its own.
/// </summary>
internal static class SelectableOutline
{
    /// <summary>How far, in units, a generated highlight stands out of the surface it covers.</summary>
    private const float outline_margin = 0.02f;

    /// <summary>
    /// Builds the highlight: a copy of every mesh the object draws, in the outline material, at
    /// the same place, rotation and world scale, casting and receiving no shadows. The copies
    /// carry only the drawing, never the object's colliders or behaviours. Without an authored
    /// outline the first copy becomes it, under the object, and the others go under that copy.
    /// Each copy is grown by <see cref="outline_margin"/> around its mesh's middle: drawn exactly
    /// over its source it would fight it for depth and come out striped.
    /// </summary>
    public static void Generate(Selectable select)
    {
        Transform transform = select.transform;
        Material? outline_material = select.outline_material;
        foreach (MeshRenderer source in select.GetComponentsInChildren<MeshRenderer>())
        {
            if (source.mesh == null)
                continue;
            Transform parent = SceneObject.Alive(select.outline) ? select.outline!.transform : transform;
            SceneObject copy = SceneObject.Create("OutlineMesh", parent);
            copy.layer = source.sceneObject.layer;
            PlaceAtWorld(copy.transform, Grow(source.mesh, source.transform.lossyScale) * source.transform.localToWorldMatrix);
            MeshRenderer render = copy.AddComponent<MeshRenderer>();
            // A figure's merged parts carry their colours in their vertices: the highlight has its own.
            render.mesh = FigureCombiner.ShapeOf(source.mesh);
            var slots = new Material?[Math.Max(1, source.materials.Length)];
            Array.Fill(slots, outline_material);
            render.materials = slots;
            render.cast_shadows = false;
            render.receive_shadows = false;
            if (!SceneObject.Alive(select.outline))
                select.outline = copy;
        }
    }

    // A scaling about the mesh's middle that adds about the margin on every side in world units,
    // never more than half again the size (a berry would otherwise balloon).
    private static Matrix4x4 Grow(Mesh mesh, Vector3 world_scale)
    {
        Bounds box = mesh.bounds;
        Vector3 size = Vector3.Abs(box.extents * world_scale);
        static float Factor(float extent) => extent > 1e-4f ? MathF.Min(1f + outline_margin / extent, 1.5f) : 1f;
        var grow = new Vector3(Factor(size.X), Factor(size.Y), Factor(size.Z));
        return Matrix4x4.CreateTranslation(-box.center) * Matrix4x4.CreateScale(grow) * Matrix4x4.CreateTranslation(box.center);
    }

    // Local settings that put the copy at a world placement, whatever its parent.
    private static void PlaceAtWorld(Transform copy, Matrix4x4 world)
    {
        Matrix4x4 local = world;
        if (copy.parent != null && Matrix4x4.Invert(copy.parent.localToWorldMatrix, out Matrix4x4 to_parent))
            local = world * to_parent;
        if (Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 position))
        {
            copy.localPosition = position;
            copy.localRotation = rotation;
            copy.localScale = scale;
        }
        else
        {
            copy.position = world.Translation;
        }
    }
}
