using System.Numerics;

namespace Kestrune;

/// <summary>
/// Path queries on the active scene's navigation meshes (built by <see cref="NavMeshSurface"/>s).
/// Areas are named by a 32-bit mask, bit n for area n. Safe to call from any thread: the meshes
/// are read-only and a rebuild swaps in a new one.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const int WalkableArea = 0;
    public const int NotWalkableArea = 1;
    public const int JumpArea = 2;

    private static volatile NavMeshData[] published = Array.Empty<NavMeshData>();

    /// <summary>The meshes of the active scene.</summary>
    public static IReadOnlyList<NavMeshData> meshes => published;

    internal static void Publish(NavMeshData[] meshesOfActiveScene) => published = meshesOfActiveScene;

    /// <summary>
    /// Finds a path from <paramref name="from"/> to <paramref name="to"/> over the areas in the mask.
    /// True when a complete or partial path was found; <paramref name="path"/> holds its status and
    /// corners either way (no corners when invalid).
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        var corners = new List<Vector3>();
        var best = NavMeshPathStatus.PathInvalid;
        Vector3[] bestCorners = Array.Empty<Vector3>();
        foreach (var data in published)
        {
            var status = data.FindPath(from, to, areaMask, corners);
            if (status < best)
            {
                best = status;
                bestCorners = corners.ToArray();
                if (best == NavMeshPathStatus.PathComplete)
                    break;
            }
        }
        path.status = best;
        path.corners = bestCorners;
        return best != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The nearest point on a mesh within the distance, in the areas of the mask.</summary>
    public static bool SamplePosition(Vector3 position, out Vector3 result, float maxDistance, int areaMask)
    {
        foreach (var data in published)
        {
            if (data.SamplePosition(position, out result, maxDistance, areaMask))
                return true;
        }
        result = position;
        return false;
    }
}
