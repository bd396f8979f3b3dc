namespace Kestrune;

/// <summary>
/// Moves the growing plants of a scene on through game time without a frame update each. A world
/// holds thousands of plants and one frame's growth of each is a sliver of an hour, so each is
/// moved on once every period, at its own point of it, by all the game hours since it was last:
/// the same growth over game time, a stage or a fruit come at most a period later. The period is
/// cut into slots as the floor watch's is; a plant that starts growing again (watered, picked)
/// is moved on at the end of the next frame, as its frame update would have been.
/// </summary>
public sealed class PlantClock : SceneService
{
    /// <summary>Seconds between two moves of one plant.</summary>
    public const float Period = 0.25f;

    private const int Slots = 15;

    private readonly List<Plant>[] slots = Enumerable.Range(0, Slots).Select(_ => new List<Plant>()).ToArray();
    private readonly List<Plant> fresh = new();
    private readonly List<Plant> moving = new();
    private double hours;
    private SlotTurns turns;
    private int next_slot;

    internal void Watch(Plant plant)
    {
        plant.clock_watched = true;
        if (plant.clock_listed)
            return;
        plant.clock_listed = true;
        plant.clock_mark = hours;
        fresh.Add(plant);
    }

    protected override void EndFrame()
    {
        // No clock runs while the game is paused or without a game controller: the plants wait.
        float frame = TheGame.FrameGameHours();
        if (TheGame.Get() is not TheGame game || game.IsPaused())
            return;
        hours += frame;

        // Those that started growing again are moved on now; then they take their turn in a slot.
        if (fresh.Count > 0)
        {
            moving.AddRange(fresh);
            fresh.Clear();
            foreach (Plant plant in moving)
            {
                if (Move(plant))
                    slots[next_slot++ % Slots].Add(plant);
            }
            moving.Clear();
        }

        var (from, to) = turns.Due(Time.time, Period, Slots);
        for (long i = from; i <= to; i++)
            Sweep(slots[SlotTurns.Slot(i, Slots)]);
    }

    private void Sweep(List<Plant> list)
    {
        // A plant growing into its next stage is replaced by a new one, which joins the fresh list,
        // never this one: the slot can be walked as it changes only at the index being walked.
        for (int i = 0; i < list.Count;)
        {
            if (!Move(list[i]))
            {
                list[i] = list[^1];
                list.RemoveAt(list.Count - 1);
                continue;
            }
            i++;
        }
    }

    // Moves one plant on by the hours since its mark; false when it no longer grows here.
    private bool Move(Plant plant)
    {
        if (Left(plant))
            return false;
        float owed = (float)(hours - plant.clock_mark);
        plant.clock_mark = hours;
        // Disabled or switched off, it lives through the time without growing, as it would have
        // without its frame updates.
        if (plant.isActiveAndEnabled)
            plant.Tick(owed);
        return !Left(plant);
    }

    // Grown and idle, or gone: it is no longer listed.
    private static bool Left(Plant plant)
    {
        if (plant.clock_watched && !plant.destroyed)
            return false;
        plant.clock_listed = false;
        return true;
    }

    protected override void Unload()
    {
        foreach (List<Plant> list in slots)
        {
            foreach (Plant plant in list)
                plant.clock_listed = false;
            list.Clear();
        }
        foreach (Plant plant in fresh)
            plant.clock_listed = false;
        fresh.Clear();
    }
}
