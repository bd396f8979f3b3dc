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
    private SlotTurns turns;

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
        var (from, to) = turns.Due(Time.time, Buildable.SlowCheckPeriod, Slots);
        for (long i = from; i <= to; i++)
            Sweep(slots[SlotTurns.Slot(i, Slots)]);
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
