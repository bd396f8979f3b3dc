using System.Diagnostics;
using Kestrune.WorldGen;

namespace Kestrune.Bench;

/// <summary>
/// The cost of cutting the map into cells for 25, 100 and 400 sites (or the counts given), map
/// half-size 200, each the median of many runs on fresh seeds.
/// </summary>
public sealed class VoronoiBench : IBenchmark
{
    public string Name => "voronoi";

    public string Description => "cutting the map into cells from 25, 100 and 400 random sites";

    public int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(a => int.TryParse(a, out int n) && n > 0 ? n : 100).ToArray() : [25, 100, 400];
        foreach (int count in counts)
        {
            int runs = Math.Max(20, 20000 / count);
            var times = new List<double>(runs);
            int corners = 0;
            for (int r = -5; r < runs; r++)
            {
                GameRandom.Seed(1000 + r);
                long start = Stopwatch.GetTimestamp();
                Voronoi.Generate(200f, count);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (r >= 0)
                    times.Add(ms);
                corners = Voronoi.cells.Sum(c => c.borderCoordinates.Count);
            }
            times.Sort();
            Console.WriteLine($"{count,4} sites: median {times[times.Count / 2]:F3} ms, fastest {times[0]:F3} ms, slowest {times[^1]:F3} ms over {runs} runs ({corners} corners in the last)");
        }
        return 0;
    }
}
