using System.Numerics;

namespace Kestrune;

/// <summary>
/// Pictures of models for the interface: an item's icon is its own model drawn from the front
/// and a little above, filling a square texture on a clear background. Build the model under an
/// inactive parent so none of its components wake, draw it, then destroy it. Without a drawing
/// back end that can draw into textures (headless runs) there is no picture: null.
/// </summary>
public static class IconRenderer
{
    public const float defaultYaw = -35f;
    public const float defaultPitch = 30f;

    /// <summary>A square picture of every enabled renderer of the model and its children, active or not.</summary>
    public static Texture? Render(SceneObject model, int size = 128, float yaw = defaultYaw, float pitch = defaultPitch)
    {
        if (Engine.renderer is not IOffscreenRenderer device || !SceneObject.Alive(model))
            return null;
        var renderers = model.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => r.enabled).ToList();
        if (renderers.Count == 0)
            return null;
        var bounds = renderers[0].bounds;
        foreach (var r in renderers)
            bounds.Encapsulate(r.bounds);
        var (view, projection) = Frame(bounds, yaw, pitch);
        var light = Vector3.Transform(Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.6f)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
        var texture = device.RenderToTexture(renderers, view, projection, Math.Clamp(size, 8, 1024), Math.Clamp(size, 8, 1024), Color.clear, light);
        if (texture != null)
            texture.name = model.name + " icon";
        return texture;
    }

    /// <summary>A sprite of <see cref="Render"/>'s picture, or null.</summary>
    public static Sprite? RenderSprite(SceneObject model, int size = 128)
    {
        var texture = Render(model, size);
        return texture == null ? null : Sprite.Create(texture, size);
    }

    /// <summary>
    /// An orthographic view from the given angles that holds the whole box, whatever way it is
    /// turned, with a little margin.
    /// </summary>
    public static (Matrix4x4 view, Matrix4x4 projection) Frame(Bounds bounds, float yaw, float pitch)
    {
        var rotation = MathUtil.FromEuler(pitch, yaw, 0f);
        float radius = MathF.Max(bounds.extents.Length(), 1e-3f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var eye = bounds.center - forward * (radius * 2f);
        var camToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(camToWorld, out var view);
        // The silhouette of the box from this side, measured in the view's own axes.
        float halfX = 0f, halfY = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = bounds.center + new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * bounds.extents;
            var v = Vector3.Transform(corner, view);
            var c = Vector3.Transform(bounds.center, view);
            halfX = MathF.Max(halfX, MathF.Abs(v.X - c.X));
            halfY = MathF.Max(halfY, MathF.Abs(v.Y - c.Y));
        }
        float half = MathF.Max(halfX, halfY) * 1.08f + 1e-3f;
        var centre = Vector3.Transform(bounds.center, view);
        float zn = radius * 2f - radius * 1.5f, zf = radius * 2f + radius * 1.5f;
        var projection = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, 2f / (zf - zn), 0,
            -centre.X / half, -centre.Y / half, -(zf + zn) / (zf - zn), 1);
        return (view, projection);
    }
}
