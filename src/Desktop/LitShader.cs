using System.Numerics;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The world shader (GLSL 330): ambient, one directional light, up to <see cref="MaxLights"/> point and spot
/// lights per draw with a smooth range window, emissive (per vertex for merged geometry, per draw otherwise) and
/// exponential-squared fog. Colours are used as given (no gamma step), which keeps dark scenes dark.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;   // rgb: emissive of merged geometry
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmissive;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragEmissive = vertexTangent.rgb;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmissive;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fog;              // rgb colour, a density per unit
        uniform int twoSided;
        uniform vec3 sunDir;           // direction the directional light travels
        uniform vec3 sunColor;
        uniform int lightCount;
        uniform vec4 lightPos[8];      // xyz position, w 1 / range^2
        uniform vec4 lightColor[8];    // rgb colour x intensity, w upper cone edge (cosine)
        uniform vec4 lightDir[8];      // xyz spot direction, w lower cone edge (below -1 for a point light)
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            if (twoSided == 1 && dot(n, toEye) < 0.0) n = -n;
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < lightCount; i++) {
                vec3 L = lightPos[i].xyz - fragPos;
                float d2 = dot(L, L);
                float x2 = d2 * lightPos[i].w;            // (distance / range)^2
                if (x2 >= 1.0) continue;
                L *= inversesqrt(max(d2, 1e-8));
                float window = 1.0 - x2 * x2;
                float att = window * window / (1.0 + 12.0 * x2);
                float ndl = max(dot(n, L) * 0.9 + 0.1, 0.0);   // a little wrap softens the terminator
                att *= smoothstep(lightDir[i].w, lightColor[i].w, dot(-L, lightDir[i].xyz));
                light += lightColor[i].rgb * ndl * att;
            }
            vec3 col = base.rgb * light + emissive + fragEmissive;
            float fd = fog.a * length(toEye);
            col = mix(fog.rgb, col, exp(-fd * fd));
            finalColor = vec4(col, base.a);
        }
        """;

    public readonly Shader Shader;
    private readonly int _emissive, _ambient, _viewPos, _fog, _twoSided, _sunDir, _sunColor, _count, _pos, _color, _dir;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fog = Raylib.GetShaderLocation(Shader, "fog");
        _twoSided = Raylib.GetShaderLocation(Shader, "twoSided");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _count = Raylib.GetShaderLocation(Shader, "lightCount");
        _pos = Raylib.GetShaderLocation(Shader, "lightPos");
        _color = Raylib.GetShaderLocation(Shader, "lightColor");
        _dir = Raylib.GetShaderLocation(Shader, "lightDir");
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Per-frame values; lights are sent per draw through <see cref="SetLights"/>.</summary>
    public void SetFrame(Vector3 ambient, Vector3 viewPos, Vector4 fog, Vector3 sunDir, Vector3 sunColor)
    {
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fog, fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
    }

    /// <summary>The point and spot lights of the following draws, laid out as <see cref="LightPicker"/> fills them.</summary>
    public void SetLights(int count, Vector4[] pos, Vector4[] color, Vector4[] dir)
    {
        Raylib.SetShaderValue(Shader, _count, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            Raylib.SetShaderValueV(Shader, _pos, pos, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _color, color, ShaderUniformDataType.Vec4, count);
            Raylib.SetShaderValueV(Shader, _dir, dir, ShaderUniformDataType.Vec4, count);
        }
    }

    private Vector3 _lastEmissive = new(-1);
    private int _lastTwoSided = -1;

    public void SetDraw(Vector3 emissive, bool twoSided)
    {
        if (emissive != _lastEmissive) { Raylib.SetShaderValue(Shader, _emissive, emissive, ShaderUniformDataType.Vec3); _lastEmissive = emissive; }
        int ts = twoSided ? 1 : 0;
        if (ts != _lastTwoSided) { Raylib.SetShaderValue(Shader, _twoSided, ts, ShaderUniformDataType.Int); _lastTwoSided = ts; }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
