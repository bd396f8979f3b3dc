/*
 * Turns the image's settings into textured quads and triangles in screen pixels, with y growing
 * downwards. Populate works out the colour, the texture and the sprite's part of it, then picks
 * one drawing path by image_type. Filled crops a quad for straight fills and hands sweeps to
 * Radial, which passes round images on to RoundFan. The helpers only read the fields and append to
 * the draw list, so a changed field shows the next time Populate runs.
 */
using System.Numerics;

namespace Kestrune;

/// <summary>
/// A picture over the element's rectangle: a sprite (the white texture when there is none, for a
/// plain tinted panel), stretched, nine-sliced by <see cref="slice_border"/> (left, top, right,
/// bottom, in sprite pixels, which are interface units) or filled to <see cref="fill_amount"/>.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType image_type = ImageType.Simple;
    /// <summary>
    /// Read only by the sliced type, and only with a sprite that has a texture; all zeros draw a
    /// plain quad. Negative sides count as 0.
    /// </summary>
    public Vector4 slice_border;
    public FillMethod fill_method = FillMethod.Horizontal;
    /// <summary>
    /// Limited to 0..1 when drawn; NaN or infinity counts as 0 and draws nothing.
    /// </summary>
    public float fill_amount = 1f;
    public bool fill_from_end;
    public bool fill_clockwise = true;

    /// <summary>
    /// Draws the ellipse inscribed in the rectangle instead of the rectangle (a dial, a badge): the
    /// interface has no round sprites, and a radial fill of a square reads as a square clock.
    /// </summary>
    public bool round;

    // Segments of a full round image; enough that a 100 px dial shows no corners.
    private const int RoundSegments = 48;

    /// <summary>Width of an outline's frame, in interface units.</summary>
    public float outline_width = 3f;

    internal override void Populate(UiDrawList list, in UiElement element)
    {
        var color = DrawColor(element.alpha);
        if (color.a <= 0f)
            return;
        var texture = sprite?.texture ?? Texture.white;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        if (sprite?.texture is { } t)
        {
            var r = sprite.rect;
            // The sprite's rectangle is in texture pixels (x, y, width, height) and becomes
            // fractions of the texture: (64, 0, 32, 32) in a 128 by 64 texture runs from (0.5, 0)
            // to (0.75, 0.5).
            uv0 = new Vector2(r.X / t.width, r.Y / t.height);
            uv1 = new Vector2((r.X + r.Z) / t.width, (r.Y + r.W) / t.height);
        }
        var box = element.screenRect;
        switch (image_type)
        {
            // The conditions on the cases matter: a sliced image without texture or border, and a
            // simple one that is not round, fall to the plain quad at the end.
            case ImageType.Sliced when sprite?.texture != null && slice_border != Vector4.Zero:
                Sliced(list, texture, box, uv0, uv1, element.scale, color);
                break;
            case ImageType.Filled:
                Filled(list, texture, box, uv0, uv1, color);
                break;
            case ImageType.Simple when round:
                Radial(list, texture, box, uv0, uv1, 1f, color);
                break;
            case ImageType.Outline:
                Outline(list, texture, box, element.scale, color);
                break;
            default:
                list.AddQuad(texture, box.min, box.max, uv0, uv1, color);
                break;
        }
    }

    // Four bars inside the rectangle; a frame wider than half the box fills it rather than crossing over.
    private void Outline(UiDrawList list, Texture texture, UiRect box, float scale, Color color)
    {
        // The width is scaled to pixels, then held to half the shorter side: 3 units at scale 2 in
        // a box 8 pixels high give 4, not 6.
        float w = MathF.Min(MathF.Max(outline_width, 0f) * scale, MathF.Min(box.width, box.height) * 0.5f);
        if (w <= 0f || !float.IsFinite(w))
            return;
        // All corners share one texture point, so the bars take a single flat colour from the
        // middle of the texture.
        Vector2 uv = new(0.5f, 0.5f);
        list.AddQuad(texture, box.min, new Vector2(box.xMax, box.y + w), uv, uv, color);
        list.AddQuad(texture, new Vector2(box.x, box.yMax - w), box.max, uv, uv, color);
        // The side bars run only between the top and bottom ones; overlapping corners would look
        // darker or denser in a translucent colour.
        list.AddQuad(texture, new Vector2(box.x, box.y + w), new Vector2(box.x + w, box.yMax - w), uv, uv, color);
        list.AddQuad(texture, new Vector2(box.xMax - w, box.y + w), new Vector2(box.xMax, box.yMax - w), uv, uv, color);
    }

    private void Sliced(UiDrawList list, Texture texture, UiRect box, Vector2 uv0, Vector2 uv1, float scale, Color color)
    {
        var b = Vector4.Max(slice_border, Vector4.Zero);
        float l = b.X * scale, top = b.Y * scale, r = b.Z * scale, bottom = b.W * scale;
        // Corners larger than the rectangle shrink together so they still meet.
        if (l + r > box.width && l + r > 0f)
        {
            // Borders of 30 and 10 in a box 20 wide are halved to 15 and 5, leaving the middle
            // column with no width.
            float k = box.width / (l + r);
            l *= k;
            r *= k;
        }
        if (top + bottom > box.height && top + bottom > 0f)
        {
            float k = box.height / (top + bottom);
            top *= k;
            bottom *= k;
        }
        var tex = sprite!.texture!;
        Span<float> xs = stackalloc float[] { box.x, box.x + l, box.xMax - r, box.xMax };
        Span<float> ys = stackalloc float[] { box.y, box.y + top, box.yMax - bottom, box.yMax };
        // Texture cuts use the unscaled border, so a corner that was scaled or shrunk on screen
        // still shows its whole part of the sprite.
        Span<float> us = stackalloc float[] { uv0.X, uv0.X + b.X / tex.width, uv1.X - b.Z / tex.width, uv1.X };
        Span<float> vs = stackalloc float[] { uv0.Y, uv0.Y + b.Y / tex.height, uv1.Y - b.W / tex.height, uv1.Y };
        // Nine cells: corners keep their border size, edges stretch along one axis and the centre
        // along both.
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
                list.AddQuad(texture, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), color);
        }
    }

    private void Filled(UiDrawList list, Texture texture, UiRect box, Vector2 uv0, Vector2 uv1, Color color)
    {
        float a = Math.Clamp(float.IsFinite(fill_amount) ? fill_amount : 0f, 0f, 1f);
        if (a <= 0f)
            return;
        // Rectangle and texture range are cut by the same share, so a partial fill reveals part of
        // the picture instead of squeezing it. At 0.25, a box 200 wide is drawn 50 wide with the
        // first quarter of the sprite.
        Vector2 min = box.min, max = box.max, t0 = uv0, t1 = uv1;
        switch (fill_method)
        {
            case FillMethod.Horizontal when !fill_from_end:
                max.X = min.X + box.width * a;
                t1.X = uv0.X + (uv1.X - uv0.X) * a;
                break;
            case FillMethod.Horizontal:
                min.X = max.X - box.width * a;
                t0.X = uv1.X - (uv1.X - uv0.X) * a;
                break;
            case FillMethod.Vertical when !fill_from_end:
                // The bottom edge has the larger y, so filling upwards moves the top edge.
                min.Y = max.Y - box.height * a;
                t0.Y = uv1.Y - (uv1.Y - uv0.Y) * a;
                break;
            case FillMethod.Vertical:
                max.Y = min.Y + box.height * a;
                t1.Y = uv0.Y + (uv1.Y - uv0.Y) * a;
                break;
            // A full sweep of a square image is just the whole quad and falls through to it; a
            // round one needs the fan even when full.
            case FillMethod.Radial360 when a < 1f || round:
                Radial(list, texture, box, uv0, uv1, a, color);
                return;
        }
        list.AddQuad(texture, min, max, t0, t1, color);
    }

    /// <summary>A fan from the centre sweeping from twelve o'clock, cut at the rectangle's edges.</summary>
    private void Radial(UiDrawList list, Texture texture, UiRect box, Vector2 uv0, Vector2 uv1, float amount, Color color)
    {
        float hw = box.width * 0.5f, hh = box.height * 0.5f;
        // Also keeps Vertex from dividing by a zero box size.
        if (hw <= 0f || hh <= 0f)
            return;
        if (round)
        {
            RoundFan(list, texture, box, uv0, uv1, amount, color);
            return;
        }
        float end = amount * MathF.Tau;
        // Angle from twelve o'clock to the top right corner, 45 degrees in a square. The stops
        // below are the start and the four corners in sweep order; without a vertex at each corner
        // passed, a triangle would cut that corner off.
        float corner = MathF.Atan2(hw, hh);
        Span<float> stops = stackalloc float[] { 0f, corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner };
        var centre = box.center;
        var c = Vertex(centre, box, uv0, uv1, color);
        var previous = Vertex(Edge(centre, hw, hh, 0f), box, uv0, uv1, color);
        for (int i = 1; i <= stops.Length; i++)
        {
            // The round after the last corner closes the sweep at its end angle. Half a turn in a
            // square makes three triangles, ending at 45, 135 and 180 degrees.
            float angle = i < stops.Length ? stops[i] : end;
            bool last = angle >= end;
            if (last)
                angle = end;
            var next = Vertex(Edge(centre, hw, hh, angle), box, uv0, uv1, color);
            // An anticlockwise sweep mirrors the points, which would flip the triangles' winding;
            // swapping two corners keeps it the same.
            if (fill_clockwise)
                list.AddTriangle(texture, c, previous, next);
            else
                list.AddTriangle(texture, c, next, previous);
            previous = next;
            if (last)
                break;
        }
    }

    /// <summary>A fan over the inscribed ellipse, sweeping from twelve o'clock to <paramref name="amount"/> of a turn.</summary>
    private void RoundFan(UiDrawList list, Texture texture, UiRect box, Vector2 uv0, Vector2 uv1, float amount, Color color)
    {
        float hw = box.width * 0.5f, hh = box.height * 0.5f;
        var centre = box.center;
        // The segment count follows the sweep, so curves stay equally smooth: a quarter turn takes
        // 12 segments, and the smallest sliver still gets one.
        int segments = Math.Max(1, (int)MathF.Ceiling(RoundSegments * amount));
        float end = amount * MathF.Tau;
        var c = Vertex(centre, box, uv0, uv1, color);
        var previous = Vertex(OnEllipse(centre, hw, hh, 0f), box, uv0, uv1, color);
        for (int i = 1; i <= segments; i++)
        {
            var next = Vertex(OnEllipse(centre, hw, hh, end * i / segments), box, uv0, uv1, color);
            if (fill_clockwise)
                list.AddTriangle(texture, c, previous, next);
            else
                list.AddTriangle(texture, c, next, previous);
            previous = next;
        }
    }

    /// <summary>
    /// Angle 0 gives the top point, because the cosine is subtracted in a space where y grows
    /// downwards.
    /// </summary>
    private Vector2 OnEllipse(Vector2 centre, float hw, float hh, float angle)
    {
        float x = MathF.Sin(angle) * hw;
        return centre + new Vector2(fill_clockwise ? x : -x, -MathF.Cos(angle) * hh);
    }

    private Vector2 Edge(Vector2 centre, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        if (!fill_clockwise)
            d.X = -d.X;
        // Distance along the ray to the left or right side, and below it to the top or bottom; the
        // nearer one is where the ray leaves the box. A ray almost parallel to a side gets a huge
        // distance, so the other side decides.
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return centre + d * MathF.Min(tx, ty);
    }

    private static UiVertex Vertex(Vector2 p, UiRect box, Vector2 uv0, Vector2 uv1, Color color)
    {
        // The point's relative place in the box picks the same relative place in the sprite, so a
        // fan shows the picture undistorted. The box must have a size above zero, which Radial
        // checks before any call.
        var f = (p - box.min) / box.size;
        return new UiVertex(p, uv0 + f * (uv1 - uv0), color);
    }
}
