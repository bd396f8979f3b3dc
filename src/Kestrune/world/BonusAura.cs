using System.Numerics;

namespace Kestrune;

/// <summary>
/// Gives a bonus to every player standing strictly within its range: the warmth of a fire, the
/// calm of a shrine. The player's attributes add it to their drift and bonuses. A switched-off
/// aura (a fire that went out) gives nothing.
/// </summary>
public class BonusAura : Component
{
    public BonusEffectData? effect;
    public float range = 5f;

    private static readonly Registry<BonusAura> aura_list = new();

    protected override void Awake() => aura_list.Add(this);

    protected override void OnDestroy() => aura_list.Remove(this);

    /// <summary>What the auras of a bonus kind give at a point, added up.</summary>
    public static float GetTotal(BonusType type, Vector3 pos)
    {
        float total = 0f;
        foreach (BonusAura aura in aura_list)
        {
            if (aura.destroyed || !aura.isActiveAndEnabled || aura.effect == null || aura.effect.type != type)
                continue;
            if (Vector3.Distance(pos, aura.transform.position) < aura.range)
                total += aura.effect.value;
        }
        return total;
    }

    public static Registry<BonusAura> GetAll() => aura_list;
}
