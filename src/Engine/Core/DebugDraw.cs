using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// Lines drawn over the world in the desktop host's debug view (F3). Physics and navigation pass a drawer of
/// theirs to the host (DesktopOptions.DebugDrawers) to show nav surfaces, agents' paths and sight rays.
/// World space; only called while the debug view is on.
/// </summary>
public interface IDebugDraw
{
    void Line(Vector3 a, Vector3 b, Color color);
    /// <summary>A wire box of full <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color);
    /// <summary>A wire sphere (three great circles).</summary>
    void Sphere(Vector3 center, float radius, Color color);
}
