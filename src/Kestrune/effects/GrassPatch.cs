namespace Kestrune;

/// <summary>
/// What the rectangle and the disc of grass share: their ground mesh is made once when the object
/// is created (again on <see cref="RefreshMesh"/>) in place of the object's own mesh, and blades
/// are grown over it when a blade material is given. Each shape says only how its mesh is made.
/// </summary>
public abstract class GrassPatch : Component
{
    public float spacing = 1f;

    /// <summary>The blades' material (its colour is the biome's grass); none grows no blades.</summary>
    public Material? blade_material;
    public int blades_per_vertex = 3;
    public float blade_height = 0.35f;
    public float blade_width = 0.06f;

    protected override void Awake() => RefreshMesh();

    public void RefreshMesh()
    {
        Mesh mesh = CreateMesh();
        if (GetComponent<MeshRenderer>() is MeshRenderer r)
            r.mesh = mesh;
        GrassBlades.Replace(this, mesh, spacing, blade_material, blades_per_vertex, blade_height, blade_width);
    }

    public abstract Mesh CreateMesh();
}
