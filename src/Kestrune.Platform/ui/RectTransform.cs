using System.Numerics;

namespace Kestrune;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Coordinates are interface
/// units with y down: anchor (0, 0) is the parent's top-left corner and (1, 1) its bottom-right.
/// The anchors mark a box in the parent (a point when both are equal, a stretch when they differ);
/// <see cref="size_delta"/> is added to that box's size, and the element's <see cref="pivot"/>
/// (0, 0 its own top-left) sits at the anchor box's pivot point moved by <see cref="anchored_position"/>.
/// So a 200 × 40 bar at the bottom centre is anchors (0.5, 1), pivot (0.5, 1), size (200, 40),
/// position (0, −20); a panel stretched with a 10 unit margin is anchors (0, 0)–(1, 1), size (−20, −20).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchor_min = new(0.5f, 0.5f);
    public Vector2 anchor_max = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size_delta = new(100f, 100f);
    public Vector2 anchored_position;

    /// <summary>The element's rectangle inside a parent rectangle.</summary>
    public UiRect Place(UiRect parent)
    {
        var p0 = parent.min + anchor_min * parent.size;
        var p1 = parent.min + anchor_max * parent.size;
        var size = p1 - p0 + size_delta;
        var at = Vector2.Lerp(p0, p1, pivot) + anchored_position;
        var min = at - size * pivot;
        return new UiRect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The corner offsets from the anchor box: top-left corner minus the anchor box's top-left.</summary>
    public Vector2 offset_min => anchored_position - size_delta * pivot;

    /// <summary>Bottom-right corner minus the anchor box's bottom-right.</summary>
    public Vector2 offset_max => anchored_position + size_delta * (Vector2.One - pivot);

    /// <summary>Places the corners at fixed offsets from the anchor box (keeps anchors and pivot).</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        size_delta = offsetMax - offsetMin;
        anchored_position = offsetMin + size_delta * pivot;
    }

    /// <summary>Anchors both corners to the parent's corners with a margin on every side.</summary>
    public void Stretch(float margin = 0f)
    {
        anchor_min = Vector2.Zero;
        anchor_max = Vector2.One;
        SetOffsets(new Vector2(margin), new Vector2(-margin));
    }

    /// <summary>
    /// The rectangle in its canvas's units, from the canvas's top-left corner, as laid out now
    /// (walks up to the canvas; an element under no canvas sits in a zero-sized box at 0, 0).
    /// </summary>
    public UiRect rect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.UpdateScale();
                return canvas.rootRect;
            }
            return Place(ParentRect(transform.parent));
        }
    }

    /// <summary>The rectangle in screen pixels, through its canvas (empty under no canvas).</summary>
    public UiRect screenRect
    {
        get
        {
            var canvas = GetComponentInParent<Canvas>(includeInactive: true);
            if (canvas == null)
                return default;
            canvas.UpdateScale();
            return rect.Scaled(canvas.origin, canvas.scaleFactor);
        }
    }

    private static UiRect ParentRect(Transform? parent)
    {
        for (var t = parent; t != null; t = t.parent)
        {
            var rt = t.sceneObject.GetComponent<RectTransform>();
            if (rt != null)
                return rt.rect;
            var canvas = t.sceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                canvas.UpdateScale();
                return canvas.rootRect;
            }
        }
        return default;
    }
}
