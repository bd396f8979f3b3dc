using System.Numerics;

namespace Kestrune;

/// <summary>
/// Draws a sprite as a quad in the object's XY plane, its front towards −Z, or turned to face the
/// camera when <see cref="billboard"/> is set. The tint multiplies the sprite's pixels. Without a
/// material of its own it uses a shared unlit, fading, two-sided one.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static Material? default_material;
    private Mesh? quad;
    private Sprite? quad_sprite;
    private Color quad_color;
    private bool quad_flip_x, quad_flip_y;
    private int quad_sprite_version;
    private int quad_version;

    public SpriteRenderer()
    {
        cast_shadows = false;
        receive_shadows = false;
    }

    public Sprite? sprite;
    public Color color = Color.white;
    public bool flip_x;
    public bool flip_y;

    /// <summary>Always faces the camera (floating icons and markers).</summary>
    public bool billboard;

    /// <summary>The material used when the renderer has none of its own.</summary>
    public static Material defaultMaterial
    {
        get
        {
            if (default_material == null)
            {
                var m = new Material { shader = MaterialShader.Unlit, name = "Sprite", double_sided = true };
                m.blend_mode = BlendMode.Fade;
                default_material = m;
            }
            return default_material;
        }
    }

    public override Bounds LocalBounds()
    {
        var mesh = DrawMesh();
        if (mesh == null)
            return default;
        if (!billboard)
            return mesh.bounds;
        // A billboard turns freely, so its box must hold the quad at every angle.
        float r = MathF.Max(mesh.bounds.max.Length(), mesh.bounds.min.Length());
        return new Bounds(Vector3.Zero, new Vector3(r * 2f));
    }

    internal override Mesh? DrawMesh()
    {
        if (sprite?.texture == null)
            return null;
        if (quad == null || quad_sprite != sprite || quad_sprite_version != sprite.version || quad_color != color || quad_flip_x != flip_x || quad_flip_y != flip_y)
        {
            quad ??= new Mesh("sprite");
            BuildQuad(quad, sprite, color, flip_x, flip_y);
            quad_sprite = sprite;
            quad_sprite_version = sprite.version;
            quad_color = color;
            quad_flip_x = flip_x;
            quad_flip_y = flip_y;
            quad_version++;
        }
        return quad;
    }

    internal override Texture? DrawTexture() => sprite?.texture;

    internal override Matrix4x4 DrawMatrix(Quaternion cameraRotation)
    {
        if (!billboard)
            return transform.localToWorldMatrix;
        // Keep the object's scale and position, take the camera's rotation so the quad's front faces it.
        var scale = transform.lossyScale;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(cameraRotation) * Matrix4x4.CreateTranslation(transform.position);
    }

    protected override (object? shape, int version) ShapeKey()
    {
        DrawMesh();
        return (quad, quad_version);
    }

    private static void BuildQuad(Mesh mesh, Sprite sprite, Color tint, bool flipX, bool flipY)
    {
        Vector2 size = sprite.size;
        float x0 = -sprite.pivot.X * size.X, y0 = -sprite.pivot.Y * size.Y;
        float x1 = x0 + size.X, y1 = y0 + size.Y;
        var (uvMin, uvMax) = sprite.uvRect;
        float u0 = flipX ? uvMax.X : uvMin.X, u1 = flipX ? uvMin.X : uvMax.X;
        float v0 = flipY ? uvMax.Y : uvMin.Y, v1 = flipY ? uvMin.Y : uvMax.Y;
        mesh.vertices = new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) };
        mesh.normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        mesh.uv = new[] { new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0) };
        mesh.colors = new[] { tint, tint, tint, tint };
        // Bottom-left, top-left, top-right is clockwise seen from −Z, the quad's front.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        mesh.RecalculateTangents();
    }
}
