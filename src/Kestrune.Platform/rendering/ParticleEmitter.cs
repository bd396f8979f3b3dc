using System.Numerics;

namespace Kestrune;

/// <summary>
/// Puffs of smoke or steam: small shapes that rise from the object, drift a little, grow and fade
/// out, a few a second. The shapes are made once, up to <see cref="max_particles"/>, and reused as
/// they fade, so a working fire costs no allocation a frame; each has a copy of the material so it
/// can fade on its own. While the emitter is off no new puff starts and those in the air finish
/// rising; when its object is hidden they go with it.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private static int seeds;

    /// <summary>The shape of a puff (a coarse sphere unless told).</summary>
    public Mesh? mesh;

    /// <summary>Copied for each puff; its alpha is the puff's alpha at its start.</summary>
    public Material? material;

    /// <summary>Puffs started a second.</summary>
    public float rate = 3f;

    /// <summary>Seconds from a puff's start until it has faded out.</summary>
    public float lifetime = 2.5f;

    public int max_particles = 10;

    /// <summary>Size of a puff as it starts and as it fades, in world units.</summary>
    public float start_size = 0.12f;

    public float end_size = 0.45f;

    /// <summary>How fast a puff moves, in world units a second.</summary>
    public Vector3 velocity = new(0f, 0.7f, 0f);

    /// <summary>Puffs start this far apart sideways and drift as fast sideways.</summary>
    public float spread = 0.12f;

    /// <summary>Off: no new puffs start.</summary>
    public bool emitting = true;

    private Particle[] particles = Array.Empty<Particle>();
    private float due;
    private Random random = new(0);

    private struct Particle
    {
        public SceneObject obj;
        public MeshRenderer renderer;
        public Vector3 position;
        public Vector3 drift;
        public float age;
        public bool alive;
    }

    /// <summary>Puffs in the air now.</summary>
    public int liveCount
    {
        get
        {
            int n = 0;
            foreach (var p in particles)
                n += p.alive ? 1 : 0;
            return n;
        }
    }

    /// <summary>Puff shapes made so far: at most <see cref="max_particles"/>, however long it runs.</summary>
    public int pooledCount { get; private set; }

    /// <summary>The alpha of a puff of this age, as a share of the material's: a quick fade in, then out to nothing.</summary>
    public float AlphaAt(float age)
    {
        float t = lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
        float fadeIn = Math.Clamp(t / 0.15f, 0f, 1f);
        return fadeIn * (1f - t) * (1f - t);
    }

    /// <summary>The size of a puff of this age.</summary>
    public float SizeAt(float age)
    {
        float t = lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
        return start_size + (end_size - start_size) * MathF.Sqrt(t);
    }

    // Started rather than woken: fields set in code straight after adding the emitter still count.
    protected internal override void Start()
    {
        particles = new Particle[Math.Clamp(max_particles, 0, 256)];
        random = new Random(++seeds);
        // The first puff comes at once, the rest in their rhythm.
        due = 0f;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0f))
            return;
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (!p.alive)
                continue;
            p.age += dt;
            if (p.age >= lifetime)
            {
                p.alive = false;
                p.obj.SetActive(false);
                continue;
            }
            p.position += (velocity + p.drift) * dt;
            Show(ref p);
        }
        if (!emitting || !(rate > 0f) || !(lifetime > 0f))
        {
            // Switched on again, it puffs at once, as a fire that is fed smokes straight away.
            due = 0f;
            return;
        }
        due -= dt;
        while (due <= 0f)
        {
            due += 1f / rate;
            Spawn();
        }
    }

    /// <summary>Starts a puff in a free slot; none when all are in the air.</summary>
    private void Spawn()
    {
        for (int i = 0; i < particles.Length; i++)
        {
            ref var p = ref particles[i];
            if (p.alive)
                continue;
            if (p.obj == null)
                Make(ref p);
            float a = (float)(random.NextDouble() * Math.PI * 2.0);
            var side = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            p.position = transform.position + side * (spread * (float)random.NextDouble());
            p.drift = side * (spread * (float)random.NextDouble());
            p.age = 0f;
            p.alive = true;
            p.obj.SetActive(true);
            Show(ref p);
            return;
        }
    }

    private void Make(ref Particle p)
    {
        p.obj = SceneObject.Create("Puff", transform.position, Quaternion.Identity);
        p.obj.transform.SetParent(transform, worldPositionStays: true);
        p.renderer = p.obj.AddComponent<MeshRenderer>();
        p.renderer.mesh = mesh ?? MeshPrimitives.Get("icosphere");
        p.renderer.material = new Material(material ?? new Material(MaterialShader.Unlit, new Color(0.8f, 0.8f, 0.8f, 0.5f)) { blend_mode = BlendMode.Fade });
        p.renderer.cast_shadows = false;
        p.renderer.receive_shadows = false;
        pooledCount++;
    }

    private void Show(ref Particle p)
    {
        p.obj.transform.position = p.position;
        p.obj.transform.localScale = Vector3.One * SizeAt(p.age) / Scale();
        var c = material?.color ?? new Color(0.8f, 0.8f, 0.8f, 0.5f);
        p.renderer.material!.color = c with { a = c.a * AlphaAt(p.age) };
    }

    /// <summary>The emitter's own scale, taken out so a puff's size is in world units.</summary>
    private float Scale()
    {
        var s = transform.lossyScale;
        float m = (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        return m > 1e-6f ? m : 1f;
    }
}
