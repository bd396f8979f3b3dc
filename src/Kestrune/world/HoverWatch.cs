namespace Kestrune;

/// <summary>
/// Wakes the selectables the pointer comes over. A selectable neither hovered nor lit pauses its
/// frame update; at the end of every frame this looks at what the pointer is over and wakes those,
/// which are then hovered just as if they had asked themselves, and light up the frame after.
/// </summary>
public sealed class HoverWatch : SceneService
{
    private readonly List<Selectable> waking = new();

    protected override void EndFrame()
    {
        if (PlayerControlsMouse.Get() is not PlayerControlsMouse mouse)
            return;
        IReadOnlySet<SceneObject> hits = mouse.GetRaycastList();
        if (hits.Count == 0)
            return;
        // Gathered first: the set belongs to the pointer controls and is not to be walked while changed.
        waking.Clear();
        foreach (SceneObject obj in hits)
        {
            if (SceneObject.Alive(obj) && obj.scene == scene && obj.GetComponent<Selectable>() is Selectable select
                && select.updatePaused && select.isActiveAndEnabled)
                waking.Add(select);
        }
        foreach (Selectable select in waking)
            select.WakeHovered();
        waking.Clear();
    }
}
