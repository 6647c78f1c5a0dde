using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.World;

/// <summary>Turns its object about its own axes every frame: −60°/s about Y, then −30°/s about X, then −12°/s about Z.</summary>
public class RotateFlareHolder : Component
{
    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Owner.Rotate(new Vector3(0f, -60f * dt, 0f));
        Owner.Rotate(new Vector3(-30f * dt, 0f, 0f));
        Owner.Rotate(new Vector3(0f, 0f, -12f * dt));
    }
}
