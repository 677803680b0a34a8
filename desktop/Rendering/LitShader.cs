using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Our own small lit shader (GLSL 330, which llvmpipe compiles): one directional light with a soft
/// wrap, a sky/ground ambient, a Blinn highlight, a mirrored sky for metals, a faint rim and
/// distance fog. Mode 1 draws soft round discs (blob shadows and dot particles) from the same
/// instance layout.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int ModeLit = 0;
    public const int ModeDisc = 1;

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        layout(location = 12) in vec4 instanceParams;

        uniform mat4 viewProj;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec4 fragParams;

        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation times scale, without an inverse: divide by scale squared.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = mat3(m) * (vertexNormal / max(s2, vec3(1e-12)));
            fragPosition = world.xyz;
            fragColor = tint * vertexColor;
            fragTexCoord = vertexTexCoord;
            fragParams = instanceParams;
            gl_Position = viewProj * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec4 fragParams;

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int mode;
        uniform float discSoftness;

        out vec4 finalColor;

        void main()
        {
            vec4 base = fragColor;
            if (mode == 1)
            {
                vec2 q = fragTexCoord * 2.0 - 1.0;
                float d = dot(q, q);
                float a = base.a * (1.0 - smoothstep(1.0 - discSoftness * 0.8, 1.0, d));
                if (a < 0.004) discard;
                finalColor = vec4(base.rgb, a);
                return;
            }
            float gloss = fragParams.x;
            float metal = fragParams.y;
            float specAmount = fragParams.z;
            float emission = fragParams.w;

            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            vec3 v = normalize(cameraPos - fragPosition);
            float nl = dot(n, l);
            float wrap = clamp((nl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 diffuse = base.rgb * (1.0 - 0.7 * metal);
            vec3 color = diffuse * (ambientColor * hemi + lightColor * wrap);

            vec3 h = normalize(l + v);
            float shininess = exp2(1.5 + gloss * 7.0);
            float spec = pow(max(dot(n, h), 0.0), shininess) * specAmount * (shininess + 8.0) / 40.0;
            spec *= smoothstep(-0.05, 0.15, nl);
            vec3 specColor = mix(vec3(1.0), base.rgb * 1.3 + 0.15, metal);
            color += specColor * lightColor * spec;

            // Metals mirror a sky over a darker ground, with a bright band at the horizon.
            vec3 r = reflect(-v, n);
            vec3 env = mix(groundColor * 0.3, skyColor * 1.2, smoothstep(-0.35, 0.35, r.y));
            env += vec3(0.5) * exp(-abs(r.y - 0.05) * 8.0);
            color += env * (base.rgb * 0.85 + 0.15) * metal * 0.85;

            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0);
            color += rim * 0.10 * skyColor;

            color = mix(color, base.rgb, emission);
            float dist = length(cameraPos - fragPosition);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog);
            finalColor = vec4(color, base.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _viewProj, _lightDir, _lightColor, _ambient, _sky, _ground, _cameraPos, _fogColor, _fogRange, _mode, _discSoftness;

    public LitShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsValid)
        {
            Log.Error("The lit shader did not compile; objects are not drawn.");
            return;
        }
        _viewProj = Loc("viewProj");
        _lightDir = Loc("lightDir");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambientColor");
        _sky = Loc("skyColor");
        _ground = Loc("groundColor");
        _cameraPos = Loc("cameraPos");
        _fogColor = Loc("fogColor");
        _fogRange = Loc("fogRange");
        _mode = Loc("mode");
        _discSoftness = Loc("discSoftness");
    }

    public bool IsValid { get; }

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    public void Begin() => Rlgl.EnableShader(_shader.Id);

    public void End() => Rlgl.DisableShader();

    /// <summary>Sets the per-frame values; the shader must be bound.</summary>
    public void SetFrame(in Matrix4x4 viewProj, Vector3 cameraPos, in LightSetup light, Color fog, Vector2 fogRange)
    {
        // Uniform matrices go to GL column-major: the transpose of the row-vector matrix.
        Rlgl.SetUniformMatrix(_viewProj, Matrix4x4.Transpose(viewProj));
        SetVec3(_lightDir, light.Direction);
        SetVec3(_lightColor, light.Color);
        SetVec3(_ambient, light.Ambient);
        SetVec3(_sky, light.Sky);
        SetVec3(_ground, light.Ground);
        SetVec3(_cameraPos, cameraPos);
        SetVec3(_fogColor, new Vector3(fog.R, fog.G, fog.B));
        var range = fogRange;
        Rlgl.SetUniform(_fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    public void SetMode(int mode, float discSoftness = 0.5f)
    {
        Rlgl.SetUniform(_mode, &mode, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_discSoftness, &discSoftness, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(_shader);
    }
}

/// <summary>The light of one frame, in the units the shader takes.</summary>
internal readonly record struct LightSetup(Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 Sky, Vector3 Ground);
