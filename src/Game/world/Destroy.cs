using Hushhouse.Engine;

namespace Hushhouse.Game.World;

/// <summary>
/// Removes its own object once <see cref="DestroyTimer"/> seconds of game time have run down; an object whose timer
/// was never set goes in its first frame (one-shot sounds and effects, falling covers and doors).
/// </summary>
public class Destroy : Component
{
    /// <summary>Seconds left, counted down by scaled frame time.</summary>
    public float DestroyTimer;

    private bool _asked;

    protected override void OnFrame()
    {
        DestroyTimer -= Time.Delta;
        if (DestroyTimer > 0f || _asked) return;
        _asked = true;
        Engine.Destroy(Owner);
    }
}
