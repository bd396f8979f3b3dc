namespace Kestrune;

/// <summary>
/// The one uniform random generator every system draws from. Seeding it repeats the sequence,
/// which is what makes a generated world (and the ids made while generating it) repeat for a seed.
/// Integer ranges exclude the upper bound; float ranges include both ends.
/// </summary>
public static class GameRandom
{
    private static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>Forgets any seed: an unseeded generator, as a fresh process has.</summary>
    internal static void Reset() => random = new Random();

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // NextDouble never returns 1, so scale [0, 2^24] to reach the upper bound exactly.
        float t = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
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
