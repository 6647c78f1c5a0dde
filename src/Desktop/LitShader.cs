using System.Numerics;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The world shader (GLSL 330): ambient, one directional light, up to <see cref="MaxLights"/> point and spot
/// lights per draw with a smooth range window, emissive (per vertex for merged geometry, per draw otherwise) and
/// exponential-squared fog. Lighting is done in linear light: colours and textures are authored in sRGB and squared
/// on the way in (gamma 2, cheap on a software rasteriser), the result is scaled by the exposure, tone-mapped so
/// that bulbs do not clip, and square-rooted on the way out. A faint fill that depends on the surface's facing keeps
/// walls, floors and edges apart where no lamp reaches, and a near fill that fades within a few metres of the eye
/// keeps what is at arm's length readable while the far end of a corridor stays dark.
/// <para>The software rasteriser runs every iteration of a light loop whatever the count, and both sides of every
/// branch, so the shader is compiled once per light count of <see cref="Variants"/> with a fixed loop, with and
/// without the spot cone; a draw uses the smallest that holds its lights (unused slots get no light), and the cone
/// only when one of them is a spot.</para>
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const int MaxLights = 8;

    /// <summary>Light counts a variant is compiled for, ascending; the last is <see cref="MaxLights"/>.</summary>
    public static readonly int[] Variants = { 0, 1, 2, 4, 8 };

    /// <summary>The smallest variant size that holds <paramref name="lights"/> lights.</summary>
    public static int VariantSize(int lights)
    {
        foreach (int v in Variants) if (v >= lights) return v;
        return MaxLights;
    }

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
        invariant gl_Position;   // the depth pre-pass must land on exactly the same depths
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
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmissive;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform float glint;           // 0..1: warm rim of things that can be taken
        uniform vec3 ambient;          // linear
        uniform vec3 fillSky;          // linear fill from above (moonlit sky), fading to fillGround below
        uniform vec3 fillGround;
        uniform vec3 nearFill;         // linear: what the eye adapts to close by, fading within a few metres
        uniform float exposure;
        uniform float veil;            // share of the output a translucent black overlay would take away
        uniform vec3 viewPos;
        uniform vec4 fog;              // rgb colour, a density per unit
        uniform int twoSided;
        uniform vec3 sunDir;           // direction the directional light travels
        uniform vec3 sunColor;
        #if LIGHTS > 0
        uniform vec4 lightPos[LIGHTS];     // xyz position, w 1 / range^2 (0 for an unused slot)
        uniform vec4 lightColor[LIGHTS];   // rgb colour x intensity, w upper cone edge (cosine)
        uniform vec4 lightDir[LIGHTS];     // xyz spot direction, w lower cone edge (below -1 for a point light)
        #endif
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 albedo = base.rgb * base.rgb;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPos;
            if (twoSided == 1 && dot(n, toEye) < 0.0) n = -n;
            // Facing-dependent fill: walls along x and along z get different shares, so corners and edges read.
            float sky = 0.5 + 0.5 * n.y;
            float side = 0.75 + 0.25 * n.x - 0.1 * n.z;
            vec3 light = ambient + mix(fillGround, fillSky, sky) * side + sunColor * max(dot(n, -sunDir), 0.0);
            // Close surfaces always read (a wall at arm's length in an unlit duct); the far end of a corridor does not.
            light += nearFill / (1.0 + 0.5 * dot(toEye, toEye));
            #if LIGHTS > 0
            for (int i = 0; i < LIGHTS; i++) {
                vec3 L = lightPos[i].xyz - fragPos;
                float d2 = dot(L, L);
                float x2 = d2 * lightPos[i].w;            // (distance / range)^2
                if (x2 >= 1.0) continue;
                L *= inversesqrt(max(d2, 1e-8));
                float window = 1.0 - x2 * x2;
                float att = window * window / (1.0 + 12.0 * x2);
                float ndl = max(dot(n, L) * 0.9 + 0.1, 0.0);   // a little wrap softens the terminator
                #if SPOTS
                att *= smoothstep(lightDir[i].w, lightColor[i].w, dot(-L, lightDir[i].xyz));
                #endif
                light += lightColor[i].rgb * ndl * att;
            }
            #endif
            vec3 glow = emissive + fragEmissive;
            vec3 col = (albedo * light + glow * glow) * exposure;
            if (glint > 0.0) {
                // A rim that brightens towards the silhouette, plus a faint sheen over the face, so a small key
                // reads against the floor even in a dark corner.
                float rim = 1.0 - max(dot(n, normalize(toEye)), 0.0);
                col += vec3(1.0, 0.78, 0.42) * glint * (0.1 + rim * rim);
            }
            col = col * (1.0 + col * 0.25) / (1.0 + col);   // Reinhard with a white point of 2
            float fd = fog.a * length(toEye);
            col = mix(fog.rgb * fog.rgb, col, exp(-fd * fd));
            finalColor = vec4(sqrt(min(col, vec3(1.0))) * (1.0 - veil), base.a);
        }
        """;

    public readonly Shader Shader;
    public readonly DrawProgram Program;
    /// <summary>Lights this variant's loop runs over.</summary>
    public readonly int Lights;
    private readonly int _fillSky, _fillGround, _nearFill, _exposure, _glint;
    private readonly int _emissive, _ambient, _viewPos, _fog, _twoSided, _sunDir, _sunColor, _pos, _color, _dir;
    private readonly Vector4[] _padPos, _padColor, _padDir;

    /// <summary>Whether this variant shapes its lights by a cone; the point-light variants skip that work.</summary>
    public readonly bool Spots;

    public LitShader(int lights = MaxLights, bool spots = true)
    {
        Lights = lights;
        _padPos = new Vector4[Math.Max(1, lights)]; _padColor = new Vector4[Math.Max(1, lights)]; _padDir = new Vector4[Math.Max(1, lights)];
        Spots = spots;
        Shader = Raylib.LoadShaderFromMemory(Vs, "#version 330\n#define LIGHTS " + lights + "\n#define SPOTS " + (spots ? 1 : 0) + "\n" + Fs);
        Program = new DrawProgram(Shader);
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fillSky = Raylib.GetShaderLocation(Shader, "fillSky");
        _fillGround = Raylib.GetShaderLocation(Shader, "fillGround");
        _nearFill = Raylib.GetShaderLocation(Shader, "nearFill");
        _exposure = Raylib.GetShaderLocation(Shader, "exposure");
        _glint = Raylib.GetShaderLocation(Shader, "glint");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fog = Raylib.GetShaderLocation(Shader, "fog");
        _twoSided = Raylib.GetShaderLocation(Shader, "twoSided");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _pos = Raylib.GetShaderLocation(Shader, "lightPos");
        _color = Raylib.GetShaderLocation(Shader, "lightColor");
        _dir = Raylib.GetShaderLocation(Shader, "lightDir");
    }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>The fill's strength relative to the scene's ambient: what keeps unlit walls, floors and edges
    /// apart (most pixels of a room away from its bulb below grey level 10 without it).</summary>
    private const float FillScale = 3f;
    /// <summary>The near fill's strength relative to the ambient, at the eye; a fifth of it at 2.8 m.</summary>
    private const float NearScale = 14f;

    /// <summary>Per-frame values: ambient and fog in sRGB as authored (converted to linear here), the sun already
    /// linear; lights are sent per draw through <see cref="SetLights"/>.</summary>
    public void SetFrame(Vector3 ambient, Vector3 viewPos, Vector4 fog, Vector3 sunDir, Vector3 sunColor, float exposure)
    {
        var amb = ambient * ambient;
        MeshDraw.Use(Shader.Id);
        MeshDraw.Set(_ambient, amb);
        // The fill is tied to the scene's ambient so a scene keeps its own mood: cold from above, warm and dim below.
        float fk = FillScale;
        MeshDraw.Set(_fillSky, amb * new Vector3(1.6f, 1.8f, 2.4f) * fk);
        MeshDraw.Set(_fillGround, amb * new Vector3(1.2f, 1.0f, 0.8f) * fk);
        MeshDraw.Set(_nearFill, amb * new Vector3(1.0f, 0.95f, 0.85f) * NearScale);
        MeshDraw.Set(_exposure, exposure);
        MeshDraw.Set(_viewPos, viewPos);
        MeshDraw.Set(_fog, fog);
        MeshDraw.Set(_sunDir, sunDir);
        MeshDraw.Set(_sunColor, sunColor);
    }

    private int _veil = -2;
    private float _lastVeil;

    /// <summary>Darkens the output as a black overlay of that opacity (0..1) drawn over it would: the UI's
    /// full-screen veils are folded into the world's draws instead of blending every pixel once more.</summary>
    public void SetVeil(float veil)
    {
        if (_veil == -2) _veil = Raylib.GetShaderLocation(Shader, "veil");
        if (veil == _lastVeil) return;
        MeshDraw.Use(Shader.Id);
        MeshDraw.Set(_veil, veil);
        _lastVeil = veil;
    }

    /// <summary>The point and spot lights of the following draws, laid out as <see cref="LightPicker"/> fills them.</summary>
    public void SetLights(int count, Vector4[] pos, Vector4[] color, Vector4[] dir)
    {
        if (Lights == 0) return;
        count = Math.Min(count, Lights);
        // Slots past the count add nothing: zero colour.
        Array.Copy(pos, _padPos, count); Array.Copy(color, _padColor, count); Array.Copy(dir, _padDir, count);
        for (int i = count; i < Lights; i++) { _padPos[i] = new Vector4(0, -1e6f, 0, 0); _padColor[i] = new Vector4(0, 0, 0, -2f); _padDir[i] = new Vector4(0, -1, 0, -3f); }
        MeshDraw.Use(Shader.Id);
        MeshDraw.Set(_pos, _padPos, Lights);
        MeshDraw.Set(_color, _padColor, Lights);
        MeshDraw.Set(_dir, _padDir, Lights);
    }

    private Vector3 _lastEmissive = new(-1);
    private int _lastTwoSided = -1;
    private float _lastGlint = -1f;

    /// <summary>Per-draw material values, sent when they change; puts the program in use.</summary>
    public void SetDraw(Vector3 emissive, bool twoSided, float glint = 0f)
    {
        MeshDraw.Use(Shader.Id);
        if (glint != _lastGlint) { MeshDraw.Set(_glint, glint); _lastGlint = glint; }
        if (emissive != _lastEmissive) { MeshDraw.Set(_emissive, emissive); _lastEmissive = emissive; }
        int ts = twoSided ? 1 : 0;
        if (ts != _lastTwoSided) { MeshDraw.Set(_twoSided, ts); _lastTwoSided = ts; }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>Transforms only, for the depth pre-pass: the same position computation as the lit shader's (both
/// invariant) so the lit pass finds equal depths.</summary>
internal sealed class DepthOnlyShader : IDisposable
{
    /// <summary>Also the counters' vertex stage: their fragments must land where the passes they count drew.</summary>
    internal const string Vs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    public readonly Shader Shader = Raylib.LoadShaderFromMemory(Vs, Fs);
    public readonly DrawProgram Program;
    public DepthOnlyShader() => Program = new DrawProgram(Shader);
    public bool IsValid => Raylib.IsShaderValid(Shader);
    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>Counts instead of shading (render counters): every fragment adds <c>count</c>, blended additively.</summary>
internal sealed class CountShader : IDisposable
{
    private const string Vs = DepthOnlyShader.Vs;

    private const string Fs = """
        #version 330
        uniform vec4 count;
        out vec4 finalColor;
        void main() { finalColor = count; }
        """;

    public readonly Shader Shader = Raylib.LoadShaderFromMemory(Vs, Fs);
    public readonly DrawProgram Program;
    private readonly int _count;
    public CountShader() { _count = Raylib.GetShaderLocation(Shader, "count"); Program = new DrawProgram(Shader); }
    public bool IsValid => Raylib.IsShaderValid(Shader);
    public void Set(Vector4 count) { MeshDraw.Use(Shader.Id); MeshDraw.Set(_count, count); }
    public void Dispose() => Raylib.UnloadShader(Shader);
}
