/*
 * Compiles one pair of GLSL sources into a program and feeds it the uniforms and material maps its
 * draws need. The constructor looks up each uniform's location once, and the setters skip those
 * the program lacks, so surface and depth variants take the same calls. SetFrame sends the values
 * shared by a whole frame and forgets what was remembered per draw, so it comes before that
 * frame's SetPoints and SetDraw calls, which send only what changed. SetSurface and SetShadowMap
 * send nothing themselves: they fill the material, which raylib reads when a mesh is drawn with
 * it.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// One compiled surface or depth program with its raylib material, its uniform locations and the
/// last per-draw values sent, so unchanged values are not sent again.
/// </summary>
internal sealed unsafe class SurfaceProgram : IDisposable
{
    /// <summary>
    /// A location is -1 when the linked program has no such uniform, as with time in a variant
    /// built without SWAY.
    /// </summary>
    private readonly int locLightVP, locLightDir, locLightColor, locAmbientSky, locAmbientGround, locShadowStrength,
        locShadowsOn, locLit, locReceive, locCutoff, locPremultiply, locEye, locFogColor, locFogDensity,
        locPointCount, locPointPos, locPointColor, locPointRange, locSway, locTime;

    /// <summary>
    /// -1 differs from the 0 and 1 the shader tests for, so the first SetDraw after a reset sends
    /// all three.
    /// </summary>
    private int lastLit = -1, lastReceive = -1, lastPremultiply = -1;
    /// <summary>
    /// NaN is unequal to every number, itself included, so the first comparison in SetDraw always
    /// leads to a send.
    /// </summary>
    private float lastCutoff = float.NaN, lastSway = float.NaN;

    // The point lights last sent: a light's values change from frame to frame, but most draws of
    // a frame share the same few lights (or none).
    private int lastPointCount = -1;
    /// <summary>
    /// These three run in parallel, one index per light, and only the first lastPointCount entries
    /// mean anything. SetPoints indexes them unchecked, so the chosen lights must not outnumber
    /// PointLights.max.
    /// </summary>
    private readonly Vector3[] pointPos = new Vector3[PointLights.max];
    private readonly Vector3[] pointColor = new Vector3[PointLights.max];
    private readonly float[] pointRange = new float[PointLights.max];

    /// <summary>
    /// The instanced flag must agree with the vertex source: true only where that source declares
    /// the instanceTransform attribute.
    /// </summary>
    public SurfaceProgram(string vertex, string fragment, bool instanced)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        uint fallback = Rlgl.GetShaderIdDefault();
        // raylib can answer a failed compile with its default program's id instead of 0, so both
        // ids count as failure.
        ok = shader.Id != 0 && shader.Id != fallback && shader.Locs != null;
        if (!ok)
        {
            // raylib's plain program stands in, unlit: its locations are raylib's own, shared by
            // everything drawn without a program, so none of them is touched, and every value
            // this program would send has nowhere to go.
            if (shader.Id != 0 && shader.Id != fallback)
                Raylib.UnloadShader(shader);
            material = Raylib.LoadMaterialDefault();
            shader = material.Shader;
            locLightVP = locLightDir = locLightColor = locAmbientSky = locAmbientGround = locShadowStrength = locShadowsOn = locLit =
                locReceive = locCutoff = locPremultiply = locEye = locFogColor = locFogDensity = locPointCount = locPointPos =
                locPointColor = locPointRange = locSway = locTime = -1;
            return;
        }
        locLightVP = Raylib.GetShaderLocation(shader, "lightVP");
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        locShadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
        locShadowsOn = Raylib.GetShaderLocation(shader, "shadowsOn");
        locLit = Raylib.GetShaderLocation(shader, "lit");
        locReceive = Raylib.GetShaderLocation(shader, "receiveShadows");
        locCutoff = Raylib.GetShaderLocation(shader, "alphaCutoff");
        locPremultiply = Raylib.GetShaderLocation(shader, "premultiply");
        locEye = Raylib.GetShaderLocation(shader, "eye");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locPointCount = Raylib.GetShaderLocation(shader, "pointCount");
        locPointPos = Raylib.GetShaderLocation(shader, "pointPos");
        locPointColor = Raylib.GetShaderLocation(shader, "pointColor");
        locPointRange = Raylib.GetShaderLocation(shader, "pointRange");
        locSway = Raylib.GetShaderLocation(shader, "sway");
        locTime = Raylib.GetShaderLocation(shader, "time");
        // The shadow map is bound as the material's second map; raylib sets that sampler to unit 1.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        // Without instancing the slot keeps the location of the matModel uniform, which raylib
        // finds by name when it loads the shader.
        if (instanced)
        {
            // raylib feeds the per-instance matrices to the attribute its model-matrix slot names.
            int attribute = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = attribute;
        }
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    public Shader shader;
    public Raylib_cs.Material material;

    /// <summary>False when the program did not compile.</summary>
    public bool ok { get; }

    /// <summary>
    /// The metalness slot is the one the constructor tied to the shadowMap sampler. The texture
    /// stays set across frames until another replaces it.
    /// </summary>
    public void SetShadowMap(Texture2D depth) => material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;

    /// <summary>
    /// Call with this frame's values before its draws. The uniforms stay in the program until sent
    /// again, so one call serves every draw of the frame.
    /// </summary>
    public void SetFrame(Vector3 eye, Vector3 lightDir, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientGround,
        float shadowStrength, bool shadows, Matrix4x4 lightViewProjection, Vector3 fogColor, float fog, float time)
    {
        Set(locTime, time);
        Set(locLightDir, lightDir);
        Set(locLightColor, lightColor);
        Set(locAmbientSky, ambientSky);
        Set(locAmbientGround, ambientGround);
        Set(locShadowStrength, shadowStrength);
        Set(locShadowsOn, shadows ? 1 : 0);
        // System.Numerics multiplies row vectors, while the shader computes lightVP * world with a
        // column vector, hence the transpose.
        if (locLightVP >= 0)
            Raylib.SetShaderValueMatrix(shader, locLightVP, Matrix4x4.Transpose(lightViewProjection));
        Set(locEye, eye);
        Set(locFogColor, fogColor);
        Set(locFogDensity, fog);
        // Back to values no draw uses, so each per-draw uniform is sent afresh at least once a
        // frame.
        lastLit = lastReceive = lastPremultiply = -1;
        lastCutoff = lastSway = float.NaN;
        lastPointCount = -1;
    }

    /// <summary>The point lights of the next draws (the ones last chosen); sent only when they differ from the last sent.</summary>
    public void SetPoints(PointLights points)
    {
        var lights = points.chosenLights;
        int n = lights.Length;
        // After SetFrame the remembered count is -1, which no length equals, so the arrays are not
        // compared and the lights are sent.
        bool same = n == lastPointCount;
        for (int i = 0; i < n && same; i++)
        {
            var l = lights[i];
            // Compared index by index: the same two lights in swapped order count as a change and
            // are sent again.
            same = pointPos[i] == l.transform.position && pointColor[i] == Color(l) && pointRange[i] == l.range;
        }
        if (same)
            return;
        // The whole set is copied even if one light changed, because the arrays are uploaded from
        // their first element.
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            pointPos[i] = l.transform.position;
            pointColor[i] = Color(l);
            pointRange[i] = l.range;
        }
        Set(locPointCount, n);
        // With no lights the count of 0 alone is enough, since the shader's loop then never reads
        // the arrays. The position's location stands for all three, which the shader uses
        // together.
        if (n > 0 && locPointPos >= 0)
        {
            Raylib.SetShaderValueV(shader, locPointPos, pointPos, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, locPointColor, pointColor, ShaderUniformDataType.Vec3, n);
            Raylib.SetShaderValueV(shader, locPointRange, pointRange, ShaderUniformDataType.Float, n);
        }
        lastPointCount = n;
    }

    /// <summary>
    /// Intensity is folded into the colour and alpha is dropped: colour (1, 0.5, 0) at intensity 2
    /// gives (2, 1, 0), not clamped to 1.
    /// </summary>
    private static Vector3 Color(Light l) => new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;

    /// <summary>
    /// Call before each draw whose values may differ from the previous one. Leaving out sway sends
    /// 0 after a grass draw, so the next part neither moves nor keeps the grass's unflipped
    /// back-face normals.
    /// </summary>
    public void SetDraw(int lit, int receive, float cutoff, int premultiply, float sway = 0f)
    {
        if (sway != lastSway)
        {
            Set(locSway, sway);
            lastSway = sway;
        }
        if (lit != lastLit)
        {
            Set(locLit, lit);
            lastLit = lit;
        }
        if (receive != lastReceive)
        {
            Set(locReceive, receive);
            lastReceive = receive;
        }
        if (cutoff != lastCutoff)
        {
            Set(locCutoff, cutoff);
            lastCutoff = cutoff;
        }
        if (premultiply != lastPremultiply)
        {
            Set(locPremultiply, premultiply);
            lastPremultiply = premultiply;
        }
    }

    /// <summary>
    /// Map 0 is the one raylib binds to texture0, and its colour is passed as colDiffuse. Both last
    /// until the next call, so set them for each part that differs.
    /// </summary>
    public void SetSurface(Texture2D texture, Raylib_cs.Color color)
    {
        material.Maps[0].Texture = texture;
        material.Maps[0].Color = color;
    }

    /// <summary>
    /// The overload picks the uniform's type, which must match its GLSL declaration: an int
    /// argument for a float uniform would be sent as an int and not take effect.
    /// </summary>
    private void Set(int loc, float v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
    }

    private void Set(int loc, int v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
            Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// When compiling failed, shader is raylib's shared default program, which other drawing still
    /// uses, so only a program of its own is unloaded.
    /// </summary>
    public void Dispose()
    {
        if (ok)
            Raylib.UnloadShader(shader);
    }
}
