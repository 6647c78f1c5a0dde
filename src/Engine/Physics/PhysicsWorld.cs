using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hushhouse.Engine.Physics;

/// <summary>
/// The simulation: bodies, shapes, casts, triggers and contact events over Jitter2. Single-threaded; with
/// <c>deterministic</c> (the default) the same calls give bit-identical results across processes.
/// No Jitter2 type leaves this folder.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Smallest accepted size for any shape dimension, world units.</summary>
    public const float MinSize = 0.001f;
    /// <summary>Largest accepted shape half-size and vertex coordinate, world units: beyond it the tree's boxes
    /// overflow to infinity.</summary>
    public const float MaxSize = 1e5f;
    /// <summary>Largest accepted body coordinate, world units.</summary>
    public const float MaxCoordinate = 1e6f;
    /// <summary>Kinematic-vs-non-dynamic pairs closer than this count as touching (collision enter).</summary>
    internal const float TouchMargin = 0.01f;
    /// <summary>A touching pair stays touching until it separates by more than this (no flicker).</summary>
    internal const float TouchKeepMargin = 0.03f;

    internal readonly World J;
    private readonly List<PhysicsBody> _bodies = new();
    internal readonly Dictionary<RigidBodyShape, PhysicsShape> ShapeOf = new(RefEq.Instance);
    private readonly List<PhysicsShape?> _shapesById = new();
    private readonly List<PhysicsBody?> _bodiesById = new();
    private readonly List<PhysicsBody> _forceQueue = new();
    private int _nextShapeId, _nextBodyId;
    private bool _disposed, _inStep, _badDtLogged;

    /// <summary>Receives trigger and collision events after each <see cref="Step"/>.</summary>
    public IPhysicsEvents? Events { get; set; }

    /// <summary>Where bad-input warnings go; null sends them to the engine log (subsystem "physics").</summary>
    public Action<string>? Log { get; set; }

    public bool Deterministic { get; }

    /// <summary>Creates an empty world; gravity (0, -9.81, 0).</summary>
    public PhysicsWorld(bool deterministic = true)
    {
        J = new World();
        Deterministic = deterministic;
        if (deterministic) J.SolveMode = SolveMode.Deterministic;
        J.Gravity = new JVector(0, -9.81f, 0);
        J.BroadPhaseFilter = new BroadFilter(this);
        _rayPre = RayPre;
        _sweepPre = SweepPre;
        // Sized up front so steady steps never grow them.
        _events.Capacity = 64;
        _forceQueue.Capacity = 64;
        _prevTrig.EnsureCapacity(128); _curTrig.EnsureCapacity(128);
        _prevTouch.EnsureCapacity(128); _curTouch.EnsureCapacity(128);
        _contactCount.EnsureCapacity(128);
    }

    /// <summary>World gravity, units per second squared.</summary>
    public Vector3 Gravity
    {
        get => J.Gravity;
        set { if (Finite(value)) J.Gravity = value; }
    }

    /// <summary>Live bodies in creation order.</summary>
    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>Creates an enabled body with no shapes yet.</summary>
    public PhysicsBody CreateBody(BodyKind kind, Vector3 position, Quaternion rotation, object? userData = null)
    {
        ThrowIfDisposed();
        if (!Placeable(position)) { Warn($"position {position} for {userData?.ToString() ?? "a body"} is not finite or beyond {MaxCoordinate}; using the origin"); position = Vector3.Zero; }
        float l = rotation.LengthSquared();
        rotation = Finite(rotation) && l > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        int id = _freeBodyIds.Count > 0 ? _freeBodyIds.Pop() : _nextBodyId++;
        var b = new PhysicsBody(this, id, kind, position, rotation, userData);
        if (id == _bodiesById.Count) _bodiesById.Add(b); else _bodiesById[id] = b;
        _bodies.Add(b);
        Attach(b);
        return b;
    }

    /// <summary>
    /// Removes a body for good. Trigger pairs it was in report their exit after the next step; contact state with it
    /// is forgotten, so touching it again later is a new collision enter. Safe to call twice.
    /// </summary>
    public void DestroyBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (body.World != this || body.IsDestroyed) return;
        if (body.Rb != null) Detach(body);
        body.IsDestroyed = true;
        foreach (var s in body.ShapeList) { s.Removed = true; _removedShapes.Add(s); }
        _bodies.Remove(body);
        _bodiesById[body.Id] = null;
        _removedBodyIds.Add(body.Id);
    }

    /// <summary>
    /// Advances the simulation by <paramref name="dt"/> seconds (0.02 in the game), then delivers the events of the
    /// step to <see cref="Events"/>. A non-positive or non-finite step is logged once and skipped.
    /// </summary>
    public void Step(float dt)
    {
        ThrowIfDisposed();
        if (_inStep) return;
        if (!(dt > 0) || float.IsInfinity(dt))
        {
            if (!_badDtLogged) { _badDtLogged = true; Warn($"step of {dt} s ignored"); }
            return;
        }
        for (int i = 0; i < _forceQueue.Count; i++)
        {
            var b = _forceQueue[i];
            if (b.Rb != null && b.Kind == BodyKind.Dynamic)
            {
                // Jitter converts AddForce one step late; an impulse of F x dt acts on this very step.
                JVector j = b.PendingForce * dt;
                b.Rb.ApplyImpulse(j, true);
            }
            b.PendingForce = Vector3.Zero;
            b.HasPendingForce = false;
        }
        _forceQueue.Clear();

        _inStep = true;
        try
        {
            J.Step(dt, false);
        }
        catch (Exception e)
        {
            Warn($"simulation step failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            _inStep = false;
        }
        FinishTriggers();
        int exitsReported = _removedShapes.Count, bodiesForgotten = _removedBodyIds.Count;
        FinishTouches();
        FinishContacts();
        Deliver();
        ReleaseRemovedShapes(exitsReported);
        for (int i = 0; i < bodiesForgotten; i++) _freeBodyIds.Push(_removedBodyIds[i]);
        _removedBodyIds.RemoveRange(0, bodiesForgotten);
    }

    // Removed shapes stay findable by id until a step has reported their trigger exits; then the slot lets go, or
    // every removed collider would keep its whole destroyed object alive. Shapes removed while this step's events
    // were delivered wait for the next step. A released id is given to the next new shape (a destroyed body's id,
    // once a step has dropped its pairs, to the next body): pair keys are made of ids, and ids that were never
    // reused made the id tables grow with every collider ever made (a crouch alone rebuilds the player's capsule).
    private readonly List<PhysicsShape> _removedShapes = new();
    private readonly List<int> _removedBodyIds = new();
    private readonly Stack<int> _freeShapeIds = new(), _freeBodyIds = new();

    private void ReleaseRemovedShapes(int count)
    {
        for (int i = 0; i < count; i++)
        {
            int id = _removedShapes[i].Id;
            _shapesById[id] = null;
            _freeShapeIds.Push(id);
        }
        _removedShapes.RemoveRange(0, count);
    }

    /// <summary>Slots of the id tables (shapes, bodies): live ones and those waiting to be reused.</summary>
    internal (int Shapes, int Bodies) IdTableSizes => (_shapesById.Count, _bodiesById.Count);

    /// <summary>64-bit FNV-1a hash over every enabled body's pose and velocities, in creation order.</summary>
    public ulong ComputeStateHash()
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            h = Mix(h, (uint)b.Id);
            if (b.Rb == null) continue;
            Vector3 p = b.Rb.Position, v = b.Rb.Velocity, w = b.Rb.AngularVelocity;
            Quaternion q = b.Rb.Orientation;
            h = Mix(h, p); h = Mix(h, v); h = Mix(h, w);
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(q.X)); h = Mix(h, (uint)BitConverter.SingleToInt32Bits(q.Y));
            h = Mix(h, (uint)BitConverter.SingleToInt32Bits(q.Z)); h = Mix(h, (uint)BitConverter.SingleToInt32Bits(q.W));
        }
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, (uint)BitConverter.SingleToInt32Bits(v.X));
        h = Mix(h, (uint)BitConverter.SingleToInt32Bits(v.Y));
        return Mix(h, (uint)BitConverter.SingleToInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, uint x)
    {
        for (int i = 0; i < 4; i++) { h ^= (byte)(x >> (8 * i)); h *= 1099511628211UL; }
        return h;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }

    // ---- body plumbing -------------------------------------------------------------------------------------

    internal void Attach(PhysicsBody b)
    {
        var rb = J.CreateRigidBody();
        rb.Tag = b;
        rb.Position = b.StoredPosition;       // pose first: shapes enter the tree at the current pose
        rb.Orientation = b.StoredRotation;
        foreach (var s in b.ShapeList)
        {
            s.BuildParts();
            foreach (var p in s.Parts) { ShapeOf[p] = s; rb.AddShape(p, MassInertiaUpdateMode.Preserve); }
        }
        rb.MotionType = ToMotion(b.Kind);
        rb.AffectedByGravity = b.UseGravity;
        rb.Damping = (0, rb.Damping.Item2);   // no linear drag: a force or impulse keeps its exact effect
        b.Rb = rb;
        ApplyMass(b);
        if (b.Kind != BodyKind.Static)
        {
            rb.Velocity = b.StoredVelocity;
            rb.AngularVelocity = b.StoredAngularVelocity;
        }
        b.BeginHandler ??= a => OnBeginCollide(b, a);
        b.EndHandler ??= a => OnEndCollide(b, a);
        rb.BeginCollide += b.BeginHandler;
        rb.EndCollide += b.EndHandler;
    }

    internal void Detach(PhysicsBody b)
    {
        var rb = b.Rb!;
        b.CaptureState();
        foreach (var s in b.ShapeList)
            foreach (var p in s.Parts) ShapeOf.Remove(p);
        rb.BeginCollide -= b.BeginHandler;
        rb.EndCollide -= b.EndHandler;
        J.Remove(rb);
        b.Rb = null;
        ForgetContacts(b);
    }

    internal void ApplyKind(PhysicsBody b)
    {
        var rb = b.Rb!;
        rb.MotionType = ToMotion(b.Kind);
        if (b.Kind == BodyKind.Static) { rb.Velocity = JVector.Zero; rb.AngularVelocity = JVector.Zero; }
        ApplyMass(b);
        rb.AffectedByGravity = b.UseGravity;
        rb.SetActivationState(true);
    }

    internal void ApplyMass(PhysicsBody b)
    {
        var rb = b.Rb!;
        bool hasMesh = false;
        foreach (var s in b.ShapeList) hasMesh |= s.Kind == ShapeKind.Mesh;
        if (rb.Shapes.Count > 0 && !hasMesh)   // triangles have no volume: Jitter refuses them here
        {
            rb.SetMassInertia();               // unit density: tells whether the shapes have any volume
            if (rb.Mass > 1e-9f && float.IsFinite(rb.Mass)) { rb.SetMassInertia(b.Mass); return; }
        }
        // No volume (no shapes, or a mesh): a small solid sphere's inertia keeps the solver sane.
        float i = 0.4f * b.Mass * 0.25f * 0.25f;
        rb.SetMassInertia(JSymmetricMatrix.CreateScale(i, i, i), b.Mass, false);
    }

    internal void SyncPose(PhysicsBody b)
    {
        var rb = b.Rb!;
        rb.Position = b.StoredPosition;
        rb.Orientation = b.StoredRotation;
        var shapes = rb.Shapes;
        for (int i = 0; i < shapes.Count; i++) J.DynamicTree.Update(shapes[i]);
        if (b.Kind != BodyKind.Static) rb.SetActivationState(true);
    }

    internal PhysicsShape AddShape(PhysicsBody b, ShapeDesc desc)
    {
        ThrowIfDisposed();
        if (b.IsDestroyed) throw new InvalidOperationException("body is destroyed");
        Sanitize(ref desc, b);
        int id = _freeShapeIds.Count > 0 ? _freeShapeIds.Pop() : _nextShapeId++;
        var s = new PhysicsShape(b, id, desc);
        if (id == _shapesById.Count) _shapesById.Add(s); else _shapesById[id] = s;
        b.ShapeList.Add(s);
        if (b.Rb != null)
        {
            s.BuildParts();
            foreach (var p in s.Parts) { ShapeOf[p] = s; b.Rb.AddShape(p, MassInertiaUpdateMode.Preserve); }
            ApplyMass(b);
        }
        return s;
    }

    internal void RemoveShape(PhysicsBody b, PhysicsShape s)
    {
        if (s.Body != b || s.Removed) return;
        s.Removed = true;
        _removedShapes.Add(s);
        b.ShapeList.Remove(s);
        if (b.Rb != null)
        {
            foreach (var p in s.Parts) { ShapeOf.Remove(p); b.Rb.RemoveShape(p, MassInertiaUpdateMode.Preserve); }
            ApplyMass(b);
            ForgetContacts(b);   // Jitter raises no end event for removed shapes
        }
        s.Parts = Array.Empty<RigidBodyShape>();
    }

    internal void QueueForce(PhysicsBody b) => _forceQueue.Add(b);

    private static MotionType ToMotion(BodyKind k) => k switch
    {
        BodyKind.Static => MotionType.Static,
        BodyKind.Kinematic => MotionType.Kinematic,
        _ => MotionType.Dynamic,
    };

    // ---- bad input -----------------------------------------------------------------------------------------

    private void Sanitize(ref ShapeDesc d, PhysicsBody b)
    {
        float l = d.LocalRotation.LengthSquared();
        d.LocalRotation = Finite(d.LocalRotation) && l > 1e-12f ? Quaternion.Normalize(d.LocalRotation) : Quaternion.Identity;
        if (!Finite(d.Center) || !Within(d.Center, MaxSize)) { Warn($"shape centre {d.Center} of '{NameOf(d, b)}' is not finite or beyond {MaxSize}; using zero"); d.Center = Vector3.Zero; }
        switch (d.Kind)
        {
            case ShapeKind.Box:
                if (!(d.HalfExtents.X > 0 && d.HalfExtents.Y > 0 && d.HalfExtents.Z > 0) || !Finite(d.HalfExtents) || !Within(d.HalfExtents, MaxSize))
                {
                    Warn($"box of '{NameOf(d, b)}' has size {d.HalfExtents * 2}; dimensions below {MinSize} raised to {MinSize}, above {2 * MaxSize} lowered to it");
                    d.HalfExtents = new Vector3(Fix(d.HalfExtents.X), Fix(d.HalfExtents.Y), Fix(d.HalfExtents.Z));
                }
                break;
            case ShapeKind.Sphere:
                if (!(d.Radius > 0) || !(d.Radius <= MaxSize))
                {
                    Warn($"sphere of '{NameOf(d, b)}' has radius {d.Radius}; using {MinSize}");
                    d.Radius = FixLen(d.Radius);
                }
                break;
            case ShapeKind.Capsule:
                if (!(d.Radius > 0) || !(d.Height > 0) || !(d.Radius <= MaxSize) || !(d.Height <= 2 * MaxSize))
                {
                    Warn($"capsule of '{NameOf(d, b)}' has radius {d.Radius}, height {d.Height}; sizes below {MinSize} raised to {MinSize}");
                    d.Radius = FixLen(d.Radius); d.Height = FixLen(d.Height);
                }
                break;
            case ShapeKind.Mesh:
                string? why = CheckMesh(d.MeshVertices, d.MeshIndices);
                if (why != null)
                {
                    Warn($"mesh of '{NameOf(d, b)}' is unusable ({why}); using a {MinSize} box");
                    d.Kind = ShapeKind.Box; d.HalfExtents = new Vector3(MinSize * 0.5f); d.MeshVertices = null; d.MeshIndices = null;
                }
                break;
            default:
                Warn($"unknown shape kind {(int)d.Kind} of '{NameOf(d, b)}'; using a {MinSize} box");
                d.Kind = ShapeKind.Box; d.HalfExtents = new Vector3(MinSize * 0.5f);
                break;
        }
    }

    private static string NameOf(in ShapeDesc d, PhysicsBody b) => d.UserData?.ToString() ?? b.Describe();

    private static float FixLen(float v) => v > 0 && !float.IsInfinity(v) ? MathF.Min(v, MaxSize) : MinSize;

    private static float Fix(float v) => v > 0 && !float.IsInfinity(v) ? Math.Clamp(v, MinSize * 0.5f, MaxSize) : MinSize * 0.5f;

    internal static bool Within(Vector3 v, float limit) => MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;
    /// <summary>Finite and within <see cref="MaxCoordinate"/>: a pose the broad phase can hold.</summary>
    internal static bool Placeable(Vector3 v) => Finite(v) && Within(v, MaxCoordinate);

    private static string? CheckMesh(Vector3[]? v, int[]? idx)
    {
        if (v == null || v.Length < 3) return "fewer than 3 vertices";
        if (idx == null || idx.Length < 3 || idx.Length % 3 != 0) return "index count is not a positive multiple of 3";
        foreach (var p in v) if (!Finite(p) || !Within(p, MaxSize)) return $"vertex {p} not finite or beyond {MaxSize}";
        foreach (int i in idx) if ((uint)i >= (uint)v.Length) return $"index {i} out of range";
        return null;
    }

    internal void Warn(string message)
    {
        if (Log != null) Log(message);
        else global::Hushhouse.Engine.Log.Warn("physics", message);
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private sealed class RefEq : IEqualityComparer<RigidBodyShape>
    {
        public static readonly RefEq Instance = new();
        public bool Equals(RigidBodyShape? x, RigidBodyShape? y) => ReferenceEquals(x, y);
        public int GetHashCode(RigidBodyShape obj) => RuntimeHelpers.GetHashCode(obj);
    }
}
