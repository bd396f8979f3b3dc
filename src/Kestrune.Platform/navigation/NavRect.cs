namespace Kestrune;

/// <summary>
/// One polygon of the navigation mesh: an axis-aligned block of walkable cells of one area,
/// every cell reachable from its neighbours. Cells x0..x1−1 by z0..z1−1.
/// </summary>
internal struct NavRect
{
    public int x0, z0, x1, z1;
    public byte area;
    public int firstPortal, portalCount;
}
