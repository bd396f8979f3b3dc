namespace Kestrune;

/// <summary>
/// Runs the slow check of every built thing of a scene (a floor that went, ground that became
/// uneven), each within every period at its own point of it, without a frame update each: the
/// period is cut into slots, a built thing sits in the slot of its point, and at the end of a
/// frame the slots whose time came are checked. A world of thousands of built things then costs
/// the few checks that are due rather than a call for each of them.
/// </summary>
public sealed class FloorWatch : SceneService
{
    // Narrow slots, so every frame takes nearly the same number of them and with them the same
    // share of the checks: with 32 slots at 60 frames a second every fifteenth frame took two
    // slots' worth, a doubled frame just after a big spawn, when every first check is due.
    private const int Slots = 120;

    private readonly List<Buildable>[] slots = Enumerable.Range(0, Slots).Select(_ => new List<Buildable>()).ToArray();
    private long swept_slot;
    private bool swept_any;

    public void Watch(Buildable buildable)
    {
        buildable.floor_watched = true;
        if (buildable.floor_listed)
            return;
        buildable.floor_listed = true;
        int slot = Math.Clamp((int)(buildable.check_phase / Buildable.SlowCheckPeriod * Slots), 0, Slots - 1);
        slots[slot].Add(buildable);
    }

    protected override void EndFrame()
    {
        // Slot k is due each time game time passes k/Slots of the way through a period (and half a
        // slot: at the usual frame rates frames then end between slot boundaries rather than on
        // them, where rounding would shift a slot from one frame to the next).
        long now = (long)Math.Floor(Time.time / (Buildable.SlowCheckPeriod / Slots) - 0.5);
        // (Just before the first slot's time, as a first frame of no time is, this is −1.)
        if (!swept_any)
        {
            swept_slot = now - 1;
            swept_any = true;
        }
        // After a long frame every slot is due once, not once per period missed.
        long from = Math.Max(swept_slot + 1, now - Slots + 1);
        for (long i = from; i <= now; i++)
            Sweep(slots[(int)(((i % Slots) + Slots) % Slots)]);
        swept_slot = Math.Max(swept_slot, now);
    }

    private static void Sweep(List<Buildable> list)
    {
        for (int i = 0; i < list.Count;)
        {
            Buildable b = list[i];
            if (!b.floor_watched || b.destroyed)
            {
                // Order within a slot does not matter: the last one fills the hole.
                b.floor_listed = false;
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                continue;
            }
            b.SlowCheck();
            i++;
        }
    }

    protected override void Unload()
    {
        foreach (List<Buildable> list in slots)
        {
            foreach (Buildable b in list)
                b.floor_listed = false;
            list.Clear();
        }
    }
}
