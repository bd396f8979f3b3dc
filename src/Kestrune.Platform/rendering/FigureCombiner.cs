using System.Numerics;

namespace Kestrune;

/// <summary>
/// Merges the parts of an animated figure that never move against each other: the mesh
/// renderers hanging rigidly from one pivot (the figure itself, or an object some clip of its
/// animator moves) become one renderer under that pivot, so it still follows the pivot's
/// animation. Parts in plain opaque colours merge across colours (each part's colour goes to its
/// vertices, drawn with one white material); parts that do and do not receive shadows stay apart.
/// The parts that cast shadows cast them through a second, cheaper mesh the merged renderer draws
/// only into the shadow map, so the ones that cast none still cast none. Figures of one kind share their merged
/// meshes, so a herd draws each merged part in one call. A software rasteriser pays for every
/// part drawn, in the picture and again in the shadow map: a sheep of twenty-three parts draws
/// seven. An object a behaviour of the creature names in a field (one it shows and hides) keeps
/// its parts to itself, like an animated one. It runs on start, after the animator has found what
/// it moves; the merged renderers are removed.
/// </summary>
public sealed class FigureCombiner : Component
{
    private static readonly Dictionary<(MaterialShader, bool, int), Material> white_materials = new();
    private readonly List<MeshRenderer> made = new();

    /// <summary>How many renderers were merged on start.</summary>
    public int combined { get; private set; }

    /// <summary>The renderers of the merged parts.</summary>
    public IReadOnlyList<MeshRenderer> parts => made;

    protected internal override void Start() => Combine();

    /// <summary>
    /// The shape of a mesh without the colours merged parts carry in their vertices, for drawing
    /// it in a colour of its own (a highlight); any other mesh as it is.
    /// </summary>
    public static Mesh ShapeOf(Mesh mesh) => FigurePartMesh.ShapeOf(mesh);

    public void Combine()
    {
        var pivots = new HashSet<Transform>(ReferenceEqualityComparer.Instance) { transform };
        foreach (var animator in GetComponentsInChildren<Animator>(true))
        {
            pivots.Add(animator.transform);
            foreach (var t in animator.animatedTransforms)
                pivots.Add(t);
        }
        // An object some behaviour of the creature holds on to may be shown, hidden or moved by
        // it (a hunter's warning look), so its parts keep to it.
        foreach (var c in transform.root.sceneObject.GetComponentsInChildren<Component>(true))
        {
            foreach (var t in HeldBy(c))
                pivots.Add(t);
        }
        var groups = new Dictionary<(Transform, Material, bool), List<MeshRenderer>>();
        var order = new List<(Transform, Material, bool)>();
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.enabled || r.shadow_mesh != null || made.Contains(r) || r.mesh == null || r.mesh.subMeshCount != 1 || r.materialSlots.Length != 1
                || r.material is not { } m || !Plain(m) || r.mesh.Validate() != null)
                continue;
            var key = (PivotOf(r.transform, pivots), WhiteOf(m), r.receive_shadows);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2)
                continue;
            var (pivot, white, receive) = key;
            string name = (sceneObject.name + " " + pivot.sceneObject.name).Trim();
            var all = list.Select(r => new FigurePartMesh.Part(r.mesh!, PlaceUnder(r.transform, pivot), r.material!.color)).ToList();
            var shown = Add(pivot, "Merged " + list[0].sceneObject.name, FigurePartMesh.For(all, shadow: false, name + " merged"), white, list[0].sceneObject.layer);
            shown.receive_shadows = receive;
            // Depth has no colour: shadow meshes of the same shapes are one, whatever their colours.
            var casting = all.Where((_, i) => list[i].cast_shadows).Select(p => p with { color = Color.white }).ToList();
            shown.cast_shadows = casting.Count > 0;
            if (casting.Count > 0)
            {
                // One part alone casts through its own shape where it stands, which every figure
                // of every kind with that shape shares: the legs of a whole field cast in one call.
                var place = Matrix4x4.Identity;
                bool alone = casting.Count == 1 && Matrix4x4.Decompose(casting[0].place, out var scale, out var rotation, out var position)
                    && Same(place = Placement(scale, rotation, position), casting[0].place);
                var shape = alone ? new List<FigurePartMesh.Part> { casting[0] with { place = Matrix4x4.Identity } } : casting;
                shown.shadow_mesh = FigurePartMesh.For(shape, shadow: true, alone ? casting[0].mesh.name + " shadow" : name + " shadow");
                shown.shadow_place = alone ? place : Matrix4x4.Identity;
            }
            foreach (var r in list)
                Remove(r, pivots);
            combined += list.Count;
        }
    }

    private MeshRenderer Add(Transform pivot, string name, Mesh mesh, Material material, int layer)
    {
        var obj = SceneObject.Create(name, pivot);
        obj.layer = layer;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        made.Add(r);
        return r;
    }

    // Made as an object's transform makes its own from these settings, to the last bit.
    private static Matrix4x4 Placement(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        float length = rotation.Length();
        rotation = length < 1e-8f ? Quaternion.Identity : Quaternion.Multiply(rotation, 1f / length);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    // A placement made of scale, turn and shift alone (no shear), to within rounding.
    private static bool Same(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                if (MathF.Abs(a[i, j] - b[i, j]) > 1e-5f)
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A solid of one colour with nothing else to it: no texture, no blending or holes, no sway,
    /// nothing custom to its queue, so only its colour tells it from another such.
    /// </summary>
    private static bool Plain(Material m) =>
        m.blend_mode == BlendMode.Opaque && m.texture == null && m.keywords.Count == 0 && m.sway == 0f && m.color.a >= 1f
        && m.renderQueue <= Material.lastOpaqueQueue && m.GetInt("_SrcBlend") == 1 && m.GetInt("_DstBlend") == 0 && m.GetFloat("_ZWrite") >= 0.5f;

    // One white material for every plain material drawn alike, so merged parts of every figure batch together.
    private static Material WhiteOf(Material m)
    {
        var key = (m.shader, m.double_sided, m.renderQueue);
        lock (white_materials)
        {
            if (!white_materials.TryGetValue(key, out var white))
            {
                white = m.Copy();
                white.color = Color.white;
                white.name = "figure parts";
                white_materials[key] = white;
            }
            return white;
        }
    }

    private static readonly Dictionary<Type, System.Reflection.FieldInfo[]> held_fields = new();

    // The objects a component's fields name: content points behaviours at parts of a figure so.
    private static IEnumerable<Transform> HeldBy(Component c)
    {
        System.Reflection.FieldInfo[]? fields;
        lock (held_fields)
        {
            if (!held_fields.TryGetValue(c.GetType(), out fields))
            {
                fields = c.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
                    .Where(f => typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Transform).IsAssignableFrom(f.FieldType)
                        || typeof(Component).IsAssignableFrom(f.FieldType)).ToArray();
                held_fields[c.GetType()] = fields;
            }
        }
        foreach (var f in fields)
        {
            var t = f.GetValue(c) switch
            {
                SceneObject o => o.transform,
                Transform x => x,
                Component k when !k.destroyed => k.transform,
                _ => null,
            };
            if (t != null)
                yield return t;
        }
    }

    // The nearest object at or above the part that moves on its own.
    private Transform PivotOf(Transform part, HashSet<Transform> pivots)
    {
        var t = part;
        while (!pivots.Contains(t) && t.parent != null && t != transform)
            t = t.parent;
        return t;
    }

    // Built from the local settings on the way up, not from world matrices, so every copy of a
    // figure gets the very same numbers wherever it stands, and shares the mesh.
    private static Matrix4x4 PlaceUnder(Transform part, Transform pivot)
    {
        var m = Matrix4x4.Identity;
        for (var t = part; t != pivot && t != null; t = t.parent)
            m *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return m;
    }

    // Off at once (it must not draw beside its merged copy this frame), then gone: an object that
    // held nothing but the part goes with it, one less to carry along when the figure moves.
    private static void Remove(MeshRenderer r, HashSet<Transform> pivots)
    {
        r.enabled = false;
        var obj = r.sceneObject;
        bool alone = obj.transform.childCount == 0 && !pivots.Contains(obj.transform) && obj.Components.All(c => c == r);
        if (alone)
            SceneObject.Destroy(obj);
        else
            Destroy(r);
    }
}
