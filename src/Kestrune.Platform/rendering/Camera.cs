using System.Numerics;

namespace Kestrune;

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), +X to the right of the
/// picture and +Y up. Screen points are pixels from the top-left corner of <see cref="Screen"/>
/// with y downwards; their z is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    private static readonly Registry<Camera> registry = new();

    public static Registry<Camera> all => registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float field_of_view = 60f;

    public float near_clip = 0.3f;
    public float far_clip = 500f;

    /// <summary>The first enabled camera in the scene, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in registry)
            {
                if (c.isActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    public float aspect => Screen.aspect;

    /// <summary>World to camera space: camera at the origin looking along +Z (scale of the object ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var camToWorld = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space with depth from −1 (near) to 1 (far).</summary>
    public Matrix4x4 projectionMatrix => Perspective(field_of_view, aspect, near_clip, far_clip);

    /// <summary>
    /// A perspective projection for a camera looking along +Z, for row vectors (v × M): x and y
    /// keep their screen directions, depth maps near…far to −1…1 and w is the distance.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near + 1e-3f);
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-4f), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Where a world point appears on the screen; z &lt; 0 means behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.width, (0.5f - ny * 0.5f) * Screen.height, view.Z);
    }

    /// <summary>The world point at a screen point and a distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector3 dir = ViewDirection(screen.X, screen.Y);
        // dir has z = 1 in camera space, so scaling by the distance puts it on that depth plane.
        return transform.position + Vector3.Transform(dir * screen.Z, transform.rotation);
    }

    /// <summary>The ray from the near plane through a screen point, into the scene.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ScreenPointToRay(Vector2 screen)
    {
        Vector3 dir = ViewDirection(screen.X, screen.Y);
        Vector3 worldDir = Vector3.Transform(dir, transform.rotation);
        return new Ray(transform.position + worldDir * near_clip, worldDir);
    }

    /// <summary>The view frustum in world space, for culling.</summary>
    public Frustum frustum => Frustum.FromMatrix(worldToCameraMatrix * projectionMatrix);

    /// <summary>Camera-space direction through a screen point, with z = 1.</summary>
    private Vector3 ViewDirection(float sx, float sy)
    {
        float nx = sx / Screen.width * 2f - 1f;
        float ny = 1f - sy / Screen.height * 2f;
        float t = MathF.Tan(Math.Clamp(field_of_view, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        return new Vector3(nx * t * aspect, ny * t, 1f);
    }

    protected internal override void OnEnable() => registry.Add(this);

    protected internal override void OnDisable() => registry.Remove(this);
}
