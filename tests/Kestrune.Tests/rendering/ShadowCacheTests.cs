/*
 * Drives the shadow cache through small scenes and reads the plan it makes for each frame: which
 * casters go into the held map, the picture's map or a map drawn ahead for the next box, and which
 * rectangles are given back. Frame steps the host, builds the render list and plans, in that
 * order. The flags and lists describe the latest plan, so the tests read them right after each
 * Frame. Settle first brings the cache to rest. xUnit makes a new instance for each test case, so
 * camera, floor, rock and cache start afresh.
 */
using System.Numerics;

namespace Kestrune.Tests;

/// <summary>
/// Which shadow casters are kept in the held map and when it is drawn anew: nothing that moved,
/// changed or went away may leave its old shadow behind, and still scenery is not drawn again.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ShadowCacheTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the camera,
    /// floor and rock are created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly RenderList list = new();
    private readonly ShadowCache cache = new();
    private readonly Camera cam;
    /// <summary>
    /// The way the light travels, hence the negative Y. Tests that turn the sun assign this field,
    /// and the next Frame hands it to the cache.
    /// </summary>
    private Vector3 sun = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));

    public ShadowCacheTests()
    {
        Screen.SetSize(1280, 720);
        cam = SceneObject.Create("Camera", new Vector3(0, 11.5f, -9.2f), MathUtil.FromEuler(52, 0, 0)).AddComponent<Camera>();
        cam.field_of_view = 45f;
        Thing("floor", Vector3.Zero, "plane").transform.localScale = new Vector3(60, 1, 60);
        // Round, so the held map has triangles enough that giving back a moving cube's place is the cheaper way.
        Thing("rock", new Vector3(-2, 0.5f, 3), "sphere");
    }

    public void Dispose() => host.Dispose();

    private static MeshRenderer Thing(string name, Vector3 position, string mesh = "cube")
    {
        var r = SceneObject.Create(name, position, Quaternion.Identity).AddComponent<MeshRenderer>();
        r.mesh = MeshPrimitives.Get(mesh);
        // Each thing gets a material of its own, so a test that edits one material changes a
        // single caster.
        r.material = new Material(MaterialShader.Standard, Color.white);
        return r;
    }

    /// <summary>One frame of the game and of the shadow plan.</summary>
    private void Frame()
    {
        host.Step(1);
        // Plan reads the casters and the receiver heights from the list, so Build has to come
        // first, or the plan would be made for the previous frame's scene.
        list.Build(cam, Renderer.all);
        cache.Plan(cam, sun, 40f, 1024, list.lowestReceiverY, list.highestReceiverY, list.casters);
    }

    /// <summary>Frames until everything present has been drawn anew and the held map filled.</summary>
    private void Settle()
    {
        // Nothing may move between these two frames. A step there makes the second a rebuild as
        // well, as the walker's first step does below, and the assertion fails.
        Frame();
        Frame();
        Assert.False(cache.rebuild);
    }

    /// <summary>
    /// Sorted, because the expected arrays are written in alphabetical order. Duplicates are kept,
    /// so a caster listed twice fails the comparison.
    /// </summary>
    private static string[] Names(List<DrawItem> items) => items.Select(i => i.renderer.name).Order().ToArray();

    /// <summary>
    /// A single rectangle has to hold the whole of r; two that cover it only together do not count.
    /// Shared edges are allowed.
    /// </summary>
    private static bool Covers(List<TexelRect> rects, TexelRect r) =>
        rects.Any(c => c.x <= r.x && c.y <= r.y && c.right >= r.right && c.top >= r.top);

    /// <summary>
    /// The walker takes its first step before the held map is filled, so the start costs two
    /// rebuilds, one for the first frame and one for that step. The forty steps after it must leave
    /// the count at 2.
    /// </summary>
    [Fact]
    public void StillThingsAreDrawnIntoTheHeldMapOnceAndAMovingOneEveryFrameWithItsLastPlaceGivenBack()
    {
        var walker = Thing("walker", new Vector3(1, 0.5f, 2));
        Frame();
        Assert.True(cache.rebuild);
        Assert.Equal(new[] { "floor", "rock", "walker" }, Names(cache.toPicture));
        walker.transform.position += new Vector3(0.1f, 0, 0);
        // What was there at the start was taken as still; the walker's step draws everything anew without it.
        Frame();
        Assert.True(cache.rebuild);
        Frame();
        Assert.True(cache.refill);
        Assert.Equal(new[] { "floor", "rock" }, Names(cache.toHeld));
        Assert.Equal(new[] { "walker" }, Names(cache.toPicture));

        for (int i = 0; i < 40; i++)
        {
            // Read before the step, so this is the place where the walker was last drawn and not
            // the one it is about to take.
            var was = cache.Footprint(walker.bounds);
            walker.transform.position += new Vector3(0.1f, 0, 0);
            Frame();
            Assert.False(cache.rebuild || cache.refill);
            Assert.Empty(cache.toHeld);
            Assert.Equal(new[] { "walker" }, Names(cache.toPicture));
            Assert.True(Covers(cache.restore, was), "frame " + i + ": the walker's last place is not given back");
        }
        Assert.Equal(2, cache.rebuilds);

        // Gone: its last place is given back once, and nothing is drawn for it.
        var last = cache.Footprint(walker.bounds);
        SceneObject.Destroy(walker.sceneObject);
        Frame();
        Assert.False(cache.rebuild);
        Assert.Empty(cache.toPicture);
        Assert.True(Covers(cache.restore, last));
        // One frame is enough to give the place back. Listing it again would mean that the
        // destroyed walker is still being followed.
        Frame();
        Assert.Empty(cache.restore);
    }

    /// <summary>
    /// Every case starts with the crate held and changes one thing about it. Its shadow is part of
    /// the held map, so the next plan must be a rebuild, and the plan after that refills the map
    /// with floor and rock alone. A crate that still casts is from then on drawn as a moving thing.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("scaled")]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    [InlineData("renderer off")]
    [InlineData("another mesh")]
    [InlineData("mesh edited")]
    [InlineData("two-sided")]
    [InlineData("cutout")]
    [InlineData("another material")]
    public void AHeldThingThatChangesIsDrawnAnewAndNoLongerHeld(string change)
    {
        var crate = Thing("crate", new Vector3(2, 0.5f, 4));
        // Gives the crate a mesh of its own, so the case that edits vertices does not write into
        // the one handed out by MeshPrimitives.
        crate.mesh = crate.mesh!.Copy();
        Settle();
        // Floor, rock and crate; after the change the count must fall to 2.
        Assert.Equal(3, cache.held);
        switch (change)
        {
            case "moved":
                // A hundredth of a unit already counts as a move; there is no slack in which the
                // old shadow may stay.
                crate.transform.position += new Vector3(0, 0, 0.01f);
                break;
            case "turned":
                crate.transform.rotation = MathUtil.FromEuler(0, 5, 0);
                break;
            case "scaled":
                crate.transform.localScale = new Vector3(1, 2, 1);
                break;
            case "destroyed":
                SceneObject.Destroy(crate.sceneObject);
                break;
            case "switched off":
                crate.sceneObject.SetActive(false);
                break;
            case "renderer off":
                crate.enabled = false;
                break;
            case "another mesh":
                crate.mesh = MeshPrimitives.Get("sphere");
                break;
            case "mesh edited":
                crate.mesh!.vertices = crate.mesh.vertices.Select(v => v * 2f).ToArray();
                break;
            case "two-sided":
                crate.material!.double_sided = true;
                break;
            case "cutout":
                crate.material!.EnableKeyword("_ALPHATEST_ON");
                break;
            case "another material":
                // Same shader and colour as before, so only the material object differs, and that
                // alone must count as a change.
                crate.material = new Material(MaterialShader.Standard, Color.white);
                break;
        }
        int before = cache.rebuilds;
        Frame();
        Assert.True(cache.rebuild, change);
        Assert.Equal(before + 1, cache.rebuilds);
        Frame();
        Assert.True(cache.refill);
        Assert.Equal(new[] { "floor", "rock" }, Names(cache.toHeld));
        // These three cases leave nothing to cast a shadow, so the crate must be missing from both
        // lists. In the other eight it moves over to the picture's list.
        bool gone = change is "destroyed" or "switched off" or "renderer off";
        Assert.Equal(gone ? Array.Empty<string>() : new[] { "crate" }, Names(cache.toPicture));
        Assert.Equal(2, cache.held);
    }

    /// <summary>
    /// The scene is at rest before the newcomer arrives, so a rebuild could only be its doing. It
    /// is drawn as moving for settleFrames frames, joins the held map in frame settleFrames + 1 and
    /// is drawn nowhere in the frame after.
    /// </summary>
    [Fact]
    public void ANewThingIsDrawnAsMovingUntilItHasKeptStillThenAddedToTheHeldMapWithoutARedraw()
    {
        Settle();
        var built = Thing("built", new Vector3(0, 0.5f, 1));
        int before = cache.rebuilds;
        for (int i = 0; i < ShadowCache.settleFrames; i++)
        {
            Frame();
            Assert.Empty(cache.toHeld);
            Assert.Equal(new[] { "built" }, Names(cache.toPicture));
        }
        Frame();
        Assert.Equal(new[] { "built" }, Names(cache.toHeld));
        // Drawn into the picture's map this once as well, where the held map's copy is not given back.
        Assert.Equal(new[] { "built" }, Names(cache.toPicture));
        Frame();
        Assert.Empty(cache.toHeld);
        Assert.Empty(cache.toPicture);
        Assert.Equal(before, cache.rebuilds);
        Assert.Equal(3, cache.held);
        Assert.True(built.enabled);
    }

    [Fact]
    public void AThingSeenMovingWaitsLongerBeforeItIsHeldSoACreatureThatPausesDoesNotForceRedraws()
    {
        var hen = Thing("hen", new Vector3(1, 0.5f, 2));
        Settle();
        hen.transform.position += new Vector3(0.2f, 0, 0);
        Frame();
        Assert.True(cache.rebuild);
        // Counts from 1 because the frame above, in which the hen moved, is the zeroth. So
        // restlessSettleFrames - 1 still frames pass here, and the hen is added in the next one.
        for (int i = 1; i < ShadowCache.restlessSettleFrames; i++)
        {
            Frame();
            // Looks for the hen by name and does not expect an empty list, since the first of
            // these frames refills the held map with floor and rock.
            Assert.DoesNotContain("hen", Names(cache.toHeld));
            Assert.Contains("hen", Names(cache.toPicture));
        }
        Frame();
        Assert.Equal(new[] { "hen" }, Names(cache.toHeld));
    }

    [Fact]
    public void TheBoxStaysWhileTheViewIsInsideItKeepsTheTexelSizeAndIsDrawnAheadBeforeTheViewLeavesIt()
    {
        Settle();
        // The tight box round the view, for comparison. The cache keeps its texel size but uses a
        // larger map, and the surplus is the margin in which the view can travel before the box
        // has to move.
        var fit = ShadowView.Fit(cam, sun, 40f, 1024, list.lowestReceiverY, list.highestReceiverY);
        Assert.Equal(fit.radius / fit.resolution, cache.view.radius / cache.view.resolution, 5);
        Assert.True(cache.view.resolution > 1024);
        var probe = new Vector3(3.3f, 0f, 7.7f);
        var before = cache.view;
        int steps = 0, untilStart = -1;
        var drawnAhead = new List<string>();
        // The camera creeps about 0.06 units a frame. No step may cause a rebuild: the next box
        // has to be started, filled and swapped in while the old one still serves. The loop ends
        // in the frame that swaps.
        while (!cache.swap)
        {
            cam.transform.position += new Vector3(0.05f, 0, 0.03f);
            Frame();
            Assert.False(cache.rebuild, "drawn anew after " + steps + " steps");
            if (cache.aheadStart)
                untilStart = steps;
            // Gathered over all frames, as the drawing may be spread over several. The comparison
            // after the loop then shows that each caster was drawn ahead exactly once.
            drawnAhead.AddRange(Names(cache.toAhead));
            if (!cache.swap)
            {
                Assert.Equal(before.viewProjection, cache.view.viewProjection);
                // Drawn whole at the start, the map has the view's shadows wherever it goes in the box.
                Assert.False(cache.clearPicture);
            }
            Assert.True(++steps < 2000, "the box never moved");
        }
        // More than 20 steps is over 1.2 units of travel, which shows that the margin is real.
        Assert.True(untilStart > 20, "drawn ahead after " + untilStart + " steps of a few centimetres");
        Assert.Equal(new[] { "floor", "rock" }, drawnAhead.Order());
        Assert.Empty(cache.restore);
        Assert.Equal(2, cache.held);
        // Everything the camera sees of the ground is inside the box it is drawn with.
        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(1280, 0), new Vector2(0, 720), new Vector2(1280, 720) })
        {
            var ray = cam.ScreenPointToRay(pixel);
            // The ray length -origin.Y / direction.Y is where Y reaches 0, the height of the
            // floor. The camera looks down steeply enough for all four corner rays to get there.
            var clip = Vector4.Transform(new Vector4(ray.GetPoint(-ray.origin.Y / ray.direction.Y), 1f), cache.view.viewProjection);
            Assert.InRange(clip.X / clip.W, -1f, 1f);
            Assert.InRange(clip.Y / clip.W, -1f, 1f);
        }
        // The new box lies a whole number of texels from the old one, so still shadows do not shift within their texels.
        float texel = 2f * cache.view.radius / cache.view.resolution;
        var shift = Vector3.Transform(probe, cache.view.view) - Vector3.Transform(probe, before.view);
        // Without this a box that had not moved would pass, since a shift of zero is a whole
        // number of texels too.
        Assert.True(shift.Length() > texel);
        Assert.Equal(0f, MathF.Abs(shift.X / texel - MathF.Round(shift.X / texel)), 2);
        Assert.Equal(0f, MathF.Abs(shift.Y / texel - MathF.Round(shift.Y / texel)), 2);

        // Put far away at once: nothing was drawn ahead for that, everything is drawn anew.
        cam.transform.position += new Vector3(30f, 0, 0);
        Frame();
        Assert.True(cache.rebuild);
    }

    [Fact]
    public void TheSunTurningATinyAngleKeepsTheMapsAFurtherTurnIsDrawnAheadAndAJumpAtOnce()
    {
        Settle();
        var drawnFor = cache.view.direction;
        // At right angles to the sun, so a turn about this axis changes the light's direction by
        // the full angle.
        var across = Vector3.Normalize(Vector3.Cross(sun, Vector3.UnitY));
        // One turn is 0.6 of the allowed angle. The first leaves the maps alone; the second brings
        // the sum to 1.2 and goes over, because the angle counts from the direction the maps were
        // drawn for and not from the last frame's.
        var turn = Quaternion.CreateFromAxisAngle(across, ShadowCache.maxSunTurnDegrees * 0.6f * MathUtil.Deg2Rad);
        sun = Vector3.Transform(sun, turn);
        Frame();
        Assert.False(cache.rebuild || cache.aheadStart);
        Assert.Equal(drawnFor, cache.view.direction);
        sun = Vector3.Transform(sun, turn);
        Frame();
        Assert.False(cache.rebuild);
        Assert.True(cache.aheadStart);
        Assert.Equal(Vector3.Normalize(sun), cache.aheadView.direction);
        Assert.True(cache.swap, "two casters fit in one frame's slice");
        Assert.Equal(Vector3.Normalize(sun), cache.view.direction);
        Assert.Equal(new[] { "floor", "rock" }, Names(cache.toAhead));

        // One allowance more than sunJump, which is too far to be drawn ahead.
        var jump = Quaternion.CreateFromAxisAngle(across, ShadowCache.maxSunTurnDegrees * (ShadowCache.sunJump + 1f) * MathUtil.Deg2Rad);
        sun = Vector3.Transform(sun, jump);
        Frame();
        Assert.True(cache.rebuild);
        Assert.Equal(Vector3.Normalize(sun), cache.view.direction);
    }

    [Fact]
    public void AHeldThingMovingWhileTheNextBoxIsDrawnAheadDrawsEverythingAnewWithoutItsShadow()
    {
        // Ten rows of fifteen stones. With floor and rock that makes 152 casters, more than are
        // drawn ahead in one frame, so the swap is still pending when a stone moves.
        for (int i = 0; i < 150; i++)
            Thing("stone " + i, new Vector3(-6 + i % 15 * 0.8f, 0.2f, i / 15 * 0.8f)).transform.localScale = new Vector3(0.3f);
        Settle();
        var across = Vector3.Normalize(Vector3.Cross(sun, Vector3.UnitY));
        sun = Vector3.Transform(sun, Quaternion.CreateFromAxisAngle(across, ShadowCache.maxSunTurnDegrees * 1.5f * MathUtil.Deg2Rad));
        Frame();
        Assert.True(cache.aheadStart);
        Assert.False(cache.swap);
        var drawn = Names(cache.toAhead);
        // Picks a stone that is already in the unfinished map. Its old shadow is drawn there, so
        // swapping that map in after the move would show it.
        var stone = Renderer.all.First(r => r.name == drawn.First(n => n.StartsWith("stone", StringComparison.Ordinal)));
        stone.transform.position += new Vector3(0, 0, 0.5f);
        Frame();
        Assert.True(cache.rebuild);
        Assert.False(cache.swap);
        Frame();
        Assert.True(cache.refill);
        Assert.DoesNotContain(stone.name, Names(cache.toHeld));
        Assert.Contains(stone.name, Names(cache.toPicture));
        // Drawn ahead again later, the moved stone is not in it.
        var ahead = new List<string>();
        // Half an allowance per frame, so the sun goes past the limit within a few frames and
        // drawing ahead starts again. Twenty frames cap the loop, and the swap assertion after it
        // catches a run that never finished.
        for (int i = 0; i < 20 && !cache.swap; i++)
        {
            sun = Vector3.Transform(sun, Quaternion.CreateFromAxisAngle(across, ShadowCache.maxSunTurnDegrees * 0.5f * MathUtil.Deg2Rad));
            Frame();
            ahead.AddRange(Names(cache.toAhead));
        }
        Assert.True(cache.swap);
        Assert.DoesNotContain(stone.name, ahead);
        // The 152 casters less the moved stone, each drawn once.
        Assert.Equal(151, ahead.Count);
    }

    [Fact]
    public void AHerdsPlacesAreGivenBackInAFewRectanglesThatCoverEveryOneOrTheMapIsDrawnWholeWhereThatCostsLess()
    {
        var herd = new List<MeshRenderer>();
        // Ten rows of ten, set apart from each other, so the herd leaves a hundred separate
        // places.
        for (int i = 0; i < 100; i++)
            herd.Add(Thing("sheep " + i, new Vector3(-8 + i % 10 * 1.7f, 0.5f, -2 + i / 10 * 1.6f)));
        Settle();
        var were = herd.Select(h => cache.Footprint(h.bounds)).ToList();
        foreach (var h in herd)
            h.transform.position += new Vector3(0.05f, 0, 0.02f);
        Frame();
        Assert.True(cache.rebuild);
        Settle();

        // Over a floor and a rock, drawing it all again is cheaper than giving back a hundred places.
        herd.ForEach(h => h.transform.position += new Vector3(0.05f, 0, 0.02f));
        Frame();
        Assert.True(cache.clearPicture);
        Assert.Empty(cache.restore);
        // The hundred sheep plus floor and rock: once the map is cleared, the still things have to
        // be drawn into it again as well.
        Assert.Equal(102, cache.toPicture.Count);
        // Only where the picture samples it, and that holds every sheep's place.
        Assert.True(cache.pictureRect.area < cache.view.resolution * (long)cache.view.resolution / 2, cache.pictureRect.ToString());
        Assert.All(herd, h => Assert.True(Covers(new List<TexelRect> { cache.pictureRect }, cache.Footprint(h.bounds)), h.name));
        Assert.Equal(new[] { "floor", "rock" }, Names(cache.toPicture).Where(n => !n.StartsWith("sheep", StringComparison.Ordinal)));

        // Among much scenery they are given back, in few rectangles.
        for (int i = 0; i < 80; i++)
            Thing("boulder " + i, new Vector3(-12 + i % 10 * 2.5f, 0.5f, 8 + i / 10 * 2f), "sphere");
        // A new thing joins the held map in frame settleFrames + 1, so this is the least that gets
        // the boulders held.
        for (int i = 0; i < ShadowCache.settleFrames + 1; i++)
            Frame();
        Assert.True(cache.held > 50, cache.held + " held");
        Assert.False(cache.rebuild);
        // Taken before the herd steps, so these are the places its old shadows occupy.
        were = herd.Select(h => cache.Footprint(h.bounds)).ToList();
        herd.ForEach(h => h.transform.position += new Vector3(0.05f, 0, 0.02f));
        Frame();
        Assert.False(cache.clearPicture);
        Assert.InRange(cache.restore.Count, 1, ShadowCache.maxRestoreRects);
        Assert.All(were, w => Assert.True(Covers(cache.restore, w), w + " is not given back"));
        // Boulder, floor and rock sort before sheep, so one of them would take a front place here
        // if it were drawn again. Together with the count of 100 this leaves just the herd.
        Assert.Equal(new[] { "sheep 0", "sheep 1" }, Names(cache.toPicture).Take(2));
        Assert.Equal(100, cache.toPicture.Count);
    }
}
