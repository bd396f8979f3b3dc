namespace Kestrune;

/// <summary>A trigger volume and a collider overlapping it, in a fixed order so each pair counts once.</summary>
internal readonly record struct TriggerPair(Collider first, Collider second)
{
    public static TriggerPair Of(Collider a, Collider b) =>
        a.physicsId <= b.physicsId ? new TriggerPair(a, b) : new TriggerPair(b, a);
}
