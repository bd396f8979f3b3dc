using System.Numerics;

namespace Kestrune;

/// <summary>
/// Base of everything that draws: the shared material slots, shadow flags and world bounds.
/// Enabled renderers on active objects are listed in <see cref="all"/>, which is what the drawing
/// back end walks each frame.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Registry<Renderer> registry = new();
    private Material?[] slots = Array.Empty<Material?>();
    private Bounds world_bounds;
    private int bounds_transform_version = -1;
    private int bounds_shape_version = -1;
    private object? bounds_shape;
    private ShadowShape? shadow;

    /// <summary>Every enabled renderer on an active object, in the order they were enabled.</summary>
    public static Registry<Renderer> all => registry;

    public bool cast_shadows = true;
    public bool receive_shadows = true;

    /// <summary>
    /// Drawn into the shadow map in place of the mesh drawn in the picture, or null to cast that
    /// one: a cheaper mesh that only needs the outline the sun sees (no colours, only the parts
    /// that cast), placed by <see cref="shadow_place"/> in the object's own space. One renderer
    /// for both keeps the shadow where its part is, and hides it with the part.
    /// </summary>
    public Mesh? shadow_mesh
    {
        get => shadow?.mesh;
        set
        {
            if (value != null || shadow != null)
                (shadow ??= new ShadowShape()).mesh = value;
        }
    }

    /// <summary>Where <see cref="shadow_mesh"/> stands in the object's own space.</summary>
    public Matrix4x4 shadow_place
    {
        get => shadow?.place ?? Matrix4x4.Identity;
        set
        {
            if (value != Matrix4x4.Identity || shadow != null)
                (shadow ??= new ShadowShape()).place = value;
        }
    }

    /// <summary>
    /// The shared material slots (one per sub-mesh; extra slots draw the last sub-mesh again).
    /// Reading gives a copy of the array; write the changed array back to take effect. The
    /// materials themselves are shared, not copied.
    /// </summary>
    public Material?[] materials
    {
        get => (Material?[])slots.Clone();
        set => slots = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>The first shared material slot (the same object, not a copy).</summary>
    public Material? material
    {
        get => slots.Length > 0 ? slots[0] : null;
        set
        {
            if (slots.Length == 0)
                slots = new Material?[1];
            slots[0] = value;
        }
    }

    /// <summary>The slots without copying, for the drawing back end.</summary>
    internal Material?[] materialSlots => slots;

    /// <summary>The box around what is drawn, in world space.</summary>
    public Bounds bounds
    {
        get
        {
            var (shape, version) = ShapeKey();
            if (transform.version != bounds_transform_version || version != bounds_shape_version || !ReferenceEquals(shape, bounds_shape))
            {
                world_bounds = LocalBounds().Transformed(transform.localToWorldMatrix);
                bounds_transform_version = transform.version;
                bounds_shape_version = version;
                bounds_shape = shape;
            }
            return world_bounds;
        }
    }

    /// <summary>The box around <see cref="shadow_mesh"/> in world space, or <see cref="bounds"/> when there is none.</summary>
    public Bounds shadowBounds => shadow?.mesh is { } mesh ? shadow.BoundsIn(transform, mesh) : bounds;

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds LocalBounds();

    /// <summary>The mesh to draw this frame, or null for nothing.</summary>
    internal abstract Mesh? DrawMesh();

    /// <summary>The object-to-world matrix to draw with, seen by a camera turned so (billboards turn to it).</summary>
    internal virtual Matrix4x4 DrawMatrix(Quaternion cameraRotation) => transform.localToWorldMatrix;

    /// <summary>What <see cref="LocalBounds"/> is made from and its version: a change of either means new bounds.</summary>
    protected abstract (object? shape, int version) ShapeKey();

    /// <summary>A texture that replaces the material's main texture for this renderer (a sprite's image), or null.</summary>
    internal virtual Texture? DrawTexture() => null;

    protected internal override void OnEnable() => registry.Add(this);

    protected internal override void OnDisable() => registry.Remove(this);
}
