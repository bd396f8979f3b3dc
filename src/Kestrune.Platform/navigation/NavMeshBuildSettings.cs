namespace Kestrune;

/// <summary>The agent a navigation mesh is built for and how finely the ground is sampled.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Obstacles and ledges are cut away this far, so the agent's centre can follow any path.</summary>
    public float agent_radius = 0.5f;

    /// <summary>How far above or below the mesh a start or goal may lie and still be on it.</summary>
    public float agent_height = 2f;

    /// <summary>The largest step up or down between neighbouring ground cells.</summary>
    public float agent_climb = 0.4f;

    /// <summary>The steepest walkable slope in degrees.</summary>
    public float agent_slope = 45f;

    /// <summary>Side of one ground sample cell in world units.</summary>
    public float cell_size = 0.5f;

    /// <summary>Area given to ground without a <see cref="NavMeshArea"/>.</summary>
    public int default_area = NavMesh.WalkableArea;
}
