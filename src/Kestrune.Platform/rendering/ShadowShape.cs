using System.Numerics;

namespace Kestrune;

/// <summary>
/// The cheaper mesh a renderer casts its shadow through, where it stands and its world box as
/// last worked out. Kept apart from the renderer: a world holds tens of thousands of renderers and
/// only the merged parts of figures have one, so the others carry a reference instead of its room.
/// </summary>
internal sealed class ShadowShape
{
    public Mesh? mesh;
    public Matrix4x4 place = Matrix4x4.Identity;

    private Bounds bounds;
    private int transform_version = -1;
    private int shape_version = -1;
    private Mesh? bounds_mesh;
    private Matrix4x4 bounds_place;

    /// <summary>The box around the mesh in world space, worked out again only when the transform, the mesh or its place changed.</summary>
    public Bounds BoundsIn(Transform transform, Mesh mesh)
    {
        if (transform.version != transform_version || mesh.version != shape_version || !ReferenceEquals(mesh, bounds_mesh) || place != bounds_place)
        {
            bounds = mesh.bounds.Transformed(place * transform.localToWorldMatrix);
            transform_version = transform.version;
            shape_version = mesh.version;
            bounds_mesh = mesh;
            bounds_place = place;
        }
        return bounds;
    }
}
