namespace Kestrune;

/// <summary>
/// Which selectables the pointer is over. Every selectable asks each frame, so the pointer's ray
/// is cast once a frame (and again in a new scene) for all of them and its hits are kept until
/// the next frame.
/// </summary>
internal static class PointerHover
{
    /// <summary>Longest pointer ray, in units.</summary>
    private const float pointer_range = 99f;

    private static readonly HashSet<Selectable> pointer_hits = new();
    private static readonly List<RaycastHit> pointer_ray_hits = new();
    private static long pointer_frame = -1;
    private static Scene? pointer_scene;

    /// <summary>
    /// Whether the pointer's ray hits one of the object's colliders (trigger volumes included:
    /// water is one). Nothing is under a pointer that is absent or over the interface.
    /// </summary>
    public static bool IsUnderPointer(Selectable select)
    {
        if (pointer_frame != Time.frameCount || pointer_scene != Engine.scene)
        {
            pointer_frame = Time.frameCount;
            pointer_scene = Engine.scene;
            FindUnderPointer();
        }
        return pointer_hits.Contains(select);
    }

    /// <summary>Forgets the last cast and the scene it was cast in.</summary>
    internal static void Reset()
    {
        pointer_hits.Clear();
        pointer_ray_hits.Clear();
        pointer_frame = -1;
        pointer_scene = null;
    }

    /// <summary>A selectable that is going is let go of at once rather than at the next cast.</summary>
    public static void Forget(Selectable select) => pointer_hits.Remove(select);

    private static void FindUnderPointer()
    {
        pointer_hits.Clear();
        Camera? camera = Camera.main;
        if (camera == null || !Input.mousePresent || Input.IsPointerOverUI())
            return;
        Ray ray = camera.ScreenPointToRay(Input.mousePosition);
        pointer_ray_hits.Clear();
        Physics.RaycastAll(ray.origin, ray.direction, pointer_ray_hits, pointer_range, Physics.AllLayers, queryTriggers: true);
        foreach (RaycastHit hit in pointer_ray_hits)
        {
            Selectable? select = hit.collider?.GetComponentInParent<Selectable>();
            if (select != null)
                pointer_hits.Add(select);
        }
    }
}
