using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Kestrune.Bench;

/// <summary>
/// Writing and reading the large save of the <c>saves</c> benchmark (20,000 dropped items, 5,000
/// keyed values, 50 containers of 40 slots), ours against BinaryFormatter on the same graph; the
/// ratio column is ours over BinaryFormatter's time.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveFileMicro
{
    private PlayerData state = null!;
    private byte[] ours = null!;
    private byte[] theirs = null!;

    [GlobalSetup]
    public void Setup()
    {
        // This process is BenchmarkDotNet's own, not one built from our project file, so the
        // switch the project sets for the comparison has to be set here as well.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        Log.ToConsole = false;
        state = SaveBench.BuildLargeState();
        ours = SaveFileWriter.Write(state);
        theirs = SaveBench.OracleWrite(state);
        SaveBench.CheckBothReadEachOther(state, ours, theirs);
    }

    [Benchmark]
    [BenchmarkCategory("write")]
    public byte[] WriteOurs() => SaveFileWriter.Write(state);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("write")]
    public byte[] WriteBinaryFormatter() => SaveBench.OracleWrite(state);

    [Benchmark]
    [BenchmarkCategory("read")]
    public PlayerData ReadOurs() => SaveFileReader.Read<PlayerData>(ours);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("read")]
    public PlayerData ReadBinaryFormatter() => SaveBench.OracleRead(theirs);
}
