/*
 * Checks what RenderList.Build makes of the renderers in a scene for one camera: which are drawn,
 * in what order, with which submesh, and which only cast shadows. Scenes are built with Thing and
 * Plane inside a HeadlessHost, and results are compared by object name through Names.
 * CoveringParts.Take is tested on a list that Build has already sorted, since it removes items
 * from that list. The last tests cover the renderer itself, its material slots and world bounds.
 */
using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class RenderListTests
{
    private static MeshRenderer Thing(string name, Vector3 position, Material? material, string mesh = "cube")
    {
        var obj = SceneObject.Create(name, position, Quaternion.Identity);
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get(mesh);
        r.material = material;
        return r;
    }

    private static Material Mode(BlendMode mode)
    {
        var m = new Material { name = mode.ToString() };
        m.blend_mode = mode;
        return m;
    }

    /// <summary>
    /// The camera stands at the origin with no rotation and looks along +Z, so an object's z is its
    /// depth, and anything beyond 100 is out of range.
    /// </summary>
    private static Camera LookingAlongZ()
    {
        var cam = SceneObject.Create("Camera").AddComponent<Camera>();
        cam.far_clip = 100f;
        return cam;
    }

    private static string[] Names(List<DrawItem> items) => items.Select(i => i.renderer.name).ToArray();

    [Fact]
    public void SolidsComeFrontToBackByQueueThenSeeThroughBackToFront()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var opaque = Mode(BlendMode.Opaque);
        var cutout = Mode(BlendMode.Cutout);
        var fade = Mode(BlendMode.Fade);
        var glass = Mode(BlendMode.Transparent);
        Thing("far solid", new Vector3(0, 0, 30), opaque);
        Thing("near cutout", new Vector3(0, 0, 5), cutout);
        Thing("near solid", new Vector3(0, 0, 6), opaque);
        Thing("near fade", new Vector3(1, 0, 8), fade);
        Thing("far glass", new Vector3(-1, 0, 20), glass);
        var late = Mode(BlendMode.Fade);
        late.render_queue = 3100;
        Thing("late overlay", new Vector3(0, 0, 3), late);

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        // Queue outranks depth: the cutout is nearest at 5 but follows both solids, because its
        // queue is later. Within the solids' queue, 6 comes before 30.
        Assert.Equal(new[] { "near solid", "far solid", "near cutout" }, Names(list.opaque));
        Assert.Equal(new[] { "far glass", "near fade", "late overlay" }, Names(list.transparent));
    }

    [Fact]
    public void PartsAtTheSameDepthKeepTheOrderTheyWereListedInEveryFrame()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var opaque = Mode(BlendMode.Opaque);
        var fade = Mode(BlendMode.Fade);
        // Enough of them that the sort is not a plain run through; every second one farther on.
        var solids = Enumerable.Range(0, 40).Select(i => Thing("solid " + i, new Vector3(0, 0, i % 2 == 0 ? 10 : 12), opaque)).ToList();
        var glass = Enumerable.Range(0, 40).Select(i => Thing("glass " + i, new Vector3(0, 0, i % 2 == 0 ? 10 : 12), fade)).ToList();

        var list = new RenderList();
        // The same list is built twice, so the second pass also shows that Build clears the
        // earlier items and settles ties the same way. An order that changed between frames could
        // make parts at equal depth flicker.
        for (int frame = 0; frame < 2; frame++)
        {
            list.Build(cam, Renderer.all);
            var near = solids.Where((_, i) => i % 2 == 0).Select(r => r.name);
            var far = solids.Where((_, i) => i % 2 == 1).Select(r => r.name);
            Assert.Equal(near.Concat(far), Names(list.opaque));
            var glassNear = glass.Where((_, i) => i % 2 == 0).Select(r => r.name);
            var glassFar = glass.Where((_, i) => i % 2 == 1).Select(r => r.name);
            // The farther group comes first, yet inside each group the listed order stands. Simply
            // reversing a front-to-back sort would turn the ties round as well.
            Assert.Equal(glassFar.Concat(glassNear), Names(list.transparent));
        }
    }

    [Fact]
    public void TheGroundIsDrawnAfterWhatStandsOnItEvenWhenItsCentreIsNearer()
    {
        using var host = new HeadlessHost();
        var cam = LookingDownAsThePlayerDoes();
        var solid = Mode(BlendMode.Opaque);
        Plane("ground", Vector3.Zero, 90, solid);
        Thing("rock beyond the middle", new Vector3(0, 0.5f, 6), solid);
        Thing("rock in front", new Vector3(0, 0.5f, -4), solid);

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        float Depth(string name) => list.opaque.First(i => i.renderer.name == name).depth;
        // Along the view the ground's centre is about 14.7 away, the front rock 11.9 and the far
        // rock 18.0. Sorting by depth alone would put the ground between the two rocks, so this
        // makes sure the scene really tests the exception.
        Assert.True(Depth("rock beyond the middle") > Depth("ground"), "the far rock's centre lies beyond the ground's");
        Assert.Equal(new[] { "rock in front", "rock beyond the middle", "ground" }, Names(list.opaque));
    }

    [Fact]
    public void TheGroundCanBeTakenOutToBeDrawnFirstLeavingTheRestAndLaterQueuesInOrder()
    {
        using var host = new HeadlessHost();
        var cam = LookingDownAsThePlayerDoes();
        var solid = Mode(BlendMode.Opaque);
        var cutout = Mode(BlendMode.Cutout);
        Plane("ground", Vector3.Zero, 90, solid);
        // As wide as the ground but in a later queue: taken first, it would be drawn before the queue it must follow.
        Plane("leaf carpet", new Vector3(0, 0.01f, 0), 90, cutout);
        // Large on the screen, but not twice its height across.
        Plane("yard", new Vector3(0, 0, 2), 6, solid);
        Thing("rock beyond the middle", new Vector3(0, 0.5f, 6), solid);
        Thing("rock in front", new Vector3(0, 0.5f, -4), solid);

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        // The target list starts with a leftover item, so the result shows that Take empties it
        // before filling it.
        var covering = new List<DrawItem> { list.opaque[0] };
        CoveringParts.Take(list.opaque, covering, cam, Screen.height);
        Assert.Equal(new[] { "ground" }, Names(covering));
        // What remains keeps its order: the yard, about 16.0 away along the view, sits between the
        // rocks at 11.9 and 18.0, and the carpet stays last because of its queue.
        Assert.Equal(new[] { "rock in front", "yard", "rock beyond the middle", "leaf carpet" }, Names(list.opaque));

        // With the ground already gone nothing qualifies, so a second call must leave the target
        // empty and the other four items untouched.
        CoveringParts.Take(list.opaque, covering, cam, Screen.height);
        Assert.Empty(covering);
        Assert.Equal(4, list.opaque.Count);
    }

    /// <summary>
    /// Sets the screen size before anything is built, because the tests pass Screen.height to
    /// CoveringParts.Take and the outcome depends on it. The camera stands 11.5 up and 9.2 back,
    /// pitched 52 degrees, which points it almost exactly at the origin.
    /// </summary>
    private static Camera LookingDownAsThePlayerDoes()
    {
        Screen.SetSize(1280, 720);
        return SceneObject.Create("Camera", new Vector3(0, 11.5f, -9.2f), MathUtil.FromEuler(52, 0, 0)).AddComponent<Camera>();
    }

    private static void Plane(string name, Vector3 position, float size, Material material)
    {
        var obj = SceneObject.Create(name, position, Quaternion.Identity);
        // The plane mesh measures 1 by 1 with no thickness, so the scale in X and Z is the size in
        // world units.
        obj.transform.localScale = new Vector3(size, 1, size);
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get("plane");
        r.material = material;
    }

    [Fact]
    public void ObjectsOutOfViewAreCulledButStillCastShadows()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var m = new Material();
        Thing("ahead", new Vector3(0, 0, 10), m);
        var behind = Thing("behind", new Vector3(0, 0, -10), m);
        // Lies past the far clip distance of 100 and has shadows switched off, so it must be
        // missing from both lists.
        Thing("too far", new Vector3(0, 0, 150), m).cast_shadows = false;
        Thing("far left", new Vector3(-60, 0, 10), m);

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        Assert.Equal(new[] { "ahead" }, Names(list.opaque));
        Assert.Equal(3, list.culled);
        // An object behind the camera can still throw its shadow into view, so it is culled from
        // drawing but kept as a caster.
        Assert.Contains(list.casters, i => i.renderer == behind);
        Assert.DoesNotContain(list.casters, i => i.renderer.name == "too far");
    }

    [Fact]
    public void CastersOutOfViewAreListedOnlyNearTheShadowBoxesWhenThereAreAny()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var m = new Material();
        Thing("ahead", new Vector3(0, 0, 10), m);
        Thing("behind", new Vector3(0, 0, -10), m);
        Thing("far behind", new Vector3(0, 0, -80), m);
        var list = new RenderList();
        string[] Casters() => list.casters.Select(i => i.renderer.name).ToArray();

        // With no caster regions set, nothing is left out for being far away.
        list.Build(cam, Renderer.all);
        Assert.Equal(new[] { "ahead", "behind", "far behind" }, Casters());

        // A box about the view, reaching 12 m behind the camera.
        list.casterRegions.Add((Frustum.FromMatrix(Matrix4x4.CreateOrthographicOffCenter(-30, 30, -30, 30, -12, 40)), 0f));
        list.Build(cam, Renderer.all);
        // The region holds "behind" at z = -10 but not "far behind" at -80.
        Assert.Equal(new[] { "ahead", "behind" }, Casters());
        // Regions limit the casters only; what is drawn still depends on the camera's view.
        Assert.Equal(new[] { "ahead" }, Names(list.opaque));

        // A margin all round takes in the part beyond the box.
        list.casterRegions[0] = (list.casterRegions[0].box, 70f);
        // The same box with a margin of 70 now reaches z = -80, so the farthest caster returns.
        list.Build(cam, Renderer.all);
        Assert.Equal(new[] { "ahead", "behind", "far behind" }, Casters());
    }

    /// <summary>
    /// Covers four separate reasons to be skipped: a disabled component, an inactive object, an
    /// inactive parent and a renderer without a mesh.
    /// </summary>
    [Fact]
    public void DisabledAndInactiveRenderersAreNotDrawn()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var m = new Material();
        Thing("off", new Vector3(0, 0, 10), m).enabled = false;
        Thing("hidden", new Vector3(0, 0, 11), m).sceneObject.SetActive(false);
        var parent = SceneObject.Create("Parent");
        Thing("child of hidden", new Vector3(0, 0, 12), m).transform.SetParent(parent.transform);
        // Switched off after the child is attached. The child's own flag stays on, so Build has to
        // respect the state of its ancestors.
        parent.SetActive(false);
        Thing("shown", new Vector3(0, 0, 13), m);
        var empty = SceneObject.Create("no mesh").AddComponent<MeshRenderer>();
        empty.material = m;

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        Assert.Equal(new[] { "shown" }, Names(list.opaque));
    }

    [Fact]
    public void EachMaterialSlotDrawsItsSubMeshAndExtraSlotsRepeatTheLast()
    {
        using var host = new HeadlessHost();
        var cam = LookingAlongZ();
        var mesh = new Mesh { vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ } };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 3, 1 }, 1);
        var a = new Material { name = "a" };
        var b = new Material { name = "b" };
        var outline = new Material { name = "outline" };
        var r = Thing("multi", new Vector3(0, 0, 10), null);
        r.mesh = mesh;
        // Four slots meet two submeshes. Slot 0 draws submesh 0, slot 1 draws submesh 1, and slots
        // 2 and 3 have none of their own, so they draw submesh 1 again. The empty slot is still
        // drawn, with a material named "missing".
        r.materials = new Material?[] { a, b, outline, null };

        var list = new RenderList();
        list.Build(cam, Renderer.all);
        Assert.Equal(4, list.opaque.Count);
        // ToDictionary throws on a repeated key, so this also proves that each material was listed
        // only once.
        var submeshBySlot = list.opaque.ToDictionary(i => i.material.name, i => i.submesh);
        Assert.Equal(0, submeshBySlot["a"]);
        Assert.Equal(1, submeshBySlot["b"]);
        Assert.Equal(1, submeshBySlot["outline"]);
        Assert.Equal(1, submeshBySlot["missing"]);
    }

    /// <summary>
    /// Neither the array given to the setter nor the one returned by the getter is the renderer's
    /// own. Changing an element has no effect until the array is assigned back, as the last step
    /// shows.
    /// </summary>
    [Fact]
    public void MaterialSlotArraysAreCopiedInAndOut()
    {
        using var host = new HeadlessHost();
        var r = Thing("r", Vector3.Zero, null);
        var a = new Material();
        var b = new Material();
        var slots = new Material?[] { a };
        r.materials = slots;
        slots[0] = b;
        Assert.Same(a, r.material);
        var read = r.materials;
        read[0] = b;
        Assert.Same(a, r.material);
        r.materials = read;
        Assert.Same(b, r.material);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformAndTheMesh()
    {
        using var host = new HeadlessHost();
        var r = Thing("box", new Vector3(5, 0, 0), new Material());
        Assert.Equal(new Vector3(5, 0, 0), r.bounds.center);
        r.transform.localScale = new Vector3(2, 4, 2);
        Assert.Equal(new Vector3(2, 4, 2), r.bounds.size);
        r.mesh = MeshPrimitives.Get("capsule");
        // The capsule is 1 by 2 by 1, and the scale of (2, 4, 2) set earlier still applies, which
        // gives (2, 8, 2). Bounds kept from the cube would still read 4 in height.
        Assert.Equal(new Vector3(2, 8, 2), r.bounds.size);
    }
}
