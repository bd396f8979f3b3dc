namespace Kestrune;

/// <summary>
/// Which slots of a period are due in a frame, for work spread evenly over a period a slot at a
/// time (floor checks, plant growth). Slot k is due each time game time passes k/slots of the way
/// through a period, and half a slot: at the usual frame rates frames then end between slot
/// boundaries rather than on them, where rounding would shift a slot from one frame to the next.
/// </summary>
internal struct SlotTurns
{
    private long swept;
    private bool started;

    /// <summary>
    /// The turns due at <paramref name="time"/> since the last call, as a range to walk; turn i is
    /// slot <see cref="Slot"/>(i). After a long frame every slot is due once, not once per period missed.
    /// </summary>
    public (long from, long to) Due(double time, float period, int slots)
    {
        long now = (long)Math.Floor(time / (period / slots) - 0.5);
        // (Just before the first slot's time, as a first frame of no time is, this is −1.)
        if (!started)
        {
            swept = now - 1;
            started = true;
        }
        long from = Math.Max(swept + 1, now - slots + 1);
        swept = Math.Max(swept, now);
        return (from, now);
    }

    /// <summary>The slot a turn falls on.</summary>
    public static int Slot(long turn, int slots) => (int)(((turn % slots) + slots) % slots);
}
