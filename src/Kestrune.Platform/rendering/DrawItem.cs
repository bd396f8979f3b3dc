using System.Numerics;

namespace Kestrune;

/// <summary>One mesh part with one material, ready to draw.</summary>
public readonly struct DrawItem
{
    public DrawItem(Renderer renderer, Mesh mesh, int submesh, Material material, Texture? texture, Matrix4x4 world, Bounds bounds, float depth, int order,
        float farDepth = float.NaN)
    {
        this.farDepth = float.IsNaN(farDepth) ? depth : farDepth;
        this.order = order;
        this.renderer = renderer;
        this.mesh = mesh;
        this.submesh = submesh;
        this.material = material;
        this.texture = texture;
        this.world = world;
        this.bounds = bounds;
        this.depth = depth;
        queue = material.renderQueue;
    }

    public Renderer renderer { get; }
    public Mesh mesh { get; }
    public int submesh { get; }
    public Material material { get; }

    /// <summary>The texture to use instead of the material's (a sprite's), or null.</summary>
    public Texture? texture { get; }

    public Matrix4x4 world { get; }
    public Bounds bounds { get; }

    /// <summary>Distance of the bounds' centre in front of the camera.</summary>
    public float depth { get; }

    /// <summary>Distance of the far side of the bounds in front of the camera.</summary>
    public float farDepth { get; }

    public int queue { get; }

    /// <summary>Position in the walk that built the list: equal queue and depth keep this order, so nothing flickers.</summary>
    public int order { get; }

    public bool receiveShadows => renderer.receive_shadows;

    /// <summary>The same part drawn with another mesh (a coarser stand-in of the same shape).</summary>
    public DrawItem WithMesh(Mesh other) => new(renderer, other, submesh, material, texture, world, bounds, depth, order, farDepth);
}
