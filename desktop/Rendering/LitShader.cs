/*
 * Compiles four GLSL programs and switches between them while a 3D scene is drawn: light per
 * pixel, light per vertex, animated figures, and soft discs. Each finds an object's matrix, colour
 * and fifth texel in one instance texture, so a draw needs just a range of objects. BeginFrame
 * fills the frame's uniforms in all four and leaves the lit program bound; a Use method binds
 * another, SetRange follows the switch and precedes the draw, and End unbinds. The bound GL
 * program and _current must change together, because uniform writes reach the bound program while
 * _current supplies the locations. FigureMotionTable.Build lays out the array that UseFigure
 * uploads.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Our own small lit shader (GLSL 330, which llvmpipe compiles); objects' matrices, colours and
/// material parameters come from an instance texture (see <see cref="GpuMesh"/>): one directional light with a soft
/// wrap, a sky/ground ambient, a Blinn highlight, a mirrored sky for metals, a faint rim and
/// distance fog; and a second program for soft round discs (blob shadows and dot particles)
/// from the same instance layout.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>The texture unit the instance texture is bound to (unit 0 stays the 2D batch's).</summary>
    public const int InstanceTextureUnit = 1;

    /// <summary>
    /// Serves both the lit and the disc program. One mesh buffer may hold several copies of a mesh,
    /// so the object number is instance times copies plus copy: with copies 4, instance 2 and copy
    /// 3 give k = 11. Whoever fills the texture must keep 256 objects of five texels to a row:
    /// object 300 starts at texel (220, 1). The normal is divided by the squared scale and then
    /// multiplied by the matrix, so a scale of 2 along x leaves a factor of 1/2; this holds for
    /// rotation and scale, not for shear.
    /// </summary>
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in float vertexCopy;

        uniform mat4 viewProj;
        uniform sampler2D instanceData;
        uniform int instanceFirst;
        uniform int instanceCount;
        uniform int copies;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        flat out vec4 fragParams;

        void main()
        {
            int k = gl_InstanceID * copies + int(vertexCopy + 0.5);
            if (k >= instanceCount)
            {
                // A copy past the last object goes outside the view, where it is clipped away.
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                fragPosition = vec3(0.0);
                fragNormal = vec3(0.0, 1.0, 0.0);
                fragColor = vec4(0.0);
                fragTexCoord = vec2(0.0);
                fragParams = vec4(0.0);
                return;
            }
            int i = instanceFirst + k;
            ivec2 at = ivec2((i % 256) * 5, i / 256);
            // Five texels per object: the four rows of its row-vector matrix (the GL columns), then the parameters.
            mat4 m = mat4(texelFetch(instanceData, at, 0),
                          texelFetch(instanceData, at + ivec2(1, 0), 0),
                          texelFetch(instanceData, at + ivec2(2, 0), 0),
                          texelFetch(instanceData, at + ivec2(3, 0), 0));
            fragParams = texelFetch(instanceData, at + ivec2(4, 0), 0);
            // The colour rides in the matrix's unused entries.
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Inverse-transpose of rotation times scale, without an inverse: divide by scale squared.
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            fragNormal = mat3(m) * (vertexNormal / max(s2, vec3(1e-12)));
            fragPosition = world.xyz;
            fragColor = tint * vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProj * world;
        }
        """;

    // Figures: the same instance layout, the fifth texel holding the clip, its time and the shown
    // parts instead of the material (which is the figure's, a uniform). Each vertex's part number
    // rides in its texture coordinate x; the part's motion for the clip comes from the uniforms.
    private const string FigureVertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in float vertexCopy;

        uniform mat4 viewProj;
        uniform sampler2D instanceData;
        uniform int instanceFirst;
        uniform int instanceCount;
        uniform int copies;
        uniform vec4 motion[128];
        uniform vec4 figureMaterial;
        uniform int card;
        uniform vec3 cameraPos;
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        flat out vec4 fragParams;

        void main()
        {
            int k = gl_InstanceID * copies + int(vertexCopy + 0.5);
            int i = instanceFirst + k;
            ivec2 at = ivec2((i % 256) * 5, i / 256);
            vec4 pose = texelFetch(instanceData, at + ivec2(4, 0), 0);
            int part = int(vertexTexCoord.x + 0.5);
            if (k >= instanceCount || ((int(pose.z + 0.5) >> part) & 1) == 0)
            {
                // Past the last object, or a part this object does not show: outside the view, clipped away.
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                fragPosition = vec3(0.0);
                fragNormal = vec3(0.0, 1.0, 0.0);
                fragColor = vec4(0.0);
                fragTexCoord = vec2(0.0);
                fragParams = vec4(0.0);
                return;
            }
            mat4 m = mat4(texelFetch(instanceData, at, 0),
                          texelFetch(instanceData, at + ivec2(1, 0), 0),
                          texelFetch(instanceData, at + ivec2(2, 0), 0),
                          texelFetch(instanceData, at + ivec2(3, 0), 0));
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec3 p = vertexPosition;
            vec3 n = vertexNormal;
            vec4 world;
            if (card == 0)
            {
                int base = (int(pose.x + 0.5) * 8 + part) * 4;
                vec4 sway = motion[base];
                vec4 rise = motion[base + 1];
                vec4 fall = motion[base + 2];
                vec4 pivot = motion[base + 3];
                float phase = pose.y * sway.w;
                float s = sin(phase);
                float c = cos(phase);
                float angle = rise.w + fall.w * s;
                if (angle != 0.0)
                {
                    // A turn about x through the part's pivot.
                    float ca = cos(angle);
                    float sa = sin(angle);
                    vec3 q = p - pivot.xyz;
                    p = vec3(q.x, q.y * ca - q.z * sa, q.y * sa + q.z * ca) + pivot.xyz;
                    n = vec3(n.x, n.y * ca - n.z * sa, n.y * sa + n.z * ca);
                }
                p += sway.xyz * s + rise.xyz * max(c, 0.0) + fall.xyz * max(-c, 0.0);
                world = m * vec4(p, 1.0);
                vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
                fragNormal = mat3(m) * (n / max(s2, vec3(1e-12)));
            }
            else
            {
                // The card stands at the object's origin, turned to the camera, at the object's width and height.
                vec3 origin = m[3].xyz;
                world = vec4(origin + cameraRight * (p.x * length(m[0].xyz)) + cameraUp * (p.y * length(m[1].xyz)), 1.0);
                fragNormal = normalize(normalize(cameraPos - world.xyz) + cameraUp * 0.8);
            }
            fragParams = figureMaterial;
            fragPosition = world.xyz;
            fragColor = tint * vertexColor;
            fragTexCoord = vertexTexCoord;
            gl_Position = viewProj * world;
        }
        """;

    // The shading of one point, shared by the per-pixel program and the per-vertex one.
    private const string ShadeFunction = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 cameraPos;

        vec3 shade(vec3 base, vec4 params, vec3 n, vec3 position)
        {
            float gloss = params.x;
            float metal = params.y;
            float shine = params.z;
            float emission = params.w;

            vec3 l = -lightDir;
            vec3 v = normalize(cameraPos - position);
            float nl = dot(n, l);
            float wrap = clamp((nl + 0.3) / 1.3, 0.0, 1.0);
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 color = base * (1.0 - 0.7 * metal) * (ambientColor * hemi + lightColor * wrap);

            // Material parameters are the same over an object, so these branches cost little.
            if (shine > 0.0)
            {
                vec3 h = normalize(l + v);
                float shininess = exp2(1.5 + gloss * 7.0);
                float highlight = pow(max(dot(n, h), 0.0), shininess) * shine * (shininess + 8.0) / 40.0;
                highlight *= smoothstep(-0.05, 0.15, nl);
                vec3 highlightColor = mix(vec3(1.0), base * 1.3 + 0.15, metal);
                color += highlightColor * lightColor * highlight;
            }
            if (metal > 0.0)
            {
                // Metals mirror a sky over a darker ground, with a bright band at the horizon.
                vec3 r = reflect(-v, n);
                vec3 env = mix(groundColor * 0.3, skyColor * 1.2, smoothstep(-0.35, 0.35, r.y));
                env += vec3(0.5) * exp(-abs(r.y - 0.05) * 8.0);
                color += env * (base * 0.85 + 0.15) * metal * 0.85;
            }
            float rim = 1.0 - max(dot(n, v), 0.0);
            color += rim * rim * rim * 0.10 * skyColor;
            return mix(color, base, emission);
        }
        """;

    /// <summary>
    /// Reads cameraPos without declaring it, so the source it is joined to must declare that
    /// uniform earlier. The linear fraction is squared, which keeps near fog thin: with a range of
    /// 45 to 140, a point 92.5 away has fraction 0.5 and takes 0.25 of the fog colour. The 0.001
    /// floor avoids a division by zero when start and end are equal.
    /// </summary>
    private const string FogFunction = """
        uniform vec3 fogColor;
        uniform vec2 fogRange;

        vec3 fogged(vec3 color, vec3 position)
        {
            float dist = length(cameraPos - position);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(color, fogColor, fog * fog);
        }
        """;

    /// <summary>
    /// Used by the lit program and the figure program, which differ only in where the vertex stage
    /// gets fragParams: the fifth texel or the figureMaterial uniform. ShadeFunction has to come
    /// before FogFunction, since it declares cameraPos. The normal is normalized again because
    /// interpolation between vertices shortens it.
    /// </summary>
    private const string LitFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec4 fragParams;

        out vec4 finalColor;

        """ + ShadeFunction + FogFunction + """

        void main()
        {
            vec3 color = shade(fragColor.rgb, fragParams, normalize(fragNormal), fragPosition);
            finalColor = vec4(fogged(color, fragPosition), fragColor.a);
        }
        """;

    // Merged batches (the table, the cloth, the props) cover most of the screen, and software GL
    // pays for every pixel it shades: their light is worked out per vertex and only the fog per pixel.
    private const string VertexLitSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        layout(location = 8) in float vertexCopy;

        uniform mat4 viewProj;
        uniform sampler2D instanceData;
        uniform int instanceFirst;
        uniform int instanceCount;
        uniform int copies;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        flat out vec4 fragParams;

        """ + ShadeFunction + """

        void main()
        {
            int k = gl_InstanceID * copies + int(vertexCopy + 0.5);
            if (k >= instanceCount)
            {
                // An object drawn alone by this program can leave copies past the last one: clipped away.
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                fragPosition = vec3(0.0);
                fragNormal = vec3(0.0, 1.0, 0.0);
                fragColor = vec4(0.0);
                fragTexCoord = vec2(0.0);
                fragParams = vec4(0.0);
                return;
            }
            int i = instanceFirst + k;
            ivec2 at = ivec2((i % 256) * 5, i / 256);
            mat4 m = mat4(texelFetch(instanceData, at, 0),
                          texelFetch(instanceData, at + ivec2(1, 0), 0),
                          texelFetch(instanceData, at + ivec2(2, 0), 0),
                          texelFetch(instanceData, at + ivec2(3, 0), 0));
            vec4 params = texelFetch(instanceData, at + ivec2(4, 0), 0);
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
            vec3 n = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-12))));
            vec4 base = tint * vertexColor;
            fragNormal = n;
            fragPosition = world.xyz;
            fragColor = vec4(shade(base.rgb, params, n, world.xyz), base.a);
            fragTexCoord = vertexTexCoord;
            fragParams = params;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// Here fragColor arrives already lit by VertexLitSource, so only fog is added. It declares
    /// cameraPos itself because FogFunction needs it and ShadeFunction is not part of this stage;
    /// in the linked program it is the same uniform the vertex stage reads, set once.
    /// </summary>
    private const string FogFragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec4 fragColor;

        uniform vec3 cameraPos;
        out vec4 finalColor;

        """ + FogFunction + """

        void main()
        {
            finalColor = vec4(fogged(fragColor.rgb, fragPosition), fragColor.a);
        }
        """;

    // Kept apart from the lit program, and without a discard: a shader that can discard turns
    // off the early depth test of software GL, so shadow under a crowd would be shaded for nothing.
    private const string DiscFragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;

        uniform float discSoftness;

        out vec4 finalColor;

        void main()
        {
            vec2 q = fragTexCoord * 2.0 - 1.0;
            float d = dot(q, q);
            float a = fragColor.a * (1.0 - smoothstep(1.0 - discSoftness * 0.8, 1.0, d));
            finalColor = vec4(fragColor.rgb, a);
        }
        """;

    /// <summary>
    /// Keeps one linked shader with its uniform locations, looked up once so that drawing does no
    /// lookups by name.
    /// </summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly bool Valid;
        /// <summary>
        /// A name the linked program does not use has location -1, and GL ignores writes to -1; the
        /// disc program, for instance, has no LightDir. When Valid is false these stay 0, which
        /// could be a real location, so they mean nothing then.
        /// </summary>
        public readonly int ViewProj, LightDir, LightColor, Ambient, Sky, Ground, CameraPos, FogColor, FogRange, DiscSoftness;
        /// <summary>
        /// All the vertex sources read these four, which lets SetRange work through whichever
        /// program is current.
        /// </summary>
        public readonly int InstanceData, InstanceFirst, InstanceCount, Copies;
        /// <summary>
        /// Only the figure vertex source declares these; the other programs hold -1 here.
        /// </summary>
        public readonly int Motion, FigureMaterial, Card, CameraRight, CameraUp;

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // When compiling or linking fails, raylib can hand back its default shader, which
            // passes IsShaderValid. Comparing the id with the default one catches that case.
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            if (!Valid) return;
            ViewProj = Loc("viewProj");
            LightDir = Loc("lightDir");
            LightColor = Loc("lightColor");
            Ambient = Loc("ambientColor");
            Sky = Loc("skyColor");
            Ground = Loc("groundColor");
            CameraPos = Loc("cameraPos");
            FogColor = Loc("fogColor");
            FogRange = Loc("fogRange");
            DiscSoftness = Loc("discSoftness");
            InstanceData = Loc("instanceData");
            InstanceFirst = Loc("instanceFirst");
            InstanceCount = Loc("instanceCount");
            Copies = Loc("copies");
            Motion = Loc("motion");
            FigureMaterial = Loc("figureMaterial");
            Card = Loc("card");
            CameraRight = Loc("cameraRight");
            CameraUp = Loc("cameraUp");
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);
    }

    private readonly Program _lit;
    private readonly Program _disc;
    private readonly Program _figure;
    /// <summary>
    /// Cheaper per pixel than _lit, but light is interpolated between vertices, so a small
    /// highlight inside a large triangle can be lost.
    /// </summary>
    private readonly Program _vertexLit;
    /// <summary>
    /// The program that BeginFrame or a Use method bound last; null before the first frame and
    /// after End. SetRange takes its locations from here.
    /// </summary>
    private Program? _current;

    /// <summary>
    /// Needs a live GL context, as compiling happens here. A failure is logged rather than thrown,
    /// so the object exists either way and IsValid tells the outcome.
    /// </summary>
    public LitShader()
    {
        _lit = new Program(VertexSource, LitFragmentSource);
        // Shares the vertex stage with _lit, so discs are placed and tinted from the same instance
        // records; the fifth texel has no effect on them.
        _disc = new Program(VertexSource, DiscFragmentSource);
        _figure = new Program(FigureVertexSource, LitFragmentSource);
        _vertexLit = new Program(VertexLitSource, FogFragmentSource);
        // All or nothing: a single failed program makes the whole set invalid.
        IsValid = _lit.Valid && _disc.Valid && _figure.Valid && _vertexLit.Valid;
        if (!IsValid) Log.Error("The lit shader did not compile; objects are not drawn.");
    }

    /// <summary>
    /// The binding methods do not test this themselves, so true is a precondition for calling them.
    /// </summary>
    public bool IsValid { get; }

    /// <summary>Binds the lit program and sets the frame's values on both programs.</summary>
    public void BeginFrame(in Matrix4x4 viewProj, in Matrix4x4 cameraToWorld, in LightSetup light, Color fog, Vector2 fogRange)
    {
        // Uniform matrices go to GL column-major: the transpose of the row-vector matrix.
        var vp = Matrix4x4.Transpose(viewProj);
        int unit = InstanceTextureUnit;
        // Uniform writes go to the bound program, so each program must be enabled before its own
        // values are set.
        Rlgl.EnableShader(_disc.Shader.Id);
        // Discs take neither light nor fog, so the view matrix and the sampler are all they need
        // per frame.
        Rlgl.SetUniformMatrix(_disc.ViewProj, vp);
        Rlgl.SetUniform(_disc.InstanceData, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableShader(_figure.Shader.Id);
        SetLitFrame(_figure, vp, cameraToWorld.Translation, light, fog, fogRange);
        // Rows one and two of the camera's matrix are its right and up axes. They are normalized
        // so that a card's size comes from the object's scale alone.
        SetVec3(_figure.CameraRight, Vector3.Normalize(new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13)));
        SetVec3(_figure.CameraUp, Vector3.Normalize(new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23)));
        Rlgl.EnableShader(_vertexLit.Shader.Id);
        SetLitFrame(_vertexLit, vp, cameraToWorld.Translation, light, fog, fogRange);
        // Lit is filled last so that it is the program left bound on return, in step with
        // _current; drawing can start without a call to UseLit.
        Rlgl.EnableShader(_lit.Shader.Id);
        _current = _lit;
        SetLitFrame(_lit, vp, cameraToWorld.Translation, light, fog, fogRange);
    }

    /// <summary>Binds the program that lights per vertex and fogs per pixel.</summary>
    public void UseVertexLit()
    {
        // No frame values are set again: GL keeps uniforms with each program, so those from
        // BeginFrame still hold after switching away and back.
        Rlgl.EnableShader(_vertexLit.Shader.Id);
        _current = _vertexLit;
    }

    /// <summary>
    /// Expects p to be bound already and vp to be transposed already. The disc program does not go
    /// through here.
    /// </summary>
    private static void SetLitFrame(Program p, in Matrix4x4 vp, Vector3 cameraPos, in LightSetup light, Color fog, Vector2 fogRange)
    {
        int unit = InstanceTextureUnit;
        Rlgl.SetUniformMatrix(p.ViewProj, vp);
        Rlgl.SetUniform(p.InstanceData, &unit, (int)ShaderUniformDataType.Int, 1);
        // The direction in which light travels; shade() negates it and does not normalize it, so
        // it must have unit length. Light wraps past the edge: a surface at right angles to it
        // still gets 0.3 / 1.3, about 0.23, and light reaches zero at a dot product of -0.3.
        SetVec3(p.LightDir, light.Direction);
        SetVec3(p.LightColor, light.Color);
        SetVec3(p.Ambient, light.Ambient);
        SetVec3(p.Sky, light.Sky);
        SetVec3(p.Ground, light.Ground);
        SetVec3(p.CameraPos, cameraPos);
        // The fog's alpha is dropped; a fogged pixel keeps the object's own alpha.
        SetVec3(p.FogColor, new Vector3(fog.R, fog.G, fog.B));
        var range = fogRange;
        Rlgl.SetUniform(p.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>
    /// Binds the figure program for one figure: its parts' motions (<see cref="FigureMotionTable"/>),
    /// its material, and whether the next draws are camera-facing cards.
    /// </summary>
    public void UseFigure(Vector4[] motion, Vector4 material, bool card)
    {
        Rlgl.EnableShader(_figure.Shader.Id);
        _current = _figure;
        // The shader finds a part at (clip * 8 + part) * 4 in an array of 128 vectors. Both
        // numbers are literals in the GLSL, so Figure.MaxParts must be 8 and the table no longer
        // than 128 for the two sides to agree.
        fixed (Vector4* m = motion) Rlgl.SetUniform(_figure.Motion, m, (int)ShaderUniformDataType.Vec4, motion.Length);
        // Same order as InstanceData.ParamsOf: glossiness, metallic, specular, emission.
        Rlgl.SetUniform(_figure.FigureMaterial, &material, (int)ShaderUniformDataType.Vec4, 1);
        // With 1 the vertex stage skips the motion table and the object's rotation, taking only
        // its origin and the lengths of its x and y axes. The mask of shown parts still applies.
        int c = card ? 1 : 0;
        Rlgl.SetUniform(_figure.Card, &c, (int)ShaderUniformDataType.Int, 1);
    }

    public void UseLit()
    {
        Rlgl.EnableShader(_lit.Shader.Id);
        _current = _lit;
    }

    /// <summary>Which objects of the bound instance texture the next draw shows, and how many copies one instance holds.</summary>
    public void SetRange(int first, int count, int copies)
    {
        // Needs a current program, so call it between BeginFrame and End. Each program keeps its
        // own range, so set it after switching. With count 10 and copies 4, three instances are
        // needed; they hold 12 copies, and k = 10 and 11 are clipped away.
        var p = _current!;
        Rlgl.SetUniform(p.InstanceFirst, &first, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.InstanceCount, &count, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(p.Copies, &copies, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Soft round discs: 1 fades from the centre, smaller values keep a solid middle.</summary>
    public void UseDisc(float softness)
    {
        Rlgl.EnableShader(_disc.Shader.Id);
        _current = _disc;
        // The fade runs over the squared distance from the centre, starting at 1 - 0.8 * softness.
        // At 1 the middle is solid up to 0.2, about 0.45 of the radius; at 0.5 up to 0.6, about
        // 0.77. Keep it above 0, as smoothstep is undefined when its two edges are equal.
        Rlgl.SetUniform(_disc.DiscSoftness, &softness, (int)ShaderUniformDataType.Float, 1);
    }

    public void End()
    {
        Rlgl.DisableShader();
        // Cleared along with the binding, so no later range can be written through a program that
        // is no longer bound.
        _current = null;
    }

    /// <summary>
    /// Writes to the bound program, so loc must belong to it. The parameter lives on the stack, so
    /// its address can be taken without pinning.
    /// </summary>
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// Call while the GL context still exists. Programs that failed are skipped, since they may
    /// hold raylib's own default shader.
    /// </summary>
    public void Dispose()
    {
        if (_lit.Valid) Raylib.UnloadShader(_lit.Shader);
        if (_disc.Valid) Raylib.UnloadShader(_disc.Shader);
        if (_figure.Valid) Raylib.UnloadShader(_figure.Shader);
        if (_vertexLit.Valid) Raylib.UnloadShader(_vertexLit.Shader);
    }
}

/// <summary>The light of one frame, in the units the shader takes.</summary>
/// <summary>A figure's clips as the figure program reads them: four vectors per clip and part.</summary>
internal static class FigureMotionTable
{
    public const int Length = Figure.MaxClips * Figure.MaxParts * 4;

    /// <summary>
    /// Expects at most Figure.MaxClips clips; more would index past the table. Slots of absent
    /// clips stay zero, which the shader turns into no movement at all.
    /// </summary>
    public static Vector4[] Build(Figure figure)
    {
        var table = new Vector4[Length];
        for (int c = 0; c < figure.Clips.Count; c++)
        {
            var clip = figure.Clips[c];
            // Radians per unit of clip time, so one Period is one full turn: a period of 2 gives
            // pi, and at time 0.5 the phase is pi / 2, where the sway peaks. Period must not be
            // zero.
            float rate = MathF.Tau / clip.Period;
            for (int p = 0; p < Figure.MaxParts; p++)
            {
                // Parts the clip does not list still get a full entry, because the shader reads a
                // slot for any part a vertex names.
                var m = p < clip.Parts.Count ? clip.Parts[p] : PartMotion.Still;
                // Must match the shader's index: with 8 parts per clip, clip 1 and part 2 start at
                // (8 + 2) * 4 = 40.
                int at = (c * Figure.MaxParts + p) * 4;
                // Sway is multiplied by the sine of the phase, so it swings to both sides of rest;
                // the rate travels in w.
                table[at] = new Vector4(m.Sway, rate);
                // Rise acts only while the cosine is positive and Fall only while it is negative,
                // so each shapes its own half of the cycle. Tilt is the constant part of the turn
                // about x.
                table[at + 1] = new Vector4(m.Rise, m.Tilt * EulerMath.Deg2Rad);
                // TiltSwing is multiplied by the sine and added to Tilt: 10 and 20 degrees swing
                // the part between -10 and 30. The shader needs radians, hence the conversion.
                table[at + 2] = new Vector4(m.Fall, m.TiltSwing * EulerMath.Deg2Rad);
                // The point the turn about x goes through, in the mesh's own coordinates before
                // the object's matrix; w is not read.
                table[at + 3] = new Vector4(m.Pivot, 0f);
            }
        }
        return table;
    }
}

/// <summary>
/// Ambient is multiplied by a blend of Ground and Sky chosen by the normal's y: all Sky facing up,
/// all Ground facing down, half of each for a wall. Metals mirror these two colours as well, and
/// Sky tints the rim, so changing them affects more than the ambient light.
/// </summary>
internal readonly record struct LightSetup(Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 Sky, Vector3 Ground);
