using System.Numerics;

namespace Kestrune;

/// <summary>
/// A picture: a rectangle of a texture shown flat (icons, billboards, markers). The rectangle is
/// in pixels from the texture's top-left corner; the pivot is the point of the picture that sits
/// on its object's position (0, 0 bottom-left; 1, 1 top-right). Content can name a sprite as a
/// data asset whose picture is supplied at run time (icons are drawn from the item's model at
/// start-up); until then it has no texture and draws nothing.
/// </summary>
public class Sprite : DataAsset
{
    private float ppu = 100f;
    private Vector2 pivot_value = new(0.5f, 0.5f);

    public Sprite() { }

    public Sprite(Texture texture, Vector4 rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        pixels_per_unit = pixelsPerUnit;
        this.pivot = pivot;
        SetPicture(texture, rect);
    }

    /// <summary>A sprite of the whole texture, pivoted at its centre.</summary>
    public static Sprite Create(Texture texture, float pixelsPerUnit = 100f) =>
        new(texture, new Vector4(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    private string? name_value;

    public string name
    {
        get => name_value ?? asset_name;
        set => name_value = value;
    }

    /// <summary>The texture the picture is cut from, or null while none was given.</summary>
    public Texture? texture { get; private set; }

    /// <summary>x, y, width, height in pixels from the top-left corner, kept inside the texture.</summary>
    public Vector4 rect { get; private set; }

    public Vector2 pivot
    {
        get => pivot_value;
        set { pivot_value = value; version++; }
    }

    /// <summary>How many texture pixels make one world unit.</summary>
    public float pixels_per_unit
    {
        get => ppu;
        set { ppu = value > 0f && float.IsFinite(value) ? value : 100f; version++; }
    }

    /// <summary>Bumped whenever the picture, pivot or scale changes.</summary>
    public int version { get; private set; }

    /// <summary>Cuts the picture from a texture (the rectangle is kept inside it).</summary>
    public void SetPicture(Texture picture, Vector4 area)
    {
        texture = picture;
        float w = Math.Clamp(area.Z, 1f, picture.width), h = Math.Clamp(area.W, 1f, picture.height);
        rect = new Vector4(Math.Clamp(area.X, 0f, picture.width - w), Math.Clamp(area.Y, 0f, picture.height - h), w, h);
        version++;
    }

    /// <summary>The size in world units (zero without a texture).</summary>
    public Vector2 size => texture == null ? Vector2.Zero : new(rect.Z / ppu, rect.W / ppu);

    /// <summary>Texture coordinates of the bottom-left and top-right corners (v grows upwards).</summary>
    public (Vector2 min, Vector2 max) uvRect
    {
        get
        {
            if (texture == null)
                return (Vector2.Zero, Vector2.One);
            return (new Vector2(rect.X / texture.width, 1f - (rect.Y + rect.W) / texture.height),
                new Vector2((rect.X + rect.Z) / texture.width, 1f - rect.Y / texture.height));
        }
    }

    public override string ToString() => name;
}
