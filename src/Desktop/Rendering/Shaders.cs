using System.Numerics;
using System.Text;
using Merivane.Engine;
using Raylib_cs;
using Color = Merivane.Engine.Color;

namespace Merivane.Desktop.Rendering;

/// <summary>
/// The mesh shaders (GLSL 330), one source with a define per look. Lighting is one directional light with a soft
/// wrap (so shaded sides stay warm instead of going black), ambient light, a Blinn highlight, a softbox reflection
/// and a faint rim, on albedo = material colour × texture × vertex colour. Lighting is computed in the engine's
/// world space; only the final position goes through the mirrored view.
/// </summary>
static class ShaderSources
{
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        uniform mat4 matViewProjection;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform vec4 mainTexST;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragRawTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        // Overlay passes redraw the same surface with another program: the same sums must give the same depth.
        invariant gl_Position;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = matViewProjection * world;
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            vec4 world = model * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragRawTexCoord = vertexTexCoord;
            fragTexCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            fragColor = vertexColor;
            fragNormal = normalize(normalMatrix * vertexNormal);
        }
        """;

    public const string Fragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragRawTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 color2;
        uniform float blend;
        uniform float cutoff;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float glossiness;
        uniform float specularStrength;
        uniform float coat;
        uniform vec2 overlayScale;
        uniform vec2 overlayOffset;
        uniform float overlayRotation;
        uniform vec4 fogColor;
        uniform float fogTop;
        uniform float fogBottom;
        uniform float dotSpacing;
        uniform float dotSize;

        out vec4 finalColor;

        vec3 shade(vec3 albedo)
        {
            vec3 n = normalize(fragNormal);
            // The mirrored view makes the engine's front faces GL's back faces: a GL front face is a back seen
            // through a two-sided material, lit from its own side.
            if (gl_FrontFacing) n = -n;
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
            // A wet coat mirrors a large overhead window, soft-edged, so a flat top seen from above shows where it
            // ends: the edge of the reflection runs across the surface and reads as gloss, not as a paler colour.
            vec3 window = normalize(vec3(-0.35, 0.9, 0.25));
            float facing = dot(r, window);
            float mirror = smoothstep(0.944, 0.952, facing) * 0.5 + pow(max(facing, 0.0), 60.0) * 0.12;
            vec3 wet = lightColor * (mirror * coat);
            return albedo * (ambientColor + lightColor * wrap) * (1.0 - 0.3 * mirror * coat) + lightColor * (spec + sheen) + wet + albedo * rim;
        }

        void main()
        {
        #if defined(CROSSFADE)
            vec4 first = texture(texture0, fragTexCoord) * colDiffuse;
            vec4 second = texture(texture1, fragTexCoord) * color2;
            vec4 albedo = mix(first, second, clamp(blend, 0.0, 1.0)) * fragColor;
        #elif defined(OVERLAY)
            // Laid on from above: world x and z, turned about y, scaled and moved into texture space.
            float c = cos(overlayRotation), s = sin(overlayRotation);
            vec2 p = vec2(fragPosition.x * c + fragPosition.z * s, -fragPosition.x * s + fragPosition.z * c);
            vec2 uv = p / overlayScale + overlayOffset;
            if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
            vec4 albedo = texture(texture0, uv) * colDiffuse * fragColor;
            // From above it lands on what faces up: on an upright side it would run down as a stripe.
            albedo.a *= smoothstep(0.3, 0.6, normalize(fragNormal).y);
            if (albedo.a < 0.002) discard;
        #elif defined(DOTTED)
            // Round dots along u, sized in screen pixels from how fast u and v change across the screen.
            float du = max(length(vec2(dFdx(fragRawTexCoord.x), dFdy(fragRawTexCoord.x))), 1e-6);
            float dv = max(length(vec2(dFdx(fragRawTexCoord.y), dFdy(fragRawTexCoord.y))), 1e-6);
            float spacing = max(dotSpacing, 1e-4);
            float along = (fract(fragRawTexCoord.x / spacing) - 0.5) * spacing / du;
            float across = (fragRawTexCoord.y - 0.5) / dv;
            float radius = 0.5 * dotSize / dv;
            float coverage = clamp(radius - length(vec2(along, across)) + 0.5, 0.0, 1.0);
            vec4 albedo = colDiffuse * fragColor * vec4(1.0, 1.0, 1.0, coverage) * texture(texture0, fragTexCoord);
            if (albedo.a < 0.002) discard;
        #else
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (albedo.a < cutoff) discard;
            albedo.a = 1.0;
        #endif
        #ifdef UNLIT
            finalColor = albedo;
        #else
            vec3 rgb = shade(albedo.rgb);
        #ifdef FOG
            float span = max(fogTop - fogBottom, 1e-4);
            float f = clamp((fogTop - fragPosition.y) / span, 0.0, 1.0) * fogColor.a;
            rgb = mix(rgb, fogColor.rgb, f);
        #endif
            finalColor = vec4(rgb, albedo.a);
        #endif
        }
        """;

    /// <summary>
    /// The outline passes: the mask draws the figure as it is (no colour, only its stencil mark); the fill grows it
    /// along its smoothed normals (kept in the fourth texture-coordinate set, read here as the tangent attribute, or
    /// the vertex normal where they are zero) by a width that stays the same on screen at any distance.
    /// </summary>
    public const string OutlineVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        #ifdef INSTANCED
        // Past the mesh attributes' places: the mask uses few of them, and an instance matrix placed where the
        // mesh keeps its colours would switch those off for the mesh's own draws.
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 matViewProjection;
        uniform vec3 viewPosition;
        uniform float outlineWidth;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
        #ifdef FILL
            vec3 smoothed = vertexTangent.xyz;
            vec3 normal = dot(smoothed, smoothed) > 0.0 ? smoothed : vertexNormal;
            vec3 worldNormal = normalize(normalMatrix * normal);
            world.xyz += worldNormal * (length(world.xyz - viewPosition) * outlineWidth / 1000.0);
        #endif
            gl_Position = matViewProjection * world;
        }
        """;

    public const string OutlineFragment = """
        uniform vec4 outlineColor;
        out vec4 finalColor;

        void main()
        {
        #ifdef FILL
            finalColor = outlineColor;
        #else
            finalColor = vec4(0.0);
        #endif
        }
        """;

    /// <summary>The outline looks, compiled from the outline sources.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> OutlineLooks = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [Engine.Rendering.Material.OutlineMaskShader] = Array.Empty<string>(),
        [Engine.Rendering.Material.OutlineFillShader] = new[] { "FILL" },
    };

    /// <summary>The defines of each shader name the engine documents; unknown names are drawn as "Lit".</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Looks = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        [Engine.Rendering.Material.LitShader] = Array.Empty<string>(),
        [Engine.Rendering.Material.UnlitShader] = new[] { "UNLIT" },
        [Engine.Rendering.Material.SpriteShader] = new[] { "UNLIT" },
        [Engine.Rendering.Material.CutoutShader] = new[] { "CUTOUT" },
        [Engine.Rendering.Material.CrossFadeShader] = new[] { "CROSSFADE" },
        [Engine.Rendering.Material.ProjectedOverlayShader] = new[] { "OVERLAY" },
        [Engine.Rendering.Material.HeightFogShader] = new[] { "FOG" },
        [Engine.Rendering.Material.DottedLineShader] = new[] { "DOTTED", "UNLIT" },
    };

    public static string Build(string body, IEnumerable<string> defines, bool instanced)
    {
        var sb = new StringBuilder("#version 330\n");
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        if (instanced) sb.Append("#define INSTANCED\n");
        sb.Append(body);
        return sb.ToString();
    }
}

/// <summary>One compiled look with its uniform locations looked up once.</summary>
sealed unsafe class ShaderProgram
{
    public readonly Shader Shader;
    public readonly int Mvp, Model, NormalMatrix, ViewProjection, InstanceTransform;
    public readonly int Color, Color2, Blend, Cutoff, MainTexST, Texture0, Texture1;
    public readonly int LightDirection, LightColor, Ambient, ViewPosition, Glossiness, Specular, Coat;
    public readonly int OverlayScale, OverlayOffset, OverlayRotation, FogColor, FogTop, FogBottom, DotSpacing, DotSize;
    public readonly int OutlineColor, OutlineWidth;

    /// <summary>The camera pass whose frame uniforms are set on this program.</summary>
    public long FrameStamp = -1;

    public ShaderProgram(Shader shader)
    {
        Shader = shader;
        Mvp = U("mvp"); Model = U("matModel"); NormalMatrix = U("matNormal"); ViewProjection = U("matViewProjection");
        InstanceTransform = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        Color = U("colDiffuse"); Color2 = U("color2"); Blend = U("blend"); Cutoff = U("cutoff"); MainTexST = U("mainTexST");
        Texture0 = U("texture0"); Texture1 = U("texture1");
        LightDirection = U("lightDirection"); LightColor = U("lightColor"); Ambient = U("ambientColor");
        ViewPosition = U("viewPosition"); Glossiness = U("glossiness"); Specular = U("specularStrength"); Coat = U("coat");
        OverlayScale = U("overlayScale"); OverlayOffset = U("overlayOffset"); OverlayRotation = U("overlayRotation");
        FogColor = U("fogColor"); FogTop = U("fogTop"); FogBottom = U("fogBottom");
        DotSpacing = U("dotSpacing"); DotSize = U("dotSize");
        OutlineColor = U("outlineColor"); OutlineWidth = U("outlineWidth");
    }

    int U(string name) => Raylib.GetShaderLocation(Shader, name);

    public static void Set(int location, float value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int location, Vector2 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
    }

    public static void Set(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int location, Vector4 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void Set(int location, Color value) => Set(location, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>A System.Numerics (row-vector) matrix, as GL's column-vector one.</summary>
    public static void Set(int location, Matrix4x4 value)
    {
        if (location >= 0) Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(value));
    }

    public static void SetSampler(int location, int slot)
    {
        if (location >= 0) Rlgl.SetUniform(location, &slot, (int)ShaderUniformDataType.Int, 1);
    }
}

/// <summary>Compiles looks on first use; a look that fails to compile falls back to the plain lit one.</summary>
sealed class ShaderLibrary : IDisposable
{
    readonly Dictionary<(string name, bool instanced), ShaderProgram?> m_programs = new();
    readonly HashSet<string> m_warned = new(StringComparer.Ordinal);

    public ShaderProgram? Get(string shaderName, bool instanced)
    {
        if (!ShaderSources.Looks.ContainsKey(shaderName) && !ShaderSources.OutlineLooks.ContainsKey(shaderName))
        {
            if (m_warned.Add(shaderName)) Log.Warning($"Rendering: unknown shader \"{shaderName}\"; drawn as \"{Engine.Rendering.Material.LitShader}\"");
            shaderName = Engine.Rendering.Material.LitShader;
        }
        var key = (shaderName, instanced);
        if (m_programs.TryGetValue(key, out var program)) return program;
        program = Compile(shaderName, instanced);
        if (program == null && shaderName != Engine.Rendering.Material.LitShader) program = Get(Engine.Rendering.Material.LitShader, instanced);
        m_programs[key] = program;
        return program;
    }

    static ShaderProgram? Compile(string name, bool instanced)
    {
        bool outline = ShaderSources.OutlineLooks.TryGetValue(name, out var outlineDefines);
        var defines = outline ? outlineDefines! : ShaderSources.Looks[name];
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Build(outline ? ShaderSources.OutlineVertex : ShaderSources.Vertex, defines, instanced),
            ShaderSources.Build(outline ? ShaderSources.OutlineFragment : ShaderSources.Fragment, defines, instanced));
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"Rendering: the \"{name}\" shader{(instanced ? " (instanced)" : "")} did not compile");
            return null;
        }
        return new ShaderProgram(shader);
    }

    public void Dispose()
    {
        // A look that fell back shares the lit program: unload each once.
        foreach (var p in m_programs.Values.Distinct())
            if (p != null) Raylib.UnloadShader(p.Shader);
        m_programs.Clear();
    }
}
