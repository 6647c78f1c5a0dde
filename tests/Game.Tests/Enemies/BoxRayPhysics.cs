using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>
/// Null physics whose rays hit the box colliders it is told about (axis-aligned at their object's world position,
/// scaled, rotation ignored; triggers ignored), nearest first. Enough to test line-of-sight logic without a solver.
/// </summary>
public sealed class BoxRayPhysics : NullPhysics
{
    public readonly List<BoxCollider> Boxes = new();
    public int RayCount;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        RayCount++;
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (var b in Boxes)
        {
            if (b.IsTrigger || !b.IsActiveAndEnabled) continue;
            var o = b.Owner;
            var half = b.Size * o.LossyScale * 0.5f;
            var c = o.Position + b.Center;
            if (!Slab(origin, direction, c - half, c + half, out float t) || t > best) continue;
            best = t;
            found = true;
            hit = new RaycastHit { Collider = b, Distance = t, Point = origin + direction * t, Normal = -direction };
        }
        return found;
    }

    private static bool Slab(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tHit)
    {
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) { tHit = 0; return false; }
                continue;
            }
            float a = (lo - oi) / di, b = (hi - oi) / di;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) { tHit = 0; return false; }
        }
        tHit = t0;
        return true;
    }

    /// <summary>Registers every box collider found under the scene's roots.</summary>
    public void CollectFrom(Runtime rt)
    {
        Boxes.Clear();
        var list = new List<BoxCollider>();
        foreach (var r in rt.Scenes.AllRoots()) r.GetComponentsInChildren(list);
        Boxes.AddRange(list);
    }
}
