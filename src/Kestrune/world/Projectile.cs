using System.Numerics;

namespace Kestrune;

/// <summary>
/// A missile shot from a ranged weapon: it flies along an arc that gravity bends down and hurts
/// the first thing it touches that shots can hit. Terrain, walls and things that can only be hit
/// up close are flown through; it is gone after its lifetime.
/// </summary>
public class Projectile : Component
{
    /// <summary>The shooter sets the weapon's damage.</summary>
    public int damage = 1;

    /// <summary>Distance per second per unit of <see cref="dir"/>.</summary>
    public float speed = 10f;

    /// <summary>Seconds it lives.</summary>
    public float duration = 10f;

    /// <summary>How fast the direction bends down, per second.</summary>
    public float gravity = 0.2f;

    public SoundClip? shoot_sound;

    /// <summary>Set by the shooter to a unit vector; gravity bends it afterwards.</summary>
    public Vector3 dir = Vector3.UnitZ;

    public float timer { get; private set; }

    /// <summary>True once it has struck something.</summary>
    public bool has_hit { get; private set; }

    public const string SoundChannel = "projectile";
    public const float ShootVolume = 0.8f;

    protected override void Start()
    {
        TheAudio.Get()?.PlaySFX(SoundChannel, shoot_sound, ShootVolume, true);
    }

    protected override void Update()
    {
        if (has_hit)
            return;
        float dt = Time.deltaTime;
        transform.position += dir * speed * dt;
        dir += new Vector3(0f, -gravity, 0f) * dt;
        if (dir.LengthSquared() > 1e-12f)
            transform.rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        timer += dt;
        if (timer > duration)
            SceneObject.Destroy(sceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (has_hit || !Alive(other))
            return;
        Destructible? victim = other.GetComponentInParent<Destructible>();
        if (!Alive(victim) || victim!.attack_melee_only || victim.IsDead())
            return;
        has_hit = true;
        victim.TakeDamage(damage);
        SceneObject.Destroy(sceneObject);
    }
}
