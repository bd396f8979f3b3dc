namespace Kestrune;

/// <summary>
/// A component whose state moves on with game time (growing, burning, cooking, refilling,
/// spawning). Put to sleep far from the player it gets no frame updates; woken, it is handed the
/// game hours it slept through at once and comes out as if it had been running all along.
/// </summary>
public interface IGameTimeCatchUp
{
    /// <summary>Moves the state on by hours of game time that passed without frame updates.</summary>
    void CatchUp(float hours);
}
