namespace Kestrune;

/// <summary>
/// A stretch of edge shared by two navigation polygons. The end points are ordered so that, walking
/// from the owning polygon into <see cref="neighbour"/>, (lx, lz) is on the left and (rx, rz) on the right.
/// </summary>
internal struct NavPortal
{
    public int neighbour;
    public float lx, lz, rx, rz;
}
