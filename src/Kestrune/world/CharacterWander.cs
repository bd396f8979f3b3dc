using System.Numerics;

namespace Kestrune;

/// <summary>
/// The simplest will a creature can have, for small game that only ambles about: now and then it
/// walks to a random point near where it started, and bait within reach draws it in. A body
/// with no other brain uses this one; real animals decide far more for themselves.
/// </summary>
public class CharacterWander : Component
{
    /// <summary>How far from its starting point it strays.</summary>
    public float wander_range = 5f;

    /// <summary>Seconds between two new wanderings, each drawn between the two.</summary>
    public float wander_interval_min = 3f;
    public float wander_interval_max = 8f;

    public Character? character { get; private set; }
    public Vector3 home { get; private set; }

    // A creature looks about every half second, as animals do.
    private const float ThinkInterval = 0.5f;

    // Near enough to the bait to stop going to it.
    private const float LureReach = 0.4f;

    private float think_timer;
    private float wander_timer;

    protected override void Start()
    {
        character = GetComponent<Character>();
        home = transform.position;
        wander_timer = GameRandom.Range(wander_interval_min, wander_interval_max);
    }

    protected override void Update()
    {
        TheGame? game = TheGame.Get();
        if (!Alive(character) || character!.IsDead() || (game != null && game.IsPaused()))
            return;
        float dt = Time.deltaTime;
        think_timer += dt;
        wander_timer -= dt;
        if (think_timer < ThinkInterval)
            return;
        think_timer = 0f;

        Vector3 pos = transform.position;
        if (Lure.GetNearestInRange(pos) is Lure lure)
        {
            Vector3 bait = lure.transform.position;
            if (MathUtil.Flat(bait - pos).Length() > LureReach && Vector3.Distance(character.move_target, bait) > 0.01f)
                character.MoveTo(bait);
            return;
        }
        if (wander_timer <= 0f)
        {
            wander_timer = GameRandom.Range(wander_interval_min, wander_interval_max);
            Vector2 offset = GameRandom.InsideUnitCircle() * wander_range;
            character.MoveTo(home + new Vector3(offset.X, 0f, offset.Y));
        }
    }
}
