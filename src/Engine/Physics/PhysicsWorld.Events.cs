using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hushhouse.Engine.Physics;

// Trigger overlaps, kinematic touches and Jitter contacts, gathered during a step and delivered after it.
//
// Jitter2 has no trigger volumes, and reports no contacts between two non-dynamic bodies. The broad-phase filter
// sees every candidate pair (kinematic ones included), so pairs with a trigger, and kinematic-vs-non-dynamic
// pairs, are tested there with the narrow-phase overlap test, recorded, and rejected. After the step the set of
// this step is compared with the previous one. A pair missing this step (sleeping bodies stop being reported) is
// re-tested directly before it counts as ended; a disabled or destroyed body fails that test and so gives its exit.
internal sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerExit = 0, TriggerEnter = 1, CollisionEnter = 2 }

    private struct PendingEvent
    {
        public EventKind Kind;
        public int K1, K2;                 // sort keys: shape ids (triggers) or body ids (collisions)
        public PhysicsShape? S1, S2;
        public PhysicsBody? B1, B2;
        public Vector3 Point, Normal;
        public Arbiter? Arb;               // contact points are read after the step
    }

    // One delegate for every sort: List.Sort with a comparer object makes a new delegate per call.
    private static readonly Comparison<PendingEvent> EventOrder = static (x, y) =>
    {
        int c = x.Kind.CompareTo(y.Kind);
        if (c != 0) return c;
        c = x.K1.CompareTo(y.K1);
        return c != 0 ? c : x.K2.CompareTo(y.K2);
    };

    private sealed class BroadFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _w;
        public BroadFilter(PhysicsWorld w) => _w = w;
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => _w.BroadPhase(proxyA, proxyB);
    }

    /// <summary>Whether anything hears a touch of this body (non-dynamic pairs only); null: every body is heard.
    /// Asked per candidate pair and step, so it must be cheap and allocation-free.</summary>
    internal Func<PhysicsBody, bool>? TouchListened;

    private HashSet<long> _prevTrig = new(), _curTrig = new();
    private HashSet<long> _prevTouch = new(), _curTouch = new();
    private readonly Dictionary<long, int> _contactCount = new();   // Jitter arbiters per body pair
    private readonly List<long> _scratchKeys = new();
    private readonly List<PendingEvent> _events = new();
    private bool _delivering;

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;
    private static long BodyKey(PhysicsBody a, PhysicsBody b) => a.Id < b.Id ? Key(a.Id, b.Id) : Key(b.Id, a.Id);

    private bool BroadPhase(IDynamicTreeProxy pa, IDynamicTreeProxy pb)
    {
        if (pa is not RigidBodyShape ra || pb is not RigidBodyShape rb) return true;
        if (!ShapeOf.TryGetValue(ra, out var sa) || !ShapeOf.TryGetValue(rb, out var sb)) return true;
        var ba = sa.Body; var bb = sb.Body;
        if (ba == bb) return false;
        if (sa.IsTrigger || sb.IsTrigger)
        {
            if (sa.IsTrigger && sb.IsTrigger) return false;
            if (ba.Kind == BodyKind.Static && bb.Kind == BodyKind.Static) return false;
            bool aIsTrigger = sa.IsTrigger;
            var trig = aIsTrigger ? sa : sb; var other = aIsTrigger ? sb : sa;
            if (PartOverlap(ra, rb))
            {
                long k = Key(trig.Id, other.Id);
                if (_curTrig.Add(k) && !_prevTrig.Contains(k))
                    _events.Add(new PendingEvent { Kind = EventKind.TriggerEnter, K1 = trig.Id, K2 = other.Id, S1 = trig, S2 = other });
            }
            return false;
        }
        if (ba.Kind == BodyKind.Dynamic || bb.Kind == BodyKind.Dynamic) return true;
        if (ba.Kind == BodyKind.Static && bb.Kind == BodyKind.Static) return false;
        if ((ba.IsCharacter && bb.Kind == BodyKind.Static) || (bb.IsCharacter && ba.Kind == BodyKind.Static)) return false;
        if (ba.IsAgent && bb.IsAgent) return false;
        // A touch nobody listens to is not worth a narrow-phase test: an agent walking along walls would test each.
        if (TouchListened is { } listened && !listened(ba) && !listened(bb)) return false;
        if (PartTouch(ra, rb, TouchMargin, out var point, out var normal))
        {
            long k = BodyKey(ba, bb);
            if (_curTouch.Add(k) && !_prevTouch.Contains(k)) QueueCollision(ba, bb, point, normal, null);
        }
        return false;
    }

    /// <summary>Normal points from b towards a; stored with the lower body id first.</summary>
    private void QueueCollision(PhysicsBody a, PhysicsBody b, Vector3 point, Vector3 normal, Arbiter? arb)
    {
        if (a.Id > b.Id) { (a, b) = (b, a); normal = -normal; }
        _events.Add(new PendingEvent { Kind = EventKind.CollisionEnter, K1 = a.Id, K2 = b.Id, B1 = a, B2 = b, Point = point, Normal = normal, Arb = arb });
    }

    private static bool PartOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ra = a.RigidBody; var rb = b.RigidBody;
        JQuaternion qa = ra.Orientation, qb = rb.Orientation;
        JVector pa = ra.Position, pb = rb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>Signed-distance touch test; normal points from b towards a.</summary>
    private static bool PartTouch(RigidBodyShape a, RigidBodyShape b, float margin, out Vector3 point, out Vector3 normal)
    {
        var ra = a.RigidBody; var rb = b.RigidBody;
        JQuaternion qa = ra.Orientation, qb = rb.Orientation;
        JVector pa = ra.Position, pb = rb.Position;
        if (NarrowPhase.Collision(a, b, qa, qb, pa, pb, out var p1, out var p2, out var n, out float pen) && pen > -margin)
        {
            point = ((Vector3)p1 + (Vector3)p2) * 0.5f;
            normal = -(Vector3)n;   // n runs from a to b
            return true;
        }
        point = default; normal = default;
        return false;
    }

    private static bool BoxesNear(in JBoundingBox a, in JBoundingBox b, float margin)
        => a.Min.X - margin <= b.Max.X && b.Min.X - margin <= a.Max.X
        && a.Min.Y - margin <= b.Max.Y && b.Min.Y - margin <= a.Max.Y
        && a.Min.Z - margin <= b.Max.Z && b.Min.Z - margin <= a.Max.Z;

    private static bool Live(PhysicsShape? s) => s != null && !s.Removed && s.Body.Rb != null && !s.Body.IsDestroyed;

    private static bool ShapesOverlap(PhysicsShape a, PhysicsShape b)
    {
        foreach (var pa in a.Parts)
            foreach (var pb in b.Parts)
                if (BoxesNear(pa.WorldBoundingBox, pb.WorldBoundingBox, 0f) && PartOverlap(pa, pb)) return true;
        return false;
    }

    private static bool BodiesTouch(PhysicsBody a, PhysicsBody b, float margin)
    {
        foreach (var sa in a.ShapeList)
        {
            if (sa.IsTrigger) continue;
            foreach (var sb in b.ShapeList)
            {
                if (sb.IsTrigger) continue;
                foreach (var pa in sa.Parts)
                    foreach (var pb in sb.Parts)
                        if (BoxesNear(pa.WorldBoundingBox, pb.WorldBoundingBox, margin) && PartTouch(pa, pb, margin, out _, out _)) return true;
            }
        }
        return false;
    }

    private void FinishTriggers()
    {
        foreach (long k in _prevTrig)
        {
            if (_curTrig.Contains(k)) continue;
            var trig = _shapesById[(int)(k >> 32)];
            var other = _shapesById[(int)(uint)k];
            if (Live(trig) && Live(other) && ShapesOverlap(trig!, other!)) { _curTrig.Add(k); continue; }
            _events.Add(new PendingEvent { Kind = EventKind.TriggerExit, K1 = (int)(k >> 32), K2 = (int)(uint)k, S1 = trig, S2 = other });
        }
        (_prevTrig, _curTrig) = (_curTrig, _prevTrig);
        _curTrig.Clear();
    }

    private void FinishTouches()
    {
        foreach (long k in _prevTouch)
        {
            if (_curTouch.Contains(k)) continue;
            var a = _bodiesById[(int)(k >> 32)];
            var b = _bodiesById[(int)(uint)k];
            if (a?.Rb != null && b?.Rb != null && BodiesTouch(a, b, TouchKeepMargin)) _curTouch.Add(k);
        }
        (_prevTouch, _curTouch) = (_curTouch, _prevTouch);
        _curTouch.Clear();
    }

    private void OnBeginCollide(PhysicsBody self, Arbiter arb)
    {
        // Raised on both bodies' events with the same arbiter: count it once, through its first body.
        if (arb.Body1.Tag != self || arb.Body2.Tag is not PhysicsBody other) return;
        long k = BodyKey(self, other);
        _contactCount.TryGetValue(k, out int n);
        _contactCount[k] = n + 1;
        if (n > 0) return;
        if ((self.IsCharacter && other.Kind == BodyKind.Static) || (other.IsCharacter && self.Kind == BodyKind.Static)) return;
        QueueCollision(self, other, Vector3.Zero, Vector3.Zero, arb);
    }

    private void OnEndCollide(PhysicsBody self, Arbiter arb)
    {
        if (arb.Body1.Tag != self || arb.Body2.Tag is not PhysicsBody other) return;
        long k = BodyKey(self, other);
        if (!_contactCount.TryGetValue(k, out int n)) return;
        if (n <= 1) _contactCount.Remove(k); else _contactCount[k] = n - 1;
    }

    /// <summary>Drops the contact counts of a body leaving the simulation (Jitter raises no end events then).</summary>
    private void ForgetContacts(PhysicsBody b)
    {
        _scratchKeys.Clear();
        foreach (var kv in _contactCount)
            if ((int)(kv.Key >> 32) == b.Id || (int)(uint)kv.Key == b.Id) _scratchKeys.Add(kv.Key);
        foreach (long k in _scratchKeys) _contactCount.Remove(k);
    }

    /// <summary>Reads the contact point and normal of new Jitter contacts once the step has filled them in.</summary>
    private void FinishContacts()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events);
        for (int i = 0; i < span.Length; i++)
        {
            ref var e = ref span[i];
            if (e.Arb == null) continue;
            var arb = e.Arb; e.Arb = null;
            var a = e.B1!; var b = e.B2!;
            bool same = (arb.Body1.Tag == a && arb.Body2.Tag == b) || (arb.Body1.Tag == b && arb.Body2.Tag == a);
            if (same && a.Rb != null && b.Rb != null)
            {
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContact0) != 0)
                {
                    ref var c = ref cd.Contact0;
                    // The solver pushes Body2 along the contact normal, so it points from Body1 to Body2.
                    Vector3 n = c.Normal;
                    Vector3 p = (Vector3)arb.Body1.Position + (Vector3)c.RelativePosition1;
                    e.Point = p;
                    e.Normal = arb.Body1.Tag == a ? -n : n;
                    continue;
                }
            }
            // No contact point survived the step: fall back to the centres.
            var pa = a.Position; var pb = b.Position;
            e.Point = (pa + pb) * 0.5f;
            var d = pa - pb;
            e.Normal = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        }
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events).Sort(EventOrder);
        var sink = Events;
        if (sink == null || _delivering) { _events.Clear(); return; }
        _delivering = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerExit: sink.OnTriggerExit(e.S1!, e.S2!); break;
                    case EventKind.TriggerEnter: sink.OnTriggerEnter(e.S1!, e.S2!); break;
                    default: sink.OnCollisionEnter(e.B1!, e.B2!, e.Point, e.Normal); break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _delivering = false;
        }
    }
}
