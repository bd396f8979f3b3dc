using System.Numerics;
using Jitter2.LinearMath;

namespace Kestrune;

/// <summary>
/// Where in a physics world something changed, and when: the ground plane is cut into square
/// cells, and every shape that is added, dropped, moved or given another layer stamps the cells
/// its box covers with a serial that only grows. A caller that remembers the serial of its last
/// look can then ask whether anything near a spot changed since, and skip asking the world again
/// when nothing did. Cells are hashed into a fixed table, so two far cells may share a stamp;
/// that only ever makes an answer "changed" when nothing did, never the other way round.
/// </summary>
internal sealed class ChangeMap
{
    private const float CellSize = 4f;
    private const int TableSize = 1 << 14;
    // A box over more cells than this (a big ground plane moved, a non-finite box) stamps the
    // whole map at once rather than walking thousands of cells.
    private const int MaxCells = 1024;

    private readonly long[] cells = new long[TableSize];
    private long everywhere;

    /// <summary>The stamp of the latest change; a look taken now is older than any later change.</summary>
    public long serial { get; private set; }

    public void MarkEverywhere() => everywhere = ++serial;

    public void Mark(in JBoundingBox box) =>
        Mark(box.Min.X, box.Min.Z, box.Max.X, box.Max.Z);

    public void Mark(float minX, float minZ, float maxX, float maxZ)
    {
        long stamp = ++serial;
        if (!Cells(minX, minZ, maxX, maxZ, out int x0, out int z0, out int x1, out int z1))
        {
            everywhere = stamp;
            return;
        }
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
                cells[Slot(x, z)] = stamp;
        }
    }

    /// <summary>Whether anything touching the area (seen from above) changed after <paramref name="since"/>.</summary>
    public bool ChangedSince(Vector3 min, Vector3 max, long since)
    {
        if (everywhere > since)
            return true;
        if (!Cells(min.X, min.Z, max.X, max.Z, out int x0, out int z0, out int x1, out int z1))
            return true;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (cells[Slot(x, z)] > since)
                    return true;
            }
        }
        return false;
    }

    public void Clear()
    {
        Array.Clear(cells);
        everywhere = ++serial;
    }

    private static bool Cells(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!(float.IsFinite(minX) && float.IsFinite(minZ) && float.IsFinite(maxX) && float.IsFinite(maxZ)))
            return false;
        // Far out of any playable world the cell numbers would overflow; such boxes stamp everything.
        const float Far = 1e7f;
        if (MathF.Abs(minX) > Far || MathF.Abs(minZ) > Far || MathF.Abs(maxX) > Far || MathF.Abs(maxZ) > Far)
            return false;
        x0 = (int)MathF.Floor(MathF.Min(minX, maxX) / CellSize);
        x1 = (int)MathF.Floor(MathF.Max(minX, maxX) / CellSize);
        z0 = (int)MathF.Floor(MathF.Min(minZ, maxZ) / CellSize);
        z1 = (int)MathF.Floor(MathF.Max(minZ, maxZ) / CellSize);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCells;
    }

    private static int Slot(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (TableSize - 1));
}
