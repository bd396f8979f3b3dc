using System.Numerics;

namespace Kestrune;

/// <summary>
/// Merges the mesh renderers of its static descendants into a few meshes, one per material,
/// shadow setting and square of ground <see cref="cell_size"/> wide, so hundreds of small
/// decorations (grass tufts, flowers, pebbles) cost a handful of draws instead of one each, while
/// the squares out of sight are still left out of the picture and the shadow map, and a fire
/// lights only the squares it reaches instead of the whole meadow's flowers a second time. It
/// runs on start; the merged renderers are disabled, not destroyed. Only for scenery that never
/// moves, hides or goes away on its own: a merged object that is later moved or destroyed stays
/// where it was in the merged mesh.
/// </summary>
public sealed class MeshCombiner : Component
{
    private readonly List<SceneObject> made = new();

    /// <summary>How wide a square of ground one merged mesh holds, in metres (by where each piece's middle stands); 0 merges over any distance.</summary>
    public float cell_size = 12f;

    /// <summary>How many renderers were merged on start.</summary>
    public int combined { get; private set; }

    /// <summary>The objects holding the merged meshes (children of this one).</summary>
    public IReadOnlyList<SceneObject> parts => made;

    protected internal override void Start() => Combine();

    /// <summary>Merges what is not merged yet; safe to call again after adding scenery.</summary>
    public void Combine()
    {
        var groups = new Dictionary<(Material, bool, bool, int, int), List<(MeshRenderer, int)>>();
        var order = new List<(Material, bool, bool, int, int)>();
        var sources = new List<MeshRenderer>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.enabled || !r.sceneObject.isStatic || r.mesh == null || made.Contains(r.sceneObject))
                continue;
            var slots = r.materialSlots;
            if (slots.Length == 0 || slots.Any(m => m == null) || r.mesh.Validate() != null)
                continue;
            var (cellX, cellZ) = Cell(r.bounds.center);
            for (int k = 0; k < slots.Length; k++)
            {
                var key = (slots[k]!, r.cast_shadows, r.receive_shadows, cellX, cellZ);
                if (!groups.TryGetValue(key, out var list))
                {
                    groups[key] = list = new List<(MeshRenderer, int)>();
                    order.Add(key);
                }
                list.Add((r, Math.Min(k, r.mesh.subMeshCount - 1)));
            }
            sources.Add(r);
        }
        if (sources.Count < 2)
            return;

        // Planned here, where transforms and stand-ins are looked up; each merged mesh's vertices
        // are then worked out apart from the others, side by side on the worker threads (the
        // meadow's grass, flowers and paths are some 50 ms of it in the first frame), and the
        // objects holding them made here again, in the same order as one by one.
        var toLocal = transform.worldToLocalMatrix;
        var plans = new List<((Material, bool, bool, int, int) key, List<Piece> pieces)>();
        foreach (var key in order)
        {
            var chunk = new List<Piece>();
            int count = 0;
            foreach (var (r, submesh) in groups[key])
            {
                var mesh = r.mesh!;
                if (count + mesh.vertexCount > Mesh.maxVertices && chunk.Count > 0)
                {
                    plans.Add((key, chunk));
                    chunk = new List<Piece>();
                    count = 0;
                }
                var coarse = MeshDetail.For(mesh, MeshDetail.coarseBelow * 0.99f);
                chunk.Add(new Piece(mesh, submesh, coarse, Math.Min(submesh, coarse.subMeshCount - 1),
                    r.transform.localToWorldMatrix * toLocal, r.bounds.extents.Length()));
                count += mesh.vertexCount;
            }
            if (chunk.Count > 0)
                plans.Add((key, chunk));
        }
        var built = new Pieces[plans.Count];
        Parallel.For(0, plans.Count, i =>
        {
            var merged = new Pieces();
            foreach (var piece in plans[i].pieces)
                merged.Add(piece);
            built[i] = merged;
        });
        for (int i = 0; i < plans.Count; i++)
            Emit(built[i], plans[i].key);
        foreach (var r in sources)
            r.enabled = false;
        combined += sources.Count;
    }

    private (int, int) Cell(Vector3 at)
    {
        if (!(cell_size > 0f) || !float.IsFinite(cell_size))
            return (0, 0);
        return ((int)Math.Clamp(MathF.Floor(at.X / cell_size), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(at.Z / cell_size), -1e6f, 1e6f));
    }

    private void Emit(Pieces pieces, (Material material, bool cast, bool receive, int, int) key)
    {
        if (pieces.full.count == 0)
            return;
        var obj = SceneObject.Create("Combined " + key.material.name + " " + made.Count, transform);
        obj.isStatic = true;
        obj.layer = sceneObject.layer;
        made.Add(obj);
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = pieces.full.Build(name + " combined " + made.Count);
        r.material = key.material;
        r.cast_shadows = key.cast;
        r.receive_shadows = key.receive;
        // In the shadow map every piece comes out at its own size wherever it stands, so the
        // merged mesh can throw its shadow from the stand-ins each piece would have on its own.
        float across = r.bounds.extents.Length();
        if (key.cast && pieces.simpler && across > 0f)
            MeshDetail.SetPieceStandIns(r.mesh, pieces.coarse.Build(r.mesh.name + " coarse"), pieces.largest / across);
    }

    /// <summary>One merged mesh in the making, with the same pieces in their coarse stand-ins beside it.</summary>
    private sealed class Pieces
    {
        public readonly Builder full = new();
        public readonly Builder coarse = new();

        /// <summary>The largest piece's half diagonal, in world units.</summary>
        public float largest;

        /// <summary>Whether any piece has a stand-in at all.</summary>
        public bool simpler;

        public void Add(in Piece piece)
        {
            full.Add(piece.mesh, piece.submesh, piece.toCombined);
            coarse.Add(piece.coarse, piece.coarseSubmesh, piece.toCombined);
            simpler |= !ReferenceEquals(piece.coarse, piece.mesh);
            largest = MathF.Max(largest, piece.extent);
        }
    }

    /// <summary>One renderer's share of a merged mesh, with everything looked up that reading it needs.</summary>
    private readonly record struct Piece(Mesh mesh, int submesh, Mesh coarse, int coarseSubmesh, Matrix4x4 toCombined, float extent);

    private sealed class Builder
    {
        private readonly List<Vector3> positions = new();
        private readonly List<Vector3> normals = new();
        private readonly List<Vector4> tangents = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Color> colors = new();
        private readonly List<int> triangles = new();

        public int count => positions.Count;

        public void Add(Mesh mesh, int submesh, Matrix4x4 m)
        {
            int first = positions.Count;
            int n = mesh.vertexCount;
            Matrix4x4.Invert(m, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var v = mesh.vertices;
            var nn = mesh.normals.Length == n ? mesh.normals : null;
            var tt = mesh.tangents.Length == n ? mesh.tangents : null;
            var uu = mesh.uv.Length == n ? mesh.uv : null;
            var cc = mesh.colors.Length == n ? mesh.colors : null;
            for (int i = 0; i < n; i++)
            {
                positions.Add(Vector3.Transform(v[i], m));
                var normal = nn == null ? Vector3.UnitY : Vector3.TransformNormal(nn[i], normalMatrix);
                normals.Add(normal.LengthSquared() > 1e-20f ? Vector3.Normalize(normal) : Vector3.UnitY);
                if (tt != null)
                {
                    var t = Vector3.TransformNormal(new Vector3(tt[i].X, tt[i].Y, tt[i].Z), m);
                    tangents.Add(new Vector4(t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : Vector3.UnitX, tt[i].W));
                }
                else
                    tangents.Add(new Vector4(1, 0, 0, 1));
                uvs.Add(uu?[i] ?? Vector2.Zero);
                colors.Add(cc?[i] ?? Color.white);
            }
            // A mirroring scale turns fronts into backs; swapping two corners turns them back.
            bool mirrored = m.GetDeterminant() < 0f;
            var tris = mesh.GetTriangles(submesh);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                triangles.Add(first + tris[i]);
                triangles.Add(first + (mirrored ? tris[i + 2] : tris[i + 1]));
                triangles.Add(first + (mirrored ? tris[i + 1] : tris[i + 2]));
            }
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name)
            {
                vertices = positions.ToArray(),
                normals = normals.ToArray(),
                tangents = tangents.ToArray(),
                uv = uvs.ToArray(),
                colors = colors.ToArray(),
                triangles = triangles.ToArray(),
            };
            return mesh;
        }
    }
}
