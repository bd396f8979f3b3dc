using System.Globalization;
using System.Numerics;

namespace Kestrune.WorldGen;

/// <summary>
/// Which zones the player has been in or near, kept in the save by zone index (the index is as
/// stable as the world itself: the same seed and settings give the same zones in the same order).
/// The check runs only after the player has moved a few metres, so standing or pottering about
/// costs nothing, and a walk costs a handful of point-in-zone tests per step.
/// </summary>
public partial class WorldGenerator
{
    /// <summary>Zones reaching within this distance of the player count as seen: about what the camera shows around them.</summary>
    public float explore_radius = 20f;

    /// <summary>How far the player walks between two looks around.</summary>
    public float explore_step = 3f;

    /// <summary>The index of the zone the world starts in, or -1 before there are zones.</summary>
    public int start_zone { get; private set; } = -1;

    private Vector3 explored_from;
    private BiomeZone[]? explored_in;

    /// <summary>Explored zone entries shown one by one in the log when a save's are dropped; the rest are counted.</summary>
    private const int DroppedShown = 5;

    protected override void Update()
    {
        if (!AreZonesGenerated() || PlayerData.Get() is not PlayerData save || PlayerCharacter.GetFirst() is not PlayerCharacter player)
            return;
        Vector3 pos = player.transform.position;
        if (explored_in == zones && Vector3.DistanceSquared(pos, explored_from) < explore_step * explore_step)
            return;
        explored_in = zones;
        explored_from = pos;
        ExploreAround(save, pos);
    }

    public bool IsZoneExplored(int index) => PlayerData.Get()?.explored_zones is { } explored && explored.ContainsKey(index);

    /// <summary>Marks the zone under pos and every zone reaching within <see cref="explore_radius"/> of it; answers how many were new.</summary>
    public int ExploreAround(PlayerData save, Vector3 pos)
    {
        save.explored_zones ??= new Dictionary<int, bool>();
        int added = Explore(save, pos);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            added += Explore(save, pos + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * explore_radius);
        }
        return added;
    }

    private int Explore(PlayerData save, Vector3 at)
    {
        BiomeZone? zone = GetZoneAt(at);
        if (zone == null)
            return 0;
        int index = Array.IndexOf(zones, zone);
        return index >= 0 && save.explored_zones.TryAdd(index, true) ? 1 : 0;
    }

    /// <summary>
    /// Fits the save's explored zones to the world just made: an entry naming no zone of it (out of
    /// range, or not marked explored) is damage and is dropped with a log line, and the start zone is
    /// always known, so a save from before zones were remembered opens with just that one.
    /// </summary>
    private void KeepExploredZones(PlayerData save)
    {
        save.explored_zones ??= new Dictionary<int, bool>();
        List<int>? dropped = null;
        foreach (var (index, seen) in save.explored_zones)
        {
            if (index < 0 || index >= zones.Length || !seen)
                (dropped ??= new List<int>()).Add(index);
        }
        if (dropped != null)
        {
            foreach (int index in dropped)
                save.explored_zones.Remove(index);
            string shown = string.Join(", ", dropped.Take(DroppedShown).Select(i => i.ToString(CultureInfo.InvariantCulture)));
            Log.Warning("Save " + save.filename + ": dropped " + dropped.Count + " explored zone entries that name no zone of this world of " +
                zones.Length + " zones (" + shown + (dropped.Count > DroppedShown ? ", …" : "") + ")");
        }
        if (start_zone >= 0 && start_zone < zones.Length)
            save.explored_zones.TryAdd(start_zone, true);
        explored_in = null;
    }
}
