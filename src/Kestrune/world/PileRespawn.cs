using System.Diagnostics;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// Rebuilds the save's dropped piles of the active scene over several frames, nearest to the
/// first player first, so a save holding tens of thousands of them reaches its first frame at
/// once instead of making every pile before anything is drawn. The records stay in the save the
/// whole time (a pile not yet made is still saved), and the game controller counts itself paused
/// until the last pile is in, so nothing timed or counted runs on a half-made world.
/// </summary>
public class PileRespawn : Component
{
    /// <summary>
    /// Real seconds of pile making each frame may take; at least one pile is made every frame
    /// whatever it is. The screen is black meanwhile, so a long slice costs only smoothness of
    /// a frame nobody sees, while a short one stretches the wait.
    /// </summary>
    public static double frame_budget = 0.03;

    /// <summary>Called once the last pile is made (at once when there were none).</summary>
    public readonly CallbackList onDone = new();

    private static PileRespawn? instance;

    private readonly List<string> pending = new();
    private int next;
    private bool done;

    /// <summary>The respawn still making piles in the active scene, or none.</summary>
    public static PileRespawn? Get() => Alive(instance) && !instance!.done ? instance : null;

    /// <summary>True while the active scene's dropped piles are still being made.</summary>
    public static bool IsRespawning() => Get() != null;

    /// <summary>How many piles are still to be made.</summary>
    public int Remaining => pending.Count - next;

    /// <summary>
    /// Starts rebuilding the save's piles of the active scene under parent (which holds this
    /// respawn), nearest to near first. The first slice is made at once, so the first frame
    /// already shows what lies around the player.
    /// </summary>
    public static PileRespawn Begin(PlayerData save, Transform parent, Vector3 near)
    {
        PileRespawn respawn = parent.sceneObject.AddComponent<PileRespawn>();
        instance = respawn;
        string scene = Scenes.ActiveName;
        var order = new List<(float dist, string uid)>();
        foreach (var (uid, record) in save.dropped_items)
        {
            if (record != null && record.scene == scene)
                order.Add((Vector3.DistanceSquared(record.pos.ToVector3(), near), uid));
        }
        // Ties by uid, so the same save always comes back in the same order.
        order.Sort(static (a, b) => a.dist != b.dist ? a.dist.CompareTo(b.dist) : string.CompareOrdinal(a.uid, b.uid));
        foreach (var (_, uid) in order)
            respawn.pending.Add(uid);
        respawn.MakeSlice();
        return respawn;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Update()
    {
        if (!done)
            MakeSlice();
    }

    private void MakeSlice()
    {
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(frame_budget * Stopwatch.Frequency);
        do
        {
            if (next >= pending.Count)
            {
                Finish();
                return;
            }
            // A record taken away meanwhile (or moved to another scene) makes nothing; Spawn decides.
            Item.Spawn(pending[next++], transform);
        }
        while (Stopwatch.GetTimestamp() - start < budget);
        if (next >= pending.Count)
            Finish();
    }

    private void Finish()
    {
        done = true;
        pending.Clear();
        next = 0;
        PauseUpdate();
        onDone.Invoke();
    }
}
