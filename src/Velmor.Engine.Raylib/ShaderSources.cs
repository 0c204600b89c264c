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

    public static string LitVertex(bool instanced) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + LitVertexBody;
}
