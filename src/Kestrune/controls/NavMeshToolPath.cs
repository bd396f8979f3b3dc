using System.Numerics;

namespace Kestrune;

/// <summary>One path request and, once computed, its answer.</summary>
public sealed class NavMeshToolPath
{
    public Vector3 from;
    public Vector3 to;

    /// <summary>The navigation areas the path may cross (a mask of areas, not of collision layers).</summary>
    public int layerMask;

    /// <summary>Set once the query has run for this request, after <see cref="path"/> and <see cref="success"/>.</summary>
    public volatile bool completed;

    /// <summary>True only when a complete path from <see cref="from"/> to <see cref="to"/> was found.</summary>
    public bool success;

    /// <summary>None until computed; then the corners in walking order, also for a failed query (maybe empty).</summary>
    public Vector3[]? path;
}
