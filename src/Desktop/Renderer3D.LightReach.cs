using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Content;

namespace Hushhouse.Desktop;

/// <summary>
/// Walls stop light. A light's range reaches through walls into the next room; the shader would then light that
/// room's floor and furniture too, and pay a loop iteration per pixel for it. For each baked mesh, at scene load,
/// the lights in range are tested with a few rays from the light to points just outside its parts' bounds, against
/// the static geometry's colliders; a light none of whose rays arrive is not sent to that mesh. Single renderers
/// are tested the same way once they have stood still for a while, again after they move. A light that has moved
/// since its test is sent by range alone until it is tested again.
/// </summary>
internal sealed partial class Renderer3D
{
    /// <summary>Lights a draw must not get, with the light's position when that was decided.</summary>
    private sealed class Unreached
    {
        public readonly List<(Light Light, Vector3 At)> Lights = new();
    }

    private readonly Dictionary<Light, int> _frameIndex = new();
    private IPhysicsSystem? _physics;
    private const float ReachSkin = 0.05f, LampClearance = 0.3f;
    private const int StillFrames = 30, DynTestsPerFrame = 8;

    /// <summary>Tests every baked mesh against the lights in range (scene load).</summary>
    private void BakeLightReach(Runtime rt)
    {
        _physics = rt.Physics;
        foreach (var c in _cells)
        {
            c.Unreached.Clear();
            for (int s = 0; s < c.Meshes.Count; s++)
            {
                var u = new Unreached();
                var (start, count) = c.SubMembers[s];
                foreach (var l in _lights)
                {
                    if (!Testable(l) || !InRange(l, c.SubMin[s], c.SubMax[s])) continue;
                    bool reached = false;
                    for (int m = start; m < start + count && !reached; m++) reached = Reaches(l, PartBounds(c.Members[m]));
                    if (!reached) u.Lights.Add((l, l.Owner.Position));
                }
                c.Unreached.Add(u);
            }
        }
    }

    private static bool Testable(Light l) => l.Kind != LightKind.Directional && !l.Owner.IsDestroyed;

    private static bool InRange(Light l, Vector3 min, Vector3 max)
    {
        var p = l.Owner.Position;
        return Vector3.Distance(Vector3.Clamp(p, min, max), p) < l.Range;
    }

    /// <summary>World bounds of a baked part.</summary>
    private static (Vector3 Min, Vector3 Max) PartBounds(Part part)
    {
        var data = part.Local ?? ShapeMeshes.Get(part.R);
        return WorldBounds(data, part.R.Owner.WorldMatrix);
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshData data, in Matrix4x4 world)
    {
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (var p in data.Positions) { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        if (lo.X > hi.X) { var t = world.Translation; return (t, t); }
        Vector3 wlo = new(float.MaxValue), whi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) != 0 ? hi.X : lo.X, (i & 2) != 0 ? hi.Y : lo.Y, (i & 4) != 0 ? hi.Z : lo.Z);
            var w = Vector3.Transform(corner, world);
            wlo = Vector3.Min(wlo, w); whi = Vector3.Max(whi, w);
        }
        return (wlo, whi);
    }

    /// <summary>True when a ray from the light arrives at one of the box's face centres (pushed just outside) or
    /// its centre, within range.</summary>
    private bool Reaches(Light l, (Vector3 Min, Vector3 Max) b)
    {
        if (_physics == null) return true;
        var p = l.Owner.Position;
        var c = (b.Min + b.Max) * 0.5f;
        var h = (b.Max - b.Min) * 0.5f + new Vector3(ReachSkin);
        // The light inside the box (a lamp's shade, a room-sized piece): it reaches.
        if (Vector3.Clamp(p, b.Min, b.Max) == p) return true;
        Span<Vector3> points = stackalloc Vector3[7];
        points[0] = c;
        points[1] = c + new Vector3(h.X, 0, 0); points[2] = c - new Vector3(h.X, 0, 0);
        points[3] = c + new Vector3(0, h.Y, 0); points[4] = c - new Vector3(0, h.Y, 0);
        points[5] = c + new Vector3(0, 0, h.Z); points[6] = c - new Vector3(0, 0, h.Z);
        foreach (var q in points)
        {
            float d = Vector3.Distance(p, q);
            if (d >= l.Range) continue;
            if (Clear(p, q, d)) return true;
        }
        return false;
    }

    /// <summary>No static, solid collider between the light and the point. Triggers, bodies and colliders of
    /// things that are not baked (doors, props) let light through; so does anything right at the lamp.</summary>
    private bool Clear(Vector3 from, Vector3 to, float distance)
    {
        var dir = (to - from) / MathF.Max(distance, 1e-5f);
        float travelled = 0f;
        for (int k = 0; k < 8; k++)
        {
            float left = distance - travelled - ReachSkin;
            if (left <= 0f) return true;
            if (!_physics!.Raycast(from + dir * travelled, dir, left, out var hit)) return true;
            float at = travelled + hit.Distance;
            if (at > LampClearance && Blocks(hit.Collider)) return false;
            travelled = at + 0.02f;
        }
        return true;
    }

    private bool Blocks(Collider c)
    {
        if (c.IsTrigger || c.AttachedBody != null) return false;
        var comps = c.Owner.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is MeshRenderer m && _bakedSet.Contains(m)) return true;
        return false;
    }

    /// <summary>Marks the lights a draw must not get in the picker's mask (frame indices); returns whether any.</summary>
    private bool MaskUnreached(Unreached? u)
    {
        if (u == null || u.Lights.Count == 0) return false;
        bool any = false;
        foreach (var (l, at) in u.Lights)
        {
            if (!_frameIndex.TryGetValue(l, out int i)) continue;
            if (Vector3.DistanceSquared(l.Owner.Position, at) > 1e-4f) continue; // moved since the test
            _picker.Excluded[i] = true;
            any = true;
        }
        return any;
    }

    private void ClearMask(Unreached? u)
    {
        if (u == null) return;
        foreach (var (l, _) in u.Lights) if (_frameIndex.TryGetValue(l, out int i)) _picker.Excluded[i] = false;
    }

    private int _dynTests;

    /// <summary>A single renderer's unreached lights: tested once it has stood still, again after it moved.</summary>
    private Unreached? DynUnreached(Dyn d)
    {
        int v = d.R.Owner.TransformVersion;
        if (v != d.ReachVersion) { d.ReachVersion = v; d.StillSince = _frameNo; d.Unreached = null; return null; }
        if (d.Unreached != null) return d.Unreached;
        if (_frameNo - d.StillSince < StillFrames || _dynTests >= DynTestsPerFrame || _physics == null) return null;
        _dynTests++;
        var u = new Unreached();
        var b = WorldBounds(ShapeMeshes.Get(d.R), d.R.Owner.WorldMatrix);
        foreach (var l in _lights)
            if (Testable(l) && l.IsActiveAndEnabled && InRange(l, b.Min, b.Max) && !Reaches(l, b)) u.Lights.Add((l, l.Owner.Position));
        d.Unreached = u;
        return u;
    }
}
