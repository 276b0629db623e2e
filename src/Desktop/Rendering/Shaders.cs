using System.Numerics;
using Engine;
using RL = Raylib_cs;

namespace Desktop.Rendering
{
    /// <summary>One compiled program and the uniform locations the drawer sets.</summary>
    internal sealed class ShaderProgram
    {
        public string Name;
        public RL.Shader Shader;
        /// <summary>False when compiling failed and raylib's default shader stands in.</summary>
        public bool Valid;
        public int ToLight, LightColor, Ambient, TexST;
        public int Threshold, EdgeWidth, EdgeColor, HasSecond, HasNoise;
        public int Viewport, Center, Radius, Softness;

        // The per-draw values last given to the program (GL keeps them with it), so a draw that repeats
        // them sends nothing.
        Vector4 sentTexST;
        bool texSTSent;

        /// <summary>The main texture's scale and offset, sent only when it differs from the last draw's.</summary>
        public void SetTexST(Vector4 v)
        {
            if (texSTSent && sentTexST == v) return;
            Set(TexST, v);
            sentTexST = v;
            texSTSent = true;
        }

        public void Set(int loc, float v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Float); }
        public void Set(int loc, int v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Int); }
        public void Set(int loc, Vector2 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec2); }
        public void Set(int loc, Vector3 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) RL.Raylib.SetShaderValue(Shader, loc, v, RL.ShaderUniformDataType.Vec4); }
    }

    /// <summary>
    /// The GLSL 330 programs behind the engine's shader names. Lighting is per pixel (unlit materials
    /// have programs without it): one directional light (Lambert) plus ambient, in the engine's world space. A program that fails to compile logs
    /// once and falls back to raylib's default shader (unlit).
    /// </summary>
    internal static class Shaders
    {
        const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 texST;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec2 fragRawTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragRawTexCoord = vertexTexCoord;
    fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

        // toLight: the unit vector towards the light, worked out once per frame on the CPU.
        const string LightingFunc = @"
uniform vec3 toLight;
uniform vec3 lightColor;
uniform vec3 ambient;
vec3 shade(vec3 albedo, vec3 normal)
{
    vec3 n = normalize(normal);
    if (!gl_FrontFacing) n = -n;
    return albedo * (ambient + lightColor * max(dot(n, toLight), 0.0));
}";

        // Unlit materials: the colour as it is, so neither a normal nor the light is needed.
        const string UnlitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 texST;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

        const string UnlitFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = texture(texture0, fragTexCoord) * " + LitAlbedo + @";
}";

        const string UnlitColorFragment = @"#version 330
in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    finalColor = " + LitAlbedo + @";
}";

        const string LitFragment = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
" + LightingFunc + @"
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * " + LitAlbedo + @";
    finalColor = vec4(shade(c.rgb, fragNormal), c.a);
}";

        // The same shading for a material without a texture: the white texel it would read is exactly 1,
        // so leaving the read out changes no pixel and saves the costliest step of the fragment.
        const string LitColorFragment = @"#version 330
in vec3 fragPosition;
in vec4 fragColor;
in vec3 fragNormal;
uniform vec4 colDiffuse;
out vec4 finalColor;
" + LightingFunc + @"
void main()
{
    vec4 c = " + LitAlbedo + @";
    finalColor = vec4(shade(c.rgb, fragNormal), c.a);
}";

        // What every mesh program multiplies the texel (or nothing) by.
        const string LitAlbedo = "colDiffuse * fragColor";

        const string DissolveFragment = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec2 fragRawTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform sampler2D texture2;
uniform vec4 colDiffuse;
uniform float threshold;
uniform float edgeWidth;
uniform vec4 edgeColor;
uniform int hasSecond;
uniform int hasNoise;
out vec4 finalColor;
" + LightingFunc + @"
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float valueNoise(vec2 p)
{
    vec2 i = floor(p); vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
}
void main()
{
    float n = hasNoise == 1 ? texture(texture2, fragRawTexCoord).r
        : 0.65 * valueNoise(fragRawTexCoord * 8.0) + 0.35 * valueNoise(fragRawTexCoord * 23.0);
    vec4 c;
    if (n < threshold)
    {
        if (hasSecond == 0) discard;
        c = texture(texture1, fragTexCoord) * colDiffuse * fragColor;
    }
    else
    {
        c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    }
    vec3 rgb = shade(c.rgb, fragNormal);
    if (threshold > 0.0 && threshold < 1.0 && abs(n - threshold) < edgeWidth)
    {
        float k = 1.0 - abs(n - threshold) / max(edgeWidth, 1e-4);
        rgb = mix(rgb, edgeColor.rgb * 1.5, k * edgeColor.a);
    }
    finalColor = vec4(rgb, c.a);
}";

        const string IrisVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec4 fragColor;
void main()
{
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

        const string IrisFragment = @"#version 330
in vec4 fragColor;
uniform vec4 viewportRect;
uniform vec2 center;
uniform float radius;
uniform float softness;
out vec4 finalColor;
void main()
{
    vec2 p = gl_FragCoord.xy - viewportRect.xy;
    vec2 c = center * viewportRect.zw;
    float r = radius * viewportRect.w;
    float d = length(p - c);
    float a = smoothstep(r - softness, r + softness, d);
    finalColor = vec4(fragColor.rgb, fragColor.a * a);
}";

        static ShaderProgram lit, litColor, unlit, unlitColor, dissolve, iris;

        public static ShaderProgram Lit => lit ??= Make("Lit", Vertex, LitFragment);
        /// <summary>Lit for materials without a main texture.</summary>
        public static ShaderProgram LitColor => litColor ??= Make("LitColor", Vertex, LitColorFragment);
        /// <summary>Unlit, textured and colour-only (raylib's default shader, which stands in when these fail, draws the same).</summary>
        public static ShaderProgram Unlit => unlit ??= Make("Unlit", UnlitVertex, UnlitFragment);
        public static ShaderProgram UnlitColor => unlitColor ??= Make("UnlitColor", UnlitVertex, UnlitColorFragment);
        public static ShaderProgram Dissolve => dissolve ??= Make("Dissolve", Vertex, DissolveFragment);
        public static ShaderProgram Iris => iris ??= Make("IrisCover", IrisVertex, IrisFragment);

        static ShaderProgram Make(string name, string vs, string fs)
        {
            var sh = RL.Raylib.LoadShaderFromMemory(vs, fs);
            bool ok = RL.Raylib.IsShaderValid(sh) && sh.Id != RL.Rlgl.GetShaderIdDefault();
            if (!ok)
            {
                Log.Warning($"Shader '{name}' did not compile; drawing with the default shader");
                sh = new RL.Shader { Id = RL.Rlgl.GetShaderIdDefault() };
                unsafe { sh.Locs = RL.Rlgl.GetShaderLocsDefault(); }
            }
            var p = new ShaderProgram { Name = name, Shader = sh, Valid = ok };
            int L(string u) => ok ? RL.Raylib.GetShaderLocation(sh, u) : -1;
            p.ToLight = L("toLight"); p.LightColor = L("lightColor"); p.Ambient = L("ambient"); p.TexST = L("texST");
            p.Threshold = L("threshold"); p.EdgeWidth = L("edgeWidth"); p.EdgeColor = L("edgeColor"); p.HasSecond = L("hasSecond"); p.HasNoise = L("hasNoise");
            p.Viewport = L("viewportRect"); p.Center = L("center"); p.Radius = L("radius"); p.Softness = L("softness");
            return p;
        }

        static void SetLighting(ShaderProgram p, Vector3 toLight, Vector3 col, Engine.Color amb)
        {
            p.Set(p.ToLight, toLight);
            p.Set(p.LightColor, col);
            p.Set(p.Ambient, new Vector3(amb.R, amb.G, amb.B));
        }

        /// <summary>Sets the light uniforms of the mesh programs for this frame's scene.</summary>
        public static void SetLighting()
        {
            var light = Engine.Light.Main;
            Vector3 dir = light != null ? Vector3.Normalize(light.Direction) : new Vector3(0, -1, 0);
            Vector3 col = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.Zero;
            var amb = RenderSettings.AmbientColor;
            SetLighting(Lit, -dir, col, amb);
            SetLighting(LitColor, -dir, col, amb);
            SetLighting(Dissolve, -dir, col, amb);
        }
    }
}
