namespace Kestrune;

/// <summary>How far a path query got.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the goal.</summary>
    PathComplete = 0,

    /// <summary>The goal cannot be reached (off the mesh, cut off, or in an excluded area): the path ends as near to it as it can.</summary>
    PathPartial = 1,

    /// <summary>No path at all: the start is not on the mesh, or there is no mesh.</summary>
    PathInvalid = 2,
}
