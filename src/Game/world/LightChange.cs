using Hushhouse.Engine;

namespace Hushhouse.Game.World;

/// <summary>
/// A failing bulb: over an 8-second back-and-forth cycle of game time its colour blends from grey to black and back
/// (grey at 0 s, black from 1 s to 7 s, grey again at 8 s). The colour goes to <see cref="lerpedColor"/> and to the
/// light of the same object; the bulb's glow (the emissive colour of the renderer on the object, or else of the
/// first one below it) is scaled with it, full at grey and off at black.
/// </summary>
public class LightChange : Component
{
    /// <summary>The colour of this frame.</summary>
    public Color lerpedColor = Color.White;

    private static readonly Color From = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color To = new(0f, 0f, 0f, 1f);

    private Light? _light;
    private MeshRenderer? _bulb;
    private Color _glow;
    private float _lastBlend = -1f;

    protected override void OnCreated()
    {
        _light = Owner.GetComponent<Light>();
        _bulb = Owner.GetComponentInChildren<MeshRenderer>();
        if (_bulb != null) _glow = _bulb.Emissive;
    }

    /// <summary>The blend factor at a game time: the time folded back and forth over 0..4, limited to 0..1.</summary>
    public static float BlendAt(float gameSeconds)
    {
        float t = gameSeconds % 8f;
        if (t < 0f) t += 8f;
        float pingPong = t <= 4f ? t : 8f - t;
        return Math.Clamp(pingPong, 0f, 1f);
    }

    protected override void OnFrame()
    {
        float f = BlendAt(Time.GameSeconds);
        lerpedColor = Color.Lerp(From, To, f);
        if (_light != null) _light.Color = lerpedColor;
        if (_bulb != null && f != _lastBlend)
        {
            // Glow follows the light: authored emissive at grey (f = 0), none at black (f = 1).
            _bulb.Emissive = _glow * (1f - f);
            _bulb.Changed();
        }
        _lastBlend = f;
    }
}
