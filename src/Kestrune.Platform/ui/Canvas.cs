using System.Numerics;

namespace Kestrune;

/// <summary>
/// The root of a tree of interface elements. A screen canvas covers the screen in interface units
/// laid out for <see cref="reference_resolution"/>: one unit is <see cref="scaleFactor"/> pixels,
/// found from how much the screen's width and its height differ from the reference, blended in
/// log space by <see cref="match_width_or_height"/> (0 follows the width, 1 the height). So a
/// 1920 × 1080 layout is the same picture at 1280 × 720, and keeps its anchors when the window is
/// resized or goes fullscreen. A world canvas is as large as the <see cref="RectTransform"/> on
/// its object says (100 × 100 units without one), placed by that rectangle's pivot at the
/// object's position; one unit there is <see cref="world_unit"/> metres. Elements are drawn in
/// tree order, later ones over earlier ones; canvases by <see cref="sort_order"/> (world canvases
/// first, the farthest first).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode render_mode = CanvasRenderMode.ScreenSpace;
    public Vector2 reference_resolution = new(1920f, 1080f);
    public float match_width_or_height = 0.5f;
    public int sort_order;

    /// <summary>Metres of world per interface unit of a world canvas.</summary>
    public float world_unit = 0.01f;

    /// <summary>Screen pixels per interface unit, as of the last layout.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The screen point of the canvas's top-left corner, as of the last layout.</summary>
    public Vector2 origin { get; private set; }

    /// <summary>The canvas's size in interface units.</summary>
    public Vector2 size { get; private set; }

    /// <summary>False while a world canvas is behind the camera or there is no camera to see it by.</summary>
    public bool onScreen { get; private set; } = true;

    /// <summary>Distance along the camera's view, for ordering world canvases (0 for a screen canvas).</summary>
    internal float depth { get; private set; }

    internal int registration;

    public UiRect rootRect => new(0f, 0f, size.X, size.Y);

    /// <summary>The scale a screen canvas has on a screen of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        float refW = MathF.Max(reference_resolution.X, 1f), refH = MathF.Max(reference_resolution.Y, 1f);
        float logW = MathF.Log2(MathF.Max(screenWidth, 1) / refW), logH = MathF.Log2(MathF.Max(screenHeight, 1) / refH);
        float match = Math.Clamp(float.IsFinite(match_width_or_height) ? match_width_or_height : 0.5f, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>Brings the scale, origin and size up to date with the screen and, for a world canvas, the camera.</summary>
    internal void UpdateScale()
    {
        if (render_mode == CanvasRenderMode.ScreenSpace)
        {
            scaleFactor = ScaleFor(Screen.width, Screen.height);
            origin = Vector2.Zero;
            size = new Vector2(Screen.width, Screen.height) / scaleFactor;
            onScreen = true;
            depth = 0f;
            return;
        }
        var rt = GetComponent<RectTransform>();
        size = rt != null ? Vector2.Max(rt.size_delta, Vector2.Zero) : new Vector2(100f, 100f);
        var pivot = rt?.pivot ?? new Vector2(0.5f, 0.5f);
        var camera = Camera.main;
        var at = transform.position;
        if (camera == null)
        {
            onScreen = false;
            return;
        }
        var p = camera.WorldToScreenPoint(at);
        // One metre across the view at this depth, in pixels.
        var q = camera.WorldToScreenPoint(at + camera.transform.right);
        onScreen = p.Z > camera.near_clip && float.IsFinite(p.X) && float.IsFinite(p.Y);
        depth = p.Z;
        scaleFactor = onScreen ? Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(q.X, q.Y)) * MathF.Max(world_unit, 0f) : 0f;
        origin = new Vector2(p.X, p.Y) - pivot * size * scaleFactor;
    }

    /// <summary>A screen point (pixels, y down) as a point of this canvas (units from its top-left corner).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        UpdateScale();
        return scaleFactor > 0f ? (screen - origin) / scaleFactor : Vector2.Zero;
    }

    /// <summary>A point of this canvas as a screen point.</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        UpdateScale();
        return origin + point * scaleFactor;
    }

    /// <summary>A screen point relative to an element's pivot, in canvas units (where to place a child at that point).</summary>
    public Vector2 ScreenToLocal(RectTransform element, Vector2 screen)
    {
        var p = ScreenToCanvas(screen);
        var r = element.rect;
        return p - (r.min + element.pivot * r.size);
    }

    protected internal override void OnEnable() => UserInterface.Register(this);

    protected internal override void OnDisable() => UserInterface.Unregister(this);
}
