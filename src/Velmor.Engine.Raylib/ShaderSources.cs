namespace Velmor.Engine.Raylib;

/// <summary>
/// GLSL 330 sources of our own shaders. The lit program has one directional light, a hemisphere
/// ambient term, per-material colour and texture, linear fog and the lighting scale the hit flash
/// raises. The vertex stage is built twice: per-draw (uniform model matrix) and instanced (a
/// per-instance model matrix attribute), sharing the fragment stage.
/// </summary>
public static class ShaderSources
{
    public const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            mat4 model = matModel;
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragWorldPos = world.xyz;
            fragNormal = mat3(model) * vertexNormal;
            fragTexCoord = vertexTexCoord;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float lightingScale;
        uniform int fogEnabled;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Sky above, ground bounce below: faces turned away from the sun still read apart.
            vec3 amb = ambient * (0.7 + 0.3 * n.y);
            vec3 lit = albedo.rgb * (amb + lightColor * diffuse) * lightingScale;
            if (fogEnabled != 0)
            {
                float d = length(fragWorldPos - viewPos);
                float keep = clamp((fogEnd - d) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
                lit = mix(fogColor, lit, keep);
            }
            finalColor = vec4(lit, albedo.a);
        }
        """;

    /// <summary>Full-screen grey-tone pass (used with raylib's default vertex stage).</summary>
    public const string GreyToneFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Scale;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(grey), clamp(_Scale, 0.0, 1.0)), c.a);
        }
        """;

    // What both silhouette programs share: their inputs and the rim and fill of each side, from
    // the one mask that holds both (red: the first side, green: the second). The neighbours are
    // clamped so no rim wraps round from the far edge.
    private const string SilhouetteCommon = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 _Color;
        uniform vec4 _Color2;
        uniform vec2 _Texel;
        out vec4 finalColor;
        vec2 cover(vec2 uv)
        {
            vec2 m = texture(_MaskTex, uv).rg;
            // The neighbours are read unfiltered: the rim's outer edge follows the mask's texels.
            ivec2 size = textureSize(_MaskTex, 0);
            ivec2 t = ivec2(uv * vec2(size));
            ivec2 hi = size - 1;
            vec2 n = max(max(texelFetch(_MaskTex, clamp(t + ivec2(1, 0), ivec2(0), hi), 0).rg, texelFetch(_MaskTex, clamp(t - ivec2(1, 0), ivec2(0), hi), 0).rg),
                         max(texelFetch(_MaskTex, clamp(t + ivec2(0, 1), ivec2(0), hi), 0).rg, texelFetch(_MaskTex, clamp(t - ivec2(0, 1), ivec2(0), hi), 0).rg));
            return clamp(clamp(n - m, 0.0, 1.0) + m * 0.35, 0.0, 1.0);
        }

        """;

    /// <summary>
    /// Silhouette pass: the image with the mask (_MaskTex: red where the first side's characters
    /// are, green where the second's) laid over it in _Color and _Color2: a solid rim just outside
    /// each side's edge and a light fill inside. _Texel is one texel of the mask.
    /// </summary>
    public const string SilhouetteFragment = SilhouetteCommon + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec2 k = cover(fragTexCoord);
            vec3 rgb = mix(c.rgb, _Color.rgb, k.x);
            rgb = mix(rgb, _Color2.rgb, k.y * _Color2.a);
            finalColor = vec4(rgb, c.a);
        }
        """;

    /// <summary>
    /// The silhouette pass drawn over the image instead of copying it: the same rims and fills as
    /// <see cref="SilhouetteFragment"/>, put out premultiplied by their cover, so that blending them
    /// onto the image (one, one minus alpha) gives what that pass gives. texture0 is the mask.
    /// </summary>
    public const string SilhouetteOverFragment = SilhouetteCommon + """
        void main()
        {
            vec2 k = cover(fragTexCoord);
            float a = k.x, b = k.y * _Color2.a;
            finalColor = vec4(_Color.rgb * a * (1.0 - b) + _Color2.rgb * b, 1.0 - (1.0 - a) * (1.0 - b));
        }
        """;

    /// <summary>Outline pass: edges of the image's brightness (Sobel) drawn in _Color.</summary>
    public const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec2 _Texel;
        out vec4 finalColor;
        float lum(vec2 o) { return dot(texture(texture0, clamp(fragTexCoord + o * _Texel, 0.0, 1.0)).rgb, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            float gx = -lum(vec2(-1, -1)) - 2.0 * lum(vec2(-1, 0)) - lum(vec2(-1, 1)) + lum(vec2(1, -1)) + 2.0 * lum(vec2(1, 0)) + lum(vec2(1, 1));
            float gy = -lum(vec2(-1, -1)) - 2.0 * lum(vec2(0, -1)) - lum(vec2(1, -1)) + lum(vec2(-1, 1)) + 2.0 * lum(vec2(0, 1)) + lum(vec2(1, 1));
            float edge = clamp(length(vec2(gx, gy)) * 2.0 - 0.15, 0.0, 1.0);
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(mix(c.rgb, _Color.rgb, edge * _Color.a), c.a);
        }
        """;

    public static string LitVertex(bool instanced) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + LitVertexBody;
}
