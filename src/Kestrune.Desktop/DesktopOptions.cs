/*
 * Turns the command-line arguments into one options object, or into an error message when an
 * argument is wrong. Parse walks the arguments from left to right; an option that takes a value
 * goes through a helper, which moves the shared index onto that value and checks its form. The
 * first wrong argument ends the parse with null, while rules that join several options wait until
 * all have been read. Numbers are read in the invariant culture, so the machine's locale does not
 * change what is accepted.
 */
namespace Kestrune.Desktop;

/// <summary>The desktop program's command line.</summary>
internal sealed class DesktopOptions
{
    public const string usage =
        "Usage: Kestrune.Desktop [options]\n" +
        "  --scene NAME         open that scene instead of the first one\n" +
        "  --new-world SEED     start a new game in the world generated from SEED (0: a random one)\n" +
        "  --frames N           stop after N frames\n" +
        "  --screenshot PATH    save the last frame as a PNG at PATH (60 frames unless --frames says)\n" +
        "  --bench-objects N    scatter N extra objects and print the frame time when it stops\n" +
        "  --size WxH           open the window at that size in pixels (1280x720 unless said)\n" +
        "  --time-scale N       game minutes pass N times faster (nights and spoilage without waiting)\n" +
        "  --keys K@F,...       press key K on frame F (Escape@30 opens the pause menu on frame 30; PadSouth@40\n" +
        "                       presses a pad's button, the pad plugged in from the first frame)\n" +
        "  --no-interface       play without the game's interface (to measure what it costs)\n" +
        "  --check-content      list every problem in the content folder; exit 1 when there is one\n" +
        "  --give ID:N,...      puts N of each item kind in the player's inventory at the start (ID:N:D at D % durability)\n" +
        "  --autoplay           a scripted player plays the first three days of a new game headless, printing each\n" +
        "                       milestone; exits 1 naming the first one it did not reach\n" +
        "  --window             with --autoplay: play it in the window, to watch\n" +
        "  --help               show this text\n" +
        "F11 toggles fullscreen.";

    public string? scene;
    /// <summary>
    /// Null means the option was not given; 0 cannot serve for that, since it is an accepted seed.
    /// </summary>
    public int? new_world;
    /// <summary>
    /// Negative means not given, which no argument can produce because the smallest count accepted
    /// is 1.
    /// </summary>
    public int frames = -1;
    public string? screenshot;
    /// <summary>
    /// Stays at -1 when not given, since 0 is a count that can be asked for.
    /// </summary>
    public int bench_objects = -1;
    public bool check_content;
    public int width = 1280;
    public int height = 720;
    public bool help;
    public float time_scale = 1f;
    /// <summary>
    /// Tells a size that was asked for from the default, even when both are 1280x720.
    /// </summary>
    public bool size_given;
    public bool no_interface;
    public bool autoplay;
    public bool window;
    public List<(Key key, GamepadButton? button, int frame)>? keys;
    public List<(string id, int quantity, int percent)>? give;

    /// <summary>Reads the arguments; null with <paramref name="error"/> set when one is wrong.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        // A repeated option overwrites its earlier value, so the last one wins. Reading goes on
        // after --help, so a wrong argument behind it still gives an error.
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    o.help = true;
                    break;
                case "--check-content":
                    o.check_content = true;
                    break;
                case "--scene":
                    if (!Value(args, ref i, out o.scene, out error))
                        return null;
                    break;
                case "--new-world":
                    if (!Value(args, ref i, out string? seed, out error))
                        return null;
                    // A leading minus is allowed, so "-5" is a valid seed: Value only refuses text
                    // that starts with two dashes.
                    if (!int.TryParse(seed, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int s))
                    {
                        error = "--new-world needs a whole number from " + int.MinValue + " to " + int.MaxValue + ", not '" + seed + "'";
                        return null;
                    }
                    o.new_world = s;
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, out o.screenshot, out error))
                        return null;
                    break;
                case "--frames":
                    if (!Count(args, ref i, 1, out o.frames, out error))
                        return null;
                    break;
                case "--size":
                    if (!Size(args, ref i, o, out error))
                        return null;
                    break;
                case "--autoplay":
                    o.autoplay = true;
                    break;
                case "--window":
                    o.window = true;
                    break;
                case "--no-interface":
                    o.no_interface = true;
                    break;
                case "--time-scale":
                    if (!Scale(args, ref i, out o.time_scale, out error))
                        return null;
                    break;
                case "--keys":
                    if (!Value(args, ref i, out string? keys, out error))
                        return null;
                    o.keys = ScriptedKeys.Parse(keys!, out error);
                    if (o.keys == null)
                        return null;
                    break;
                case "--give":
                    if (!Value(args, ref i, out string? give, out error))
                        return null;
                    o.give = ParseGive(give!, out error);
                    if (o.give == null)
                        return null;
                    break;
                case "--bench-objects":
                    if (!Count(args, ref i, 0, out o.bench_objects, out error))
                        return null;
                    break;
                default:
                    // A stray bare word ends up here too, because the helpers have already stepped
                    // over every word that belongs to an option.
                    error = "unknown option '" + a + "'";
                    return null;
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (o.window && !o.autoplay)
        {
            error = "--window goes with --autoplay";
            return null;
        }
        // With only --screenshot the run gets 60 frames; with --frames 10 as well it keeps 10.
        // Under --autoplay the count stays at -1 unless one was given.
        if (o.screenshot != null && o.frames < 0 && !o.autoplay)
            o.frames = 60;
        return o;
    }

    /// <summary>
    /// Takes the argument after the option and leaves the index on it, so the caller's loop then
    /// steps to the next option: for "--frames 10" at index 0 the index becomes 1. A following word
    /// that starts with two dashes counts as a missing value, so "--scene --window" is an error and
    /// not a scene of that name. On failure the index does not move.
    /// </summary>
    private static bool Value(string[] args, ref int i, out string? value, out string? error)
    {
        value = null;
        error = null;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = args[i] + " needs a value";
            return false;
        }
        value = args[++i];
        return true;
    }

    private static bool Size(string[] args, ref int i, DesktopOptions o, out string? error)
    {
        // The name is kept for the error message, because Value moves the index off it.
        string option = args[i];
        if (!Value(args, ref i, out string? text, out error))
            return false;
        var parts = text!.Split('x');
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        // Digits only, with no sign or spaces, and a lower-case x between them: "1920x1080" gives
        // 1920 and 1080, while "1920X1080" stays one part and is refused. Both numbers are checked
        // before either is stored, so a refused size leaves the options as they were.
        if (parts.Length != 2 || !int.TryParse(parts[0], digits, culture, out int w) || !int.TryParse(parts[1], digits, culture, out int h) ||
            w < 320 || h < 200 || w > 7680 || h > 4320)
        {
            error = option + " needs a size such as 1920x1080 (320x200 to 7680x4320), not '" + text + "'";
            return false;
        }
        o.width = w;
        o.height = h;
        o.size_given = true;
        return true;
    }

    private static bool Scale(string[] args, ref int i, out float value, out string? error)
    {
        value = 1f;
        string option = args[i];
        if (!Value(args, ref i, out string? text, out error))
            return false;
        // The style allows a decimal point but no sign or exponent, so "0.5" passes and "1e3" does
        // not. The test is written as not above zero, rather than as zero or below, because NaN
        // fails every comparison and is refused only this way; infinity falls to the upper limit.
        if (!float.TryParse(text, System.Globalization.NumberStyles.AllowDecimalPoint, System.Globalization.CultureInfo.InvariantCulture, out value) ||
            !(value > 0f) || value > 100000f)
        {
            error = option + " needs a number above 0 and at most 100000, not '" + text + "'";
            return false;
        }
        return true;
    }

    private static bool Count(string[] args, ref int i, int min, out int value, out string? error)
    {
        value = 0;
        string option = args[i];
        if (!Value(args, ref i, out string? text, out error))
            return false;
        // Digits only, so "-1" is refused before the minimum is looked at, and a number too large
        // for an int fails to parse instead of wrapping. The minimum is the caller's: 1 for
        // frames, 0 for extra objects.
        if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) || value < min)
        {
            error = option + " needs a whole number of at least " + min + ", not '" + text + "'";
            return false;
        }
        return true;
    }

    // Kinds are checked once the content is loaded; here only the shape of the list.
    private static List<(string id, int quantity, int percent)>? ParseGive(string text, out string? error)
    {
        // "wood:5, axe:1:40" becomes (wood, 5, 100) and (axe, 1, 40). Empty entries are dropped,
        // so a trailing comma does no harm and "," alone gives an empty list, which is not the
        // null that signals an error.
        var list = new List<(string id, int quantity, int percent)>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] f = part.Split(':');
            int percent = 100;
            // The field count is tested first because the later tests index into the fields. The
            // percentage is parsed only when there is a third field, so with two it keeps its 100.
            // A quantity must be at least 1, but 0 percent is accepted.
            if (f.Length < 2 || f.Length > 3 || f[0].Length == 0
                || !int.TryParse(f[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int quantity) || quantity < 1
                || (f.Length == 3 && (!int.TryParse(f[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out percent) || percent > 100)))
            {
                error = "--give needs ID:N or ID:N:PERCENT items separated by commas, not '" + part + "'";
                return null;
            }
            list.Add((f[0], quantity, percent));
        }
        error = null;
        return list;
    }
}
