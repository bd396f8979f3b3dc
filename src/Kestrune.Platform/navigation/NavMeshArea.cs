namespace Kestrune;

/// <summary>
/// Puts the ground of its object's colliders (and its children's) in a navigation area other
/// than the surface's default. Area <see cref="NavMesh.NotWalkableArea"/> makes it a place no
/// path crosses. Read when a navigation mesh is built.
/// </summary>
public sealed class NavMeshArea : Component
{
    private int area_value;

    /// <summary>Navigation area 0–31; path queries name the areas they may cross as a mask.</summary>
    public int area
    {
        get => area_value;
        set => area_value = Math.Clamp(value, 0, 31);
    }
}
