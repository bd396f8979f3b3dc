using System.Numerics;

namespace Kestrune;

/// <summary>
/// The sun's view for the shadow map: an orthographic box along the light that holds the part of
/// the camera's view within the shadow distance, plus room behind it for casters out of sight.
/// The box's centre is snapped to whole shadow-map texels so shadows do not crawl as the camera moves.
/// </summary>
public readonly struct ShadowView
{
    private ShadowView(Matrix4x4 view, Matrix4x4 projection, float radius, int resolution)
    {
        this.view = view;
        this.projection = projection;
        this.radius = radius;
        this.resolution = resolution;
        frustum = Frustum.FromMatrix(view * projection);
    }

    public Matrix4x4 view { get; }

    /// <summary>Light space to clip space (depth −1 … 1).</summary>
    public Matrix4x4 projection { get; }

    public Frustum frustum { get; }

    /// <summary>Half the width of the box, in world units.</summary>
    public float radius { get; }

    public int resolution { get; }

    public Matrix4x4 viewProjection => view * projection;

    /// <summary>How far behind the viewed region casters are still caught (tall trees, hills).</summary>
    public const float casterReach = 60f;

    public static ShadowView Fit(Camera camera, Vector3 lightDirection, float shadowDistance, int resolution)
    {
        // The view slice that gets shadows: the camera frustum cut at the shadow distance.
        float near = camera.near_clip, far = MathF.Min(camera.far_clip, MathF.Max(shadowDistance, near + 1f));
        float t = MathF.Tan(Math.Clamp(camera.field_of_view, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        float a = camera.aspect;
        var rot = camera.transform.rotation;
        var eye = camera.transform.position;
        var corners = new Vector3[8];
        int k = 0;
        foreach (float d in new[] { near, far })
        {
            for (int sx = -1; sx <= 1; sx += 2)
            {
                for (int sy = -1; sy <= 1; sy += 2)
                    corners[k++] = eye + Vector3.Transform(new Vector3(sx * t * a * d, sy * t * d, d), rot);
            }
        }
        var centre = Vector3.Zero;
        foreach (var c in corners)
            centre += c;
        centre /= 8f;
        float radius = 0f;
        foreach (var c in corners)
            radius = MathF.Max(radius, Vector3.Distance(c, centre));
        // Whole units keep the texel size constant from frame to frame.
        radius = MathF.Ceiling(radius);

        Vector3 dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var lightRot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lightRot));
        int res = Math.Max(16, resolution);
        float texel = 2f * radius / res;
        var lc = Vector3.Transform(centre, toLight);
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        var view = toLight * Matrix4x4.CreateTranslation(-lc);

        float zn = -radius - casterReach, zf = radius;
        var projection = new Matrix4x4(
            1f / radius, 0, 0, 0,
            0, 1f / radius, 0, 0,
            0, 0, 2f / (zf - zn), 0,
            0, 0, -(zf + zn) / (zf - zn), 1);
        return new ShadowView(view, projection, radius, res);
    }
}
