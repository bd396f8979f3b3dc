using System.Globalization;

namespace Kestrune.WorldGen;

/// <summary>
/// What a player types as a world's seed and the number it stands for. A whole number is that
/// number, so the seed shown in the menus can be typed again; any other text is hashed (FNV-1a
/// over its UTF-16 code units, the same on every machine), so a word makes the same world
/// wherever it is typed. 0 is kept to mean "no generated world" in the save, so it is never a seed.
/// </summary>
public static class WorldSeed
{
    public const int MaxLength = 24;

    /// <summary>Why the text cannot be a seed, or null when it can (empty included: a random one).</summary>
    public static string? Problem(string? text)
    {
        text ??= "";
        if (text.Length > MaxLength)
            return "A seed can have at most " + MaxLength + " characters";
        if (text != text.Trim())
            return "A seed cannot start or end with a space";
        if (LooksLikeNumber(text))
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                return "A number seed must be from " + int.MinValue + " to " + int.MaxValue;
            if (n == 0)
                return "0 is not a seed: leave the field empty for a random world";
        }
        return null;
    }

    /// <summary>
    /// The seed for the text: the number it is, the hash of a word, or a fresh random one when it
    /// is empty. False (and 0) for text that <see cref="Problem"/> refuses.
    /// </summary>
    public static bool TryParse(string? text, out int seed)
    {
        text ??= "";
        seed = 0;
        if (Problem(text) != null)
            return false;
        if (text.Length == 0)
            seed = Draw();
        else if (LooksLikeNumber(text))
            seed = int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        else
            seed = Hash(text);
        return true;
    }

    /// <summary>A random seed, never 0, not drawn from the game's seeded generator so it does not repeat the last world's draws.</summary>
    public static int Draw()
    {
        int s;
        do
            s = Random.Shared.Next(int.MinValue, int.MaxValue);
        while (s == 0);
        return s;
    }

    public static string Show(int seed) => seed.ToString(CultureInfo.InvariantCulture);

    private static int Hash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619;
        }
        return h == 0 ? 1 : unchecked((int)h);
    }

    // An optional minus and digits only: text like "12a" or "-" is a word.
    private static bool LooksLikeNumber(string text)
    {
        int start = text.StartsWith('-') ? 1 : 0;
        if (text.Length == start)
            return false;
        for (int i = start; i < text.Length; i++)
        {
            if (text[i] < '0' || text[i] > '9')
                return false;
        }
        return true;
    }
}
