using System.Numerics;

namespace Kestrune;

/// <summary>A buried spot: digging it kills its hit points, which drops what was buried there.</summary>
public class DigSpot : Component
{
    public Destructible? destruct { get; private set; }

    private static readonly Registry<DigSpot> dig_list = new();

    protected override void Awake()
    {
        dig_list.Add(this);
        destruct = GetComponent<Destructible>();
        if (destruct == null)
            Log.Warning("Dig spot " + name + " has no Destructible: digging it yields nothing");
    }

    protected override void OnDestroy() => dig_list.Remove(this);

    public void Dig()
    {
        if (Alive(destruct))
            destruct!.Kill();
    }

    /// <summary>The nearest dig spot strictly within range that is still there to dig; the first of equal distances wins.</summary>
    public static DigSpot? GetNearest(Vector3 pos, float range)
    {
        DigSpot? nearest = null;
        float best = range;
        foreach (DigSpot spot in dig_list)
        {
            if (spot.destroyed || (spot.destruct != null && spot.destruct.IsDead()))
                continue;
            float dist = Vector3.Distance(pos, spot.transform.position);
            if (dist < best)
            {
                best = dist;
                nearest = spot;
            }
        }
        return nearest;
    }

    public static Registry<DigSpot> GetAll() => dig_list;
}
