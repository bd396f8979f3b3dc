namespace Kestrune;

/// <summary>
/// A built trap that snaps shut on the first creature walking into its trigger volume, hurting
/// it, and stays sprung until a player sets it again. A trap is not saved: every trap is set
/// when its scene starts. A player never springs one (a player is no <see cref="Character"/>).
/// </summary>
public class Trap : Component
{
    public int damage = 50;

    /// <summary>Shown while set; a template names it by its child "Active".</summary>
    public SceneObject? active_model;

    /// <summary>Shown while sprung; a template names it by its child "Triggered".</summary>
    public SceneObject? triggered_model;

    /// <summary>Heard when it springs, near the camera only.</summary>
    public SoundClip? snap_audio;

    public Buildable? buildable { get; private set; }
    public bool triggered { get; private set; }

    /// <summary>Seconds since it was set (or made); it counts while sprung and while paused too.</summary>
    public float trigger_timer { get; private set; }

    /// <summary>A trap just set cannot spring for this long, so the one who set it can step away.</summary>
    public const float ArmDelay = 2f;

    public const string SoundChannel = "trap";
    public const float SnapVolume = 0.8f;

    private const string ActiveChild = "Active";
    private const string TriggeredChild = "Triggered";

    protected override void Start()
    {
        active_model ??= transform.Find(ActiveChild)?.sceneObject;
        triggered_model ??= transform.Find(TriggeredChild)?.sceneObject;
        active_model?.SetActive(true);
        triggered_model?.SetActive(false);
        buildable = GetComponent<Buildable>();
    }

    protected override void Update()
    {
        trigger_timer += Time.deltaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !Alive(other))
            return;
        if (other.GetComponentInParent<Character>() is Character character)
            Trigger(character);
    }

    /// <summary>Springs on the character: nothing while being placed, when already sprung, or within the arming delay.</summary>
    public void Trigger(Character? triggerer)
    {
        if (!Alive(triggerer) || triggered || trigger_timer <= ArmDelay)
            return;
        if (buildable != null && buildable.IsBuilding())
            return;
        triggered = true;
        active_model?.SetActive(false);
        triggered_model?.SetActive(true);
        if (GetComponent<Selectable>() is Selectable select && select.IsNearCamera(Destructible.FeedbackRange))
            TheAudio.Get()?.PlaySFXAt(SoundChannel, snap_audio, transform.position, SnapVolume, true);
        triggerer!.GetDestructible()?.TakeDamage(damage);
    }

    /// <summary>Sets a sprung trap again; nothing when it is set.</summary>
    public void Activate()
    {
        if (!triggered)
            return;
        triggered = false;
        active_model?.SetActive(true);
        triggered_model?.SetActive(false);
        trigger_timer = 0f;
    }

    public bool IsActive() => !triggered;
}
