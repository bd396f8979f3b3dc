using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the scene with raylib: a shadow pass from the sun into a depth texture, then the main
/// camera's solid surfaces and the see-through ones back to front, lit by one GLSL 330 program.
/// Solid parts that share mesh, material and texture are drawn together in one instanced call:
/// the software GL of a virtual screen pays mostly per call, not per triangle, for low-poly
/// scenery. The game's matrices are for row vectors and raylib's the transpose, so every matrix
/// crosses over transposed. Picture axes need no mirroring: the projection keeps +X to the
/// right and the mesh upload reverses the triangle order instead.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IOffscreenRenderer, IDisposable
{
    public const int shadowMapSize = 2048;

    /// <summary>Fewer copies than this are drawn one by one (an instanced call has its own set-up).</summary>
    private const int instancingThreshold = 3;

    private readonly RenderList list = new();
    private readonly RenderList offscreen = new();
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private readonly ShadowMap? shadowMap;
    private readonly SurfaceProgram surface;
    private readonly SurfaceProgram surfaceInstanced;
    private readonly SurfaceProgram depth;
    private readonly SurfaceProgram depthInstanced;
    private readonly bool surfaceOk;
    private readonly DrawBatcher batcher = new();
    private readonly List<DrawItem> visibleCasters = new();
    private long frame;

    public RaylibRenderDevice()
    {
        surface = new SurfaceProgram(Shaders.surfaceVertex, Shaders.surfaceFragment, instanced: false);
        surfaceInstanced = new SurfaceProgram(Shaders.surfaceVertexInstanced, Shaders.surfaceFragment, instanced: true);
        depth = new SurfaceProgram(Shaders.depthVertex, Shaders.depthFragment, instanced: false);
        depthInstanced = new SurfaceProgram(Shaders.depthVertexInstanced, Shaders.depthFragment, instanced: true);
        surfaceOk = surface.ok && surfaceInstanced.ok && depth.ok && depthInstanced.ok;
        if (!surfaceOk)
            Log.Error("The lit surface shaders did not compile; drawing unlit");
        if (surfaceOk)
        {
            shadowMap = new ShadowMap(shadowMapSize);
            if (shadowMap.ok)
            {
                surface.SetShadowMap(shadowMap.depthTexture);
                surfaceInstanced.SetShadowMap(shadowMap.depthTexture);
            }
        }
    }

    /// <summary>Draw calls of the last frame (shadow pass included).</summary>
    public int drawCalls { get; private set; }

    /// <summary>Renderers the last frame left out as outside the camera's view.</summary>
    public int culled { get; private set; }

    /// <summary>Shadow-casting parts drawn into the shadow map in the last frame.</summary>
    public int shadowCasters { get; private set; }

    /// <summary>True when the last frame was drawn (a frame that changed scene is not).</summary>
    public bool drewFrame { get; set; }

    public void Draw(Scene scene)
    {
        frame++;
        drewFrame = true;
        drawCalls = 0;
        shadowCasters = 0;
        var sky = RenderSettings.skyColor;
        var camera = Camera.main;
        if (camera == null)
        {
            Raylib.ClearBackground(ToRl(sky));
            culled = 0;
            return;
        }
        list.Build(camera, Renderer.all);
        culled = list.culled;

        var sun = Light.sun;
        bool shadows = surfaceOk && shadowMap is { ok: true } && sun != null && sun.cast_shadows && sun.shadow_strength > 0f && sun.intensity > 0f;
        var shadowView = default(ShadowView);
        if (shadows)
        {
            // With no receiver in view there is nothing to shadow, so any box will do.
            bool any = float.IsFinite(list.lowestReceiverY);
            shadowView = ShadowView.Fit(camera, sun!.direction, RenderSettings.shadowDistance, shadowMapSize,
                any ? list.lowestReceiverY : float.NegativeInfinity, any ? list.highestReceiverY : float.PositiveInfinity);
            DrawShadowMap(shadowView);
        }

        Raylib.ClearBackground(ToRl(sky));
        Begin3D(camera.worldToCameraMatrix, camera.projectionMatrix);
        Vector3 dir = sun != null ? Vector3.Normalize(sun.direction) : new Vector3(0, -1, 0);
        Vector3 lightColor = sun != null ? Rgb(sun.color) * MathF.Max(0f, sun.intensity) : Vector3.Zero;
        SetFrameUniforms(camera.transform.position, dir, lightColor, sun != null ? Math.Clamp(sun.shadow_strength, 0f, 1f) : 0f,
            shadows, shadows ? shadowView.viewProjection : Matrix4x4.Identity, RenderSettings.fogDensity);
        DrawSolids(list.opaque);
        foreach (var item in list.transparent)
            DrawSurface(item);
        End3D();

        if ((frame & 63) == 0)
        {
            meshes.Trim(frame);
            textures.Trim(frame);
        }
    }

    private void DrawShadowMap(ShadowView shadowView)
    {
        var map = shadowMap!;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.framebuffer);
        Rlgl.Viewport(0, 0, map.size, map.size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        Begin3D(shadowView.view, shadowView.projection);
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        Rlgl.EnableDepthMask();
        // Both sides go in, so open shapes (planes, quads) cast too; the bias in the surface
        // program keeps lit faces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
        visibleCasters.Clear();
        foreach (var item in list.casters)
        {
            if (shadowView.MayShadowView(item.bounds))
                visibleCasters.Add(item);
        }
        shadowCasters = visibleCasters.Count;
        batcher.Group(visibleCasters, forDepth: true);
        foreach (var batch in batcher.batches)
        {
            var first = batch.items[0];
            var gm = meshes.Get(first.mesh, first.submesh, frame);
            if (gm == null)
                continue;
            var m = first.material;
            var tex = textures.Get(first.texture ?? (m.shader == MaterialShader.Color ? null : m.texture), frame);
            float cutoff = m.IsKeywordEnabled("_ALPHATEST_ON") ? m.cutoff : -1f;
            bool instanced = batch.items.Count >= instancingThreshold;
            var program = instanced ? depthInstanced : depth;
            program.SetDraw(0, 0, cutoff, 0);
            program.SetSurface(tex, ToRl(m.color));
            Submit(program, instanced, gm.Value, batch.items);
        }
        End3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    private void SetFrameUniforms(Vector3 eye, Vector3 dir, Vector3 lightColor, float shadowStrength, bool shadows, Matrix4x4 lightViewProjection, float fog)
    {
        float ambient = RenderSettings.ambientIntensity;
        var sky = Rgb(RenderSettings.ambientColor) * ambient;
        var ground = Rgb(RenderSettings.ambientGroundColor) * ambient;
        var fogColor = Rgb(RenderSettings.skyColor);
        foreach (var p in new[] { surface, surfaceInstanced })
            p.SetFrame(eye, dir, lightColor, sky, ground, shadowStrength, shadows, 1f / shadowMapSize, lightViewProjection, fogColor, fog);
    }

    /// <summary>Solid parts, copies of one part in one call where there are enough of them.</summary>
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
            Prepare(surfaceInstanced, first);
            Submit(surfaceInstanced, true, gm.Value, batch.items);
        }
    }

    private void DrawSurface(in DrawItem item)
    {
        var gm = meshes.Get(item.mesh, item.submesh, frame);
        if (gm == null)
            return;
        Prepare(surface, item);
        Raylib.DrawMesh(gm.Value, surface.material, Matrix4x4.Transpose(item.world));
        drawCalls++;
    }

    /// <summary>Blend state, per-draw uniforms and maps of an item's material.</summary>
    private void Prepare(SurfaceProgram program, in DrawItem item)
    {
        var m = item.material;
        ApplyBlend(m);
        var mode = m.blend_mode;
        float cutoff = mode == BlendMode.Cutout ? m.cutoff : mode == BlendMode.Opaque ? -1f : 0.004f;
        program.SetDraw(m.shader == MaterialShader.Standard ? 1 : 0, item.receiveShadows ? 1 : 0, cutoff,
            m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? 1 : 0);
        program.SetSurface(textures.Get(item.texture ?? (m.shader == MaterialShader.Color ? null : m.texture), frame), ToRl(m.color));
    }

    private Matrix4x4[] transforms = new Matrix4x4[64];

    /// <summary>Draws the items with the program, in one instanced call or one call each.</summary>
    private void Submit(SurfaceProgram program, bool instanced, Raylib_cs.Mesh mesh, List<DrawItem> items)
    {
        if (!instanced)
        {
            foreach (var item in items)
            {
                Raylib.DrawMesh(mesh, program.material, Matrix4x4.Transpose(item.world));
                drawCalls++;
            }
            return;
        }
        if (transforms.Length < items.Count)
            transforms = new Matrix4x4[Math.Max(items.Count, transforms.Length * 2)];
        for (int i = 0; i < items.Count; i++)
            transforms[i] = Matrix4x4.Transpose(items[i].world);
        Raylib.DrawMeshInstanced(mesh, program.material, transforms, items.Count);
        drawCalls++;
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
        SetFrameUniforms(camToWorld.Translation, dir, Vector3.One, 0f, false, Matrix4x4.Identity, 0f);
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
        shadowMap?.Dispose();
        surface.Dispose();
        surfaceInstanced.Dispose();
        depth.Dispose();
        depthInstanced.Dispose();
    }
}
