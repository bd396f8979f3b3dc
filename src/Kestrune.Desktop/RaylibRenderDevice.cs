using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Draws the scene with raylib: a shadow pass from the sun into a depth texture, then the main
/// camera's solid surfaces front to back and the see-through ones back to front, lit by one
/// GLSL 330 program. The game's matrices are for row vectors and raylib's the transpose, so every
/// matrix crosses over transposed. Picture axes need no mirroring: the projection keeps +X to
/// the right and the mesh upload reverses the triangle order instead.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice, IOffscreenRenderer, IDisposable
{
    public const int shadowMapSize = 2048;

    private readonly RenderList list = new();
    private readonly RenderList offscreen = new();
    private readonly GpuMeshes meshes = new();
    private readonly GpuTextures textures = new();
    private readonly ShadowMap? shadowMap;
    private readonly Shader surface;
    private readonly Shader depthOnly;
    private Raylib_cs.Material surfaceMaterial;
    private Raylib_cs.Material depthMaterial;
    private readonly bool surfaceOk;
    private long frame;

    // Uniform locations of the surface program.
    private readonly int locLightVP, locLightDir, locLightColor, locAmbientSky, locAmbientGround, locShadowStrength,
        locShadowTexel, locShadowsOn, locLit, locReceive, locCutoff, locPremultiply, locEye, locFogColor, locFogDensity,
        locDepthCutoff;

    // Last values sent per draw, so unchanged ones are not sent again.
    private int lastLit = -1, lastReceive = -1, lastPremultiply = -1;
    private float lastCutoff = float.NaN, lastDepthCutoff = float.NaN;

    public RaylibRenderDevice()
    {
        surface = Raylib.LoadShaderFromMemory(Shaders.surfaceVertex, Shaders.surfaceFragment);
        depthOnly = Raylib.LoadShaderFromMemory(Shaders.depthVertex, Shaders.depthFragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        surfaceOk = surface.Id != 0 && surface.Id != fallback && depthOnly.Id != 0 && depthOnly.Id != fallback;
        if (!surfaceOk)
            Log.Error("The lit surface shader did not compile; drawing unlit");

        locLightVP = Raylib.GetShaderLocation(surface, "lightVP");
        locLightDir = Raylib.GetShaderLocation(surface, "lightDir");
        locLightColor = Raylib.GetShaderLocation(surface, "lightColor");
        locAmbientSky = Raylib.GetShaderLocation(surface, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(surface, "ambientGround");
        locShadowStrength = Raylib.GetShaderLocation(surface, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(surface, "shadowTexel");
        locShadowsOn = Raylib.GetShaderLocation(surface, "shadowsOn");
        locLit = Raylib.GetShaderLocation(surface, "lit");
        locReceive = Raylib.GetShaderLocation(surface, "receiveShadows");
        locCutoff = Raylib.GetShaderLocation(surface, "alphaCutoff");
        locPremultiply = Raylib.GetShaderLocation(surface, "premultiply");
        locEye = Raylib.GetShaderLocation(surface, "eye");
        locFogColor = Raylib.GetShaderLocation(surface, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(surface, "fogDensity");
        locDepthCutoff = Raylib.GetShaderLocation(depthOnly, "alphaCutoff");
        // The shadow map is bound as the material's second map; raylib sets that sampler to unit 1.
        surface.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(surface, "shadowMap");

        surfaceMaterial = Raylib.LoadMaterialDefault();
        surfaceMaterial.Shader = surface;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthOnly;

        if (surfaceOk)
        {
            shadowMap = new ShadowMap(shadowMapSize);
            if (shadowMap.ok)
                surfaceMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowMap.depthTexture;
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
        var view = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        Begin3D(view, projection);
        SetFrameUniforms(camera, sun, shadows, shadowView);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        foreach (var item in list.opaque)
            DrawSurface(item);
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
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Rlgl.EnableDepthMask();
        // Both sides go in, so open shapes (planes, quads) cast too; the bias in the surface
        // program keeps lit faces from shadowing themselves.
        Rlgl.DisableBackfaceCulling();
        var frustum = shadowView.frustum;
        foreach (var item in list.casters)
        {
            if (!frustum.Intersects(item.bounds))
                continue;
            var gm = meshes.Get(item.mesh, item.submesh, frame);
            if (gm == null)
                continue;
            var m = item.material;
            var tex = textures.Get(item.texture ?? (m.shader == MaterialShader.Color ? null : m.texture), frame);
            float cutoff = m.IsKeywordEnabled("_ALPHATEST_ON") ? m.cutoff : -1f;
            if (cutoff != lastDepthCutoff)
            {
                Raylib.SetShaderValue(depthOnly, locDepthCutoff, cutoff, ShaderUniformDataType.Float);
                lastDepthCutoff = cutoff;
            }
            depthMaterial.Maps[0].Texture = tex;
            depthMaterial.Maps[0].Color = ToRl(m.color);
            Raylib.DrawMesh(gm.Value, depthMaterial, Matrix4x4.Transpose(item.world));
            drawCalls++;
            shadowCasters++;
        }
        End3D();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private void SetFrameUniforms(Camera camera, Light? sun, bool shadows, ShadowView shadowView)
    {
        Vector3 dir = sun != null ? Vector3.Normalize(sun.direction) : new Vector3(0, -1, 0);
        Vector3 lightColor = sun != null ? Rgb(sun.color) * MathF.Max(0f, sun.intensity) : Vector3.Zero;
        SetUniforms(camera.transform.position, dir, lightColor, sun != null ? Math.Clamp(sun.shadow_strength, 0f, 1f) : 0f,
            shadows, shadows ? shadowView.viewProjection : Matrix4x4.Identity, RenderSettings.fogDensity);
    }

    private void SetUniforms(Vector3 eye, Vector3 dir, Vector3 lightColor, float shadowStrength, bool shadows, Matrix4x4 lightViewProjection, float fog)
    {
        var sky = RenderSettings.skyColor;
        float ambient = RenderSettings.ambientIntensity;
        Raylib.SetShaderValue(surface, locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(surface, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(surface, locAmbientSky, Rgb(RenderSettings.ambientColor) * ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(surface, locAmbientGround, Rgb(RenderSettings.ambientGroundColor) * ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(surface, locShadowStrength, shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(surface, locShadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(surface, locShadowTexel, 1f / shadowMapSize, ShaderUniformDataType.Float);
        // The shadow lookup maps a world point to the map, so it takes the light's view-projection.
        Raylib.SetShaderValueMatrix(surface, locLightVP, Matrix4x4.Transpose(lightViewProjection));
        Raylib.SetShaderValue(surface, locEye, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(surface, locFogColor, Rgb(sky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(surface, locFogDensity, fog, ShaderUniformDataType.Float);
        lastLit = lastReceive = lastPremultiply = -1;
        lastCutoff = float.NaN;
    }

    private void DrawSurface(in DrawItem item)
    {
        var gm = meshes.Get(item.mesh, item.submesh, frame);
        if (gm == null)
            return;
        var m = item.material;
        ApplyBlend(m);
        int lit = m.shader == MaterialShader.Standard ? 1 : 0;
        int receive = item.receiveShadows ? 1 : 0;
        var mode = m.blend_mode;
        float cutoff = mode == BlendMode.Cutout ? m.cutoff : mode == BlendMode.Opaque ? -1f : 0.004f;
        int premultiply = m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? 1 : 0;
        if (lit != lastLit)
        {
            Raylib.SetShaderValue(surface, locLit, lit, ShaderUniformDataType.Int);
            lastLit = lit;
        }
        if (receive != lastReceive)
        {
            Raylib.SetShaderValue(surface, locReceive, receive, ShaderUniformDataType.Int);
            lastReceive = receive;
        }
        if (cutoff != lastCutoff)
        {
            Raylib.SetShaderValue(surface, locCutoff, cutoff, ShaderUniformDataType.Float);
            lastCutoff = cutoff;
        }
        if (premultiply != lastPremultiply)
        {
            Raylib.SetShaderValue(surface, locPremultiply, premultiply, ShaderUniformDataType.Int);
            lastPremultiply = premultiply;
        }
        var tex = textures.Get(item.texture ?? (m.shader == MaterialShader.Color ? null : m.texture), frame);
        surfaceMaterial.Maps[0].Texture = tex;
        surfaceMaterial.Maps[0].Color = ToRl(m.color);
        Raylib.DrawMesh(gm.Value, surfaceMaterial, Matrix4x4.Transpose(item.world));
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
        SetUniforms(camToWorld.Translation, dir, Vector3.One, 0f, false, Matrix4x4.Identity, 0f);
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
        Raylib.UnloadShader(surface);
        Raylib.UnloadShader(depthOnly);
    }
}
