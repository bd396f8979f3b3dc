using System.Numerics;

namespace Kestrune;

/// <summary>The answer of a path query: its status and its corner points in walking order.</summary>
public sealed class NavMeshPath
{
    /// <summary>Start, each turning point, end; empty for an invalid path.</summary>
    public Vector3[] corners = Array.Empty<Vector3>();

    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;

    public void ClearCorners()
    {
        corners = Array.Empty<Vector3>();
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Sum of the lengths of the legs between corners.</summary>
    public float length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < corners.Length; i++)
                total += Vector3.Distance(corners[i - 1], corners[i]);
            return total;
        }
    }
}
