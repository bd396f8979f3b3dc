namespace Kestrune;

/// <summary>
/// Persistent string ids of world objects, records and item stacks. The generator draws from
/// <see cref="GameRandom"/>, the generator gameplay uses, so a world generated from a seed gets the
/// same ids again and its saved state applies to it once more.
/// </summary>
public class UniqueID
{
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// A random id: its length is drawn from min ≤ L &lt; max, each character from <see cref="Alphabet"/>.
    /// Every caller uses (11, 17). A length of 0 or less gives "".
    /// </summary>
    public static string GenerateUniqueID(int min, int max)
    {
        int length = GameRandom.Range(min, max);
        if (length <= 0)
            return "";
        return string.Create(length, 0, static (span, _) =>
        {
            for (int i = 0; i < span.Length; i++)
                span[i] = Alphabet[GameRandom.Range(0, Alphabet.Length)];
        });
    }
}
