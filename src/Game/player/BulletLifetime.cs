using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>Removes a fired stun-gun bullet after <see cref="Seconds"/> of game time, so missed shots do not pile
/// up in the scene.</summary>
public class BulletLifetime : Component
{
    public float Seconds = 6f;

    protected override void OnFrame()
    {
        Seconds -= Time.Delta;
        if (Seconds <= 0f && !Owner.IsDestroyed) Destroy(Owner);
    }
}
