/*
 * Sets trees around a player under a fixed camera offset and checks which of them fade, how their
 * materials change and how they are then drawn. Each tree is made from a template whose trunk
 * shares static materials with the other trees, so comparing references shows whether a renderer
 * holds the shared material or a copy of its own. Tests place a tree, run long enough for the fade
 * to finish, and read the trunk's slots again. Scripted key presses move the player when a tree
 * has to become solid again.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>Trees between the camera and the player turning see-through, and solid again once the player has walked on.</summary>
[Collection(EngineCollection.Name)]
public sealed class TransparentBehindFXTests : IDisposable
{
    // As the meadow's camera: up and behind, looking along +z.
    private static readonly Vector3 Offset = new(0f, 11.5f, -9.2f);
    /// <summary>
    /// Shared by every tree in these tests, so a fade written straight into it would show on all of
    /// them and carry over into later tests.
    /// </summary>
    private static readonly Material Bark = new(MaterialShader.Standard, new Color(0.4f, 0.3f, 0.2f)) { name = "bark" };
    private static readonly Material Flat = new(MaterialShader.Color, new Color(0.2f, 0.6f, 0.2f)) { name = "flat" };
    private static readonly Mesh Trunk = MeshPrimitives.Cube();

    private readonly ScriptedInput input = new();
    private readonly HeadlessHost host;
    private readonly PlayerCharacter player;

    public TransparentBehindFXTests()
    {
        host = new HeadlessHost(0.05f, input);
        // The ground comes before the player, who needs something to stand on and walk across.
        PhysicsFixture.Ground(size: 60f);
        SceneObject.Create("Controls").AddComponent<PlayerControls>();
        player = PlayerWorld.Player(Vector3.Zero);
        PlayerWorld.CameraRig(Vector3.Zero, Offset);
    }

    public void Dispose() => host.Dispose();

    /// <summary>A tree at the point: a trunk with a standard material, a plain-colour slot and an empty one.</summary>
    private static TransparentBehindFX Tree(float x, float z)
    {
        var root = new TemplateNode("Tree").At(new Vector3(x, 0f, z))
            .With<TransparentBehindFX>(fx => fx.distance = 5f)
            .Child(new TemplateNode("Trunk").At(new Vector3(0f, 1.5f, 0f))
                .With<MeshRenderer>(r =>
                {
                    r.mesh = Trunk;
                    // One slot for each case: a material that can change its blend mode, one that
                    // keeps it, and an empty slot that must be passed over.
                    r.materials = [Bark, Flat, null];
                }));
        return Templates.Instantiate(new ObjectTemplate(root), new Vector3(x, 0f, z), Quaternion.Identity).GetComponent<TransparentBehindFX>()!;
    }

    /// <summary>
    /// Fetched again at each use, because the renderer's materials are swapped when a tree fades
    /// and when it turns solid.
    /// </summary>
    private static Material?[] Slots(TransparentBehindFX tree) => tree.GetComponentInChildren<MeshRenderer>()!.materials;

    [Theory]
    [InlineData(0f, -2f, true)]     // right between the camera and the player
    [InlineData(3f, -3f, true)]     // off to the side, still near and on the camera's side
    [InlineData(0f, 3f, false)]     // beyond the player: it hides nothing
    [InlineData(4f, 0.5f, false)]   // beside the player, a little beyond
    [InlineData(0f, -6f, false)]    // on the camera's side but too far from the player to matter
    public void OnlyAThingNearThePlayerOnTheCamerasSideTurnsSeeThrough(float x, float z, bool expected)
    {
        // With a distance of 5, the tree at (3, -3) is about 4.2 from the player and counts, and
        // the one at (0, -6) is too far. The one at (4, 0.5) is near enough at about 4.0 but lies
        // beyond the player as the camera sees it.
        TransparentBehindFX tree = Tree(x, z);
        host.Run(1.5f);

        Assert.Equal(expected, tree.IsTransparent());
        Material bark = Slots(tree)[0]!;
        Assert.Equal(expected ? BlendMode.Fade : BlendMode.Opaque, bark.blend_mode);
        Assert.Equal(expected ? 0.5f : 1f, bark.color.a, 3);
        // A faded tree must hold its own copy; one left solid must still hold the shared material
        // itself.
        Assert.Equal(expected, !ReferenceEquals(Bark, bark));
    }

    [Fact]
    public void ATreeFadesWhileInTheWayAndComesBackSolidWhenThePlayerWalksOn()
    {
        TransparentBehindFX tree = Tree(0f, -2f);
        // Short enough to catch the fade on its way between 1 and 0.5; the further second lets it
        // finish.
        host.Run(0.3f);
        float partway = Slots(tree)[0]!.color.a;
        host.Run(1f);
        Assert.True(partway > 0.5f && partway < 1f, $"alpha {partway} eases rather than jumps");
        Assert.Equal(0.5f, Slots(tree)[0]!.color.a, 3);

        // W walks the player along +z, away from the tree at z = -2. Past z = 4 the gap is over 6,
        // beyond the tree's distance of 5.
        input.Press(Key.W);
        host.Run(2f);
        input.Release(Key.W);
        // Time for the tree to fade back, since the materials are checked for being restored in
        // full.
        host.Run(1f);

        Assert.True(player.transform.position.Z > 4f, "the player walked away from the tree");
        Assert.False(tree.IsTransparent());
        Material?[] slots = Slots(tree);
        // The very same objects must be back in the slots; a copy returned to full alpha would
        // look alike but fail here.
        Assert.Same(Bark, slots[0]);
        Assert.Same(Flat, slots[1]);
        Assert.Null(slots[2]);
        // The shared material was never touched; only the thing's own copy faded.
        Assert.Equal((BlendMode.Opaque, 1f), (Bark.blend_mode, Bark.color.a));
    }

    [Fact]
    public void APlainColourMaterialFadesItsColourButKeepsItsModeAndAnEmptySlotStaysEmpty()
    {
        TransparentBehindFX tree = Tree(0f, -2f);
        host.Run(1.5f);

        Material?[] slots = Slots(tree);
        // The colour is faded on a copy here too, so other things drawn with the shared material
        // keep theirs.
        Assert.NotSame(Flat, slots[1]);
        Assert.Equal(0.5f, slots[1]!.color.a, 3);
        Assert.Equal(BlendMode.Opaque, slots[1]!.blend_mode);
        Assert.Null(slots[2]);
    }

    [Fact]
    public void SolidTreesStillDrawTogetherAndASeeThroughOneDrawsAfterTheSolids()
    {
        TransparentBehindFX near = Tree(0f, -2f);
        // All more than 14 from the player, well out of range, so these three stay solid and keep
        // sharing one material.
        TransparentBehindFX[] far = [Tree(10f, 10f), Tree(-10f, 10f), Tree(12f, 14f)];
        host.Run(1.5f);

        var list = new RenderList();
        list.Build(Camera.main!, Renderer.all);
        var batcher = new DrawBatcher();
        batcher.Group(list.opaque, forDepth: false);
        // Single requires all draws with the shared bark to fall into one batch. The near tree's
        // bark is a copy, so the batch holds the 3 far trunks and not 4.
        DrawBatch bark = batcher.batches.Single(b => ReferenceEquals(b.items[0].material, Bark));
        Assert.Equal(far.Length, bark.items.Count);
        Assert.Contains(list.transparent, i => i.renderer.sceneObject.transform.parent == near.transform);
        // Asks only about items in Fade mode, because the near tree's plain-colour copy keeps its
        // opaque mode.
        Assert.DoesNotContain(list.opaque, i => i.renderer.sceneObject.transform.parent == near.transform && i.material.blend_mode == BlendMode.Fade);
        // Being see-through must not cost the tree its shadow.
        Assert.Contains(list.casters, i => i.renderer.sceneObject.transform.parent == near.transform);
    }

    [Fact]
    public void EveryLiveOneIsListedUntilDestroyed()
    {
        TransparentBehindFX tree = Tree(0f, -2f);
        Assert.Contains(tree, TransparentBehindFX.GetAll());
        SceneObject.Destroy(tree.sceneObject);
        // The list is read after a step, which gives the destruction time to take effect.
        host.Step();
        Assert.DoesNotContain(tree, TransparentBehindFX.GetAll());
    }
}
