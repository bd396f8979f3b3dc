/*
 * Checks that static mesh renderers below a combiner are merged by material, and by square of
 * ground where a cell size is set, without moving a vertex or turning a face. Each test builds
 * pieces, adds the combiner, steps the host once so that the merge happens, then compares the
 * combiner's parts with the pieces. Comparisons are made in world space, because the parts hang
 * under other transforms than the pieces did. Further tests cover the vertex limit of one mesh,
 * culling by square and the coarser meshes used for shadows.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class MeshCombinerTests
{
    /// <summary>
    /// Makes a cube renderer under the parent, turned by 30 degrees so that rotation is part of
    /// what a merge must carry over. Callers wanting another shape replace the mesh before the host
    /// steps.
    /// </summary>
    private static MeshRenderer Child(Transform parent, string name, Vector3 position, Vector3 scale, Material material, bool isStatic = true)
    {
        var obj = SceneObject.Create(name, parent);
        obj.isStatic = isStatic;
        obj.transform.localPosition = position;
        obj.transform.localRotation = MathUtil.FromEuler(0, 30, 0);
        obj.transform.localScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get("cube");
        r.material = material;
        return r;
    }

    /// <summary>
    /// Brings a renderer's vertices into world space in the mesh's own order, which lets the tests
    /// compare pieces and merged meshes index by index.
    /// </summary>
    private static List<Vector3> WorldVertices(MeshRenderer r) =>
        r.mesh!.vertices.Select(v => Vector3.Transform(v, r.transform.localToWorldMatrix)).ToList();

    [Fact]
    public void StaticChildrenSharingAMaterialBecomeOneMeshInTheSamePlace()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Scenery", new Vector3(10, 0, -4), MathUtil.FromEuler(0, 90, 0));
        // With the root moved, turned and scaled, a merge that left out its transform or applied
        // it twice would put the vertices elsewhere.
        root.transform.localScale = new Vector3(2, 2, 2);
        var stone = new Material { name = "stone" };
        var moss = new Material { name = "moss" };
        var a = Child(root.transform, "a", new Vector3(1, 0, 0), Vector3.One, stone);
        var b = Child(root.transform, "b", new Vector3(-1, 0, 3), new Vector3(1, 2, 1), stone);
        // A negative scale on one axis reverses the winding of the triangles once it is baked into
        // the vertices, so the merge has to turn them back.
        var mirrored = Child(root.transform, "mirrored", new Vector3(0, 0, -2), new Vector3(-1, 1, 1), moss);
        var moving = Child(root.transform, "moving", new Vector3(4, 0, 0), Vector3.One, stone, isStatic: false);
        // The order a, then b matters: merged vertices are expected in the order of the renderers.
        var expectedStone = WorldVertices(a).Concat(WorldVertices(b)).ToList();
        var expectedMoss = WorldVertices(mirrored);
        var combiner = root.AddComponent<MeshCombiner>();
        // The pieces straddle a square's edge; merging across squares is what is looked at here.
        combiner.cell_size = 0f;

        host.Step();

        // a, b and mirrored are merged, giving one part for stone and one for moss; moving isn't
        // static and goes on drawing itself.
        Assert.Equal(3, combiner.combined);
        Assert.Equal(2, combiner.parts.Count);
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        Assert.False(mirrored.enabled);
        Assert.True(moving.enabled);

        var merged = combiner.parts.Select(p => p.GetComponent<MeshRenderer>()!).ToList();
        var stoneMesh = merged.Single(r => r.material == stone);
        var got = WorldVertices(stoneMesh);
        Assert.Equal(expectedStone.Count, got.Count);
        for (int i = 0; i < got.Count; i++)
            Assert.True(Vector3.Distance(expectedStone[i], got[i]) < 1e-4f);

        // The mirrored cube still faces outwards after merging.
        var mossRenderer = merged.Single(r => r.material == moss);
        var mv = WorldVertices(mossRenderer);
        var centre = mv.Aggregate(Vector3.Add) / mv.Count;
        Assert.True(Vector3.Distance(expectedMoss.Aggregate(Vector3.Add) / expectedMoss.Count, centre) < 1e-4f);
        var t = mossRenderer.mesh!.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product follows the winding, so its dot product with the way from the
            // cube's centre to the face is positive when the face looks outwards.
            var face = Vector3.Cross(mv[t[i + 1]] - mv[t[i]], mv[t[i + 2]] - mv[t[i]]);
            Assert.True(Vector3.Dot(face, (mv[t[i]] + mv[t[i + 1]] + mv[t[i + 2]]) / 3f - centre) > 0f);
        }

        // The merged parts draw instead of the originals.
        var cam = SceneObject.Create("Camera", new Vector3(10, 5, -30), Quaternion.Identity).AddComponent<Camera>();
        var list = new RenderList();
        list.Build(cam, Renderer.all);
        // Two merged parts and the moving cube.
        Assert.Equal(3, list.opaque.Count);
        Assert.DoesNotContain(list.opaque, i => i.renderer == a || i.renderer == b);
    }

    [Fact]
    public void TheMeadowsDecorationsDrawInAFewCalls()
    {
        using var host = new HeadlessHost();
        Assert.True(host.LoadScene("Meadow"));
        int before = Renderer.all.Count;
        host.Step();
        var tufts = SceneObject.Find("Grass Tufts")!.GetComponent<MeshCombiner>()!;
        Assert.True(tufts.combined > 50);
        // At least five tufts must go into a mesh on average: 100 tufts may leave 20 meshes at
        // most.
        Assert.InRange(tufts.parts.Count, 2, tufts.combined / 5);
        Assert.True(Renderer.all.Count < before / 2, before + " renderers before, " + Renderer.all.Count + " after");
    }

    // The merged meshes are worked out side by side on worker threads; what comes out is as one by one.
    [Fact]
    public void SceneryTooBigForOneMeshIsSplitInTheRenderersOrder()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Scenery");
        var stone = new Material { name = "stone" };
        var pieces = new List<MeshRenderer>();
        // The division drops less than one sphere's worth of vertices and the 20 extra spheres
        // more than make up for it, so the total passes two full meshes and needs a third.
        int count = 2 * Mesh.maxVertices / MeshPrimitives.Get("sphere")!.vertexCount + 20;
        for (int i = 0; i < count; i++)
        {
            var r = Child(root.transform, "ball " + i, new Vector3(i % 20, 0, i / 20), Vector3.One * 0.4f, stone);
            r.mesh = MeshPrimitives.Get("sphere");
            pieces.Add(r);
        }
        Assert.True(pieces.Sum(p => p.mesh!.vertexCount) > 2 * Mesh.maxVertices);
        // Creation order is kept across the split: the first mesh's vertices followed by the next
        // one's must give this very list.
        var expected = pieces.SelectMany(WorldVertices).ToList();
        var combiner = root.AddComponent<MeshCombiner>();
        combiner.cell_size = 0f;

        host.Step();

        var merged = combiner.parts.Select(p => p.GetComponent<MeshRenderer>()!).ToList();
        Assert.True(merged.Count >= 3, merged.Count + " meshes");
        Assert.All(merged, r => Assert.InRange(r.mesh!.vertexCount, 1, Mesh.maxVertices));
        var got = merged.SelectMany(WorldVertices).ToList();
        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < got.Count; i++)
            Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-4f, "vertex " + i);
        Assert.Equal(pieces.Sum(p => p.mesh!.triangleCount), merged.Sum(r => r.mesh!.triangleCount));
    }

    [Theory]
    [InlineData(10f, 4)]
    [InlineData(0f, 1)]
    public void MergedSceneryIsSplitIntoSquaresOfGround(float cellSize, int meshes)
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Scenery");
        var stone = new Material { name = "stone" };
        // Four clusters of three, one in each of four squares of 10 m (across the origin too).
        var corners = new[] { new Vector3(3, 0, 3), new Vector3(-3, 0, 3), new Vector3(3, 0, -3), new Vector3(13, 0, -3) };
        var pieces = new List<MeshRenderer>();
        foreach (var c in corners)
        {
            for (int i = 0; i < 3; i++)
                pieces.Add(Child(root.transform, "piece", c + new Vector3(i * 0.5f, 0, 0), Vector3.One * 0.3f, stone));
        }
        var combiner = root.AddComponent<MeshCombiner>();
        combiner.cell_size = cellSize;

        host.Step();

        Assert.Equal(12, combiner.combined);
        Assert.Equal(meshes, combiner.parts.Count);
        var merged = combiner.parts.Select(p => p.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(pieces.Sum(p => p.mesh!.triangleCount), merged.Sum(r => r.mesh!.triangleCount));
        // Every piece lies in the one merged mesh whose bounds hold its own.
        foreach (var piece in pieces)
            Assert.Single(merged, r => r.bounds.Contains(piece.bounds.center));
        if (cellSize > 0f)
        {
            // A camera that sees one cluster draws that square's mesh alone.
            var cam = SceneObject.Create("Camera", new Vector3(13.5f, 0f, -6f), Quaternion.Identity).AddComponent<Camera>();
            cam.field_of_view = 30f;
            var list = new RenderList();
            list.Build(cam, Renderer.all);
            Assert.Single(list.opaque);
        }
    }

    [Fact]
    public void MergedSmallPiecesThrowTheirShadowsFromTheirOwnStandIns()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Flowers");
        var petal = new Material { name = "petal" };
        var pieces = new List<MeshRenderer>();
        for (int i = 0; i < 10; i++)
        {
            var r = Child(root.transform, "bloom", new Vector3(i * 0.7f, 0.3f, (i % 3) * 0.5f), new Vector3(0.26f, 0.12f, 0.26f), petal);
            r.mesh = MeshPrimitives.Get("icosphere");
            pieces.Add(r);
        }
        var combiner = root.AddComponent<MeshCombiner>();

        host.Step();

        // The cell size is left at its default, and Single needs the whole row, about 6.3 m long,
        // to end up in one mesh.
        var merged = combiner.parts.Single().GetComponent<MeshRenderer>()!;
        var whole = merged.mesh!;
        // The shadow pass sizes the merged mesh as a whole: a piece is so much smaller.
        float share = pieces[0].bounds.extents.Length() / merged.bounds.extents.Length();
        // Dividing by share turns a piece's size into that of the whole: if a piece is a tenth of
        // the mesh, a piece 12 texels across means 120 for the whole. Here a piece comes out just
        // above the limit and keeps its full shape; in the next call it is just below.
        Assert.Same(whole, MeshDetail.ForShadow(whole, MeshDetail.coarseBelow / share + 1f));
        var coarse = MeshDetail.ForShadow(whole, (MeshDetail.coarseBelow - 1f) / share);
        var alone = MeshDetail.For(MeshPrimitives.Get("icosphere")!, MeshDetail.coarseBelow - 1f);
        Assert.Equal(10 * alone.triangleCount, coarse.triangleCount);
        Assert.True(coarse.triangleCount < whole.triangleCount / 2);
        // Even the tiniest pieces keep rounded shadows: nothing coarser than that.
        Assert.Same(coarse, MeshDetail.ForShadow(whole, 1f));
        // The stand-ins fill the same box; the picture keeps the pieces as they are.
        Assert.True(Vector3.Distance(whole.bounds.size, coarse.bounds.size) < 0.01f, coarse.bounds.size.ToString());
        Assert.Same(whole, MeshDetail.For(whole, 1f));
        // A merged mesh changed in code is drawn as it is.
        whole.MarkChanged();
        Assert.Same(whole, MeshDetail.ForShadow(whole, 1f));
    }
}
