namespace Kestrune;

/// <summary>
/// The one uniform random generator every system draws from. Seeding it repeats the sequence,
/// which is what makes a generated world (and the ids made while generating it) repeat for a seed.
/// Integer ranges exclude the upper bound; float ranges include both ends.
/// </summary>
/// <remarks>
/// Our own generator (xoshiro128** started from the seed's 32 bits through splitmix64), not
/// .NET's <see cref="Random"/>: a seeded <see cref="Random"/> takes the seed's absolute value, so
/// seeds 5 and −5 made the same world, and its seeded algorithm is .NET's to keep, not ours. Here
/// every one of the 2^32 seeds is its own sequence, the same on every machine and runtime.
/// </remarks>
public static class GameRandom
{
    private static uint s0, s1, s2, s3;

    static GameRandom() => Reset();

    public static void Seed(int seed) => Start(unchecked((ulong)(uint)seed));

    /// <summary>Forgets any seed: an unseeded generator, as a fresh process has.</summary>
    internal static void Reset() => Start(unchecked((ulong)Random.Shared.NextInt64()));

    // splitmix64 spreads the seed's bits over the whole state, which can then never be all zero.
    private static void Start(ulong seed)
    {
        ulong a = SplitMix(ref seed), b = SplitMix(ref seed);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0)
            s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = unchecked(x += 0x9E3779B97F4A7C15UL);
        z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
        z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    public static uint NextUInt()
    {
        uint result = unchecked(RotateLeft(s1 * 5, 7) * 9);
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
            return min;
        // Lemire's multiply-and-reject: every value of the range equally likely, and a draw
        // rejected only when it falls in the short uneven tail.
        uint span = unchecked((uint)(max - min));
        ulong m = (ulong)NextUInt() * span;
        if ((uint)m < span)
        {
            uint floor = unchecked((uint)-span) % span;
            while ((uint)m < floor)
                m = (ulong)NextUInt() * span;
        }
        return unchecked(min + (int)(uint)(m >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // Scaled from [0, 2^24] so the upper bound is reached exactly.
        float t = Range(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);

    /// <summary>A point inside the unit circle (x, y).</summary>
    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.PI * 2f);
        float radius = MathF.Sqrt(Value);
        return new System.Numerics.Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
