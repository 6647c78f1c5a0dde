using System.Numerics;
using Hushhouse.Engine.Navigation;

namespace Hushhouse.Engine.Tests.Navigation;

/// <summary>
/// Small analytic house (units: metres, ground top at 0):
/// ground 16 x 8; upper floor (top 2.5) over x 0..5; a straight stair of 10 risers of 0.25 along z 0..1.5
/// climbing from x 8.5 to the upper floor at x 5; a wall at x = 10 with a door gap at z 5.5..6.7; a pillar at
/// (2.5, 4); a gentle ramp (x 13..15, z 1..4, rising +Z to 1) onto a terrace (x 12..16, z 4..6, top 1);
/// a steep wedge (60 degrees) at x 0..1, z 7..8; an isolated block (top 1.2) at x 14.5..15.5, z 7..8.
/// </summary>
internal static class NavTestWorld
{
    public const float UpperY = 2.5f;
    public const float WallX = 10f, DoorMinZ = 5.5f, DoorMaxZ = 6.7f;
    public static readonly Vector3 PillarCentre = new(2.5f, 0, 4f);
    public static readonly Vector3 IslandTop = new(15f, 1.2f, 7.5f);

    public static BoxNavGeometry Geometry()
    {
        var g = new BoxNavGeometry();
        g.AddBox(new Vector3(0, -0.5f, 0), new Vector3(16, 0, 8));
        g.AddBox(new Vector3(0, 2.3f, 0), new Vector3(5, UpperY, 8));
        for (int i = 0; i < 10; i++)
            g.AddBox(new Vector3(5, 0, 0), new Vector3(8.5f - i * 0.35f, (i + 1) * 0.25f, 1.5f));
        g.AddBox(new Vector3(WallX - 0.1f, 0, 0), new Vector3(WallX + 0.1f, 2.5f, DoorMinZ));
        g.AddBox(new Vector3(WallX - 0.1f, 0, DoorMaxZ), new Vector3(WallX + 0.1f, 2.5f, 8));
        g.AddBox(PillarCentre + new Vector3(-0.3f, 0, -0.3f), PillarCentre + new Vector3(0.3f, 2.3f, 0.3f));
        g.AddRamp(new Vector3(13, 0, 1), new Vector3(15, 1, 4), NavRampRise.PositiveZ);
        g.AddBox(new Vector3(12, 0, 4), new Vector3(16, 1, 6));
        g.AddRamp(new Vector3(0, 0, 7), new Vector3(1, 1.7f, 8), NavRampRise.PositiveX);
        g.AddBox(new Vector3(14.5f, 0, 7), new Vector3(15.5f, IslandTop.Y, 8));
        return g;
    }

    public static NavBakeSettings Settings() => new(new Vector3(-0.5f, -1, -0.5f), new Vector3(16.5f, 5, 8.5f));

    private static NavGrid? _grid;

    /// <summary>The baked test house, shared: queries do not change a grid.</summary>
    public static NavGrid Grid => _grid ??= NavGrid.Bake(Geometry(), Settings());

    /// <summary>Runs an agent until it has no path or the time runs out; returns the seconds taken.</summary>
    public static float RunUntilArrived(NavAgentMotion agent, ref Vector3 position, ref Quaternion rotation,
        float maxSeconds = 60f, float dt = 0.02f, Action<Vector3>? everyTick = null)
    {
        float t = 0;
        while (agent.HasPath && t < maxSeconds)
        {
            agent.Tick(dt, ref position, ref rotation);
            everyTick?.Invoke(position);
            t += dt;
        }
        return t;
    }

    public static float PathLength(IReadOnlyList<Vector3> corners)
    {
        float d = 0;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }

    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
