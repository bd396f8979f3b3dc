using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kestrune;

/// <summary>
/// Decides, frame by frame, which shadow casters go into a kept depth map and which are drawn
/// again on top of it. Most of what casts a shadow (scenery, buildings, things lying on the
/// ground) does not move, yet redrawing it costs most of the shadow pass, so the device keeps
/// two maps: a held one with the casters at rest, drawn only when it must be, and the one the
/// picture samples, which each frame gets back the held texels under last frame's moving casters
/// and then has this frame's moving casters drawn in.
/// The held map's box stays put while the camera's view stays inside it (it is grown about the
/// view for room to walk, with as many more texels, so shadows are as sharp as before) and while
/// the sun has turned less than a small angle; everything is drawn anew when the box must move,
/// when a held caster moves, changes its shape or look, or is gone. A caster that has just
/// appeared is drawn as moving until it has kept still for a while, then added to the held map;
/// one seen moving waits much longer, so a creature that stops for a moment does not get held and
/// then force a redraw when it walks on.
/// What can be seen coming (the sun turning on with the day, the view nearing the edge of its
/// box) is drawn ahead into a second pair of maps a slice each frame, and the pairs swap when it
/// is done, so no frame pays for all of it. What cannot (a held caster moved, the sun jumped, the
/// camera was put elsewhere) is drawn anew over two frames, each about what a frame cost when
/// every caster was drawn each frame: first the picture's map gets everything at once (copying a
/// whole map costs more than drawing it), then the held map gets the casters at rest.
/// </summary>
public sealed class ShadowCache
{
    /// <summary>How much wider the held box is than the view's, with as many more texels.</summary>
    public const float grow = 1.25f;

    /// <summary>
    /// Degrees the sun may turn before everything is drawn for its new direction. The day's turn
    /// moves a tall tree's shadow tip by about a texel over this angle; the shadows step on by that
    /// instead of crawling every frame.
    /// </summary>
    public const float maxSunTurnDegrees = 0.2f;

    /// <summary>A sun this many times further turned than <see cref="maxSunTurnDegrees"/> (the clock set on) is drawn for at once, not ahead.</summary>
    public const float sunJump = 4f;

    /// <summary>Frames a drawing ahead is spread over.</summary>
    public const int aheadFrames = 16;

    /// <summary>Frames a new caster must keep still before it is held.</summary>
    public const int settleFrames = 30;

    /// <summary>Frames a caster seen moving must keep still before it is held.</summary>
    public const int restlessSettleFrames = 600;

    /// <summary>More rectangles to give back than this are gathered by region, each region one rectangle.</summary>
    public const int maxRestoreRects = 32;

    /// <summary>
    /// Texels copied back for the cost of drawing one triangle into the map, about, under a
    /// software rasteriser: where more would be copied back than the held casters have triangles
    /// to draw (a herd over a scene of little scenery), the picture's map is drawn whole instead.
    /// </summary>
    public const float texelsPerTriangle = 370f;

    /// <summary>Texels of room around the sampled part when only that is drawn, so a view moving a little still finds its shadows drawn.</summary>
    private const int pictureRoom = 32;

    /// <summary>Texels added around a moving caster's footprint: the rasteriser's rounding, and the caster's own edge.</summary>
    private const int rectPad = 2;

    private readonly Dictionary<(Renderer, int), Caster> known = new(new KeyComparer());
    /// <summary>This frame's casters, each with its state; <see cref="listed"/> is the render list's, which they index.</summary>
    private readonly List<Caster> current = new();
    private List<DrawItem> listed = new();
    private readonly List<TexelRect> dirty = new();
    private readonly List<TexelRect> scratch = new();
    private readonly List<Caster> pending = new();
    private ShadowView? box;
    private ShadowView? ahead;
    private int heldCount;
    private long heldTriangles, aheadTriangles;
    private readonly List<DrawItem> movers = new();
    private int aheadCount;
    private int pendingAt;
    private int slice;
    private bool heldStale;
    private bool aheadSpoilt;
    private long frame;
    /// <summary>Bumped when the box or the box drawn ahead changes: a caster at rest found outside one is not looked at again until then.</summary>
    private long boxNumber, aheadNumber;

    /// <summary>False when the device has no second pair of maps: everything is then drawn anew where it would be drawn ahead.</summary>
    public bool drawAhead { get; set; } = true;

    /// <summary>The box being drawn ahead into the second pair of maps (valid while <see cref="toAhead"/> is drawn).</summary>
    public ShadowView aheadView { get; private set; }

    /// <summary>True while a next box is being drawn ahead (its casters must keep being listed).</summary>
    public bool drawingAhead => ahead.HasValue;

    /// <summary>True when the second pair is cleared before <see cref="toAhead"/> is drawn into it.</summary>
    public bool aheadStart { get; private set; }

    /// <summary>Casters to draw into both maps of the second pair this frame.</summary>
    public readonly List<DrawItem> toAhead = new();

    /// <summary>True when, after <see cref="toAhead"/> is drawn, the pairs swap: the rest of the frame draws into what was drawn ahead.</summary>
    public bool swap { get; private set; }

    /// <summary>Times the pairs swapped since the start.</summary>
    public int swaps { get; private set; }

    /// <summary>The box to draw and sample this frame: the held one, with this frame's receivers for culling.</summary>
    public ShadowView view => shown;

    // A field, not a property: the view is a large value, read for every caster.
    private ShadowView shown;

    /// <summary>
    /// True when everything is drawn anew this frame: the picture's map is cleared and gets every
    /// caster at rest in the box and the moving ones; the held map is filled on the next frame.
    /// </summary>
    public bool rebuild { get; private set; }

    /// <summary>
    /// True when the picture's map is cleared and <see cref="toPicture"/> holds every caster: on a
    /// <see cref="rebuild"/>, or when giving back what the moving casters covered would cost more.
    /// </summary>
    public bool clearPicture { get; private set; }

    /// <summary>
    /// Where the picture's map is cleared and drawn when <see cref="clearPicture"/>: the texels the
    /// picture can sample (the viewed region across the light), not the room the box keeps around
    /// it, which would only be drawn to be drawn again.
    /// </summary>
    public TexelRect pictureRect { get; private set; }

    /// <summary>The part of the picture's map that is up to date outside the moving casters' places.</summary>
    private TexelRect validRect;

    /// <summary>True when the held map is cleared before <see cref="toHeld"/> is drawn into it (the frame after <see cref="rebuild"/>).</summary>
    public bool refill { get; private set; }

    /// <summary>Casters to draw into the held map: all those at rest on a <see cref="refill"/>, otherwise those just come to rest.</summary>
    public readonly List<DrawItem> toHeld = new();

    /// <summary>Casters to draw into the picture's map this frame, after <see cref="restore"/>.</summary>
    public readonly List<DrawItem> toPicture = new();

    /// <summary>Texels to copy from the held map into the picture's map (after <see cref="toHeld"/> is drawn), where last frame's moving casters were.</summary>
    public readonly List<TexelRect> restore = new();

    /// <summary>Times everything was drawn anew since the start.</summary>
    public int rebuilds { get; private set; }

    /// <summary>Casters in the held map.</summary>
    public int held => heldCount;

    /// <summary>Of <see cref="toPicture"/>, the moving casters (the rest are at rest).</summary>
    public int movingCount { get; private set; }

    /// <summary>The held map's contents are lost (the device made its maps again): the next frame draws everything anew.</summary>
    public void Forget()
    {
        box = null;
        StopAhead();
    }

    /// <summary>
    /// Works out this frame's drawing of the shadow maps from the casters the render list gathered.
    /// <paramref name="resolution"/> is the shadow quality's map size; the maps are
    /// <see cref="grow"/> times it (<see cref="view"/>'s resolution).
    /// </summary>
    public void Plan(Camera camera, Vector3 sunDirection, float shadowDistance, int resolution, float lowestY, float highestY, List<DrawItem> casters)
    {
        frame++;
        toHeld.Clear();
        toPicture.Clear();
        toAhead.Clear();
        restore.Clear();
        movingCount = 0;
        swap = false;
        aheadStart = false;
        Vector3 sun = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        float turned = box == null ? float.PositiveInfinity : Vector3.Dot(sun, box.Value.direction);
        bool sunMoved = turned < MathF.Cos(maxSunTurnDegrees * MathUtil.Deg2Rad);
        rebuild = box == null || turned < MathF.Cos(maxSunTurnDegrees * (drawAhead ? sunJump : 1f) * MathUtil.Deg2Rad);
        var dir = rebuild ? sun : box!.Value.direction;
        var fit = ShadowView.Fit(camera, dir, shadowDistance, resolution, lowestY, highestY, grow);
        ShadowView? holding = null;
        if (!rebuild && Fits(fit, box!.Value))
            holding = box.Value.Holding(camera, shadowDistance, lowestY, highestY);
        if (holding == null)
        {
            rebuild = true;
            box = fit;
        }
        shown = holding ?? fit;

        Walk(casters);
        if (rebuild && holding != null)
        {
            // Drawn anew for a caster's sake: for the sun and the view of now, too.
            box = shown = ShadowView.Fit(camera, sun, shadowDistance, resolution, lowestY, highestY, grow);
        }
        if (rebuild)
            StopAhead();
        else
            DrawAhead(camera, sun, shadowDistance, resolution, lowestY, highestY, sunMoved);
        refill = !rebuild && !swap && heldStale;
        if (rebuild)
        {
            rebuilds++;
            heldCount = 0;
            heldTriangles = 0;
        }
        if (rebuild || swap)
            boxNumber++;
        heldStale = rebuild;
        var kept = box!.Value;
        dirty.Clear();
        movers.Clear();
        bool building = ahead.HasValue;
        var next = ahead.GetValueOrDefault();
        foreach (var c in current)
        {
            ref readonly var item = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(listed)[c.index];
            bool settled = frame - c.changed >= (c.restless ? restlessSettleFrames : settleFrames);
            if (rebuild)
                c.held = false;
            if (settled && building && !c.pending && !c.ahead && c.outsideAhead != aheadNumber)
            {
                // Come to rest while the next box is drawn: it goes there too.
                if (next.MayShadowWhileHeld(item.bounds))
                {
                    c.pending = true;
                    pending.Add(c);
                }
                else
                {
                    c.outsideAhead = aheadNumber;
                }
            }
            if (c.held)
            {
                if (refill)
                    toHeld.Add(ForShadow(item));
                continue;
            }
            if (settled)
            {
                if (c.outsideBox == boxNumber)
                    continue;
                if (!kept.MayShadowWhileHeld(item.bounds))
                {
                    c.outsideBox = boxNumber;
                }
                else
                {
                    c.held = true;
                    heldCount++;
                    var shadow = ForShadow(item);
                    heldTriangles += shadow.mesh.triangleCount;
                    if (!rebuild)
                        toHeld.Add(shadow);
                    toPicture.Add(shadow);
                }
                continue;
            }
            if (!shown.MayShadowView(item.bounds))
                continue;
            movers.Add(ForShadow(item));
            movingCount++;
            dirty.Add(Footprint(item.bounds));
        }
        if (!rebuild && !swap)
            Gather(scratch, restore);
        long area = 0;
        foreach (var r in restore)
            area += r.area;
        var whole = new TexelRect(0, 0, shown.resolution, shown.resolution);
        var sampled = Sampled(shown, 0);
        if (swap)
            validRect = whole;
        bool covered = validRect.x <= sampled.x && validRect.y <= sampled.y && validRect.right >= sampled.right && validRect.top >= sampled.top;
        clearPicture = rebuild || !covered || area > heldTriangles * texelsPerTriangle;
        // Drawn anew, the whole map, so the view can move in it; a herd's frame, only where it is sampled, with room to move a little.
        pictureRect = rebuild ? whole : Sampled(shown, pictureRoom);
        if (clearPicture)
            validRect = pictureRect;
        if (clearPicture && !rebuild)
        {
            restore.Clear();
            toPicture.Clear();
            foreach (var c in current)
            {
                if (c.held)
                    toPicture.Add(ForShadow(listed[c.index]));
            }
        }
        toPicture.AddRange(movers);
        current.Clear();
        // What this frame's moving casters cover is given back next frame.
        scratch.Clear();
        scratch.AddRange(dirty);
    }

    /// <summary>
    /// Starts drawing a new box ahead when the sun has turned or the view nears the edge of its
    /// box, draws this frame's slice of it, and swaps when it is done; stops when what was drawn
    /// ahead went out of date (a caster in it moved) or the view left it.
    /// </summary>
    private void DrawAhead(Camera camera, Vector3 sun, float shadowDistance, int resolution, float lowestY, float highestY, bool outOfDate)
    {
        if (!drawAhead)
        {
            if (outOfDate)
            {
                rebuild = true;
                box = shown = ShadowView.Fit(camera, sun, shadowDistance, resolution, lowestY, highestY, grow);
            }
            return;
        }
        if (ahead is { } started)
        {
            var fit = ShadowView.Fit(camera, started.direction, shadowDistance, resolution, lowestY, highestY, grow);
            if (aheadSpoilt || !Fits(fit, started) || started.Holding(camera, shadowDistance, lowestY, highestY) == null)
                StopAhead();
        }
        if (ahead == null && (outOfDate || NearEdge(shown)))
        {
            var next = ShadowView.Fit(camera, sun, shadowDistance, resolution, lowestY, highestY, grow);
            ahead = next;
            aheadStart = true;
            aheadNumber++;
            foreach (var c in current)
            {
                if (frame - c.changed < (c.restless ? restlessSettleFrames : settleFrames))
                    continue;
                if (next.MayShadowWhileHeld(listed[c.index].bounds))
                {
                    c.pending = true;
                    pending.Add(c);
                }
                else
                {
                    c.outsideAhead = aheadNumber;
                }
            }
            slice = Math.Max(64, (pending.Count + aheadFrames - 1) / aheadFrames);
        }
        if (ahead is not { } drawing)
            return;
        aheadView = drawing;
        int end = Math.Min(pending.Count, pendingAt + slice);
        for (; pendingAt < end; pendingAt++)
        {
            var c = pending[pendingAt];
            c.pending = false;
            // Gone, or moved since it was listed: it is drawn as moving, if at all.
            if (c.seen != frame || frame - c.changed < (c.restless ? restlessSettleFrames : settleFrames))
                continue;
            c.ahead = true;
            aheadCount++;
            var shadow = ForShadow(listed[c.index]);
            aheadTriangles += shadow.mesh.triangleCount;
            toAhead.Add(shadow);
        }
        if (pendingAt < pending.Count)
            return;
        swap = true;
        swaps++;
        box = drawing;
        shown = drawing.Holding(camera, shadowDistance, lowestY, highestY)!.Value;
        foreach (var c in current)
        {
            c.held = c.ahead;
            c.ahead = false;
        }
        heldCount = aheadCount;
        heldTriangles = aheadTriangles;
        pending.Clear();
        pendingAt = 0;
        aheadCount = 0;
        aheadTriangles = 0;
        ahead = null;
    }

    /// <summary>
    /// Whether a box can still serve a view that alone would be fitted so: the same map, and not
    /// much too large for it (a tall receiver coming and going in view changes the fitted size a
    /// little; a box that is too small fails to hold the view anyway).
    /// </summary>
    private static bool Fits(ShadowView fit, ShadowView box) =>
        fit.resolution == box.resolution && fit.fittedRadius <= box.fittedRadius && fit.fittedRadius >= box.fittedRadius * 0.8f;

    /// <summary>True when the viewed region has used half the room its box gives it on some side.</summary>
    private static bool NearEdge(ShadowView v) => v.roomLeft < (v.radius - v.fittedRadius) * 0.5f;

    private void StopAhead()
    {
        foreach (var c in pending)
            c.pending = false;
        foreach (var c in known.Values)
            c.ahead = false;
        pending.Clear();
        pendingAt = 0;
        aheadCount = 0;
        aheadTriangles = 0;
        aheadSpoilt = false;
        ahead = null;
    }

    /// <summary>Notes every caster's state; sets <see cref="rebuild"/> when one in the held map moved, changed or is gone.</summary>
    private void Walk(List<DrawItem> casters)
    {
        bool fresh = known.Count == 0;
        int heldSeen = 0, aheadSeen = 0;
        Renderer? last = null;
        int slot = 0;
        listed = casters;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(casters);
        for (int index = 0; index < span.Length; index++)
        {
            ref readonly var item = ref span[index];
            // A renderer's parts come one after another, one per material slot (two slots may draw one sub-mesh).
            slot = ReferenceEquals(item.renderer, last) ? slot + 1 : 0;
            last = item.renderer;
            var key = (item.renderer, slot);
            if (!known.TryGetValue(key, out var c))
            {
                c = new Caster();
                c.Take(item);
                // What is there when drawing starts is the scene as laid out: held at once.
                c.changed = fresh ? frame - restlessSettleFrames : frame;
                known.Add(key, c);
            }
            else if (!c.Same(item))
            {
                if (c.held)
                    rebuild = true;
                if (c.ahead)
                    aheadSpoilt = true;
                c.ahead = false;
                c.held = false;
                c.restless = true;
                c.changed = frame;
                c.Take(item);
            }
            c.seen = frame;
            c.index = index;
            if (c.held)
                heldSeen++;
            if (c.ahead)
                aheadSeen++;
            current.Add(c);
        }
        if (heldSeen < heldCount)
            rebuild = true;
        if (aheadSeen < aheadCount)
            aheadSpoilt = true;
        if (heldSeen < heldCount || known.Count > current.Count + 64 || (frame & 255) == 0)
        {
            foreach (var (key, c) in known)
            {
                if (c.seen != frame)
                    known.Remove(key);
            }
        }
    }

    private DrawItem ForShadow(in DrawItem item)
    {
        // The map's lookup blends each edge over two texels, so a shape needs half the
        // detail there that it needs on the screen at the same size.
        float texels = item.bounds.extents.Length() * shown.resolution / shown.radius * 0.5f;
        var mesh = MeshDetail.ForShadow(item.mesh, texels);
        return ReferenceEquals(mesh, item.mesh) ? item : item.WithMesh(mesh);
    }

    /// <summary>The texels the picture can sample: the viewed region across the light, with the lookup's blend around it.</summary>
    private static TexelRect Sampled(in ShadowView v, int room)
    {
        int size = v.resolution;
        float scale = size / (2f * v.radius), half = size * 0.5f;
        int pad = 4 + room;
        int x0 = Math.Clamp((int)MathF.Floor(v.receiversMin.X * scale + half) - pad, 0, size);
        int y0 = Math.Clamp((int)MathF.Floor(v.receiversMin.Y * scale + half) - pad, 0, size);
        int x1 = Math.Clamp((int)MathF.Ceiling(v.receiversMax.X * scale + half) + pad, 0, size);
        int y1 = Math.Clamp((int)MathF.Ceiling(v.receiversMax.Y * scale + half) + pad, 0, size);
        return new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The texels a caster with these bounds can write into, clamped to the map.</summary>
    public TexelRect Footprint(Bounds bounds)
    {
        var b = bounds.Transformed(shown.view);
        int size = shown.resolution;
        float scale = size / (2f * shown.radius);
        float half = size * 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(b.min.X * scale + half) - rectPad, 0, size);
        int y0 = Math.Clamp((int)MathF.Floor(b.min.Y * scale + half) - rectPad, 0, size);
        int x1 = Math.Clamp((int)MathF.Ceiling(b.max.X * scale + half) + rectPad, 0, size);
        int y1 = Math.Clamp((int)MathF.Ceiling(b.max.Y * scale + half) + rectPad, 0, size);
        return new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Last frame's footprints as few rectangles: overlapping ones joined, and when there are still
    /// too many (a herd spread over the view), those in one region of the map joined into one, as
    /// each copy has its own cost.
    /// </summary>
    private static void Gather(List<TexelRect> from, List<TexelRect> into)
    {
        foreach (var r in from)
        {
            if (r.width > 0 && r.height > 0)
                into.Add(r);
        }
        // Joining is quadratic: a few are joined, many are first gathered by region.
        if (into.Count <= maxRestoreRects)
        {
            Join(into);
            return;
        }
        const int regions = 5;
        int right = 0, top = 0;
        foreach (var r in into)
        {
            right = Math.Max(right, r.right);
            top = Math.Max(top, r.top);
        }
        var byRegion = new TexelRect?[regions * regions];
        foreach (var r in into)
        {
            int gx = Math.Min(regions - 1, (r.x + r.width / 2) * regions / Math.Max(1, right));
            int gy = Math.Min(regions - 1, (r.y + r.height / 2) * regions / Math.Max(1, top));
            ref var slot = ref byRegion[gy * regions + gx];
            slot = slot is { } s ? s.Union(r) : r;
        }
        into.Clear();
        foreach (var r in byRegion)
        {
            if (r is { } s)
                into.Add(s);
        }
        Join(into);
    }

    /// <summary>Joins rectangles that overlap or nearly touch until none do.</summary>
    private static void Join(List<TexelRect> rects)
    {
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < rects.Count && !joined; i++)
            {
                for (int j = i + 1; j < rects.Count; j++)
                {
                    if (!rects[i].Near(rects[j], rectPad))
                        continue;
                    rects[i] = rects[i].Union(rects[j]);
                    rects.RemoveAt(j);
                    joined = true;
                    break;
                }
            }
        }
    }

    /// <summary>What was last drawn of one part, to tell whether it changed.</summary>
    private sealed class Caster
    {
        private Matrix4x4 world;
        private Mesh? mesh;
        private int meshVersion;
        private Material? material;
        private int materialVersion;
        private Texture? texture;
        public long changed;
        public long seen;
        public bool held;
        public bool restless;
        /// <summary>Drawn into the box drawn ahead.</summary>
        public bool ahead;
        /// <summary>Listed to be drawn into the box drawn ahead.</summary>
        public bool pending;
        /// <summary>Where the part is in this frame's render list.</summary>
        public int index;

        /// <summary>The box (or box drawn ahead) this caster was last found to be no concern of, unchanged since.</summary>
        public long outsideBox = -1, outsideAhead = -1;

        public void Take(in DrawItem item)
        {
            outsideBox = outsideAhead = -1;
            world = item.world;
            mesh = item.mesh;
            meshVersion = item.mesh.version;
            material = item.material;
            materialVersion = item.material.version;
            texture = item.texture;
        }

        public bool Same(in DrawItem item) =>
            item.world == world && ReferenceEquals(item.mesh, mesh) && item.mesh.version == meshVersion
            && ReferenceEquals(item.material, material) && item.material.version == materialVersion && ReferenceEquals(item.texture, texture);
    }

    private sealed class KeyComparer : IEqualityComparer<(Renderer, int)>
    {
        public bool Equals((Renderer, int) a, (Renderer, int) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;

        public int GetHashCode((Renderer, int) k) => RuntimeHelpers.GetHashCode(k.Item1) * 31 + k.Item2;
    }
}
