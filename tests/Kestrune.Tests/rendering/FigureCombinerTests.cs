using System.Numerics;

namespace Kestrune.Tests;

[Collection(EngineCollection.Name)]
public sealed class FigureCombinerTests
{
    private static readonly Material red = new() { name = "red", color = new Color(0.8f, 0.1f, 0.1f) };
    private static readonly Material blue = new() { name = "blue", color = new Color(0.1f, 0.2f, 0.9f) };

    private static MeshRenderer Part(Transform parent, string name, Vector3 position, Vector3 scale, Material material, string mesh = "cube", bool cast = true)
    {
        var obj = Child(parent, name, position);
        obj.transform.localRotation = MathUtil.FromEuler(0, 20, 0);
        obj.transform.localScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get(mesh);
        r.material = material;
        r.cast_shadows = cast;
        return r;
    }

    private static SceneObject Child(Transform parent, string name, Vector3 local)
    {
        var obj = SceneObject.Create(name, parent);
        obj.transform.localPosition = local;
        return obj;
    }

    /// <summary>
    /// A body of a torso with a patch and a core buried in it, and an arm the walk swings with a
    /// sleeve and a hand that casts no shadow; the animator and the combiner on the figure.
    /// </summary>
    private sealed class Figure
    {
        public readonly SceneObject root;
        public readonly Transform arm;
        public readonly List<(MeshRenderer part, Matrix4x4 world, Color color)> before = new();
        private readonly Matrix4x4 fromArmAtRest;

        public Figure(Vector3 at, Material? sleeve = null)
        {
            root = SceneObject.Create("Figure", at, Quaternion.Identity);
            root.building = true;
            var body = Child(root.transform, "Body", new Vector3(0, 0.5f, 0)).transform;
            arm = Child(root.transform, "Arm", new Vector3(0.4f, 0.9f, 0)).transform;
            Part(body, "Torso", Vector3.Zero, new Vector3(0.6f, 0.5f, 0.9f), red);
            Part(body, "Patch", new Vector3(0.28f, 0.1f, 0), new Vector3(0.1f, 0.2f, 0.3f), blue);
            Part(body, "Core", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), blue);
            Part(arm, "Sleeve", new Vector3(0, -0.2f, 0), new Vector3(0.15f, 0.4f, 0.15f), sleeve ?? red);
            Part(arm, "Hand", new Vector3(0, -0.45f, 0), new Vector3(0.12f, 0.1f, 0.12f), blue, cast: false);
            var animator = root.AddComponent<Animator>();
            var controller = new AnimatorController();
            var layer = new AnimatorLayer { default_state = "Walk" };
            layer.states.Add(new AnimatorState { name = "Walk", clip = AnimFixture.Swing("#Arm", 60f, 1f, loop: true) });
            controller.layers.Add(layer);
            animator.controller = controller;
            root.AddComponent<FigureCombiner>();
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
                before.Add((r, r.transform.localToWorldMatrix, r.material!.color));
            Matrix4x4.Invert(arm.localToWorldMatrix, out fromArmAtRest);
            root.building = false;
            root.scene!.WakeTree(root);
        }

        public FigureCombiner combiner => root.GetComponent<FigureCombiner>()!;

        /// <summary>Where a part placed so at rest is now that the arm has moved.</summary>
        public Matrix4x4 OnArm(Matrix4x4 atRest) => atRest * fromArmAtRest * arm.localToWorldMatrix;

        public MeshRenderer Merged(Transform pivot) => combiner.parts.Single(r => r.transform.parent == pivot);
    }

    private static List<Vector3> Corners(MeshRenderer r, Matrix4x4 world) => Corners(r.mesh!, world);

    private static List<Vector3> Corners(Mesh mesh, Matrix4x4 world) => mesh.vertices.Select(v => Vector3.Transform(v, world)).ToList();

    private static List<DrawItem> CastersOf(Renderer r)
    {
        var cam = SceneObject.Create("Camera", new Vector3(0, 1, -4), Quaternion.Identity).AddComponent<Camera>();
        var list = new RenderList();
        list.Build(cam, Renderer.all);
        SceneObject.Destroy(cam.sceneObject);
        return list.casters.Where(i => i.renderer == r).ToList();
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    [Fact]
    public void PartsThatNeverMoveApartBecomeOneUnderTheirPivotAndStillFollowItsAnimation()
    {
        using var host = new HeadlessHost();
        var figure = new Figure(new Vector3(3, 0, -2));
        var sleeve = figure.before.Single(p => p.part.name == "Sleeve");

        host.Step();

        // Five parts: the body's three and the arm's two, each pivot's drawn and cast by one renderer.
        Assert.Equal(5, figure.combiner.combined);
        Assert.Equal(2, figure.combiner.parts.Count);
        Assert.All(figure.before, p => Assert.False(p.part.enabled));
        var arm = figure.Merged(figure.arm);
        Assert.Same(figure.arm, arm.transform.parent);

        // The sleeve's corners are where they would be on the arm, in its own colour, drawn with a white material.
        var drawn = Corners(arm, arm.transform.localToWorldMatrix);
        var sleeveCorners = Corners(sleeve.part, figure.OnArm(sleeve.world));
        Assert.All(sleeveCorners, c => Assert.Contains(drawn, d => Near(c, d)));
        Assert.Equal(Color.white, arm.material!.color);
        int at = drawn.FindIndex(d => Near(d, sleeveCorners[0]));
        Assert.Equal(red.color, arm.mesh!.colors[at]);

        // The walk swings the arm on, and the merged sleeve swings with it.
        var before = figure.arm.localRotation;
        host.Step(20);
        Assert.True(MathF.Abs(Quaternion.Dot(before, figure.arm.localRotation)) < 0.999f);
        var swung = Corners(arm, arm.transform.localToWorldMatrix);
        Assert.All(Corners(sleeve.part, figure.OnArm(sleeve.world)), c => Assert.Contains(swung, d => Near(c, d)));
    }

    [Fact]
    public void FiguresOfOneKindShareTheirMergedPartsAndDrawThemInOneBatch()
    {
        using var host = new HeadlessHost();
        var a = new Figure(new Vector3(-2, 0, 6));
        var b = new Figure(new Vector3(2, 0, 8));
        var odd = new Figure(new Vector3(0, 0, 10), sleeve: blue);
        host.Step();

        Assert.Same(a.Merged(a.arm).mesh, b.Merged(b.arm).mesh);
        Assert.Same(a.Merged(a.arm).material, b.Merged(b.arm).material);
        // A sleeve of another colour is another mesh: the colour is in the vertices. Its shadow,
        // which has no colour, is the same; and as the sleeve casts alone, its shadow is the
        // cube's own shape, which any lone cube of any figure shares.
        Assert.NotSame(a.Merged(a.arm).mesh, odd.Merged(odd.arm).mesh);
        Assert.Same(a.Merged(a.arm).shadow_mesh, odd.Merged(odd.arm).shadow_mesh);
        Assert.Equal(MeshPrimitives.Get("cube")!.bounds, a.Merged(a.arm).shadow_mesh!.bounds);

        var cam = SceneObject.Create("Camera", new Vector3(0, 1, -4), Quaternion.Identity).AddComponent<Camera>();
        var list = new RenderList();
        list.Build(cam, Renderer.all);
        var batcher = new DrawBatcher();
        batcher.Group(list.opaque, forDepth: false);
        var arms = batcher.batches.Single(x => x.items.Any(i => i.renderer == a.Merged(a.arm)));
        Assert.Equal(new Renderer[] { a.Merged(a.arm), b.Merged(b.arm) }.ToHashSet(), arms.items.Select(i => i.renderer).ToHashSet());
        // Three bodies alike and three arms, two of them alike: three batches.
        Assert.Equal(3, batcher.batches.Count);
    }

    [Fact]
    public void OnlyThePartsThatCastShadowsCastThemThroughAShadowMeshNeverDrawnInThePicture()
    {
        using var host = new HeadlessHost();
        var figure = new Figure(new Vector3(0, 0, 5));
        var hand = figure.before.Single(p => p.part.name == "Hand");
        var sleeve = figure.before.Single(p => p.part.name == "Sleeve");
        host.Step();

        var arm = figure.Merged(figure.arm);
        Assert.True(arm.cast_shadows);
        var cam = SceneObject.Create("Camera", new Vector3(0, 1, -4), Quaternion.Identity).AddComponent<Camera>();
        var list = new RenderList();
        list.Build(cam, Renderer.all);
        var drawn = Assert.Single(list.opaque, i => i.renderer == arm);
        var caster = Assert.Single(list.casters, i => i.renderer == arm);
        Assert.Same(arm.mesh, drawn.mesh);
        Assert.Same(arm.shadow_mesh, caster.mesh);
        var cast = Corners(caster.mesh, caster.world);
        Assert.All(Corners(sleeve.part, figure.OnArm(sleeve.world)), c => Assert.Contains(cast, d => Near(c, d)));
        Assert.All(Corners(hand.part, figure.OnArm(hand.world)), c => Assert.DoesNotContain(cast, d => Near(c, d)));
        Assert.All(cast, c => Assert.True(Vector3.Distance(caster.bounds.ClosestPoint(c), c) < 1e-4f));
        // Depth needs each corner once: the sleeve's 24 corners (4 a face) are its cube's 8.
        Assert.Equal(8, caster.mesh.vertexCount);
    }

    [Fact]
    public void AMergedPartsShadowFollowsItsPivotAndCastsFromOutOfViewButNotWhenThePartIsHidden()
    {
        using var host = new HeadlessHost();
        var figure = new Figure(new Vector3(0, 0, 5));
        var sleeve = figure.before.Single(p => p.part.name == "Sleeve");
        host.Step();
        var arm = figure.Merged(figure.arm);

        // The walk swings the arm, and the sleeve's shadow with it.
        host.Step(20);
        var swung = Assert.Single(CastersOf(arm));
        Assert.All(Corners(sleeve.part, figure.OnArm(sleeve.world)), c => Assert.Contains(Corners(swung.mesh, swung.world), d => Near(c, d)));

        // Behind the camera it is not drawn, but the sun may still see it.
        figure.root.transform.position = new Vector3(0, 0, -30);
        Assert.Single(CastersOf(arm));

        figure.arm.sceneObject.SetActive(false);
        Assert.Empty(CastersOf(arm));
        figure.arm.sceneObject.SetActive(true);
        Assert.Single(CastersOf(arm));
        arm.enabled = false;
        Assert.Empty(CastersOf(arm));
    }

    [Fact]
    public void TrianglesBuriedInsideAnotherPartAreLeftOut()
    {
        using var host = new HeadlessHost();
        var figure = new Figure(Vector3.Zero);
        host.Step();

        // The body moves only with the figure, so its parts hang from the figure itself. The core
        // lies wholly inside the torso; the patch pokes out of its side, so only its face inside
        // the torso goes (a cube's face is two triangles).
        var merged = figure.Merged(figure.root.transform).mesh!;
        Assert.Equal(12 + 10, merged.triangleCount);
    }

    [Theory]
    [InlineData(200f, false)]
    [InlineData(12f, true)]
    public void AMergedFigureSmallOnTheScreenDrawsItsRoundPartsCoarser(float pixels, bool coarser)
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Ball figure");
        root.building = true;
        Part(root.transform, "Head", Vector3.Zero, Vector3.One, red, "icosphere");
        Part(root.transform, "Eye", new Vector3(0.6f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f), blue, "icosphere");
        var combiner = root.AddComponent<FigureCombiner>();
        root.building = false;
        root.scene!.WakeTree(root);
        host.Step();

        var mesh = combiner.parts.Single().mesh!;
        var drawn = MeshDetail.For(mesh, pixels);
        Assert.Equal(coarser, drawn.triangleCount < mesh.triangleCount);
        Assert.Same(drawn, MeshDetail.For(mesh, pixels));
    }

    [Fact]
    public void ASmoothPartAmongFacetedOnesIsMergedFacetedSoTheCornersCanBeShared()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("Beaked figure");
        root.building = true;
        Part(root.transform, "Skull", Vector3.Zero, Vector3.One, red);
        var beak = Part(root.transform, "Beak", new Vector3(0, 0, 0.6f), new Vector3(0.2f, 0.4f, 0.2f), blue, "cone");
        beak.transform.localRotation = MathUtil.FromEuler(90, 0, 0);
        var combiner = root.AddComponent<FigureCombiner>();
        root.building = false;
        root.scene!.WakeTree(root);
        host.Step();

        var merged = combiner.parts.Single().mesh!;
        var tris = merged.triangles;
        var beakCentre = new Vector3(0, 0, 0.6f);
        int beakTriangles = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            var n = merged.normals[tris[i]];
            Assert.Equal(n, merged.normals[tris[i + 1]]);
            Assert.Equal(n, merged.normals[tris[i + 2]]);
            var centre = (merged.vertices[tris[i]] + merged.vertices[tris[i + 1]] + merged.vertices[tris[i + 2]]) / 3f;
            if (merged.colors[tris[i]].Equals(blue.color))
            {
                beakTriangles++;
                // Facing out of the cone, as its smooth normals did.
                Assert.True(Vector3.Dot(n, centre - beakCentre) > 0f);
            }
        }
        // The cone's twelve sides; its base lies inside the skull.
        Assert.Equal(12, beakTriangles);
        // Faceted throughout, it welds: fewer corners than three a triangle.
        var weld = FlatWeld.Build(merged.vertices, merged.normals, merged.uv, merged.colors, tris);
        Assert.NotNull(weld);
        Assert.True(weld!.vertexCount < tris.Length * 2 / 3);
    }

    [Fact]
    public void AMergedFiguresHighlightIsInTheHighlightsOwnColourAndCopiesNoShadowCaster()
    {
        using var host = new HeadlessHost();
        var figure = new Figure(new Vector3(0, 0, 5));
        var select = figure.root.AddComponent<Selectable>();
        select.outline_material = new Material(MaterialShader.Color, new Color(1f, 0.9f, 0.5f, 0.5f));
        host.Step();

        SelectableOutline.Generate(select);
        var copies = select.outline!.transform.root.sceneObject.GetComponentsInChildren<MeshRenderer>()
            .Where(r => r.sceneObject.name == "OutlineMesh").ToList();
        // Two merged parts are drawn (the body and the arm); their shadow meshes are not copied.
        Assert.Equal(2, copies.Count);
        Assert.All(copies, r => Assert.Empty(r.mesh!.colors));
        Assert.All(copies, r => Assert.Null(r.shadow_mesh));
        Assert.All(copies, r => Assert.Contains(figure.combiner.parts, p => p.mesh!.vertexCount == r.mesh!.vertexCount));
    }

    /// <summary>A behaviour that shows and hides a part of its figure, as a hunter its warning look.</summary>
    private sealed class Shows : Component
    {
        public SceneObject? look;
    }

    [Fact]
    public void PartsOfAnObjectABehaviourHoldsStayWithItSoHidingItStillHidesThem()
    {
        using var host = new HeadlessHost();
        var figure = new Figure(new Vector3(0, 0, 5));
        figure.root.building = true;
        var look = Child(figure.root.transform.Find("Body")!, "Look", Vector3.Zero);
        var glare = Part(look.transform, "Glare", new Vector3(0, 0.3f, 0.4f), new Vector3(0.05f, 0.05f, 0.05f), red);
        var ruff = Part(look.transform, "Ruff", new Vector3(0, 0.35f, 0.3f), new Vector3(0.2f, 0.05f, 0.1f), blue);
        figure.root.AddComponent<Shows>().look = look;
        figure.root.building = false;
        host.Step();

        Assert.False(glare.enabled || ruff.enabled);
        var held = figure.Merged(look.transform);
        Assert.Equal(2 * 12, held.mesh!.triangleCount);
        // The body under it merged without them.
        Assert.Equal(12 + 10, figure.Merged(figure.root.transform).mesh!.triangleCount);
        Assert.Single(CastersOf(held));
        look.SetActive(false);
        Assert.False(held.isActiveAndEnabled);
        Assert.Empty(CastersOf(held));
    }

    [Fact]
    public void PartsOfTexturedOrSeeThroughMaterialsAreLeftAsTheyAre()
    {
        using var host = new HeadlessHost();
        var glass = new Material { name = "glass", color = new Color(1, 1, 1, 0.5f) };
        glass.blend_mode = BlendMode.Fade;
        var root = SceneObject.Create("Lantern");
        root.building = true;
        var a = Part(root.transform, "Pane A", Vector3.Zero, Vector3.One, glass);
        var b = Part(root.transform, "Pane B", Vector3.UnitX, Vector3.One, glass);
        var combiner = root.AddComponent<FigureCombiner>();
        root.building = false;
        root.scene!.WakeTree(root);
        host.Step();

        Assert.Equal(0, combiner.combined);
        Assert.True(a.enabled && b.enabled);
    }
}
