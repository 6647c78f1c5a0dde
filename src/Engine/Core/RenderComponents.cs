using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>Primitive shapes that scenes build from; Lathe, Loft and Sweep are smooth shapes described by the
/// renderer's <see cref="MeshRenderer.Profile"/>, <see cref="MeshRenderer.Path"/>, <see cref="MeshRenderer.Sections"/>
/// and <see cref="MeshRenderer.Radii"/>.</summary>
public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Torus, Quad, Hemisphere, Lathe, Loft, Sweep }

/// <summary>
/// Draws a primitive with a material. <see cref="Size"/> is the shape's bounding size in local units: a box's edges,
/// a sphere's or cylinder's diameter (X) and height (Y), a plane's width (X) and depth (Z); for the smooth shapes a
/// scale on their points (one by default).
/// Static renderers may be merged per material by the renderer; moving one later un-merges it.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Size = Vector3.One;
    /// <summary>Lathe: the outline revolved about Y, as (radius, height) points.</summary>
    public Vector2[] Profile = Array.Empty<Vector2>();
    /// <summary>Loft and Sweep: the points the shape runs through, local units.</summary>
    public Vector3[] Path = Array.Empty<Vector3>();
    /// <summary>Loft: the ellipse radii at each point of <see cref="Path"/> (across the path, then the third axis).</summary>
    public Vector2[] Sections = Array.Empty<Vector2>();
    /// <summary>Sweep: the tube's radius, one for all points or one per point of <see cref="Path"/>.</summary>
    public float[] Radii = Array.Empty<float>();
    /// <summary>Segments around a smooth shape; 0 takes the shape's default.</summary>
    public int Sides;
    public Color Color = Color.White;
    /// <summary>Procedural texture kind ("planks", "brick", ...), or empty for a plain colour.</summary>
    public string Texture = "";
    /// <summary>World units per texture repeat.</summary>
    public float TextureScale = 1f;
    public Color Emissive = Color.Black;
    /// <summary>Strength 0..1 of a warm rim light that marks something the player can take or work; set every
    /// frame by game code (it fades with distance), read at each draw, so it needs no <see cref="Changed"/>.</summary>
    public float Glint;
    /// <summary>Never moves after load: eligible for merging.</summary>
    public bool Static;
    /// <summary>Draw both faces (thin leaves, paper).</summary>
    public bool DoubleSided;
    /// <summary>Alpha-blended (glass, fog cards).</summary>
    public bool Transparent;
    /// <summary>Bumped when a field that changes the look is set from code; the renderer re-reads on change.</summary>
    public int Version;
    public void Changed() => Version++;
}

public enum LightKind { Point, Spot, Directional }

/// <summary>A light; changeable at run time (flicker, switch off).</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    public Color Color = new(1f, 0.85f, 0.6f);
    public float Intensity = 1f;
    /// <summary>Distance at which the light has faded out, world units.</summary>
    public float Range = 8f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle = 60f;
}

/// <summary>
/// A view. The enabled camera that ranks highest draws: higher <see cref="Depth"/> first, then the most recently
/// enabled, so capture and hiding cameras take over simply by being switched on.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.05f;
    public float Far = 120f;
    public float Depth;
    internal long EnableStamp;

    protected override void OnEnabled() => Owner.Runtime!.RegisterCamera(this);
    protected override void OnDisabled() => Owner.Runtime!.UnregisterCamera(this);
}

/// <summary>
/// Named bool parameters that drive a figure's procedural poses. <see cref="Parameters"/> lists the declared names;
/// setting an undeclared one logs once and is ignored. <see cref="StateTime"/> counts scaled seconds since the
/// last change, so poses can blend in.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Declared parameter names.</summary>
    public string[] Parameters = Array.Empty<string>();
    /// <summary>Pose set of the figure ("grandma", "grandpa", "dog", "hand" ...), read by the renderer.</summary>
    public string Rig = "";
    /// <summary>Playback speed of the pose cycles.</summary>
    public float Speed = 1f;
    private bool[] _values = Array.Empty<bool>();

    public float StateTime { get; private set; }
    public float CycleTime { get; private set; }

    protected override void OnCreated()
    {
        if (_values.Length != Parameters.Length) Array.Resize(ref _values, Parameters.Length);
    }

    public bool HasParameter(string name) => Array.IndexOf(Parameters, name) >= 0;

    public void SetBool(string name, bool value)
    {
        int i = Array.IndexOf(Parameters, name);
        if (i < 0)
        {
            Log.Once(LogLevel.Warning, "anim:" + Owner.Path + ":" + name, "animation", $"'{Owner.Path}' has no animation parameter '{name}'");
            return;
        }
        if (_values.Length != Parameters.Length) Array.Resize(ref _values, Parameters.Length);
        if (_values[i] == value) return;
        _values[i] = value;
        StateTime = 0;
    }

    public bool GetBool(string name)
    {
        int i = Array.IndexOf(Parameters, name);
        return i >= 0 && i < _values.Length && _values[i];
    }

    /// <summary>The first parameter that is true, or null.</summary>
    public string? ActiveParameter
    {
        get
        {
            for (int i = 0; i < _values.Length; i++) if (_values[i]) return Parameters[i];
            return null;
        }
    }

    protected override void OnFrame()
    {
        StateTime += Time.Delta * Speed;
        CycleTime += Time.Delta * Speed;
    }
}

public enum TweenKind { Pulse, SlideIn, FadeIn, FadeOut, Spin, Bob, Blink, Flicker }

/// <summary>
/// An object's default animation: a small tween that plays when enabled (or on <see cref="Play"/>).
/// Pulse scales, SlideIn moves from <see cref="From"/> offset to the start place, Fade changes UI alpha,
/// Spin turns about Y, Bob moves up and down, Blink toggles UI alpha, Flicker dips a light's intensity at random.
/// </summary>
public sealed class Tween : Component
{
    public TweenKind Kind = TweenKind.Pulse;
    public float Duration = 1f;
    public bool Loop = true;
    public bool PlayOnEnable = true;
    /// <summary>Strength: scale amount (Pulse), offset (SlideIn), degrees per second (Spin), height (Bob).</summary>
    public float Amount = 0.1f;
    public Vector3 From = new(0, -200, 0);
    /// <summary>Runs on unscaled time (menus that animate while the game is paused).</summary>
    public bool Unscaled;

    private float _t;
    private bool _playing;
    private Vector3 _baseScale, _basePos;
    private bool _captured;
    private float? _flickerBase;

    public bool IsPlaying => _playing;

    public void Play()
    {
        if (!_captured) { _baseScale = Owner.LocalScale; _basePos = RectOrLocalPosition(); _captured = true; }
        _t = 0; _playing = true;
        Apply();
    }

    protected override void OnEnabled() { if (PlayOnEnable) Play(); }

    protected override void OnDisabled()
    {
        if (!_captured) return;
        // Leave the object at rest so a re-enable starts from the same place.
        Owner.LocalScale = _baseScale;
        SetRectOrLocalPosition(_basePos);
        _playing = false;
    }

    protected override void OnFrame()
    {
        if (!_playing) return;
        _t += Unscaled ? Time.UnscaledDelta : Time.Delta;
        if (_t >= Duration && !Loop) { _t = Duration; Apply(); _playing = false; return; }
        Apply();
    }

    private void Apply()
    {
        float d = MathF.Max(Duration, 1e-4f);
        float u = Loop ? (_t % d) / d : MathF.Min(_t / d, 1f);
        switch (Kind)
        {
            case TweenKind.Pulse:
                Owner.LocalScale = _baseScale * (1f + Amount * 0.5f * (1f - MathF.Cos(u * MathF.Tau)));
                break;
            case TweenKind.SlideIn:
                float e = 1f - (1f - u) * (1f - u) * (1f - u);
                SetRectOrLocalPosition(_basePos + From * (1f - e));
                break;
            case TweenKind.FadeIn: SetAlpha(u); break;
            case TweenKind.FadeOut: SetAlpha(1f - u); break;
            case TweenKind.Blink: SetAlpha(u < 0.5f ? 1f : 0.25f); break;
            case TweenKind.Spin:
                Owner.LocalRotation = Quaternion.Concatenate(Owner.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Amount * MathUtil.Deg2Rad * (Unscaled ? Time.UnscaledDelta : Time.Delta)));
                break;
            case TweenKind.Flicker:
                if (Owner.GetComponent<Light>() is { } light)
                {
                    if (!_flickerBase.HasValue) _flickerBase = light.Intensity;
                    // Mostly steady with short, irregular dips, like a failing bulb.
                    float r = CosmeticRandom.Value();
                    light.Intensity = _flickerBase.Value * (r < Amount ? 0.15f + 0.5f * CosmeticRandom.Value() : 0.92f + 0.08f * r);
                }
                break;
            case TweenKind.Bob:
                SetRectOrLocalPosition(_basePos + new Vector3(0, Amount * MathF.Sin(u * MathF.Tau), 0));
                break;
        }
    }

    private Vector3 RectOrLocalPosition()
    {
        var r = Owner.GetComponent<UiRect>();
        return r != null ? new Vector3(r.AnchoredPosition, 0) : Owner.LocalPosition;
    }

    private void SetRectOrLocalPosition(Vector3 p)
    {
        var r = Owner.GetComponent<UiRect>();
        if (r != null) r.AnchoredPosition = new Vector2(p.X, p.Y); else Owner.LocalPosition = p;
    }

    private void SetAlpha(float a)
    {
        var g = Owner.GetComponent<UiGroup>();
        if (g != null) { g.Alpha = a; return; }
        var img = Owner.GetComponent<Image>();
        if (img != null) img.Color = img.Color.WithAlpha(a);
        var txt = Owner.GetComponent<Text>();
        if (txt != null) txt.Color = txt.Color.WithAlpha(a);
    }
}
