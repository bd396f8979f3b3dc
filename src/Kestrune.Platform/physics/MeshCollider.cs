using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kestrune;

/// <summary>
/// A collider shaped by a mesh. A <see cref="convex"/> one is the convex hull of the mesh's
/// vertices (a zone floor prism, a lake's rim block) and may belong to a moving body; a
/// non-convex one is the mesh's triangles themselves, for ground that does not move. Triangles
/// block from their front side (the side they face); see <see cref="Physics.queriesHitBackfaces"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh_value;
    private bool convex_value;
    private bool warned;

    public Mesh? shared_mesh
    {
        get => mesh_value;
        set { mesh_value = value; ShapeChanged(); PrepareAhead(); }
    }

    public bool convex
    {
        get => convex_value;
        set { convex_value = value; ShapeChanged(); PrepareAhead(); }
    }

    internal override int GeometryVersion => mesh_value?.version ?? 0;

    /// <summary>The convex shape's face planes in its body's frame, for exact ray casts (null: none).</summary>
    internal Vector4[]? hullPlanes;
    internal RigidBodyShape? hullShape;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 offset, Quaternion rotation, Vector3 scale, bool forStaticBody)
    {
        hullPlanes = null;
        hullShape = null;
        var mesh = mesh_value;
        if (mesh == null || mesh.vertexCount == 0)
        {
            WarnOnce("Mesh collider on " + name + " has no mesh");
            return;
        }
        var source = mesh.vertices;
        var points = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
            points[i] = PhysicsConvert.ToJ(offset + Vector3.Transform(source[i] * scale, rotation));

        if (convex_value || !forStaticBody)
        {
            if (!convex_value)
                WarnOnce("Mesh collider on " + name + " moves with a rigid body, so it acts as its convex hull");
            try
            {
                var hull = PlacedHull(mesh, offset, rotation, scale);
                output.Add(hull);
                hullPlanes = PlacedHullPlanes(mesh, offset, rotation, scale);
                hullShape = hull;
                return;
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                if (!forStaticBody)
                {
                    WarnOnce("Convex mesh collider on " + name + " encloses no volume and is left out");
                    return;
                }
                // A flat mesh marked convex (a ground plane) still works as triangles when it does not move.
            }
        }
        AddTriangles(output, points, mesh.triangles);
    }

    /// <summary>
    /// The mesh's hull where the collider sits: a copy of the one hull made for the mesh, turned,
    /// scaled and moved into place. Making a hull weighs its volume out, which costs about a
    /// millisecond; a meadow's worth of rocks made from a handful of meshes pays it once per mesh.
    /// </summary>
    private static RigidBodyShape PlacedHull(Mesh mesh, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var made = HullOf(mesh);
        if (made == null)
            throw new InvalidOperationException("the mesh encloses no volume");
        if (MathF.Abs(scale.X * scale.Y * scale.Z) < 1e-12f)
            throw new InvalidOperationException("the collider is scaled flat");
        var linear = PhysicsConvert.ToMatrix(rotation) * JMatrix.CreateScale(PhysicsConvert.ToJ(scale));
        return new TransformedShape(made.Clone(), PhysicsConvert.ToJ(offset), linear);
    }

    /// <summary>The mesh's own hull, made on first use and again after the mesh changes; null when it is flat.</summary>
    private static PointCloudShape? HullOf(Mesh mesh)
    {
        AwaitPrepared(mesh);
        if (hulls.TryGetValue(mesh, out var made) && made.Item1 == mesh.version)
            return made.Item2;
        return MakeHull(mesh, mesh.vertices, mesh.version);
    }

    private static PointCloudShape? MakeHull(Mesh mesh, Vector3[] vertices, int version)
    {
        PointCloudShape? shape = null;
        try
        {
            shape = new PointCloudShape(DistinctPoints(vertices));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // Flat: no hull, however it is scaled.
        }
        hulls.AddOrUpdate(mesh, Tuple.Create(version, shape));
        return shape;
    }

    /// <summary>
    /// The mesh's positions, each once. A faceted mesh repeats every corner for each face that
    /// meets there (a rock's 720 vertices are 126 places); the hull is the same without the
    /// repeats, and weighing it out and every support query walk all its points.
    /// </summary>
    private static JVector[] DistinctPoints(Vector3[] source)
    {
        var seen = new HashSet<Vector3>(source.Length);
        var points = new List<JVector>(source.Length);
        foreach (var v in source)
        {
            if (seen.Add(v))
                points.Add(PhysicsConvert.ToJ(v));
        }
        return points.ToArray();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        PrepareAhead();
    }

    /// <summary>
    /// Starts making this collider's hull and its face planes on the thread pool the moment it is
    /// switched on with a mesh, so they are (nearly) ready when the physics world first asks for
    /// them: a scene's rocks and bushes each bring their own mesh, and made one by one at the
    /// first query their hulls held up the first frame by a fifth of a second. The work reads a
    /// copy of the vertex list and its version taken here; a mesh changed meanwhile has another
    /// version, so what was made for the old one is never used for it.
    /// </summary>
    private void PrepareAhead()
    {
        var mesh = mesh_value;
        if (!convex_value || mesh == null || mesh.vertexCount == 0 || !isActiveAndEnabled)
            return;
        var vertices = mesh.vertices;
        int version = mesh.version;
        lock (preparing)
        {
            if (preparing.ContainsKey(mesh) || (hulls.TryGetValue(mesh, out var made) && made.Item1 == version))
                return;
            preparing[mesh] = Task.Run(() =>
            {
                try
                {
                    MakeHull(mesh, vertices, version);
                    MakePlanes(mesh, vertices, version);
                }
                catch (Exception)
                {
                    // Left to the game's thread, which makes them again and reports what goes wrong.
                }
                finally
                {
                    lock (preparing)
                        preparing.Remove(mesh);
                }
            });
        }
    }

    /// <summary>Waits for the hull being made for the mesh on the thread pool, if one is.</summary>
    private static void AwaitPrepared(Mesh mesh)
    {
        Task? task;
        lock (preparing)
            preparing.TryGetValue(mesh, out task);
        task?.Wait();
    }

    private static readonly Dictionary<Mesh, Task> preparing = new(ReferenceEqualityComparer.Instance);

    private static readonly ConditionalWeakTable<Mesh, Tuple<int, PointCloudShape?>> hulls = new();

    /// <summary>
    /// The hull's face planes where the collider sits. Finding them tries every triple of
    /// vertices, close to a millisecond for a rock or a trunk, which a world of thousands of
    /// rocks and trees made from a handful of meshes would pay per object: so they are found
    /// once per mesh in its own frame and carried into place, which keeps each face's outward
    /// side whatever the scale (a mirrored one too).
    /// </summary>
    private static Vector4[]? PlacedHullPlanes(Mesh mesh, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        if (PlanesOf(mesh) is not Vector4[] local)
            return null;
        // A point x of the mesh lands at R(S x) + t; a plane n·x = d lands as m·y = d + m·t with
        // m = R(n / S), scaled back to a unit normal.
        var placed = new Vector4[local.Length];
        for (int i = 0; i < local.Length; i++)
        {
            var n = new Vector3(local[i].X, local[i].Y, local[i].Z);
            var m = Vector3.Transform(n / scale, rotation);
            float length = m.Length();
            if (!(length > 1e-12f) || !float.IsFinite(length))
                return null;
            placed[i] = new Vector4(m / length, (local[i].W + Vector3.Dot(m, offset)) / length);
        }
        return placed;
    }

    private static Vector4[]? PlanesOf(Mesh mesh)
    {
        AwaitPrepared(mesh);
        if (planesByMesh.TryGetValue(mesh, out var made) && made.Item1 == mesh.version)
            return made.Item2;
        return MakePlanes(mesh, mesh.vertices, mesh.version);
    }

    private static Vector4[]? MakePlanes(Mesh mesh, Vector3[] vertices, int version)
    {
        var planes = ShapeRay.HullPlanes(vertices);
        planesByMesh.AddOrUpdate(mesh, Tuple.Create(version, planes));
        return planes;
    }

    private static readonly ConditionalWeakTable<Mesh, Tuple<int, Vector4[]?>> planesByMesh = new();

    private void AddTriangles(List<RigidBodyShape> output, JVector[] points, int[] indices)
    {
        int count = indices.Length / 3 * 3;
        var valid = new List<int>(count);
        for (int i = 0; i < count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)points.Length || (uint)b >= (uint)points.Length || (uint)c >= (uint)points.Length)
            {
                WarnOnce("Mesh collider on " + name + " has triangle indices outside its vertices; those triangles are left out");
                continue;
            }
            valid.Add(a);
            valid.Add(b);
            valid.Add(c);
        }
        if (valid.Count == 0)
            return;
        try
        {
            var triangles = new TriangleMesh(points, valid.ToArray(), true);
            output.AddRange(TriangleShape.CreateAllShapes(triangles));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            WarnOnce("Mesh collider on " + name + " could not be made: " + e.Message);
        }
    }

    private void WarnOnce(string message)
    {
        if (warned)
            return;
        warned = true;
        Log.Warning(message);
    }

    protected override Bounds ComputeWorldBounds()
    {
        var mesh = mesh_value;
        if (mesh == null || mesh.vertexCount == 0)
            return new Bounds(transform.position, Vector3.Zero);
        return mesh.bounds.Transformed(transform.localToWorldMatrix);
    }
}
