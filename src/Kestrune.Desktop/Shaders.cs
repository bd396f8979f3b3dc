namespace Kestrune.Desktop;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>Surfaces: colour × texture × vertex colour, lit by the sun and a sky/ground ambient, with shadows and fog.</summary>
    public const string surfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The same surface for many copies of one mesh in one draw: each copy's object-to-world
    /// matrix comes as a per-instance attribute instead of a uniform. raylib attaches that
    /// attribute to the mesh's own vertex array and leaves it there, so it must sit in slots no
    /// mesh attribute uses (8 to 11), or later draws of the mesh would read matrices as normals.
    /// </summary>
    public const string surfaceVertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform mat4 lightVP;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragLightPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    public const string surfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform int shadowsOn;

        uniform int lit;
        uniform int receiveShadows;
        uniform float alphaCutoff;
        uniform int premultiply;

        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform float fogDensity;

        out vec4 finalColor;

        // 1 where the sun reaches the point, 0 in full shadow; 3 × 3 samples soften the edge.
        float SunVisibility(vec3 n)
        {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
                return 1.0;
            float slope = 1.0 - clamp(dot(n, -lightDir), 0.0, 1.0);
            float bias = 0.0006 + 0.0025 * slope;
            float seen = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    seen += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            return seen / 9.0;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < alphaCutoff)
                discard;
            vec3 rgb = base.rgb;
            float sun = 1.0;
            if (shadowsOn == 1 && receiveShadows == 1)
                sun = mix(1.0, SunVisibility(normalize(fragNormal)), shadowStrength);
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing)
                    n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                rgb = base.rgb * (ambient + lightColor * diffuse * sun);
            }
            else if (receiveShadows == 1)
            {
                rgb = base.rgb * mix(0.55, 1.0, sun);
            }
            if (fogDensity > 0.0)
            {
                float f = exp(-fogDensity * distance(eye, fragPosition));
                rgb = mix(fogColor, rgb, f);
            }
            if (premultiply == 1)
                rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>The shadow map pass: depth only, with holes where a cutout texture is clear.</summary>
    public const string depthVertex = """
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

    public const string depthVertexInstanced = """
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

    public const string depthFragment = """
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
}
