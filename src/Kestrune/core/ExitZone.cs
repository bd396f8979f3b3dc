using System.Collections;
using System.Numerics;

namespace Kestrune;

/// <summary>
/// A trigger volume that sends the player to another scene, and the point where players arrive
/// from a zone that names this one's entry index. A player inside a zone when the scene starts
/// is not sent straight back: a zone waits a second before it reacts.
/// </summary>
public class ExitZone : Component
{
    /// <summary>The scene the zone leads to.</summary>
    public string scene = "";

    /// <summary>The entry index used in the target scene.</summary>
    public int go_to_index;

    /// <summary>This zone's index as an arrival point in its own scene.</summary>
    public int entry_index = 1;

    /// <summary>Where, from the zone, an arriving player is put; its flat part is the way it then faces.</summary>
    public Vector3 entry_offset;

    public float timer { get; private set; }
    public bool transition { get; private set; }

    public const float ArmDelay = 1f;
    public const float FadeDelay = 1f;

    private static readonly Registry<ExitZone> zone_list = new();

    protected override void Awake() => zone_list.Add(this);

    protected override void OnDestroy() => zone_list.Remove(this);

    protected override void Update() => timer += Time.deltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (timer > ArmDelay && other.GetComponentInParent<PlayerCharacter>() != null)
            EnterZone();
    }

    public void EnterZone()
    {
        if (transition)
            return;
        if (!SceneNav.DoSceneExist(scene))
        {
            Log.Warning("Scene don't exist: " + scene);
            return;
        }
        transition = true;
        // The cover fades in over the second before the load, so the old scene is never seen
        // half torn down nor the new one half built; the new scene fades it out again.
        BlackPanel.Get()?.Show(false);
        StartRoutine(GoRoutine());
    }

    private IEnumerator GoRoutine()
    {
        yield return new WaitSeconds(FadeDelay);
        TheGame.GoToScene(scene, go_to_index);
    }

    /// <summary>The first live zone with that entry index, or none.</summary>
    public static ExitZone? GetIndex(int index)
    {
        foreach (ExitZone zone in zone_list)
        {
            if (!zone.destroyed && zone.entry_index == index)
                return zone;
        }
        return null;
    }
}
