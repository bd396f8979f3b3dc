using System.Numerics;

namespace Kestrune;

/// <summary>Bait: wandering creatures within its range are drawn towards it.</summary>
public class Lure : Component
{
    /// <summary>How far it draws creatures.</summary>
    public float range = 10f;

    public Selectable? selectable { get; private set; }

    // No lure draws from farther than this, whatever its range says.
    private const float MaxRange = 999f;

    private static readonly List<Lure> lure_list = new();

    protected override void Awake()
    {
        lure_list.Add(this);
        selectable = GetComponent<Selectable>();
    }

    protected override void OnDestroy()
    {
        lure_list.Remove(this);
    }

    /// <summary>Eaten or taken: it goes at once.</summary>
    public void Kill()
    {
        if (Alive(selectable))
            selectable!.Destroy(0f);
        else
            SceneObject.Destroy(sceneObject);
    }

    /// <summary>The nearest lure that reaches pos with its own range; the first made wins a tie; none if none.</summary>
    public static Lure? GetNearestInRange(Vector3 pos)
    {
        Lure? nearest = null;
        float min = MaxRange;
        foreach (Lure lure in lure_list)
        {
            float dist = Vector3.Distance(lure.transform.position, pos);
            if (dist < lure.range && dist < min)
            {
                min = dist;
                nearest = lure;
            }
        }
        return nearest;
    }

    /// <summary>The nearest lure strictly within range of pos, or none.</summary>
    public static Lure? GetNearest(Vector3 pos, float range)
    {
        Lure? nearest = null;
        float min = range;
        foreach (Lure lure in lure_list)
        {
            float dist = Vector3.Distance(lure.transform.position, pos);
            if (dist < min)
            {
                min = dist;
                nearest = lure;
            }
        }
        return nearest;
    }

    /// <summary>The list itself, in creation order; callers must not change it.</summary>
    public static List<Lure> GetAll() => lure_list;
}
