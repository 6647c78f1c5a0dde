using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hushhouse.Engine.Physics;

// Casts and overlap queries. Filter delegates are created once; per-call state lives in fields, so no query
// allocates. Queries are not re-entrant (single-threaded use, as the whole world).
internal sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private PhysicsBody? _ignore, _ignoreB, _ignoreC;
    private bool _includeTriggers;

    private IDynamicTreeProxy[] _candidates = new IDynamicTreeProxy[64];
    private int _candidateCount;

    private bool RayPre(IDynamicTreeProxy p)
        => p is RigidBodyShape r && ShapeOf.TryGetValue(r, out var s) && !s.IsTrigger && s.Body != _ignore && s.Body != _ignoreB && s.Body != _ignoreC;

    private bool SweepPre(IDynamicTreeProxy p)
        => p is RigidBodyShape r && ShapeOf.TryGetValue(r, out var s) && !s.IsTrigger && s.Body != _ignore && s.Body != _ignoreB && s.Body != _ignoreC;

    /// <summary>
    /// First non-trigger shape along a ray. <paramref name="maxDistance"/> may be <see cref="float.PositiveInfinity"/>.
    /// A ray starting inside a shape hits it at distance 0 with a zero normal; <paramref name="ignore"/> skips a body
    /// (the caster's own).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore = null)
        => Raycast(origin, direction, maxDistance, out hit, ignore, null, null);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RayHit, PhysicsBody?)"/>, skipping up to three bodies
    /// (a ray that starts inside several shapes, such as a camera inside the player's head and body).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore, PhysicsBody? ignoreB, PhysicsBody? ignoreC)
    {
        hit = default;
        float len = direction.Length();
        if (!Finite(origin) || !Finite(direction) || len < 1e-9f || !(maxDistance > 0)) return false;
        JVector o = origin, d = direction / len;
        _ignore = ignore; _ignoreB = ignoreB; _ignoreC = ignoreC;
        IDynamicTreeProxy? proxy; JVector n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.RayCast(o, d, _rayPre, null, out proxy, out n, out lambda)
            : J.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out proxy, out n, out lambda);
        _ignore = _ignoreB = _ignoreC = null;
        if (!ok || proxy is not RigidBodyShape r || !ShapeOf.TryGetValue(r, out var s)) return false;
        hit.Shape = s; hit.Body = s.Body; hit.Distance = lambda;
        hit.Point = origin + (Vector3)d * lambda; hit.Normal = n;
        return true;
    }

    /// <summary>
    /// First non-trigger shape touched by a sphere moved along <paramref name="direction"/>. Distance is how far the
    /// sphere's centre travels; Point is the contact on the hit shape; Normal points out of it (zero if the sphere
    /// starts overlapping, at distance 0).
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore = null)
        => SphereCast(origin, radius, direction, maxDistance, out hit, ignore, null, null);

    /// <summary>As the sphere cast above, skipping up to three bodies (a caster inside several of its own shapes).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RayHit hit, PhysicsBody? ignore, PhysicsBody? ignoreB, PhysicsBody? ignoreC)
    {
        hit = default;
        if (!(radius > 0)) return Raycast(origin, direction, maxDistance, out hit, ignore, ignoreB, ignoreC);
        float len = direction.Length();
        if (!Finite(origin) || !Finite(direction) || len < 1e-9f || !(maxDistance > 0)) return false;
        JVector o = origin, d = direction / len;
        _ignore = ignore; _ignoreB = ignoreB; _ignoreC = ignoreC;
        IDynamicTreeProxy? proxy; JVector pb, n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.SweepCastSphere(radius, o, d, _sweepPre, null, out proxy, out _, out pb, out n, out lambda)
            : J.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out proxy, out _, out pb, out n, out lambda);
        _ignore = _ignoreB = _ignoreC = null;
        if (!ok || proxy is not RigidBodyShape r || !ShapeOf.TryGetValue(r, out var s)) return false;
        hit.Shape = s; hit.Body = s.Body; hit.Distance = lambda;
        Vector3 nn = n;
        if (nn.LengthSquared() > 1e-12f) { hit.Normal = -nn; hit.Point = pb; }
        else { hit.Normal = Vector3.Zero; hit.Point = origin; }
        return true;
    }

    /// <summary>
    /// Shapes overlapping a sphere, written to <paramref name="results"/> (at most its length); returns the count.
    /// Triggers only when <paramref name="includeTriggers"/>.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, PhysicsShape[] results, bool includeTriggers = false, PhysicsBody? ignore = null)
    {
        if (!(radius > 0) || !Finite(center)) return 0;
        var q = SupportPrimitives.CreateSphere(radius);
        return Overlap(q, center, Quaternion.Identity, new Vector3(radius), results, includeTriggers, ignore);
    }

    /// <summary>
    /// Shapes overlapping an upright capsule (total <paramref name="height"/> along Y, centred on
    /// <paramref name="center"/>); returns the count written to <paramref name="results"/>.
    /// </summary>
    public int OverlapCapsule(Vector3 center, float radius, float height, PhysicsShape[] results, bool includeTriggers = false, PhysicsBody? ignore = null)
    {
        if (!(radius > 0) || !Finite(center)) return 0;
        float half = MathF.Max(0, height * 0.5f - radius);
        var q = SupportPrimitives.CreateCapsule(radius, half);
        return Overlap(q, center, Quaternion.Identity, new Vector3(radius, radius + half, radius), results, includeTriggers, ignore);
    }

    /// <summary>
    /// True when any non-trigger shape accepted by <paramref name="accept"/> overlaps the upright capsule. For bakes
    /// and editors: it scans every overlapping shape.
    /// </summary>
    public bool OverlapCapsuleAny(Vector3 center, float radius, float height, Func<PhysicsShape, bool> accept)
    {
        // One buffer for every call: agents ask this each step, so it must not allocate.
        var buf = _anyBuffer;
        int n = OverlapCapsule(center, radius, height, buf);
        for (int i = 0; i < n; i++)
        {
            var s = buf[i];
            buf[i] = null!;
            if (accept(s)) { for (int j = i + 1; j < n; j++) buf[j] = null!; return true; }
        }
        return false;
    }

    private readonly PhysicsShape[] _anyBuffer = new PhysicsShape[256];

    /// <summary>Shapes overlapping an oriented box (half extents); returns the count written.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, PhysicsShape[] results, bool includeTriggers = false, PhysicsBody? ignore = null)
    {
        if (!(halfExtents.X > 0 && halfExtents.Y > 0 && halfExtents.Z > 0) || !Finite(center)) return 0;
        var q = SupportPrimitives.CreateBox(halfExtents);
        float r = halfExtents.Length();
        return Overlap(q, center, rotation, new Vector3(r), results, includeTriggers, ignore);
    }

    private int Overlap<T>(in T query, Vector3 center, Quaternion rotation, Vector3 extent, PhysicsShape[] results, bool includeTriggers, PhysicsBody? ignore)
        where T : struct, ISupportMappable
    {
        GatherCandidates(center - extent, center + extent);
        int count = 0;
        JQuaternion qq = rotation; JVector qp = center;
        for (int i = 0; i < _candidateCount && count < results.Length; i++)
        {
            if (_candidates[i] is not RigidBodyShape r || !ShapeOf.TryGetValue(r, out var s)) continue;
            if ((s.IsTrigger && !includeTriggers) || s.Body == ignore) continue;
            if (Contains(results, count, s)) continue;
            var rb = r.RigidBody;
            JQuaternion qb = rb.Orientation; JVector pb = rb.Position;
            if (NarrowPhase.Overlap(query, r, qq, qb, qp, pb)) results[count++] = s;
        }
        Array.Clear(_candidates, 0, _candidateCount);
        return count;
    }

    private static bool Contains(PhysicsShape[] a, int n, PhysicsShape s)
    {
        for (int i = 0; i < n; i++) if (a[i] == s) return true;
        return false;
    }

    /// <summary>Fills the candidate buffer with tree proxies whose boxes meet the given box.</summary>
    internal void GatherCandidates(Vector3 min, Vector3 max)
    {
        _candidateCount = 0;
        var box = new JBoundingBox(min, max);
        var sink = new CandidateSink(this);
        J.DynamicTree.Query(ref sink, box);
    }

    internal int CandidateCount => _candidateCount;
    internal IDynamicTreeProxy Candidate(int i) => _candidates[i];
    internal void ClearCandidates() { Array.Clear(_candidates, 0, _candidateCount); _candidateCount = 0; }

    private void AddCandidate(IDynamicTreeProxy p)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = p;
    }

    private struct CandidateSink : ISink<IDynamicTreeProxy>
    {
        private readonly PhysicsWorld _w;
        public CandidateSink(PhysicsWorld w) => _w = w;
        public void Add(in IDynamicTreeProxy item) => _w.AddCandidate(item);
    }
}

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Collects the solid shapes (Jitter parts) near a box, skipping triggers and <paramref name="ignore"/>, into
    /// caller-owned buffers (grown when full). Returns the count.
    /// </summary>
    internal int GatherSolids(Vector3 min, Vector3 max, PhysicsBody ignore, ref RigidBodyShape[] parts, ref PhysicsShape[] owners)
    {
        GatherCandidates(min, max);
        int n = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            if (_candidates[i] is not RigidBodyShape r || !ShapeOf.TryGetValue(r, out var s) || s.IsTrigger || s.Body == ignore) continue;
            if (n == parts.Length) { Array.Resize(ref parts, n * 2); Array.Resize(ref owners, n * 2); }
            parts[n] = r; owners[n] = s; n++;
        }
        ClearCandidates();
        return n;
    }

    /// <summary>
    /// Sweeps an upright capsule along a unit direction against gathered parts; nearest hit within
    /// <paramref name="maxDistance"/>. Touching or overlapping starts only stop a move into the obstacle.
    /// Normal points from the obstacle to the capsule.
    /// </summary>
    internal static bool SweepCapsuleAgainst(ReadOnlySpan<RigidBodyShape> parts, Vector3 center, float radius, float halfLength,
        Vector3 dir, float maxDistance, out int index, out Vector3 point, out Vector3 normal, out float distance)
    {
        index = -1; point = default; normal = default; distance = float.MaxValue;
        var q = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion id = JQuaternion.Identity; JVector c = center, d = dir, zero = JVector.Zero;
        // Box of the whole sweep: most gathered parts lie outside it and skip the exact test.
        Vector3 ext = new(radius + 0.01f, radius + halfLength + 0.01f, radius + 0.01f);
        Vector3 end = center + dir * maxDistance;
        var swept = new JBoundingBox(Vector3.Min(center, end) - ext, Vector3.Max(center, end) + ext);
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var rb = part.RigidBody;
            if (rb == null || !BoxesNear(swept, part.WorldBoundingBox, 0f)) continue;
            JQuaternion qb = rb.Orientation; JVector pb = rb.Position;
            if (!NarrowPhase.Sweep(q, part, id, qb, c, pb, d, zero, out _, out var hitB, out var n, out float lambda)) continue;
            if (lambda > maxDistance || lambda >= distance) continue;
            Vector3 toObstacle = n;
            if (toObstacle.LengthSquared() < 1e-12f)
            {
                // Overlapping start: the penetration test gives the way out.
                if (!NarrowPhase.MprEpa(q, part, id, qb, c, pb, out _, out _, out var pn, out _, 0.5f)) continue;
                toObstacle = pn;
                if (Vector3.Dot(toObstacle, dir) <= 1e-3f) continue;
                index = i; distance = 0; normal = -toObstacle; point = center + toObstacle * radius;
                continue;
            }
            if (Vector3.Dot(toObstacle, dir) <= 1e-4f) continue;   // moving away or along the surface
            index = i; distance = lambda; normal = -toObstacle; point = hitB;
        }
        return index >= 0;
    }

    /// <summary>
    /// Deepest penetration of an upright capsule into a shape. <paramref name="push"/> is the unit direction that
    /// moves the capsule out; false when they do not overlap.
    /// </summary>
    internal static bool CapsulePenetration(ReadOnlySpan<RigidBodyShape> parts, Vector3 center, float radius, float halfLength, out Vector3 push, out float depth, out int index)
    {
        push = default; depth = 0; index = -1;
        var q = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion id = JQuaternion.Identity; JVector c = center;
        bool any = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            var rb = part.RigidBody;
            if (rb == null) continue;
            JQuaternion qb = rb.Orientation; JVector pb = rb.Position;
            if (!NarrowPhase.MprEpa(q, part, id, qb, c, pb, out _, out _, out var n, out float pen, 0.5f)) continue;
            if (pen <= 0 || pen < depth) continue;
            Vector3 nn = n;
            if (nn.LengthSquared() < 1e-12f) continue;
            depth = pen; push = -nn; index = i; any = true;   // n runs from the capsule into the obstacle
        }
        return any;
    }
}
