using System.Numerics;

namespace Kestrune;

/// <summary>
/// A scrolled list: the mouse wheel over the element moves its <see cref="content"/> (a child laid
/// out from the element's top edge, taller than it) up and down, never past either end. Put a
/// <see cref="RectMask"/> on the same element so rows outside it are neither drawn nor clicked.
/// </summary>
public sealed class ScrollRect : Component
{
    public RectTransform? content;

    /// <summary>Interface units moved per notch of the wheel.</summary>
    public float scroll_speed = 60f;

    /// <summary>How far the content is scrolled down, in interface units (0 at the top).</summary>
    public float offset => content == null ? 0f : -content.anchored_position.Y;

    /// <summary>The largest <see cref="offset"/>: how much taller the content is than the element.</summary>
    public float maxOffset
    {
        get
        {
            var self = GetComponent<RectTransform>();
            if (content == null || self == null)
                return 0f;
            return MathF.Max(0f, content.rect.height - self.rect.height);
        }
    }

    /// <summary>Scrolls to an offset from the top, kept within the content.</summary>
    public void ScrollTo(float value)
    {
        if (content == null)
            return;
        float clamped = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, maxOffset);
        content.anchored_position = new Vector2(content.anchored_position.X, -clamped);
    }

    protected internal override void Update()
    {
        float wheel = Input.mouseScrollDelta.Y;
        if (wheel == 0f || content == null || !Input.mousePresent)
            return;
        var self = GetComponent<RectTransform>();
        if (self == null || !self.screenRect.Contains(Input.mousePosition))
            return;
        // Turning the wheel away from the user goes back up the list.
        ScrollTo(offset - wheel * scroll_speed);
    }
}
