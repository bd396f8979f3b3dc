/*
 * Checks which draw items may share a batch, in the picture and in the shadow map. Each test
 * places named renderers in front of a camera, lets a RenderList sort them into opaque items and
 * shadow casters, and hands one of those lists to DrawBatcher.Group. Names then turns the batches
 * into arrays of object names, so the expected grouping can be written out literally. Renderer.all
 * is static, so the class runs in the engine collection.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class DrawBatcherTests
{
    /// <summary>
    /// The material is passed in and shared rather than made here, since copies group in the
    /// picture only when they use the same one. Different z values keep the objects apart along the
    /// camera's view.
    /// </summary>
    private static MeshRenderer Thing(string name, float z, string mesh, Material material)
    {
        var r = SceneObject.Create(name, new Vector3(0, 0, z), Quaternion.Identity).AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get(mesh);
        r.material = material;
        return r;
    }

    /// <summary>
    /// Keeps the order of batches and of items within them, so comparing the whole result also
    /// tests the order.
    /// </summary>
    private static string[][] Names(DrawBatcher b) => b.batches.Select(x => x.items.Select(i => i.renderer.name).ToArray()).ToArray();

    [Fact]
    public void CopiesOfOnePartGoTogetherAndEverythingElseStaysApart()
    {
        using var host = new HeadlessHost();
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        var bark = new Material { name = "bark" };
        var leaf = new Material { name = "leaf" };
        var holes = new Material { name = "holes" };
        holes.blend_mode = BlendMode.Cutout;
        Thing("trunk 1", 5, "cylinder", bark);
        Thing("crown", 6, "sphere", leaf);
        Thing("trunk 2", 7, "cylinder", bark);
        Thing("leafy trunk", 8, "cylinder", leaf);
        // Same mesh and material as the other trunks; only the shadow setting differs, which is
        // enough to split it off in the picture but not in the shadow map.
        Thing("trunk 3", 9, "cylinder", bark).receive_shadows = false;
        Thing("fence 1", 10, "cube", holes);
        Thing("fence 2", 11, "cube", holes);
        var list = new RenderList();
        list.Build(cam, Renderer.all);

        var batcher = new DrawBatcher();
        batcher.Group(list.opaque, forDepth: false);
        // Batches come in the order of their first item: trunk 2 joins trunk 1's batch although
        // the crown lies between them.
        Assert.Equal(new[]
        {
            new[] { "trunk 1", "trunk 2" },
            new[] { "crown" },
            new[] { "leafy trunk" },
            new[] { "trunk 3" },
            new[] { "fence 1", "fence 2" },
        }, Names(batcher));

        // For the shadow map only the shape counts, unless the material cuts holes.
        batcher.Group(list.casters, forDepth: true);
        // The same batcher is used again, and Group starts afresh: the count of 3 below leaves no
        // room for the five earlier batches. The third batch, not named, is the crown.
        var names = Names(batcher);
        Assert.Contains(new[] { "trunk 1", "trunk 2", "leafy trunk", "trunk 3" }, names);
        Assert.Contains(new[] { "fence 1", "fence 2" }, names);
        Assert.Equal(3, names.Length);
    }

    [Fact]
    public void InTheShadowMapDoubleSidedCopiesOfAShapeGoApartFromOneSidedOnes()
    {
        // One-sided shapes cast from their fronts only; a double-sided one must cast from both.
        using var host = new HeadlessHost();
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        var board = new Material { name = "board" };
        var sail = new Material { name = "sail", double_sided = true };
        Thing("board 1", 5, "quad", board);
        Thing("sail", 6, "quad", sail);
        Thing("board 2", 7, "quad", board);
        var list = new RenderList();
        list.Build(cam, Renderer.all);

        var batcher = new DrawBatcher();
        batcher.Group(list.casters, forDepth: true);
        // Board 2 joins board 1 past the sail between them, so the split comes from double_sided
        // and not from the order of drawing.
        Assert.Equal(new[] { new[] { "board 1", "board 2" }, new[] { "sail" } }, Names(batcher));
    }
}
