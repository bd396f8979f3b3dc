namespace Kestrune.Desktop;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// Surfaces: colour × texture × vertex colour, lit by the sun, a sky/ground ambient and up to four point lights, with
    /// shadows and fog. Every value handed from the vertex to the pixel program is set up per
    /// triangle and interpolated per pixel by a software rasteriser, so the fog is worked out per
    /// vertex (it changes slowly over the distances a triangle spans) and the texture coordinates
    /// only pass where there is a texture. The sources start without a version line: <see cref="Variant"/>
    /// puts one on with the choices made.
    /// </summary>
    private const string surfaceVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif

        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 eye;
        uniform float fogDensity;
        #ifdef SWAY
        // Grass: how far a blade's tip moves in the wind, and the clock that moves it. A vertex
        // moves by its height share (the second texture coordinate, 0 at the root, 1 at the tip)
        // along a slow wave that crosses the ground, so neighbouring tufts lean together.
        uniform float sway;
        uniform float time;

        vec2 Wind(vec3 world)
        {
            float phase = time * 1.7 + world.x * 0.35 + world.z * 0.22;
            return vec2(sin(phase), 0.5 * sin(phase * 0.63 + 1.3)) * (sway * vertexTexCoord.y);
        }
        #endif

        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        NORMAL_QUALIFIER out vec3 fragNormal;
        out vec3 fragLightPos;
        #ifdef POINT_LIGHTS
        out vec3 fragWorld;
        #endif
        #ifdef FOG
        out float fragFog;
        #endif

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #ifdef SWAY
            world.xz += Wind(world.xyz);
        #endif
            // The cofactor matrix is the normal matrix up to a factor, the determinant, whose sign
            // still counts: a mirrored copy would otherwise turn its normals inside out. Three
            // cross products per vertex instead of an inverse.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float side = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = normalize(cofactor * vertexNormal) * side;
            gl_Position = mvp * world;
        #else
            vec3 local = vertexPosition;
            vec4 world = matModel * vec4(local, 1.0);
        #ifdef SWAY
            // Moved in the part's own frame: grass is made at unit scale, so a metre there is a metre.
            vec2 w = Wind(world.xyz);
            local.xz += w;
            world.xz += w;
        #endif
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(local, 1.0);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
            fragColor = vertexColor;
            // The sun's projection is orthographic: no division by w is needed.
            fragLightPos = (lightVP * world).xyz * 0.5 + 0.5;
        #ifdef POINT_LIGHTS
            fragWorld = world.xyz;
        #endif
        #ifdef FOG
            fragFog = exp(-fogDensity * distance(eye, world.xyz));
        #endif
        }
        """;

    private const string surfaceFragmentBody = """
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        NORMAL_QUALIFIER in vec3 fragNormal;
        in vec3 fragLightPos;
        #ifdef POINT_LIGHTS
        in vec3 fragWorld;
        #endif
        #ifdef FOG
        in float fragFog;
        #endif

        uniform sampler2DShadow shadowMap;
        uniform vec4 colDiffuse;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float shadowStrength;
        uniform int shadowsOn;

        uniform int lit;
        uniform int receiveShadows;
        // Grass blades face up on both sides: seen from behind, a blade is not a face turned from the sky.
        uniform float sway;
        uniform float alphaCutoff;
        uniform int premultiply;

        uniform vec3 fogColor;

        out vec4 finalColor;

        #ifdef POINT_LIGHTS
        // The few point lights near this part, chosen per draw: position, colour × intensity, reach.
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];

        // Light from the point lights: bright near the light and falling off about as the square
        // of the distance, but smoothly to nothing at each light's reach; it wraps a little round
        // the side turned away, as firelight does on the ground about it, which it meets at a
        // shallow angle.
        vec3 PointLight(vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragWorld;
                float d2 = dot(d, d);
                float r2 = pointRange[i] * pointRange[i];
                if (d2 >= r2)
                    continue;
                float t = d2 / r2;
                float x = 1.0 - t;
                float facing = clamp(dot(n, d) * inversesqrt(max(d2, 1e-6)) * 0.6 + 0.4, 0.0, 1.0);
                sum += pointColor[i] * (x * x / (1.0 + 8.0 * t) * facing);
            }
            return sum;
        }
        #endif

        // 1 where the sun reaches the point, 0 in full shadow. The map compares in the sampler and
        // blends the four nearest results: one lookup softens the edge over two texels, about a
        // pixel or two on the screen at the usual distance, as soft as nine single comparisons
        // did for a fraction of the cost (each lookup of the software rasteriser is dear).
        float SunVisibility(float facing)
        {
            vec3 p = fragLightPos;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float bias = 0.0006 + 0.0025 * (1.0 - facing);
            return texture(shadowMap, vec3(p.xy, p.z - bias));
        }

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            if (base.a < alphaCutoff)
                discard;
        #ifdef POINT_ADD
            // Only the point lights' share, added onto the part as it was drawn, fogged alike.
            vec3 np = normalize(fragNormal);
            if (!gl_FrontFacing)
                np = -np;
            vec3 added = base.rgb * PointLight(np);
        #ifdef FOG
            added *= fragFog;
        #endif
            finalColor = vec4(added, 1.0);
        #else
            vec3 rgb = base.rgb;
            bool shadowed = shadowsOn == 1 && receiveShadows == 1;
            // The rasteriser runs both sides of a branch for every pixel and keeps one, so the
            // shadow map is looked up once here for either kind of surface, not once in each.
            vec3 n = normalize(fragNormal);
            float unlitFacing = clamp(dot(n, -lightDir), 0.0, 1.0);
            if (!gl_FrontFacing && sway <= 0.0)
                n = -n;
            float diffuse = max(dot(n, -lightDir), 0.0);
            // A lit face turned from the sun gets no sunlight to take away.
            float sun = shadowed && (lit != 1 || diffuse > 0.0) ? SunVisibility(lit == 1 ? diffuse : unlitFacing) : 1.0;
            float visible = mix(1.0, sun, shadowStrength);
            if (lit == 1)
            {
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 light = ambient + lightColor * (diffuse * visible);
        #ifdef POINT_LIGHTS
                light += PointLight(n);
        #endif
                rgb = base.rgb * light;
            }
            else if (shadowed)
            {
                rgb = base.rgb * mix(0.55, 1.0, visible);
            }
        #ifdef FOG
            rgb = mix(fogColor, rgb, fragFog);
        #endif
            if (premultiply == 1)
                rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        #endif
        }
        """;

    /// <summary>
    /// The surface vertex program for one draw or for many copies in one draw, with or without a
    /// texture, moving in the wind or not, fogged or not. The software rasteriser runs the vertex
    /// programs on the drawing thread and both sides of every branch, so the wind's two sines and
    /// the fog's exponential are left out of the programs that do not need them rather than
    /// skipped by a test.
    /// </summary>
    public static string SurfaceVertex(SurfaceKind kind) => Variant(surfaceVertexBody, kind);

    /// <summary>
    /// The surface pixel program; the one with point lights is used only for parts near one, so
    /// the rest of the scene pays nothing for them (under a software rasteriser even a skipped
    /// loop and the world position handed to every pixel cost a share of the frame).
    /// </summary>
    public static string SurfaceFragment(SurfaceKind kind) => Variant(surfaceFragmentBody, kind & ~SurfaceKind.Instanced);

    /// <summary>
    /// The point lights' share alone, for a part far wider than their reach (the ground under a
    /// fire): drawn again over the part as already drawn, added, and only inside the rectangle of
    /// the picture the lights can reach, so the rest of the part's pixels are shaded once, plainly.
    /// </summary>
    public static string SurfacePointAddFragment(SurfaceKind kind) =>
        Variant(surfaceFragmentBody, (kind & ~SurfaceKind.Instanced) | SurfaceKind.PointLights).Replace("#version 330\n", "#version 330\n#define POINT_ADD\n");

    /// <summary>
    /// For many copies of one mesh in one draw each copy's object-to-world matrix comes as a
    /// per-instance attribute instead of a uniform. raylib attaches that attribute to the mesh's
    /// own vertex array and leaves it there, so it must sit in slots no mesh attribute uses (8 to
    /// 11), or later draws of the mesh would read matrices as normals.
    /// </summary>
    private static string Variant(string body, SurfaceKind kind) =>
        "#version 330\n" + (kind.HasFlag(SurfaceKind.Instanced) ? "#define INSTANCED\n" : "") + (kind.HasFlag(SurfaceKind.Textured) ? "#define TEXTURED\n" : "")
        + (kind.HasFlag(SurfaceKind.PointLights) ? "#define POINT_LIGHTS\n" : "") + (kind.HasFlag(SurfaceKind.Sway) ? "#define SWAY\n" : "")
        + (kind.HasFlag(SurfaceKind.Fog) ? "#define FOG\n" : "")
        + (kind.HasFlag(SurfaceKind.FlatNormals) ? "#define NORMAL_QUALIFIER flat\n" : "#define NORMAL_QUALIFIER\n") + body;

    /// <summary>
    /// The shadow map pass for solid parts: depth only, with nothing to fetch and no discard, so
    /// the depth test can run ahead of the fragment program.
    /// </summary>
    public const string depthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string depthVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string depthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>The shadow map pass for cutout parts: holes where the texture is clear.</summary>
    public const string depthCutoutVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string depthCutoutVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string depthCutoutFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a * colDiffuse.a < alphaCutoff)
                discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Copies a picture onto the screen: raylib's 2D drawing feeds it.</summary>
    public const string screenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Puts the drawn picture on the screen, smoothing stair-stepped edges. Where a pixel and its
    /// four neighbours differ enough in brightness, it is averaged with the two neighbours along
    /// the edge (at right angles to the brightness gradient, rounded to a row or a column): a
    /// straight edge along a row stays as it is, while each step of a slanted one is spread over
    /// the pixels beside it. Five exact lookups a pixel: under a software rasteriser a full-screen
    /// pass pays for every lookup, and this is a fraction of the cost of multisampling.
    /// </summary>
    public const string edgeSmoothingFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 size;
        out vec4 finalColor;

        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            ivec2 top = ivec2(size) - 1;
            ivec2 p = min(ivec2(fragTexCoord * size), top);
            vec3 c = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, min(p + ivec2(0, 1), top), 0).rgb;
            vec3 s = texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb;
            vec3 e = texelFetch(texture0, min(p + ivec2(1, 0), top), 0).rgb;
            vec3 w = texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb;
            float lc = Luma(c), ln = Luma(n), ls = Luma(s), le = Luma(e), lw = Luma(w);
            float lo = min(lc, min(min(ln, ls), min(le, lw)));
            float hi = max(lc, max(max(ln, ls), max(le, lw)));
            // Faint differences are texture and shading, not edges.
            float amount = clamp((hi - lo - max(0.03, hi * 0.1)) * 12.0, 0.0, 1.0);
            // Brightness changing more from row to row: the edge runs along the row.
            vec3 along = abs(ln - ls) >= abs(le - lw) ? e + w : n + s;
            finalColor = vec4(mix(c, (c + along) / 3.0, amount), 1.0);
        }
        """;
}
