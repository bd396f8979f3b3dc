namespace Kestrune;

/// <summary>Draws a mesh with its shared materials, one per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn; content names a built-in one ("cube", "rock:2").</summary>
    public Mesh? mesh;

    public override Bounds LocalBounds() => mesh?.bounds ?? default;

    internal override Mesh? DrawMesh() => mesh;

    protected override (object? shape, int version) ShapeKey() => (mesh, mesh?.version ?? 0);
}
