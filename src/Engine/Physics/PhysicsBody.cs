using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Hushhouse.Engine.Physics;

/// <summary>
/// A body of a <see cref="PhysicsWorld"/> with any number of shapes. Created by <see cref="PhysicsWorld.CreateBody"/>.
/// While <see cref="Enabled"/> is false it is out of the simulation (no contacts, no casts, no events) and keeps its state.
/// </summary>
internal sealed class PhysicsBody
{
    internal readonly PhysicsWorld World;
    internal readonly int Id;
    internal JBody? Rb;                 // the Jitter body while enabled
    internal readonly List<PhysicsShape> ShapeList = new();
    internal Vector3 PendingForce;          // N, applied as an impulse at the next step
    internal bool HasPendingForce;
    /// <summary>The capsule of a <see cref="CharacterMotor"/>: reports no collision enter against static bodies.</summary>
    internal bool IsCharacter;
    /// <summary>The body of a navigation agent: agents walk through each other (their paths keep them apart), so a
    /// pair of agents is never tested for touching. This keeps the touch tests linear in the number of agents.</summary>
    internal bool IsAgent;
    internal Action<Arbiter>? BeginHandler, EndHandler;

    private BodyKind _kind;
    private Vector3 _pos, _vel, _angVel;
    private Quaternion _rot = Quaternion.Identity;
    private float _mass = 1f;
    private bool _useGravity = true, _enabled = true;

    /// <summary>The caller's object (the rigid-body component or the owning scene object).</summary>
    public object? UserData;

    internal PhysicsBody(PhysicsWorld world, int id, BodyKind kind, Vector3 pos, Quaternion rot, object? userData)
    {
        World = world; Id = id; _kind = kind; _pos = pos; _rot = rot; UserData = userData;
    }

    public bool IsDestroyed { get; internal set; }
    /// <summary>Shapes in the order they were added.</summary>
    public IReadOnlyList<PhysicsShape> Shapes => ShapeList;

    /// <summary>Switchable at run time: a kinematic body made dynamic falls from where it is, at rest.</summary>
    public BodyKind Kind
    {
        get => _kind;
        set
        {
            if (_kind == value) return;
            _kind = value;
            if (Rb != null) World.ApplyKind(this);
        }
    }

    /// <summary>World position of the body origin. Setting it teleports (no sweep, no contacts on the way).</summary>
    public Vector3 Position
    {
        get => Rb != null ? (Vector3)Rb.Position : _pos;
        set => MoveKinematic(value, Orientation);
    }

    public Quaternion Orientation
    {
        get => Rb != null ? (Quaternion)Rb.Orientation : _rot;
        set => MoveKinematic(Position, value);
    }

    /// <summary>Linear velocity, units per second. Kinematic bodies move by it during steps; static ones ignore it.</summary>
    public Vector3 Velocity
    {
        get => Rb != null ? (Vector3)Rb.Velocity : _vel;
        set
        {
            if (!PhysicsWorld.Finite(value)) { World.Warn($"non-finite velocity for {Describe()} ignored"); return; }
            _vel = value;
            if (Rb != null && _kind != BodyKind.Static) { Rb.Velocity = value; Rb.SetActivationState(true); }
        }
    }

    /// <summary>Angular velocity, radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Rb != null ? (Vector3)Rb.AngularVelocity : _angVel;
        set
        {
            if (!PhysicsWorld.Finite(value)) { World.Warn($"non-finite angular velocity for {Describe()} ignored"); return; }
            _angVel = value;
            if (Rb != null && _kind != BodyKind.Static) { Rb.AngularVelocity = value; Rb.SetActivationState(true); }
        }
    }

    /// <summary>Mass in kg (dynamic bodies). Zero, negative or non-finite values are logged and become 1.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                World.Warn($"mass {value} of {Describe()} is not positive; using 1");
                value = 1f;
            }
            _mass = value;
            if (Rb != null) World.ApplyMass(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Rb != null) Rb.AffectedByGravity = value; }
    }

    /// <summary>
    /// False takes the body out of the simulation; trigger pairs it was in report their exit after the next step.
    /// Pose and velocities are kept and restored when enabled again.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (value) World.Attach(this); else World.Detach(this);
        }
    }

    /// <summary>Adds a shape; a bad size is logged and replaced by the minimum size.</summary>
    public PhysicsShape AddShape(ShapeDesc desc) => World.AddShape(this, desc);

    public void RemoveShape(PhysicsShape shape) => World.RemoveShape(this, shape);

    /// <summary>
    /// A force acting during the next step only: velocity change = force x dt / mass. Dynamic bodies only.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (_kind != BodyKind.Dynamic || !PhysicsWorld.Finite(force)) return;
        if (!HasPendingForce) { HasPendingForce = true; World.QueueForce(this); }
        PendingForce += force;
    }

    /// <summary>Instant change of momentum (N s): velocity change = impulse / mass. Dynamic bodies only.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (_kind != BodyKind.Dynamic || Rb == null || !PhysicsWorld.Finite(impulse)) return;
        JVector j = impulse;
        Rb.ApplyImpulse(j, true);
    }

    /// <summary>Impulse at a world point: off-centre points also spin the body.</summary>
    public void ApplyImpulseAtPoint(Vector3 impulse, Vector3 worldPoint)
    {
        if (_kind != BodyKind.Dynamic || Rb == null || !PhysicsWorld.Finite(impulse) || !PhysicsWorld.Finite(worldPoint)) return;
        JVector j = impulse, p = worldPoint;
        Rb.ApplyImpulse(j, p, true);
    }

    /// <summary>
    /// Places the body at a pose at once (a kinematic or static body following its transform; for a dynamic body
    /// a teleport). Broad-phase data is refreshed immediately, so casts see the new pose.
    /// </summary>
    public void MoveKinematic(Vector3 position, Quaternion rotation)
    {
        if (!PhysicsWorld.Placeable(position) || !PhysicsWorld.Finite(rotation))
        {
            World.Warn($"pose {position} of {Describe()} is not finite or beyond {PhysicsWorld.MaxCoordinate}: ignored");
            return;
        }
        float l = rotation.LengthSquared();
        rotation = l > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        _pos = position; _rot = rotation;
        if (Rb != null) World.SyncPose(this);
    }

    internal Vector3 StoredPosition => _pos;
    internal Quaternion StoredRotation => _rot;
    internal Vector3 StoredVelocity => _vel;
    internal Vector3 StoredAngularVelocity => _angVel;

    /// <summary>Copies the live state into the stored fields before the Jitter body goes away.</summary>
    internal void CaptureState()
    {
        if (Rb == null) return;
        _pos = Rb.Position; _rot = Rb.Orientation; _vel = Rb.Velocity; _angVel = Rb.AngularVelocity;
    }

    internal string Describe() => UserData?.ToString() ?? $"body #{Id}";

    public override string ToString() => $"PhysicsBody #{Id} ({_kind}, {Describe()})";
}
