/*
 * Builds one large player state, checks that the game's format and BinaryFormatter can each read
 * the other's bytes, then times both at writing and reading it. The two byte arrays written at the
 * start serve as the size figures and as the input of every timed read. Compare times two
 * contenders and Time a single action; both go through Once for a measurement and Summarise for
 * the figures. The last part saves and loads through SaveSystem in a temporary folder, using the
 * process-wide DataFolder override, which has to be lifted again afterwards.
 */
using System.Diagnostics;
using System.Runtime.Serialization.Formatters.Binary;

namespace Kestrune.Bench;

/// <summary>
/// Writing and reading a large save with the game's own writer and reader, side by side with the
/// platform's BinaryFormatter on the same graph, in one process. Each operation is warmed up,
/// then timed over several rounds with the two contenders taking turns and a full collection
/// before every timing; the median and the fastest round are reported.
/// Arguments: [rounds] (default 15).
/// </summary>
public sealed class SaveBench : IBenchmark
{
    public string Name => "saves";

    public string Description => "save file write and read: ours against BinaryFormatter";

    private const int DroppedItems = 20_000;
    private const int KeyedValues = 5_000;
    private const int Containers = 50;
    private const int SlotsPerContainer = 40;

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 15, so there is at least one
        // round and Summarise never gets an empty list.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 15;
        PlayerData state = BuildLargeState();

        byte[] ours = SaveFileWriter.Write(state);
        byte[] theirs = OracleWrite(state);
        // Runs before any timing and throws on a mismatch, so no figures are printed for formats
        // that disagree.
        CheckBothReadEachOther(state, ours, theirs);

        Console.WriteLine($"State: {DroppedItems:N0} dropped items, {KeyedValues:N0} keyed values, {Containers} containers of {SlotsPerContainer} slots");
        Console.WriteLine($"File size: ours {ours.Length:N0} bytes, BinaryFormatter {theirs.Length:N0} bytes");
        Console.WriteLine($"Rounds: {rounds} after 3 warm-up rounds; {Environment.ProcessorCount} cores, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC");
        Console.WriteLine();

        var write = Compare(rounds, () => SaveFileWriter.Write(state), () => OracleWrite(state));
        var read = Compare(rounds, () => SaveFileReader.Read<PlayerData>(ours), () => OracleRead(theirs));
        Report("write", write.ours, write.theirs);
        Report("read", read.ours, read.theirs);

        // What a load costs in memory: everything our reader allocates, against the file's size.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveFileReader.Read<PlayerData>(ours);
        // The counter only grows and covers just this thread, so garbage collected during the read
        // still counts: this is total allocation, not peak memory.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine();
        Console.WriteLine($"  our read allocates {allocated / 1e6:F1} MB, {(double)allocated / ours.Length:F1}x the file's size");

        // The whole file layer once, with the flush to disk that a real save pays for.
        string folder = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Override(folder);
        try
        {
            // Saving has to come first, since the load below reads the "bench" file it leaves
            // behind.
            Stats save = Time(rounds, () => SaveSystem.SaveFile("bench", state));
            Stats load = Time(rounds, () => SaveSystem.LoadFile<PlayerData>("bench"));
            Console.WriteLine($"  SaveSystem to and from disk: save {save.median:F1} ms (with flush), load {load.median:F1} ms");
        }
        finally
        {
            // Runs even when a save or load throws; the override is lifted before the folder it
            // points to is deleted.
            DataFolder.Override(null);
            Directory.Delete(folder, true);
        }
        return 0;
    }

    internal static PlayerData BuildLargeState()
    {
        // Seeded before anything is generated, so whatever draws on GameRandom repeats from run to
        // run.
        GameRandom.Seed(12345);
        var state = new PlayerData("bench") { world_seed = 99, current_scene = "Forest", day = 40 };
        string[] scenes = { "Forest", "Cave", "Beach", "Farm" };
        string[] items = { "wood", "stone", "berry", "fish", "rope", "axe", "flint", "water" };
        PlayerCharacterData player = state.GetPlayerCharacter(0);
        player.attributes[AttributeType.Health] = 80;
        player.attributes[AttributeType.Hunger] = 55;
        player.AddTimedBonus(BonusType.SpeedBoost, 0.5f, 2);
        player.UnlockID("axe");
        player.AddCraftCount("axe", 3);
        // Names, scenes and amounts cycle with the index: item 7 is 3 "water" in "Farm" at (3.5,
        // 0, -1.75).
        for (int i = 0; i < DroppedItems; i++)
            state.AddDroppedItem(items[i % items.Length], scenes[i % scenes.Length], new Vector3Data(i * 0.5f, 0, -i * 0.25f), 1 + (i % 5), 10f);
        for (int i = 0; i < KeyedValues; i++)
            state.SetUniqueID(UniqueID.GenerateUniqueID(11, 17) + "_hp", i);
        for (int c = 0; c < Containers; c++)
        {
            InventoryData chest = state.GetInventory(InventoryType.Storage, UniqueID.GenerateUniqueID(11, 17))!;
            chest.size = SlotsPerContainer;
            // Adding the container's index shifts the item cycle, so neighbouring containers start
            // on different items: container 3, slot 25 holds 6 "rope".
            for (int s = 0; s < SlotsPerContainer; s++)
                chest.AddItemAt(items[(c + s) % items.Length], s, 1 + s % 20, 5f, UniqueID.GenerateUniqueID(11, 17));
        }
        return state;
    }

#pragma warning disable SYSLIB0011 // the comparison is the point of this benchmark
    /// <summary>
    /// Each call uses a fresh stream and formatter, and the final ToArray copy is part of the time
    /// measured.
    /// </summary>
    internal static byte[] OracleWrite(PlayerData state)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, state);
        return stream.ToArray();
    }

    internal static PlayerData OracleRead(byte[] bytes) => (PlayerData)new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// <summary>A benchmark of two readers that do not read the same thing would measure nothing.</summary>
    internal static void CheckBothReadEachOther(PlayerData state, byte[] ours, byte[] theirs)
    {
        // The inputs are crossed on purpose: BinaryFormatter reads our bytes and our reader reads
        // BinaryFormatter's.
        PlayerData a = OracleRead(ours);
        PlayerData b = SaveFileReader.Read<PlayerData>(theirs);
        foreach (PlayerData back in new[] { a, b })
        {
            if (back.dropped_items.Count != state.dropped_items.Count || back.unique_ids.Count != state.unique_ids.Count
                || back.inventories.Count != state.inventories.Count)
                throw new InvalidOperationException("the two formats do not hold the same state");
        }
    }

    /// <summary>
    /// Both figures are in milliseconds.
    /// </summary>
    private readonly record struct Stats(double median, double fastest);

    private static (Stats ours, Stats theirs) Compare(int rounds, Action ours, Action theirs)
    {
        // These untimed runs take the first-call costs, such as JIT compilation, out of the
        // measured rounds.
        for (int i = 0; i < 3; i++)
        {
            ours();
            theirs();
        }
        var a = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Take turns so that any drift in the machine's load falls on both.
            if (i % 2 == 0)
            {
                a.Add(Once(ours));
                b.Add(Once(theirs));
            }
            else
            {
                b.Add(Once(theirs));
                a.Add(Once(ours));
            }
        }
        return (Summarise(a), Summarise(b));
    }

    private static Stats Time(int rounds, Action action)
    {
        for (int i = 0; i < 3; i++)
            action();
        var times = new List<double>();
        for (int i = 0; i < rounds; i++)
            times.Add(Once(action));
        return Summarise(times);
    }

    private static double Once(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second pass frees objects whose finalizers have just run, so garbage from earlier
        // work is less likely to be charged to this action.
        GC.Collect();
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static Stats Summarise(List<double> times)
    {
        // Sorts the caller's list in place, which puts the fastest round first. The median is the
        // element at Count / 2: index 7 of 15, or the upper of the middle two for an even count.
        times.Sort();
        return new Stats(times[times.Count / 2], times[0]);
    }

    private static void Report(string what, Stats ours, Stats theirs)
    {
        // The factor divides BinaryFormatter's median by ours: 30 ms against 12 ms prints 2.50x,
        // and a value below 1 means ours was slower.
        Console.WriteLine($"  {what,-6} ours {ours.median,7:F1} ms (fastest {ours.fastest,6:F1})   BinaryFormatter {theirs.median,7:F1} ms (fastest {theirs.fastest,6:F1})   ours is {theirs.median / ours.median:F2}x faster");
    }
}
