using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Player;

/// <summary>
/// Shows the player what a tap would do, on the player object: things to take and puzzle parts glint once the
/// player is near (full strength within their tap range, fading out over <see cref="FadeDistance"/> beyond it);
/// the HUD crosshair "Crosshair" grows and turns warm over anything that accepts a tap from where the player
/// stands (the same ray and range as the tap itself); a press that a target heard but refused shakes the
/// crosshair and tints it red for <see cref="RefusedSeconds"/>.
/// </summary>
public class TapFeedback : Component
{
    /// <summary>World units beyond a target's tap range over which its glint fades out.</summary>
    public float FadeDistance = 2.5f;
    /// <summary>Glint strength at tapping range (0..1); a slow pulse moves it by a fifth either way.</summary>
    public float GlintStrength = 0.6f;
    /// <summary>How long a refused tap shows on the crosshair, seconds of unscaled time.</summary>
    public float RefusedSeconds = 0.45f;

    public const string CrosshairName = "Crosshair";
    private static readonly Color Idle = new(1f, 1f, 1f, 0.72f), Ready = new(1f, 0.82f, 0.45f, 1f), Refused = new(0.95f, 0.25f, 0.2f, 1f);
    private static readonly Vector2 IdleSize = new(18, 18), ReadySize = new(28, 28);

    private readonly List<TapTarget> _targets = new();
    private readonly List<float> _strength = new();
    private readonly List<List<MeshRenderer>> _renderers = new();
    private readonly List<MeshRenderer> _scratch = new();
    private int _structure = -1;
    private Image? _crosshair;
    private UiRect? _crosshairRect;
    private float _refusedLeft;

    /// <summary>The target the crosshair is on and that would take a tap now; null otherwise.</summary>
    public TapTarget? Aimed { get; private set; }

    protected override void OnEnabled() => TapTarget.PressRefusedAnyhow += OnRefused;
    protected override void OnDisabled() => TapTarget.PressRefusedAnyhow -= OnRefused;

    private void OnRefused(TapTarget t)
    {
        if (t.Owner.Runtime == Owner.Runtime) _refusedLeft = RefusedSeconds;
    }

    protected override void OnLateFrame()
    {
        if (Scenes.Current.StructureVersion != _structure) Rescan();
        UpdateGlints();
        UpdateCrosshair();
    }

    private void Rescan()
    {
        _structure = Scenes.Current.StructureVersion;
        _targets.Clear();
        _strength.Clear();
        foreach (var r in _renderers) foreach (var m in r) m.Glint = 0f;
        _renderers.Clear();
        foreach (var root in Scenes.Current.RootObjects) Collect(root);
        if (_crosshair == null || _crosshair.Owner.IsDestroyed)
        {
            var o = Find(CrosshairName);
            _crosshair = o?.GetComponent<Image>();
            _crosshairRect = o?.GetComponent<UiRect>();
        }
    }

    private void Collect(SceneObject o)
    {
        // Inactive objects count too: a dropped item comes back by being switched on again.
        var t = o.GetComponent<TapTarget>();
        if (t != null && t.Glints)
        {
            _scratch.Clear();
            o.GetComponentsInChildren(_scratch);
            _targets.Add(t);
            _strength.Add(SizeFactor(o));
            _renderers.Add(new List<MeshRenderer>(_scratch));
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    /// <summary>Small things glint fully; the rim of something a metre or more across (a barrel, the pit the plank
    /// spans, a wall to break) is kept faint, or it reads as a lit slab rather than a thing to find. What counts is the
    /// face it shows, the mean of its two largest extents: a crowbar or a plank is long but thin, a rod, not a slab.</summary>
    private static float SizeFactor(SceneObject o)
    {
        var s = o.LossyScale;
        var (a, b, c) = o.GetComponent<Collider>() switch
        {
            BoxCollider box => (box.Size.X * s.X, box.Size.Y * s.Y, box.Size.Z * s.Z),
            SphereCollider sp => (2f * sp.Radius * s.X, 2f * sp.Radius * s.X, 2f * sp.Radius * s.X),
            CapsuleCollider cap => (MathF.Max(cap.Height, 2f * cap.Radius) * s.Y, 2f * cap.Radius * s.X, 2f * cap.Radius * s.X),
            _ => (0.5f, 0.5f, 0.5f),
        };
        float largest = MathF.Max(a, MathF.Max(b, c)), smallest = MathF.Min(a, MathF.Min(b, c));
        float face = MathF.Sqrt(MathF.Max(largest * (a + b + c - largest - smallest), 0f));
        float k = Small / MathF.Max(face, 1e-3f);
        return Math.Clamp(k * k, 0.05f, 1f);
    }

    /// <summary>Largest face (mean of the two largest extents, world units) that still glints at full strength.</summary>
    private const float Small = 0.5f;

    private void UpdateGlints()
    {
        var eye = Owner.Position;
        float pulse = 1f + 0.2f * MathF.Sin(Time.UnscaledSeconds * 2.4f);
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            float g = 0f;
            if (t.Owner.ActiveInHierarchy && !t.Owner.IsDestroyed)
            {
                float beyond = Vector3.Distance(eye, t.Owner.Position) - t.TapRange;
                g = GlintStrength * _strength[i] * pulse * Math.Clamp(1f - beyond / FadeDistance, 0f, 1f);
            }
            var rs = _renderers[i];
            for (int k = 0; k < rs.Count; k++) rs[k].Glint = g;
        }
    }

    private void UpdateCrosshair()
    {
        Aimed = null;
        if (Engine.ScreenRay(Engine.PointerPosition, out var origin, out var dir)
            && Physics.Raycast(origin, dir, 50f, out var hit)
            && hit.Collider.Owner.GetComponent<TapTarget>() is { } t && t.InTapRange)
            Aimed = t;
        if (_crosshair == null || _crosshairRect == null) return;
        if (_refusedLeft > 0f)
        {
            _refusedLeft -= Time.UnscaledDelta;
            float shake = MathF.Sin(_refusedLeft * 70f) * 6f * (_refusedLeft / RefusedSeconds);
            _crosshair.IconColor = Refused;
            _crosshairRect.Size = ReadySize;
            _crosshairRect.AnchoredPosition = new Vector2(shake, 0f);
            return;
        }
        _crosshairRect.AnchoredPosition = Vector2.Zero;
        _crosshair.IconColor = Aimed != null ? Ready : Idle;
        _crosshairRect.Size = Aimed != null ? ReadySize : IdleSize;
    }
}
