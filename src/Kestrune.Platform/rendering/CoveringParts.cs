namespace Kestrune;

/// <summary>
/// Picks out of a frame's solid parts those far larger than the screen (the ground), for a
/// back end that fills the picture on other threads to draw first. The draw list puts the ground
/// after what stands on it, so none of its hidden pixels are shaded; but filling it is the
/// largest single piece of a software rasteriser's work, and drawn last it is filled only after
/// everything else has been sent, while the frame waits. Drawn first and handed over at once,
/// its filling runs beside the sending of the rest, for the few pixels shaded twice under what
/// stands on it. Only parts of the first queue are taken, so the queues keep their order.
/// </summary>
public static class CoveringParts
{
    /// <summary>How many screens across a part's bounds must be to count as covering the picture.</summary>
    public const float screens = 2f;

    /// <summary>Moves the covering parts out of <paramref name="items"/> into <paramref name="into"/>, both in their listed order.</summary>
    public static void Take(List<DrawItem> items, List<DrawItem> into, Camera camera, int screenHeight)
    {
        into.Clear();
        if (items.Count == 0)
            return;
        int queue = items[0].queue;
        float across = screenHeight * screens;
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.queue == queue && MeshDetail.PixelsAcross(item.bounds, item.depth, camera.field_of_view, screenHeight) >= across)
                into.Add(item);
            else
                items[kept++] = item;
        }
        items.RemoveRange(kept, items.Count - kept);
    }
}
