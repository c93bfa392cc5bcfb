namespace Merivane.Desktop;

/// <summary>
/// The mesh shader: one directional light with a soft wrap (so shaded sides stay warm instead of going black),
/// ambient light, a Blinn highlight, a softbox reflection and a faint rim, times vertex colour times material colour.
/// Lighting is computed in the engine's world space; only the final position goes through the mirrored view.
/// </summary>
static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform float specularStrength;
        uniform float unlit;

        out vec4 finalColor;

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5)
            {
                finalColor = albedo;
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDirection);
            vec3 v = normalize(viewPosition - fragPosition);
            float ndl = dot(n, l);
            float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 h = normalize(l + v);
            float power = mix(8.0, 128.0, clamp(glossiness, 0.0, 1.0));
            float spec = pow(max(dot(n, h), 0.0), power) * specularStrength * smoothstep(0.0, 0.2, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            // A broad studio softbox above and behind the subject, seen only in reflections: glossy tops shine.
            vec3 r = reflect(-v, n);
            vec3 softbox = normalize(vec3(-0.2, 0.5, 0.85));
            float sheen = pow(max(dot(r, softbox), 0.0), mix(3.0, 24.0, clamp(glossiness, 0.0, 1.0)))
                * specularStrength * glossiness * 0.45;
            vec3 rgb = albedo.rgb * (ambientColor + lightColor * wrap) + lightColor * (spec + sheen) + albedo.rgb * rim;
            finalColor = vec4(rgb, albedo.a);
        }
        """;
}
