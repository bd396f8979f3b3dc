using System.Numerics;

namespace Kestrune;

/// <summary>
/// The player's steps: one each stride walked on the ground, sounding of what is underfoot —
/// the built floor stood on, else the ground's material (stone, sand, shallows), else grass.
/// Steps go on the player's own channel without priority, so a hurt cry is never cut by one.
/// </summary>
public class PlayerFootsteps : Component
{
    /// <summary>Ground that no surface names (the meadow's grass).</summary>
    public SoundClip? default_step;

    /// <summary>Anything built: floors, and the tops of other constructions.</summary>
    public SoundClip? floor_step;

    public FootstepSurface[] surfaces = [];

    /// <summary>Metres walked between two steps.</summary>
    public float stride = 0.9f;

    public const string SoundChannel = "player";
    public const float StepVolume = 0.5f;

    /// <summary>How far under the feet the ground is looked for: a step or a jump's start, not a fall.</summary>
    public const float GroundReach = 0.6f;

    private PlayerCharacter? character;
    private Vector3 last;
    private float walked;
    private readonly List<RaycastHit> hits = new();

    protected override void Awake() => character = GetComponent<PlayerCharacter>();

    protected override void Start() => last = transform.position;

    protected override void Update()
    {
        Vector3 now = transform.position;
        float moved = MathUtil.Flat(now - last).Length();
        last = now;
        if (TheGame.Get()?.IsPaused() ?? false)
            return;
        if (Alive(character) && (character!.IsDead() || character.IsSleeping() || !character.IsGrounded()))
            return;
        // A jump across the map (a load, a scene entry) is not walking.
        if (moved > stride * 4f)
            return;
        walked += moved;
        if (walked < MathF.Max(stride, 0.1f))
            return;
        walked = 0f;
        TheAudio.Get()?.PlaySFX(SoundChannel, StepSound(), StepVolume, false);
    }

    /// <summary>The step for what is underfoot now; none when nothing is there (in the air).</summary>
    public SoundClip? StepSound()
    {
        int layers = Alive(character) ? character!.ground_layer : Physics.AllLayers;
        Vector3 from = transform.position + Vector3.UnitY * 0.3f;
        hits.Clear();
        Physics.RaycastAll(from, -Vector3.UnitY, hits, 0.3f + GroundReach, layers);
        SceneObject? under = null;
        float nearest = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            // The body's own collider is round the ray's start, not underfoot.
            if (hit.sceneObject is SceneObject obj && !obj.transform.IsChildOf(transform) && hit.distance < nearest)
            {
                nearest = hit.distance;
                under = obj;
            }
        }
        if (under == null)
            return null;
        if (under.GetComponentInParent<Construction>() != null)
            return floor_step ?? default_step;
        Material? ground = under.GetComponent<MeshRenderer>()?.material;
        if (ground != null)
        {
            foreach (var surface in surfaces)
            {
                if (surface?.sound != null && Array.IndexOf(surface.materials, ground) >= 0)
                    return surface.sound;
            }
        }
        return default_step;
    }
}
