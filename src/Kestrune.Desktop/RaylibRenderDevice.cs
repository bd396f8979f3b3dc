using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the scene with raylib: a shadow pass from the sun into a depth texture, then the main
/// camera's solid surfaces and the see-through ones back to front, lit by GLSL 330 programs: the
/// sun and ambient everywhere, and point lights only on the parts they reach (on a part far wider
/// than their reach, such as the ground, only inside the picture's rectangle they can reach).
/// Solid parts that share mesh, material and texture are drawn together in one instanced call:
/// the software GL of a virtual screen pays mostly per call, not per triangle, for low-poly
/// scenery. The game's matrices are for row vectors and raylib's the transpose, so every matrix
/// crosses over transposed. Picture axes need no mirroring: the projection keeps +X to the
/// right and the mesh upload reverses the triangle order instead.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IOffscreenRenderer, IDisposable
{
    /// <summary>Fewer copies than this are drawn one by one (an instanced call has its own set-up).</summary>
    private const int instancingThreshold = 3;

    /// <summary>Triangles drawn between two hand-overs to the rasteriser (see <see cref="Drew"/>); each hand-over has its own cost.</summary>
    private const long trianglesPerHandOver = 10_000;

    private readonly RenderList list = new();
    private readonly RenderList offscreen = new();
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private ShadowMap? shadowMap;
    /// <summary>The map of the casters at rest, copied into <see cref="shadowMap"/> where moving ones were (see <see cref="ShadowCache"/>).</summary>
    private ShadowMap? heldMap;
    /// <summary>The second pair, drawn ahead a slice a frame and swapped with the first when done; null when it cannot be made.</summary>
    private ShadowMap? aheadMap, aheadHeldMap;
    private readonly ShadowCache shadowCache = new();
    /// <summary>"off" draws every caster into the map each frame, as before the held map: for comparing the two.</summary>
    private static readonly bool holdShadows = Environment.GetEnvironmentVariable("KESTRUNE_SHADOW_CACHE") != "off";
    private readonly Shader edgeSmoothing;
    private readonly int edgeSmoothingTexel;
    private RenderTexture2D target;
    /// <summary>
    /// The surface programs by what they are made for, each made when first drawn with: a scene
    /// compiles only the few it uses. The plain one is made at the start, to know whether the
    /// device can compile them at all.
    /// </summary>
    private readonly Dictionary<SurfaceKind, SurfaceProgram> surfaces = new();
    private ShadowMap? programsMap;
    private bool fogOn;
    private (Vector3 eye, Vector3 dir, Vector3 lightColor, Vector3 sky, Vector3 ground, float shadowStrength, bool shadows, Matrix4x4 lightVP, Vector3 fogColor, float fog, float time) frameValues;
    private readonly List<DrawItem> nearPoints = new();
    private readonly List<DrawItem> farFromPoints = new();
    private readonly List<DrawItem> run = new();
    private readonly SurfaceProgram depth;
    private readonly SurfaceProgram depthInstanced;
    private readonly SurfaceProgram depthCutout;
    private readonly SurfaceProgram depthCutoutInstanced;
    private readonly bool surfaceOk;
    private readonly DrawBatcher batcher = new();
    private readonly List<DrawItem> visibleCasters = new();
    private readonly PointLights points = new();

    /// <summary>Metres across a piece of a part cut for point lights: about a fire's reach, so a fire touches a few.</summary>
    private const float pieceSize = 4f;

    private readonly Dictionary<(Kestrune.Mesh, int), (int version, MeshPieces cut, long lastUsed)> pieces = new();
    private readonly List<(Kestrune.Mesh, int)> stalePieces = new();
    private Matrix4x4 viewProjection;
    private int pictureWidth, pictureHeight;
    private long frame;

    public RaylibRenderDevice()
    {
        Make(SurfaceKind.None);
        depth = new SurfaceProgram(Shaders.depthVertex, Shaders.depthFragment, instanced: false);
        depthInstanced = new SurfaceProgram(Shaders.depthVertexInstanced, Shaders.depthFragment, instanced: true);
        depthCutout = new SurfaceProgram(Shaders.depthCutoutVertex, Shaders.depthCutoutFragment, instanced: false);
        depthCutoutInstanced = new SurfaceProgram(Shaders.depthCutoutVertexInstanced, Shaders.depthCutoutFragment, instanced: true);
        surfaceOk = surfaces.Values.All(p => p.ok) && depth.ok && depthInstanced.ok && depthCutout.ok && depthCutoutInstanced.ok;
        if (!surfaceOk)
            Log.Error("The lit surface shaders did not compile; drawing unlit");
        edgeSmoothing = Raylib.LoadShaderFromMemory(Shaders.screenVertex, Shaders.edgeSmoothingFragment);
        edgeSmoothingTexel = Raylib.GetShaderLocation(edgeSmoothing, "size");
        if (edgeSmoothing.Id == 0 || edgeSmoothing.Id == Rlgl.GetShaderIdDefault())
            Log.Error("The edge smoothing shader did not compile; edges stay unsmoothed");
    }

    /// <summary>The shadow map of the size asked for, made (again) when the size changes; null when it cannot be made.</summary>
    private ShadowMap? ShadowMapOf(int size)
    {
        if (shadowMap != null && shadowMap.size == size)
            return shadowMap.ok ? shadowMap : null;
        DisposeShadowMaps();
        shadowCache.Forget();
        shadowCache.drawAhead = false;
        shadowMap = MadeNow(new ShadowMap(size));
        if (!shadowMap.ok)
            return null;
        programsMap = shadowMap;
        foreach (var p in surfaces.Values)
            p.SetShadowMap(shadowMap.depthTexture);
        return shadowMap;
    }

    // Program kinds given source that cannot compile (KESTRUNE_REFUSE_SURFACE, flag names as in
    // "Instanced" or "Textured, Fog"), to see the game carry on as on a driver that refuses them.
    private static readonly SurfaceKind? refusedKinds =
        Enum.TryParse(Environment.GetEnvironmentVariable("KESTRUNE_REFUSE_SURFACE"), out SurfaceKind k) && k != SurfaceKind.None ? k : null;

    private SurfaceProgram Make(SurfaceKind kind)
    {
        bool add = kind.HasFlag(SurfaceKind.PointAdd);
        var vertex = Shaders.SurfaceVertex(add ? (kind & ~SurfaceKind.PointAdd) | SurfaceKind.PointLights : kind);
        var fragment = add ? Shaders.SurfacePointAddFragment(kind) : Shaders.SurfaceFragment(kind);
        if (refusedKinds is { } refused && (kind & refused) == refused)
            fragment = "not a program";
        var program = new SurfaceProgram(vertex, fragment, kind.HasFlag(SurfaceKind.Instanced));
        surfaces[kind] = program;
        return program;
    }

    /// <summary>The program of that kind, made on first use with this frame's values (raylib's plain one stands in for one that will not compile).</summary>
    private SurfaceProgram Program(SurfaceKind kind)
    {
        if (fogOn)
            kind |= SurfaceKind.Fog;
        if (surfaces.TryGetValue(kind, out var program))
            return program;
        program = Make(kind);
        if (!program.ok)
            Log.Error("A surface shader (" + kind + ") did not compile; those parts are drawn unlit");
        if (programsMap != null)
            program.SetShadowMap(programsMap.depthTexture);
        var f = frameValues;
        program.SetFrame(f.eye, f.dir, f.lightColor, f.sky, f.ground, f.shadowStrength, f.shadows, f.lightVP, f.fogColor, f.fog, f.time);
        return program;
    }

    /// <summary>Draw calls of the last frame (shadow pass included).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Renderers the last frame left out as outside the camera's view.</summary>
    public int culled { get; private set; }

    /// <summary>Shadow-casting parts drawn into the shadow map in the last frame.</summary>
    public int shadowCasters { get; private set; }

    /// <summary>Shadow casters at rest in the held map, drawn there once and not every frame.</summary>
    public int shadowsHeld => holdShadows ? shadowCache.held : 0;

    /// <summary>Times the held shadow map was drawn anew since the start.</summary>
    public int shadowRebuilds => shadowCache.rebuilds;

    /// <summary>Triangles sent to the device in the last frame, the shadow pass included.</summary>
    public long triangles { get; private set; }

    /// <summary>Of those, the triangles of the shadow pass.</summary>
    public long shadowTriangles { get; private set; }

    /// <summary>True when the last frame was drawn (a frame that changed scene is not).</summary>
    public bool drewFrame { get; set; }

    public void Draw(Scene scene)
    {
        frame++;
        drewFrame = true;
        drawCalls = 0;
        shadowCasters = 0;
        triangles = 0;
        shadowTriangles = 0;
        var sky = RenderSettings.skyColor;
        var camera = Camera.main;
        if (camera == null)
        {
            Raylib.ClearBackground(ToRl(sky));
            culled = 0;
            return;
        }
        SetCasterRegions(camera);
        list.Build(camera, Renderer.all);
        culled = list.culled;
        UseStandIns(list.opaque, camera);
        UseStandIns(list.transparent, camera);
        PrepareNewMeshes();
        CoveringParts.Take(list.opaque, covering, camera, Screen.height);

        var quality = QualitySettings.current;
        var sun = Light.sun;
        bool wanted = surfaceOk && quality.shadows && sun != null && sun.cast_shadows && sun.shadow_strength > 0f && sun.intensity > 0f;
        int mapSize = holdShadows ? (int)MathF.Round(Math.Max(16, quality.shadow_resolution) * ShadowCache.grow) : quality.shadow_resolution;
        var map = wanted ? ShadowMapOf(mapSize) : null;
        bool shadows = map != null;
        var shadowView = default(ShadowView);
        if (shadows)
        {
            // With no receiver in view there is nothing to shadow, so any box will do.
            bool any = float.IsFinite(list.lowestReceiverY);
            float lowest = any ? list.lowestReceiverY : float.NegativeInfinity, highest = any ? list.highestReceiverY : float.PositiveInfinity;
            var held = holdShadows ? HeldMap() : null;
            if (held != null)
            {
                shadowCache.Plan(camera, sun!.direction, RenderSettings.shadowDistance, quality.shadow_resolution, lowest, highest, list.casters);
                shadowView = shadowCache.view;
                DrawHeldShadows(map!, held);
            }
            else
            {
                shadowView = ShadowView.Fit(camera, sun!.direction, RenderSettings.shadowDistance, map!.size, lowest, highest);
                DrawShadowMap(map, shadowView);
            }
            shadowTriangles = triangles;
        }
        RememberCasterRegions(camera, shadows ? shadowView : null);

        // Smoothing and a lower resolution both draw the scene into a picture first, then put it on the screen.
        bool smoothing = quality.edge_smoothing && edgeSmoothingTexel >= 0;
        bool picture = (smoothing || quality.resolution_scale < 100) && BeginPicture(quality.resolution_scale);
        Raylib.ClearBackground(ToRl(sky));
        Begin3D(camera.worldToCameraMatrix, camera.projectionMatrix);
        Vector3 dir = sun != null ? Vector3.Normalize(sun.direction) : new Vector3(0, -1, 0);
        Vector3 lightColor = sun != null ? Rgb(sun.color) * MathF.Max(0f, sun.intensity) : Vector3.Zero;
        SetFrameUniforms(camera.transform.position, dir, lightColor, sun != null ? Math.Clamp(sun.shadow_strength, 0f, 1f) : 0f,
            shadows, shadows ? shadowView.viewProjection : Matrix4x4.Identity, RenderSettings.fogDensity);
        points.Gather(Light.all);
        viewProjection = camera.worldToCameraMatrix * camera.projectionMatrix;
        pictureWidth = picture ? target.Texture.Width : Raylib.GetRenderWidth();
        pictureHeight = picture ? target.Texture.Height : Raylib.GetRenderHeight();
        if (covering.Count > 0)
        {
            DrawSolids(covering);
            HandOver();
        }
        DrawSolids(list.opaque);
        DrawSeeThrough(list.transparent);
        End3D();
        if (picture)
            EndPicture(smoothing);

        if ((frame & 63) == 0)
        {
            meshes.Trim(frame);
            textures.Trim(frame);
            TrimPieces();
        }
    }

    /// <summary>
    /// The meshes of this frame not yet on the device (a scene's first frame: a hundred or more)
    /// are welded on worker threads, in the order the passes will want them, while the shadow
    /// pass sends the first of them.
    /// </summary>
    private void PrepareNewMeshes()
    {
        fresh.Clear();
        foreach (var item in list.casters)
            fresh.Add(item.mesh);
        foreach (var item in list.opaque)
            fresh.Add(item.mesh);
        foreach (var item in list.transparent)
            fresh.Add(item.mesh);
        meshes.PrepareAhead(fresh);
    }

    private readonly List<Kestrune.Mesh> fresh = new();

    /// <summary>Last frame's shadow boxes, and where the camera was then.</summary>
    private readonly List<ShadowView> shadowBoxes = new();
    private Vector3 boxesSeenFrom;

    /// <summary>A camera that moved farther than this in a frame (a new scene, a respawn) may want a box anywhere.</summary>
    private const float maxCameraStep = 5f;

    private void RememberCasterRegions(Camera camera, ShadowView? drawn)
    {
        shadowBoxes.Clear();
        if (drawn is not { } view)
            return;
        shadowBoxes.Add(view);
        if (holdShadows && shadowCache.drawingAhead)
            shadowBoxes.Add(shadowCache.aheadView);
        boxesSeenFrom = camera.transform.position;
    }

    /// <summary>
    /// Out-of-view casters are listed only near last frame's shadow boxes: within as far as the
    /// camera has moved since, and a quarter of a box's width (a box fitted anew this frame, to a
    /// taller view, is larger). After a jump, or without shadows last frame, every caster is listed.
    /// </summary>
    private void SetCasterRegions(Camera camera)
    {
        list.casterRegions.Clear();
        float moved = Vector3.Distance(camera.transform.position, boxesSeenFrom);
        if (moved > maxCameraStep)
            return;
        foreach (var box in shadowBoxes)
            list.casterRegions.Add((box.frustum, box.radius * 0.5f + moved + 1f));
    }

    /// <summary>
    /// The ground and whatever else is far larger than the screen, drawn before the other solid
    /// parts and handed over at once (see <see cref="CoveringParts"/>).
    /// </summary>
    private readonly List<DrawItem> covering = new();

    /// <summary>Round shapes that come out small on the screen are drawn with their coarser stand-ins.</summary>
    private static void UseStandIns(List<DrawItem> items, Camera camera)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var mesh = MeshDetail.For(item.mesh, MeshDetail.PixelsAcross(item.bounds, item.depth, camera.field_of_view, Screen.height));
            if (!ReferenceEquals(mesh, item.mesh))
                items[i] = item.WithMesh(mesh);
        }
    }

    /// <summary>Starts drawing into the picture at that percentage of the screen's size; false when it cannot be made.</summary>
    private bool BeginPicture(int scale)
    {
        int w = Math.Max(1, (int)MathF.Round(Screen.width * scale / 100f));
        int h = Math.Max(1, (int)MathF.Round(Screen.height * scale / 100f));
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0)
                Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            if (target.Id == 0)
                return false;
            // Stretched to the screen and read between texels by the smoothing.
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        return true;
    }

    /// <summary>Puts the picture on the whole screen, through the edge smoothing when it is on.</summary>
    private void EndPicture(bool smoothing)
    {
        Raylib.EndTextureMode();
        int w = target.Texture.Width, h = target.Texture.Height;
        // The picture's alpha is whatever the see-through parts left there: it covers the screen as it is.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (smoothing)
        {
            Raylib.BeginShaderMode(edgeSmoothing);
            Raylib.SetShaderValue(edgeSmoothing, edgeSmoothingTexel, new Vector2(w, h), ShaderUniformDataType.Vec2);
        }
        // Render textures come out upside down: a negative source height turns them back.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, Screen.width, Screen.height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (smoothing)
            Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawShadowMap(ShadowMap map, ShadowView shadowView)
    {
        BeginShadowPass(map, clear: true);
        Begin3D(shadowView.view, shadowView.projection);
        visibleCasters.Clear();
        foreach (var item in list.casters)
        {
            if (!shadowView.MayShadowView(item.bounds))
                continue;
            // The map's lookup blends each edge over two texels, so a shape needs half the
            // detail there that it needs on the screen at the same size.
            float texels = item.bounds.extents.Length() * shadowView.resolution / shadowView.radius * 0.5f;
            var mesh = MeshDetail.ForShadow(item.mesh, texels);
            visibleCasters.Add(ReferenceEquals(mesh, item.mesh) ? item : item.WithMesh(mesh));
        }
        shadowCasters = visibleCasters.Count;
        DrawCasters(visibleCasters);
        End3D();
        EndShadowPass();
    }

    /// <summary>
    /// The held map, of the picture's map's size, and the pair drawn ahead, made one a frame after
    /// the picture's map: the driver fills each (some megabytes) as it makes it, and a first frame
    /// that made all four was a tenth of a second longer. Until the held map is there every caster
    /// is drawn each frame, and until the pair is, a turning sun draws its shadows anew at once.
    /// Null when the held map cannot be made.
    /// </summary>
    private ShadowMap? HeldMap()
    {
        if (shadowMap == null || !GlCalls.CanCopyDepth)
            return null;
        if (madeMapIn != frame)
        {
            if (heldMap == null)
            {
                heldMap = MadeNow(new ShadowMap(shadowMap.size));
                if (!heldMap.ok)
                    Log.Error("The held shadow map cannot be made; every shadow is drawn each frame");
            }
            else if (heldMap.ok && aheadMap == null)
            {
                aheadMap = MadeNow(new ShadowMap(shadowMap.size));
            }
            else if (heldMap.ok && aheadHeldMap == null)
            {
                aheadHeldMap = MadeNow(new ShadowMap(shadowMap.size));
                shadowCache.drawAhead = aheadMap!.ok && aheadHeldMap.ok;
                if (!shadowCache.drawAhead)
                    Log.Warning("The shadow maps to draw ahead cannot be made; a turning sun draws its shadows anew at once");
            }
        }
        return heldMap is { ok: true } ? heldMap : null;
    }

    private void DisposeShadowMaps()
    {
        shadowMap?.Dispose();
        heldMap?.Dispose();
        aheadMap?.Dispose();
        aheadHeldMap?.Dispose();
        shadowMap = heldMap = aheadMap = aheadHeldMap = null;
    }

    private ShadowMap MadeNow(ShadowMap map)
    {
        madeMapIn = frame;
        return map;
    }

    /// <summary>The frame a shadow map was last made in.</summary>
    private long madeMapIn = -1;

    /// <summary>
    /// The shadow pass with the casters at rest kept in the held map (see <see cref="ShadowCache"/>):
    /// the held map gets what the plan gives it, the picture's map gets the held texels back where
    /// last frame's moving casters were, then this frame's moving casters and those just come to
    /// rest; when everything is drawn anew it is cleared and gets them all.
    /// </summary>
    private void DrawHeldShadows(ShadowMap map, ShadowMap held)
    {
        var plan = shadowCache;
        var view = plan.view;
        if (plan.aheadStart || plan.toAhead.Count > 0)
        {
            DrawAhead(aheadHeldMap!);
            DrawAhead(aheadMap!);
        }
        if (plan.swap)
        {
            (map, aheadMap) = (aheadMap!, map);
            (held, aheadHeldMap) = (aheadHeldMap!, held);
            shadowMap = map;
            heldMap = held;
            programsMap = map;
            foreach (var p in surfaces.Values)
                p.SetShadowMap(map.depthTexture);
        }
        if (plan.refill || plan.toHeld.Count > 0)
        {
            BeginShadowPass(held, clear: plan.refill);
            Begin3D(view.view, view.projection);
            DrawCasters(plan.toHeld);
            End3D();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        foreach (var r in plan.restore)
            GlCalls.CopyDepth(held.framebuffer, map.framebuffer, r.x, r.y, r.width, r.height);
        if (plan.clearPicture)
        {
            // Cleared and drawn only where the picture samples it (the held map keeps the rest).
            var r = plan.pictureRect;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(r.x, r.y, r.width, r.height);
        }
        BeginShadowPass(map, clear: plan.clearPicture);
        Begin3D(view.view, view.projection);
        DrawCasters(plan.toPicture);
        End3D();
        Rlgl.DisableScissorTest();
        EndShadowPass();
        shadowCasters = plan.toPicture.Count;
    }

    private void DrawAhead(ShadowMap into)
    {
        BeginShadowPass(into, clear: shadowCache.aheadStart);
        Begin3D(shadowCache.aheadView.view, shadowCache.aheadView.projection);
        DrawCasters(shadowCache.toAhead);
        End3D();
    }

    private static void BeginShadowPass(ShadowMap map, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.framebuffer);
        Rlgl.Viewport(0, 0, map.size, map.size);
        // Only depth is read back; a colour target, where the driver needs one, is left unwritten.
        GlCalls.ColourWrites(false);
        if (clear)
            Rlgl.ClearScreenBuffers();
    }

    private static void EndShadowPass()
    {
        GlCalls.ColourWrites(true);
        Rlgl.DisableFramebuffer();
        // Back to the whole window: rlgl's own framebuffer size is whatever render texture was
        // last begun (an icon's, say), which would squeeze the scene into a corner.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>Draws casters into the bound shadow map, copies of a part in one call.</summary>
    private void DrawCasters(List<DrawItem> casters)
    {
        if (casters.Count == 0)
            return;
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        Rlgl.EnableDepthMask();
        batcher.Group(casters, forDepth: true);
        foreach (var batch in batcher.batches)
        {
            var first = batch.items[0];
            var gm = meshes.Get(first.mesh, first.submesh, frame);
            if (gm == null)
                continue;
            var m = first.material;
            // The nearest surface along the light is a front face of a closed shape, so back faces
            // add nothing but their cost; open shapes (planes, quads) are double-sided and cast
            // from both sides.
            if (m.double_sided)
                Rlgl.DisableBackfaceCulling();
            else
                Rlgl.EnableBackfaceCulling();
            bool instanced = batch.items.Count >= instancingThreshold;
            SurfaceProgram program;
            if (m.IsKeywordEnabled("_ALPHATEST_ON"))
            {
                program = instanced ? depthCutoutInstanced : depthCutout;
                program.SetDraw(0, 0, m.cutoff, 0);
                program.SetSurface(textures.Get(first.texture ?? (m.shader == MaterialShader.Color ? null : m.texture), frame), ToRl(m.color));
            }
            else
            {
                program = instanced ? depthInstanced : depth;
            }
            Submit(program, instanced, gm.Value, batch.items);
        }
    }

    private void SetFrameUniforms(Vector3 eye, Vector3 dir, Vector3 lightColor, float shadowStrength, bool shadows, Matrix4x4 lightViewProjection, float fog) =>
        SetFrameUniforms(eye, dir, lightColor, shadowStrength, shadows, lightViewProjection, fog,
            RenderSettings.ambientColor, RenderSettings.ambientGroundColor, RenderSettings.ambientIntensity);

    private void SetFrameUniforms(Vector3 eye, Vector3 dir, Vector3 lightColor, float shadowStrength, bool shadows, Matrix4x4 lightViewProjection, float fog,
        Color ambientSky, Color ambientGround, float ambient)
    {
        var sky = Rgb(ambientSky) * ambient;
        var ground = Rgb(ambientGround) * ambient;
        var fogColor = Rgb(RenderSettings.skyColor);
        fogOn = fog > 0f;
        frameValues = (eye, dir, lightColor, sky, ground, shadowStrength, shadows, lightViewProjection, fogColor, fog, (float)(Time.time % 3600.0));
        foreach (var p in surfaces.Values)
            p.SetFrame(eye, dir, lightColor, sky, ground, shadowStrength, shadows, lightViewProjection, fogColor, fog, frameValues.time);
    }

    /// <summary>
    /// Solid parts, copies of one part in one call where there are enough of them. Copies spread
    /// over the scene (grass, flowers) are split into those a point light reaches and the rest, so
    /// only the few by a fire pay for its light.
    /// </summary>
    private void DrawSolids(List<DrawItem> items)
    {
        batcher.Group(items, forDepth: false);
        foreach (var batch in batcher.batches)
        {
            if (batch.items.Count < instancingThreshold)
            {
                foreach (var item in batch.items)
                    DrawSurface(item);
                continue;
            }
            var first = batch.items[0];
            var gm = meshes.Get(first.mesh, first.submesh, frame);
            if (gm == null)
                continue;
            if (points.burningCount == 0 || first.material.shader != MaterialShader.Standard)
            {
                SubmitBatch(gm.Value, batch.items, pointLit: false);
                continue;
            }
            nearPoints.Clear();
            farFromPoints.Clear();
            foreach (var item in batch.items)
                (points.Choose(item.bounds) > 0 ? nearPoints : farFromPoints).Add(item);
            if (farFromPoints.Count > 0)
                SubmitBatch(gm.Value, farFromPoints, pointLit: false);
            if (nearPoints.Count > 0)
            {
                var all = nearPoints[0].bounds;
                for (int i = 1; i < nearPoints.Count; i++)
                    all.Encapsulate(nearPoints[i].bounds);
                points.Choose(all);
                SubmitBatch(gm.Value, nearPoints, pointLit: true);
            }
        }
    }

    /// <summary>
    /// See-through parts in their back-to-front order. Neighbours in that order that draw alike
    /// (the blob shadows under a flock of hens) go in one instanced call, which draws its copies
    /// in the same order, so nothing blends differently; near a fire they go one by one, as each
    /// takes its own point lights.
    /// </summary>
    private void DrawSeeThrough(List<DrawItem> items)
    {
        int i = 0;
        while (i < items.Count)
        {
            var first = items[i];
            int end = i + 1;
            while (end < items.Count && DrawAlike(items[end], first))
                end++;
            bool lit = points.burningCount > 0 && first.material.shader == MaterialShader.Standard;
            var gm = end - i >= instancingThreshold && !lit ? meshes.Get(first.mesh, first.submesh, frame) : null;
            if (gm == null)
            {
                for (; i < end; i++)
                    DrawSurface(items[i]);
                continue;
            }
            run.Clear();
            for (; i < end; i++)
                run.Add(items[i]);
            SubmitBatch(gm.Value, run, pointLit: false);
        }
    }

    private static bool DrawAlike(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.mesh, b.mesh) && a.submesh == b.submesh && ReferenceEquals(a.material, b.material)
        && ReferenceEquals(a.texture, b.texture) && a.receiveShadows == b.receiveShadows;

    /// <summary>Copies of one part in one call, lit by the point lights last chosen or by none.</summary>
    private void SubmitBatch(Raylib_cs.Mesh mesh, List<DrawItem> items, bool pointLit)
    {
        var program = Surface(true, items[0], pointLit);
        Prepare(program, items[0]);
        if (pointLit)
            program.SetPoints(points);
        Submit(program, true, mesh, items);
    }

    private void DrawSurface(in DrawItem item)
    {
        var gm = meshes.Get(item.mesh, item.submesh, frame);
        if (gm == null)
            return;
        bool pointLit = points.burningCount > 0 && item.material.shader == MaterialShader.Standard && points.Choose(item.bounds) > 0;
        bool addLater = pointLit && item.queue <= Kestrune.Material.lastOpaqueQueue && points.FarWiderThanTheirReach(item.bounds);
        var program = Surface(false, item, pointLit && !addLater);
        Prepare(program, item);
        if (pointLit && !addLater)
            program.SetPoints(points);
        Raylib.DrawMesh(gm.Value, program.material, Matrix4x4.Transpose(item.world));
        Drew(gm.Value.TriangleCount);
        if (addLater)
            AddPointLight(item);
    }

    /// <summary>
    /// Adds the chosen point lights' share onto a solid part already drawn, inside the rectangle
    /// they can reach and only with the pieces of the part they reach.
    /// </summary>
    private void AddPointLight(in DrawItem item)
    {
        var (x, y, w, h) = points.ScreenRect(viewProjection, pictureWidth, pictureHeight, item.bounds);
        if (w <= 0 || h <= 0)
            return;
        var kind = SurfaceKind.PointAdd | (TextureOf(item) != null ? SurfaceKind.Textured : 0) | (item.material.sway > 0f ? SurfaceKind.Sway : 0);
        var program = Program(kind);
        Prepare(program, item);
        program.SetPoints(points);
        // A piece can go up welded where its part did not (only its own triangles need be flat).
        SurfaceProgram? flatProgram = null;
        // Onto the very pixels the part left in front: same depth, nothing written to it.
        Rlgl.SetBlendFactors(1, 1, 0x8006);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        Rlgl.DisableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // Grass moves in the wind a little beyond its pieces' boxes.
        var sway = new Vector3(2.5f * MathF.Abs(item.material.sway));
        var transform = Matrix4x4.Transpose(item.world);
        foreach (var (bounds, piece) in PiecesOf(item.mesh, item.submesh))
        {
            var world = bounds.Transformed(item.world);
            if (!points.ChosenReach(new Bounds(world.center, world.size + sway)))
                continue;
            var gm = meshes.Get(piece, 0, frame);
            if (gm == null)
                continue;
            var drawWith = program;
            if (meshes.Flat(piece, 0))
            {
                if (flatProgram == null)
                {
                    flatProgram = Program(kind | SurfaceKind.FlatNormals);
                    Prepare(flatProgram, item);
                    flatProgram.SetPoints(points);
                    Rlgl.SetBlendFactors(1, 1, 0x8006);
                    Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
                    Rlgl.DisableDepthMask();
                }
                drawWith = flatProgram;
            }
            Raylib.DrawMesh(gm.Value, drawWith.material, transform);
            Drew(gm.Value.TriangleCount);
        }
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A part's pieces for adding point lights, cut again when its mesh changes; the pieces of parts not drawn for a while are let go.</summary>
    private IReadOnlyList<(Bounds bounds, Kestrune.Mesh mesh)> PiecesOf(Kestrune.Mesh mesh, int submesh)
    {
        if (!pieces.TryGetValue((mesh, submesh), out var entry) || entry.version != mesh.version)
        {
            entry = (mesh.version, MeshPieces.Cut(mesh, submesh, pieceSize), frame);
            pieces[(mesh, submesh)] = entry;
        }
        else
        {
            entry.lastUsed = frame;
            pieces[(mesh, submesh)] = entry;
        }
        return entry.cut.pieces;
    }

    private void TrimPieces()
    {
        stalePieces.Clear();
        foreach (var kv in pieces)
        {
            if (frame - kv.Value.lastUsed > 600)
                stalePieces.Add(kv.Key);
        }
        foreach (var key in stalePieces)
            pieces.Remove(key);
    }

    /// <summary>Blend state, per-draw uniforms and maps of an item's material.</summary>
    private void Prepare(SurfaceProgram program, in DrawItem item)
    {
        var m = item.material;
        ApplyBlend(m);
        var mode = m.blend_mode;
        float cutoff = mode == BlendMode.Cutout ? m.cutoff : mode == BlendMode.Opaque ? -1f : 0.004f;
        program.SetDraw(m.shader == MaterialShader.Standard ? 1 : 0, item.receiveShadows ? 1 : 0, cutoff,
            m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? 1 : 0, m.sway);
        program.SetSurface(textures.Get(TextureOf(item), frame), ToRl(m.color));
    }

    /// <summary>The texture a part is drawn with, or null for its colour alone.</summary>
    private static Kestrune.Texture? TextureOf(in DrawItem item) =>
        item.texture ?? (item.material.shader == MaterialShader.Color ? null : item.material.texture);

    /// <summary>The surface program for a part: the one without texture lookups when it has no texture, with point lights only when one reaches it.</summary>
    private SurfaceProgram Surface(bool instanced, in DrawItem item, bool pointLit) =>
        Program((instanced ? SurfaceKind.Instanced : 0) | (TextureOf(item) != null ? SurfaceKind.Textured : 0) | (pointLit ? SurfaceKind.PointLights : 0)
            | (item.material.sway > 0f ? SurfaceKind.Sway : 0) | (meshes.Flat(item.mesh, item.submesh) ? SurfaceKind.FlatNormals : 0));

    private readonly InstanceBuffer instances = InstanceBuffer.FromEnvironment();
    private Matrix4x4[] transforms = new Matrix4x4[64];
    private long sinceFlush;

    /// <summary>
    /// Counts a draw call and its triangles, and every so many triangles hands what has been
    /// drawn so far to the rasteriser. A software GL sets up and sorts triangles into screen tiles
    /// on this thread and fills the tiles on its own threads only once the drawing is handed over:
    /// handed over only at the end of the frame, the filling waits for the whole scene to be sorted
    /// and the sorting for nothing, one after the other. In parts, the two run side by side.
    /// </summary>
    private void Drew(long count)
    {
        drawCalls++;
        triangles += count;
        sinceFlush += count;
        if (sinceFlush >= trianglesPerHandOver)
            HandOver();
    }

    private void HandOver()
    {
        Rlgl.DrawRenderBatchActive();
        GlCalls.Flush();
        sinceFlush = 0;
    }

    /// <summary>Draws the items with the program, in one instanced call or one call each.</summary>
    private void Submit(SurfaceProgram program, bool instanced, Raylib_cs.Mesh mesh, List<DrawItem> items)
    {
        // raylib's plain program, standing in for one that did not compile, has no per-copy matrices.
        if (!instanced || !program.ok)
        {
            foreach (var item in items)
            {
                Raylib.DrawMesh(mesh, program.material, Matrix4x4.Transpose(item.world));
                Drew(mesh.TriangleCount);
            }
            return;
        }
        if (!instances.Draw(program.material, mesh, items))
        {
            if (transforms.Length < items.Count)
                transforms = new Matrix4x4[Math.Max(items.Count, transforms.Length * 2)];
            for (int i = 0; i < items.Count; i++)
                transforms[i] = Matrix4x4.Transpose(items[i].world);
            Raylib.DrawMeshInstanced(mesh, program.material, transforms, items.Count);
        }
        Drew((long)mesh.TriangleCount * items.Count);
    }

    public Texture? RenderToTexture(IReadOnlyList<Renderer> renderers, Matrix4x4 view, Matrix4x4 projection, int width, int height,
        Color background, Vector3 lightDirection)
    {
        if (width < 1 || height < 1)
            return null;
        // Render textures have no multisampling: drawing at twice the size and shrinking smooths the edges.
        int scale = Math.Max(width, height) <= 1024 ? 2 : 1;
        var target = Raylib.LoadRenderTexture(width * scale, height * scale);
        if (target.Id == 0)
            return null;
        Matrix4x4.Invert(view, out var camToWorld);
        offscreen.BuildAll(renderers, camToWorld.Translation, Quaternion.CreateFromRotationMatrix(camToWorld));
        Raylib.BeginTextureMode(target);
        Rlgl.ClearColor(ToByte(background.r), ToByte(background.g), ToByte(background.b), ToByte(background.a));
        Rlgl.ClearScreenBuffers();
        Begin3D(view, projection);
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        // A model drawn on its own (an icon, kept for the whole run) is lit the same by night as
        // by day: by the one light it is given and the default ambient, not the scene's hour or fires.
        SetFrameUniforms(camToWorld.Translation, dir, Vector3.One, 0f, false, Matrix4x4.Identity, 0f,
            RenderSettings.defaultAmbientColor, RenderSettings.defaultAmbientGroundColor, 1f);
        points.Gather(Array.Empty<Light>());
        foreach (var item in offscreen.opaque)
            DrawSurface(item);
        foreach (var item in offscreen.transparent)
            DrawSurface(item);
        End3D();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        // Render textures come back upside down.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (scale != 1)
            Raylib.ImageResize(ref image, width, height);
        var result = new Texture(width, height);
        if (image.Data != null && image.Width == width && image.Height == height)
            new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(result.pixels);
        Raylib.UnloadImage(image);
        result.Apply();
        return result;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>Blend factors, depth writing and culling from the material's properties.</summary>
    private static void ApplyBlend(Kestrune.Material m)
    {
        Rlgl.SetBlendFactors(GlFactor(m.GetInt("_SrcBlend")), GlFactor(m.GetInt("_DstBlend")), 0x8006);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        if (m.GetFloat("_ZWrite") >= 0.5f)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        if (m.double_sided)
            Rlgl.DisableBackfaceCulling();
        else
            Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The GL blend factor for the engine-style factor numbers materials store.</summary>
    internal static int GlFactor(int factor) => factor switch
    {
        0 => 0,          // zero
        1 => 1,          // one
        2 => 0x0306,     // destination colour
        3 => 0x0300,     // source colour
        4 => 0x0307,     // one minus destination colour
        5 => 0x0302,     // source alpha
        6 => 0x0301,     // one minus source colour
        7 => 0x0304,     // destination alpha
        8 => 0x0305,     // one minus destination alpha
        9 => 0x0308,     // source alpha saturated
        10 => 0x0303,    // one minus source alpha
        _ => 1,
    };

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    internal static Raylib_cs.Color ToRl(Color c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    public void Dispose()
    {
        meshes.Clear();
        textures.Clear();
        instances.Dispose();
        DisposeShadowMaps();
        if (target.Id != 0)
            Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(edgeSmoothing);
        foreach (var p in surfaces.Values)
            p.Dispose();
        depth.Dispose();
        depthInstanced.Dispose();
        depthCutout.Dispose();
        depthCutoutInstanced.Dispose();
    }
}
