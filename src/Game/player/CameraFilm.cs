using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>A slow promotional camera: rises at 0.1 units per second, and after <see cref="Timer1"/> seconds lets
/// "PromoSphere" drift by (0.1, 0.1, 0) per second while always looking at it.</summary>
public class CameraFilm : Component
{
    public float StartPos;
    /// <summary>Delay before the target starts to drift, seconds.</summary>
    public float Timer1 = 3f;
    public SceneObject? PromoSphere;

    protected override void OnCreated()
    {
        StartPos = Owner.Position.Y;
        PromoSphere = Find("PromoSphere");
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        StartPos += 0.1f * dt;
        var p = Owner.Position;
        Owner.Position = new Vector3(p.X, StartPos, p.Z);
        Timer1 -= dt;
        if (PromoSphere == null) return;
        if (Timer1 < 0f) PromoSphere.Position += new Vector3(0.1f, 0.1f, 0f) * dt;
        Owner.LookAt(PromoSphere.Position);
    }
}
