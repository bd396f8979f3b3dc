using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Small scenes built in code for the physics, navigation and query tests.</summary>
internal static class PhysicsFixture
{
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, bool isStatic = true)
    {
        var obj = SceneObject.Create(name, position, Quaternion.Identity);
        obj.layer = layer;
        obj.isStatic = isStatic;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.is_trigger = trigger;
        return box;
    }

    /// <summary>A flat slab whose top face lies at <paramref name="top"/>.</summary>
    public static BoxCollider Ground(float top = 0f, float size = 40f, int layer = 0, Vector3? center = null)
    {
        var c = center ?? Vector3.Zero;
        return Box("Ground", new Vector3(c.X, top - 0.5f, c.Z), new Vector3(size, 1f, size), layer);
    }

    /// <summary>A character-like body: an upright capsule on a dynamic rigid body that only translates.</summary>
    public static Rigidbody Walker(string name, Vector3 feet, float radius = 0.5f, float height = 2f)
    {
        var obj = SceneObject.Create(name, feet, Quaternion.Identity);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = height;
        capsule.center = new Vector3(0f, height * 0.5f, 0f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.freeze_rotation = true;
        return rb;
    }

    /// <summary>A mesh of one quad at height <paramref name="y"/>, facing up, or down when flipped.</summary>
    public static MeshCollider Quad(string name, float y, float half, bool facingDown = false, int layer = 0)
    {
        var mesh = new Mesh(name)
        {
            vertices = new[]
            {
                new Vector3(-half, y, -half), new Vector3(-half, y, half),
                new Vector3(half, y, half), new Vector3(half, y, -half),
            },
        };
        // (a, b, c) faces along cross(b − a, c − a): 0,1,2 faces up.
        mesh.triangles = facingDown ? new[] { 0, 2, 1, 0, 3, 2 } : new[] { 0, 1, 2, 0, 2, 3 };
        var obj = SceneObject.Create(name);
        obj.layer = layer;
        obj.isStatic = true;
        var collider = obj.AddComponent<MeshCollider>();
        collider.shared_mesh = mesh;
        return collider;
    }

    /// <summary>A prism: the polygon (x, z) from <paramref name="bottom"/> up to <paramref name="top"/>.</summary>
    public static Mesh Prism(Vector2[] polygon, float top, float bottom)
    {
        var vertices = new List<Vector3>();
        foreach (var p in polygon)
        {
            vertices.Add(new Vector3(p.X, top, p.Y));
            vertices.Add(new Vector3(p.X, bottom, p.Y));
        }
        var triangles = new List<int>();
        for (int i = 1; i + 1 < polygon.Length; i++)
            triangles.AddRange(new[] { 0, (i + 1) * 2, i * 2 });
        return new Mesh("prism") { vertices = vertices.ToArray(), triangles = triangles.ToArray() };
    }
}
