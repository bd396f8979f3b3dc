/*
 * Checks Voronoi cells by the geometry they must obey, so most cases need no stored result.
 * RandomSites and Sites build the input, Voronoi.GenerateVoronoiDiagram cuts the square from -h to
 * h, and AssertIsVoronoi judges the cells with the help of Cross, Area and Inside. A few small
 * layouts are compared with exact corners instead. The tests of Voronoi.Generate read the static
 * sites and cells it leaves behind and depend on the shared GameRandom, so they seed it first.
 * xUnit runs the classes of one collection one after another, which keeps that shared state from
 * being changed midway.
 */
using System.Numerics;
using Kestrune.WorldGen;

namespace Kestrune.Tests;

/// <summary>
/// The map's partition checked against what holds for every Voronoi diagram, on random sites and
/// on the awkward ones (on a line, on a grid where four share a circle, on one circle, in the same
/// place, on the map's edge, alone).
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class VoronoiTests
{
    /// <summary>
    /// NextDouble lies in [0, 1), so a coordinate lies in [-h, h): a draw of 0.75 with h = 200
    /// gives 100. The local Random makes a case repeatable and leaves GameRandom untouched.
    /// </summary>
    private static List<Vector3> RandomSites(int seed, int count, float h)
    {
        var random = new Random(seed);
        var sites = new List<Vector3>();
        for (int i = 0; i < count; i++)
            sites.Add(new Vector3((float)(random.NextDouble() * 2 - 1) * h, 0f, (float)(random.NextDouble() * 2 - 1) * h));
        return sites;
    }

    /// <summary>
    /// An unknown layout name falls through the switch and gives an empty list. AssertIsVoronoi
    /// then fails on its area check, since no cells cover 0 of the 160000 expected at h = 200.
    /// </summary>
    private static List<Vector3> Sites(string layout, float h)
    {
        var sites = new List<Vector3>();
        switch (layout)
        {
            case "single-centre":
                sites.Add(new Vector3(3f, 0f, -7f));
                break;
            case "single-corner":
                sites.Add(new Vector3(h, 0f, h));
                break;
            case "two":
                sites.Add(new Vector3(-10f, 0f, 0f));
                sites.Add(new Vector3(30f, 0f, 5f));
                break;
            case "line-x":
                // Twelve sites 2h/11 apart, about 36.4 at h = 200, reach from one map edge to the
                // opposite one, so the end sites lie on the border up to rounding.
                for (int i = 0; i < 12; i++)
                    sites.Add(new Vector3(-h + i * (2 * h / 11), 0f, 0f));
                break;
            case "line-z":
                for (int i = 0; i < 9; i++)
                    sites.Add(new Vector3(40f, 0f, -150f + i * 37.5f));
                break;
            case "line-diagonal":
                // The bisectors all run at 45 degrees, so cells near two of the map's corners are
                // cut slantwise by the border.
                for (int i = 0; i < 10; i++)
                    sites.Add(new Vector3(-180f + i * 40f, 0f, -180f + i * 40f));
                break;
            case "grid":
                // Sites lie 60 apart, so four cells meet in one point: (-120, -120) is equally far
                // from the four sites around it.
                for (int x = 0; x < 6; x++)
                    for (int z = 0; z < 6; z++)
                        sites.Add(new Vector3(-150f + x * 60f, 0f, -150f + z * 60f));
                break;
            case "circle":
                // The centre site is 100 from each of the sixteen others, which stand 22.5 degrees
                // apart. Without it, all their bisectors would meet at the origin.
                sites.Add(Vector3.Zero);
                for (int i = 0; i < 16; i++)
                    sites.Add(new Vector3(MathF.Cos(i * MathF.PI / 8) * 100f, 0f, MathF.Sin(i * MathF.PI / 8) * 100f));
                break;
            case "coincident":
                // Six entries name three places, so cells with a border are expected at indexes 0,
                // 2 and 5, the first mention of each place.
                sites.AddRange([new(10f, 0f, 10f), new(10f, 0f, 10f), new(-50f, 0f, 20f), new(10f, 0f, 10f), new(-50f, 0f, 20f), new(80f, 0f, -90f)]);
                break;
            case "edges":
                sites.AddRange([new(h, 0f, 0f), new(-h, 0f, 0f), new(0f, 0f, h), new(0f, 0f, -h), new(h, 0f, h), new(-h, 0f, -h), new(h, 0f, -120f), new(25f, 0f, 30f)]);
                break;
            case "close-pair":
                // The first two sites are about 0.0011 apart, less than the 0.002 AssertIsVoronoi
                // lets a site move at h = 200. If they come back as one place, the second must
                // have an empty border.
                sites.AddRange([new(0f, 0f, 0f), new(0.001f, 0f, 0.0005f), new(120f, 0f, 40f)]);
                break;
        }
        return sites;
    }

    /// <summary>
    /// Twice the signed area of triangle o, a, b on the X-Z plane, positive when the turn is
    /// anticlockwise with X to the right and Z up: (0,0), (1,0), (0,1) gives 1. Widening to double
    /// before subtracting keeps small differences between large coordinates.
    /// </summary>
    private static double Cross(Vector3 o, Vector3 a, Vector3 b) => ((double)a.X - o.X) * ((double)b.Z - o.Z) - ((double)a.Z - o.Z) * ((double)b.X - o.X);

    /// <summary>
    /// Shoelace sum, positive for anticlockwise corners. The square with corners at ±1 adds 2 per
    /// side, 8 in all, and gives 4; an empty polygon gives 0.
    /// </summary>
    private static double Area(List<Vector3> polygon)
    {
        double sum = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector3 a = polygon[i];
            Vector3 b = polygon[(i + 1) % polygon.Count];
            sum += (double)a.X * b.Z - (double)b.X * a.Z;
        }
        return sum * 0.5;
    }

    /// <summary>How far p lies inside the convex anticlockwise polygon: positive inside, negative outside.</summary>
    private static double Inside(List<Vector3> polygon, Vector3 p)
    {
        // An empty polygon would return this value and count as holding any point, so callers pass
        // polygons already known to have three corners or more.
        double least = double.MaxValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            Vector3 a = polygon[i];
            Vector3 b = polygon[(i + 1) % polygon.Count];
            double length = Math.Sqrt(((double)b.X - a.X) * (b.X - a.X) + ((double)b.Z - a.Z) * (b.Z - a.Z));
            // Cross divided by the side's length is the signed distance from that side's line. A
            // zero-length side would give 0/0, a NaN that Math.Min passes on, which is why
            // repeated corners are rejected before this is called.
            least = Math.Min(least, Cross(a, b, p) / length);
        }
        return least;
    }

    /// <summary>Every property a partition of the square into the sites' nearest regions has.</summary>
    private static void AssertIsVoronoi(IReadOnlyList<Vector3> input, List<VoronoiCell> cells, float h, int samplesSeed)
    {
        Assert.Equal(input.Count, cells.Count);
        // Tolerances grow with the map, 0.002 at h = 200, so the tiny and the huge map are judged
        // equally strictly.
        double tol = h * 1e-5;
        // Holds the first cell at each place. The later checks use this list, because repeated
        // sites have no polygon to test.
        var owners = new List<VoronoiCell>();
        for (int i = 0; i < cells.Count; i++)
        {
            VoronoiCell cell = cells[i];
            // Cells must come back in input order, and the input's height is dropped before
            // comparing.
            Assert.True(Vector3.Distance(cell.sitePos, input[i] with { Y = 0f }) <= h * 1e-5f, $"site {i} moved from {input[i]} to {cell.sitePos}");
            bool earlier = owners.Any(o => o.sitePos == cell.sitePos);
            if (earlier)
            {
                Assert.Empty(cell.borderCoordinates); // a second site in the same place has no cell of its own
                continue;
            }
            owners.Add(cell);
            List<Vector3> poly = cell.borderCoordinates;
            Assert.True(poly.Count >= 3, $"cell {i} has {poly.Count} corners");
            for (int k = 0; k < poly.Count; k++)
            {
                Vector3 a = poly[k], b = poly[(k + 1) % poly.Count], c = poly[(k + 2) % poly.Count];
                Assert.Equal(0f, a.Y);
                Assert.InRange(a.X, -h, h);
                Assert.InRange(a.Z, -h, h);
                Assert.NotEqual(a, b);
                // Cross is an area, so the length tolerance is multiplied by h: 0.4 at h = 200. A
                // corner on a straight line gives 0 and passes.
                Assert.True(Cross(a, b, c) >= -tol * h, $"cell {i} turns clockwise at {b}");
            }
            Assert.True(Inside(poly, cell.sitePos) >= -tol, $"cell {i} does not hold its site {cell.sitePos}");
        }

        double total = owners.Sum(c => Area(c.borderCoordinates));
        // The areas must add up to (2h)², within a millionth. A gap and an overlap of equal size
        // would cancel here, which the sampled points below can still reveal.
        Assert.Equal(4.0 * h * h, total, 4.0 * h * h * 1e-6);

        // Each point of the map lies in the cell of its nearest site and in no other.
        var random = new Random(samplesSeed);
        for (int s = 0; s < 3000; s++)
        {
            var p = new Vector3((float)(random.NextDouble() * 2 - 1) * h, 0f, (float)(random.NextDouble() * 2 - 1) * h);
            if (s < 4)
                p = new Vector3(s % 2 == 0 ? -h : h, 0f, s < 2 ? -h : h); // the map's corners
            var byDistance = owners.OrderBy(c => Vector3.DistanceSquared(c.sitePos, p)).ToList();
            // The margin, 0.02 at h = 200, is ten times tol, so a skipped point is one whose owner
            // rounding could change. The count test guards the lone site, which has no second
            // nearest.
            if (byDistance.Count > 1 && Vector3.Distance(byDistance[1].sitePos, p) - Vector3.Distance(byDistance[0].sitePos, p) < h * 1e-4)
                continue; // as near two sites as rounding can tell: on their shared side
            Assert.True(Inside(byDistance[0].borderCoordinates, p) >= -tol, $"{p} is not in the cell of its nearest site {byDistance[0].sitePos}");
            foreach (VoronoiCell other in byDistance.Skip(1))
                Assert.True(Inside(other.borderCoordinates, p) <= tol, $"{p} is also inside the cell of {other.sitePos}");
        }

        // A side between two cells is a side of exactly one other cell, walked the other way; every
        // side of a cell not on the map's edge is listed among its edges.
        foreach (VoronoiCell cell in owners)
        {
            int sides = 0;
            for (int k = 0; k < cell.borderCoordinates.Count; k++)
            {
                Vector3 a = cell.borderCoordinates[k], b = cell.borderCoordinates[(k + 1) % cell.borderCoordinates.Count];
                // The comparison with h is exact, so corners on the border must sit at precisely
                // ±h. Both ends must share the same map edge: a side cutting across a corner of
                // the map still counts as an inner side.
                bool onMapEdge = (a.X == b.X && MathF.Abs(a.X) == h) || (a.Z == b.Z && MathF.Abs(a.Z) == h);
                if (!onMapEdge)
                    sides++;
            }
            Assert.Equal(sides, cell.edges.Count);
            foreach (VoronoiEdge e in cell.edges)
            {
                Assert.Equal(cell.sitePos, e.sitePos);
                // Both cells run anticlockwise, so a shared side has its ends swapped in the
                // neighbour. The match is exact, so both cells must hold identical coordinates for
                // a common corner.
                int sharing = owners.Count(o => o != cell && o.edges.Any(f => f.v1 == e.v2 && f.v2 == e.v1));
                Assert.True(sharing == 1, $"the side {e.v1}–{e.v2} of {cell.sitePos} is shared by {sharing} other cells");
            }
        }
    }

    [Theory]
    [InlineData(1, 25, 200f)]
    [InlineData(2, 100, 200f)]
    [InlineData(3, 400, 200f)]
    [InlineData(4, 3, 200f)]
    [InlineData(5, 60, 0.01f)]
    [InlineData(6, 60, 50000f)]
    public void RandomSitesMakeAVoronoiPartition(int seed, int count, float h)
    {
        List<Vector3> sites = RandomSites(seed, count, h);
        // Samples drawn from the same seed retrace the sites before reaching new points. With 25
        // sites, samples 4 to 24 fall on the sites themselves; the first four are replaced by the
        // map's corners.
        AssertIsVoronoi(sites, Voronoi.GenerateVoronoiDiagram(sites, h), h, seed);
    }

    [Theory]
    [InlineData("single-centre")]
    [InlineData("single-corner")]
    [InlineData("two")]
    [InlineData("line-x")]
    [InlineData("line-z")]
    [InlineData("line-diagonal")]
    [InlineData("grid")]
    [InlineData("circle")]
    [InlineData("coincident")]
    [InlineData("edges")]
    [InlineData("close-pair")]
    public void AwkwardSitesStillMakeAVoronoiPartition(string layout)
    {
        const float h = 200f;
        List<Vector3> sites = Sites(layout, h);
        // The name's length serves as a sample seed that is the same in every run, such as 4 for
        // "grid".
        AssertIsVoronoi(sites, Voronoi.GenerateVoronoiDiagram(sites, h), h, layout.Length);
    }

    [Fact]
    public void ALoneSiteOwnsTheWholeSquare()
    {
        List<VoronoiCell> cells = Voronoi.GenerateVoronoiDiagram([new Vector3(3f, 0f, -7f)], 50f);
        // Sorting removes the dependence on which corner the polygon starts from.
        var corners = cells[0].borderCoordinates.OrderBy(p => p.X).ThenBy(p => p.Z).ToList();
        Assert.Equal([new(-50f, 0f, -50f), new(-50f, 0f, 50f), new(50f, 0f, -50f), new(50f, 0f, 50f)], corners);
        Assert.Empty(cells[0].edges);
    }

    [Fact]
    public void SitesOutsideTheMapOrWithoutAPlaceHaveNoCell()
    {
        List<VoronoiCell> cells = Voronoi.GenerateVoronoiDiagram([new(0f, 0f, 0f), new(250f, 0f, 0f), new(float.NaN, 0f, 1f)], 200f);
        // Four corners show that the two unusable sites cut nothing from the first cell. They
        // still keep their places in the result, so indexes match the input.
        Assert.Equal(4, cells[0].borderCoordinates.Count);
        Assert.Empty(cells[1].borderCoordinates);
        Assert.Empty(cells[2].borderCoordinates);
        Assert.Empty(Voronoi.GenerateVoronoiDiagram([], 200f));
        Assert.Empty(Voronoi.GenerateVoronoiDiagram([Vector3.Zero], 0f)[0].borderCoordinates);
    }

    [Fact]
    public void TwoSitesSplitTheMapAlongTheirBisector()
    {
        List<VoronoiCell> cells = Voronoi.GenerateVoronoiDiagram([new(-50f, 0f, 0f), new(50f, 0f, 0f)], 100f);
        Assert.Equal([new(-100f, 0f, -100f), new(0f, 0f, -100f), new(0f, 0f, 100f), new(-100f, 0f, 100f)], Rotated(cells[0].borderCoordinates, new(-100f, 0f, -100f)));
        Assert.Equal([new(0f, 0f, -100f), new(100f, 0f, -100f), new(100f, 0f, 100f), new(0f, 0f, 100f)], Rotated(cells[1].borderCoordinates, new(0f, 0f, -100f)));
        var shared = Assert.Single(cells[0].edges);
        // Walking the left cell anticlockwise takes its right side from z = -100 up to z = 100,
        // which fixes which end is v1.
        Assert.Equal((new Vector3(0f, 0f, -100f), new Vector3(0f, 0f, 100f)), (shared.v1, shared.v2));
    }

    /// <summary>
    /// Starts the polygon at the given corner while keeping its direction: a, b, c, d from c
    /// becomes c, d, a, b. The corner must match exactly, since IndexOf returns -1 otherwise.
    /// </summary>
    private static List<Vector3> Rotated(List<Vector3> polygon, Vector3 first)
    {
        int at = polygon.IndexOf(first);
        Assert.True(at >= 0, $"{first} is not a corner");
        return polygon.Skip(at).Concat(polygon.Take(at)).ToList();
    }

    [Fact]
    public void TheSameSeedGivesTheSameSitesCellsAndColoursAndLeavesTheGeneratorInStep()
    {
        (List<Vector3> sites, List<(Vector3[] corners, Color color)> cells, int next) Run(int seed)
        {
            GameRandom.Seed(seed);
            Voronoi.Generate(200f, 100f);
            // The lists are copied because the next Run replaces the static ones. The extra draw
            // at the end shows whether both runs took equally many numbers from the generator.
            return (Voronoi.sites.ToList(), Voronoi.cells.Select(c => (c.borderCoordinates.ToArray(), c.color)).ToList(), GameRandom.Range(0, int.MaxValue));
        }

        var a = Run(1234);
        var b = Run(1234);
        Assert.Equal(100, a.sites.Count);
        Assert.Equal(a.sites, b.sites);
        Assert.Equal(a.cells.Count, b.cells.Count);
        for (int i = 0; i < a.cells.Count; i++)
        {
            Assert.Equal(a.cells[i].corners, b.cells[i].corners);
            Assert.Equal(a.cells[i].color, b.cells[i].color);
        }
        Assert.Equal(a.next, b.next);
        Assert.NotEqual(a.sites, Run(1235).sites);
        AssertIsVoronoi(a.sites, Voronoi.GenerateVoronoiDiagram(a.sites, 200f), 200f, 1);
    }

    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-4f, 0)]
    public void AFractionalSiteCountRoundsUp(float nb_points, int expected)
    {
        GameRandom.Seed(7);
        Voronoi.Generate(100f, nb_points);
        Assert.Equal(expected, Voronoi.sites.Count);
        Assert.Equal(expected, Voronoi.cells.Count);
        Assert.All(Voronoi.cells, c => Assert.True(c.borderCoordinates.Count >= 3));
        // Cells must stand in the order of their sites, even when both lists are empty.
        Assert.Equal(Voronoi.sites, Voronoi.cells.Select(c => c.sitePos));
    }
}
