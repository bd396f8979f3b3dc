/*
 * Drives a scene through scripted key taps and times single host steps with one shared stopwatch.
 * Run loads the content, starts a game, loads the scene, fills the inventory and equips the bag in
 * that order, because each stage uses what the earlier ones set up. A round then adds one sample
 * to each of three lists, with untimed steps between rounds. Median and P95 sort the lists only
 * when the result is printed.
 */
using System.Diagnostics;
using System.Globalization;

namespace Kestrune.Bench;

/// <summary>
/// How long opening the equipment and bag takes headless in the first scene with a full hotbar
/// and a worn bag: the inventory key's frame against a frame with nothing opened, both including
/// the whole scene's frame, and the open call with its redraw alone. Arguments: [rounds] (default 200).
/// </summary>
public sealed class InventoryBench : IBenchmark
{
    public string Name => "inventory";

    public string Description => "opening the equipment and bag panels: the key's frame, a plain frame and the open call alone (headless)";

    public int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 200;
        var input = new ScriptedInput();
        using var host = new HeadlessHost(1f / 60f, input);
        // The process id in the path gives runs going on at the same time different values.
        Environment.SetEnvironmentVariable("KESTRUNE_DATA", Path.Combine(Path.GetTempPath(), "kestrune-bench-inventory-" + Environment.ProcessId));
        if (!TheData.LoadContent(Content.Load<GameData>("Settings/game") ?? new GameData()))
        {
            Console.Error.WriteLine("The content did not load; run --check-content.");
            return 1;
        }
        PlayerData.NewGame("bench_inventory");
        if (!host.LoadScene("Meadow"))
            return 1;
        host.Step(5);
        var player = PlayerCharacter.GetFirst()!;
        var main = player.Inventory!.InventoryData!;
        var kinds = ItemData.GetAll().Where(d => d.type != ItemType.Equipment).OrderBy(d => d.id, StringComparer.Ordinal).ToList();
        // Slot 0 is left out because the backpack goes there below. Kinds repeat by remainder and
        // amounts cycle from 1 to 5, so slot 7 gets 1 + 7 % 5 = 3.
        for (int i = 1; i < main.size; i++)
            main.AddItemAt(kinds[i % kinds.Count].id, i, 1 + i % 5, kinds[i % kinds.Count].durability * 0.3f, "b" + i);
        main.AddItemAt("backpack", 0, 1, 0f, "bench_bag");
        player.Inventory.EquipItem(main, 0);
        host.Step(10);
        var equip = EquipPanel.Get()!;

        var open_frames = new List<double>();
        var plain_frames = new List<double>();
        var open_calls = new List<double>();
        var watch = new Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            watch.Restart();
            host.Step();
            plain_frames.Add(watch.Elapsed.TotalMilliseconds);

            input.Tap(Key.Tab);
            watch.Restart();
            host.Step();
            open_frames.Add(watch.Elapsed.TotalMilliseconds);
            // Checked after a single step, so panels that need a second frame to show end the run
            // with exit code 1.
            if (!equip.IsFullyVisible() || !(BagPanel.Get()?.IsVisible() ?? false))
            {
                Console.Error.WriteLine("the equipment did not open in the key's frame");
                return 1;
            }
            input.Tap(Key.Tab);
            host.Step(3);

            watch.Restart();
            equip.Show(true);
            BagPanel.Get()!.UpdateBag(true);
            open_calls.Add(watch.Elapsed.TotalMilliseconds);
            // Hiding comes after the sample is taken, so its cost is not counted.
            equip.Hide(true);
            host.Step(3);
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} rounds, median (p95): plain frame {1:F3} ms ({2:F3}), the inventory key's frame {3:F3} ms ({4:F3}), the open call with its redraw {5:F3} ms ({6:F3})",
            rounds, Median(plain_frames), P95(plain_frames), Median(open_frames), P95(open_frames), Median(open_calls), P95(open_calls)));
        return 0;
    }

    /// <summary>
    /// Takes the upper middle without averaging: 200 samples give index 100. An empty list throws.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
    private static double P95(List<double> v) => v.Order().ElementAt(Math.Min(v.Count - 1, v.Count * 95 / 100));
}
