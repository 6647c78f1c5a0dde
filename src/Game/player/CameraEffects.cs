using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>
/// Head bob: a camera local position for a walking speed, along a sway curve (one side-to-side swing per two steps)
/// and a bounce curve (one dip per step). The cycle advances by distance walked / <see cref="BobBaseInterval"/>.
/// </summary>
public sealed class HeadBob
{
    /// <summary>Side sway and vertical bounce amplitudes, world units.</summary>
    public float HorizontalBobRange = 0.04f, VerticalBobRange = 0.05f;
    /// <summary>Walking distance (step-cycle units) of one full bob cycle.</summary>
    public float BobBaseInterval = 5f;

    private Vector3 _origin;
    private float _cycle;

    /// <summary>Current position in the bob cycle, 0..1.</summary>
    public float Cycle => _cycle;

    public void Setup(SceneObject camera, float bobBaseInterval)
    {
        _origin = camera.LocalPosition;
        if (bobBaseInterval > 0) BobBaseInterval = bobBaseInterval;
    }

    /// <summary>Advances the cycle by <paramref name="speed"/> × <paramref name="dt"/> and returns the camera's local position.</summary>
    public Vector3 DoHeadBob(float speed, float dt)
    {
        _cycle += speed * dt / BobBaseInterval;
        _cycle -= MathF.Floor(_cycle);
        float a = _cycle * MathF.Tau;
        float x = MathF.Sin(a) * HorizontalBobRange;
        // Lowest at each foot fall (twice a cycle), back at rest height between them.
        float y = -VerticalBobRange * 0.5f * (1f - MathF.Cos(2f * a));
        return new Vector3(_origin.X + x, _origin.Y + y, _origin.Z);
    }
}

/// <summary>
/// Landing dip: a vertical offset that drops to <see cref="BobAmount"/> over <see cref="BobDuration"/> seconds and
/// comes back over the same time. <see cref="Offset"/> is subtracted from the camera height.
/// </summary>
public sealed class LandingDip
{
    public float BobDuration = 0.15f;
    public float BobAmount = 0.12f;

    private float _t = -1f;

    /// <summary>Current downward offset, world units (0 at rest).</summary>
    public float Offset { get; private set; }

    /// <summary>Starts (or restarts) the dip.</summary>
    public void DoBobCycle() => _t = 0f;

    /// <summary>Advances the dip by <paramref name="dt"/> seconds of game time.</summary>
    public void Update(float dt)
    {
        if (_t < 0f) { Offset = 0f; return; }
        _t += dt;
        float d = MathF.Max(BobDuration, 1e-4f);
        if (_t >= 2f * d) { _t = -1f; Offset = 0f; return; }
        float u = _t < d ? _t / d : 2f - _t / d;
        // Ease in and out so the camera does not jerk at the turn.
        Offset = BobAmount * u * u * (3f - 2f * u);
    }
}

/// <summary>
/// Field-of-view kick: widens the camera's field of view by <see cref="FovIncrease"/> degrees while kicked and
/// eases back when released (set up by the controller; nothing kicks it in normal play).
/// </summary>
public sealed class FovKick
{
    public float FovIncrease = 3f;
    /// <summary>Degrees per second of the change.</summary>
    public float Rate = 30f;

    private Camera? _camera;
    private float _original;
    private bool _kicked;

    public void Setup(Camera? camera)
    {
        _camera = camera;
        _original = camera?.FieldOfView ?? 60f;
    }

    public void KickUp() => _kicked = true;
    public void KickDown() => _kicked = false;

    public void Update(float dt)
    {
        if (_camera == null) return;
        float target = _kicked ? _original + FovIncrease : _original;
        _camera.FieldOfView = MathUtil.MoveTowards(_camera.FieldOfView, target, Rate * dt);
    }
}
