using System.Numerics;

namespace Kestrune;

/// <summary>
/// A workbench: while a player stands within its range, the crafting menu offers the station's
/// recipe groups instead of the player's own. Using it opens the crafting panel.
/// </summary>
public class CraftStation : Component
{
    /// <summary>The recipe groups it offers.</summary>
    public GroupData?[] craft_groups = [];

    public float range = 3f;

    public Selectable? select { get; private set; }

    /// <summary>Absent for a station that is not built by the player.</summary>
    public Buildable? buildable { get; private set; }

    /// <summary>
    /// Set by the player interface: opens the crafting panel for a player unless it shows already.
    /// Until an interface sets it, using a station opens nothing (its groups are still offered).
    /// </summary>
    public static Action<PlayerCharacter>? interface_crafting_panel;

    /// <summary>No station is ever this far from the player that asks.</summary>
    public const float MaxRange = 99f;

    private static readonly Registry<CraftStation> station_list = new();

    protected override void Awake()
    {
        station_list.Add(this);
        select = GetComponent<Selectable>();
        buildable = GetComponent<Buildable>();
        select?.onUse.Add(OnUse);
    }

    protected override void Start()
    {
        if (!HasCrafting())
            Log.Warning("Crafting station " + name + " offers no recipe groups: near it the crafting menu is empty");
    }

    protected override void OnDestroy() => station_list.Remove(this);

    public void OnUse(PlayerCharacter? player)
    {
        if (Alive(player))
            interface_crafting_panel?.Invoke(player!);
    }

    public bool HasCrafting() => Array.Exists(craft_groups, g => g != null);

    /// <summary>
    /// The nearest station whose distance to pos is below its own range (and below 99), skipping
    /// ghosts still being placed and stations switched off; the first found wins a tie.
    /// </summary>
    public static CraftStation? GetNearestInRange(Vector3 pos)
    {
        CraftStation? nearest = null;
        float best = MaxRange;
        foreach (CraftStation station in station_list)
        {
            if (station.destroyed || !station.isActiveAndEnabled || (station.buildable != null && station.buildable.IsBuilding()))
                continue;
            float dist = Vector3.Distance(pos, station.transform.position);
            if (dist < station.range && dist < best)
            {
                best = dist;
                nearest = station;
            }
        }
        return nearest;
    }

    public static Registry<CraftStation> GetAll() => station_list;
}
