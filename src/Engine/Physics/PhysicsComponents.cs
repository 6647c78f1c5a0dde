using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>Results of one character-controller move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>How <see cref="RigidBody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step: velocity change = force x step / mass.</summary>
    Force,
    /// <summary>An instant change of momentum: velocity change = impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration acting for one physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>First hit of a ray or sweep.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public SceneObject Object => Collider.Owner;
    public string Tag => Collider.Owner.Tag;
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>What a collision-enter callback is told about the other side.</summary>
public readonly struct Collision
{
    public Collision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    { Collider = other; Point = point; Normal = normal; RelativeVelocity = relativeVelocity; }
    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
    public SceneObject Object => Collider.Owner;
    public string Tag => Collider.Owner.Tag;
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>What a controller-hit callback is told.</summary>
public readonly struct ControllerHit
{
    public ControllerHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength, CollisionFlags flags)
    { Controller = controller; Collider = collider; Point = point; Normal = normal; MoveDirection = moveDirection; MoveLength = moveLength; Flags = flags; }
    public CharacterController Controller { get; }
    public Collider Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 MoveDirection { get; }
    public float MoveLength { get; }
    /// <summary>Collision flags of the move in progress, as far as it has got.</summary>
    public CollisionFlags Flags { get; }
    public SceneObject Object => Collider.Owner;
    public RigidBody? Body => Collider.AttachedBody;
}

/// <summary>
/// A component beside a <see cref="Collider.NavPassable"/> collider that says whether it stands in agents' way now:
/// a door's leaf blocks them while the door is shut and lets them pass once it is open, wherever the open leaf stands.
/// Without one, a passable collider always blocks agents.
/// </summary>
public interface IAgentObstacle
{
    bool BlocksAgents { get; }
}

/// <summary>
/// A component on a collider's object (or an ancestor) that marks its colliders as a loose thing: an item that is
/// taken, dropped or placed at random at load. The navigation bake leaves such colliders out, so the walkable grid
/// is the same wherever the things happen to lie (agents walk over small items, and a spot an item lay on at load
/// does not stay raised or closed after it is gone).
/// </summary>
public interface ILooseItem
{
}

/// <summary>
/// A collision shape. It belongs to the nearest <see cref="RigidBody"/> on its object or an ancestor; without one
/// it is static (and follows its object when a script moves it). A trigger is detected, never resolved.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center;
    /// <summary>Navigation bakes walk through this collider (doors).</summary>
    public bool NavPassable;

    /// <summary>The body the shape moves with, if any.</summary>
    public RigidBody? AttachedBody => Owner.GetComponentInParent<RigidBody>();

    /// <summary>Physics backend's handle; one owner.</summary>
    internal object? Handle;

    protected override void OnEnabled() => Owner.Runtime!.Physics.Add(this);
    protected override void OnDisabled() => Owner.Runtime!.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in local units (scaled by the object's scale).</summary>
    public Vector3 Size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    /// <summary>Total height including the caps.</summary>
    public float Height = 2f;
    /// <summary>Axis: 0 X, 1 Y, 2 Z.</summary>
    public int Direction = 1;
}

/// <summary>A triangle mesh collider built from the object's <see cref="MeshRenderer"/> shape (static geometry).</summary>
public sealed class MeshCollider : Collider
{
}

/// <summary>A simulated body. Kinematic bodies follow their object; dynamic bodies drive it.</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public bool UseGravity = true;
    public float Drag;
    public float AngularDrag = 0.05f;
    public bool FreezeRotation;
    private bool _kinematic;

    internal object? Handle;

    /// <summary>Switchable at run time: a kinematic body made dynamic falls from where it is.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (IsLive) Owner.Runtime!.Physics.OnKinematicChanged(this);
        }
    }

    public Vector3 Velocity
    {
        get => Handle == null ? Vector3.Zero : Owner.Runtime!.Physics.GetVelocity(this);
        set { if (Handle != null) Owner.Runtime!.Physics.SetVelocity(this, value); }
    }

    public Vector3 AngularVelocity
    {
        get => Handle == null ? Vector3.Zero : Owner.Runtime!.Physics.GetAngularVelocity(this);
        set { if (Handle != null) Owner.Runtime!.Physics.SetAngularVelocity(this, value); }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Handle != null) Owner.Runtime!.Physics.AddForce(this, force, mode, null);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Handle != null) Owner.Runtime!.Physics.AddForce(this, force, mode, worldPoint);
    }

    protected override void OnEnabled() => Owner.Runtime!.Physics.Add(this);
    protected override void OnDisabled() => Owner.Runtime!.Physics.Remove(this);
}

/// <summary>
/// A capsule that moves by <see cref="Move"/> with collide-and-slide, walks up slopes and steps, and stands on
/// floors. Disabled, it collides with nothing, so "disable, set position, enable" teleports.
/// </summary>
public sealed class CharacterController : Component
{
    public float Height = 2f;
    public float Radius = 0.5f;
    /// <summary>Centre of the capsule in local units (feet are at Center.Y - Height/2).</summary>
    public Vector3 Center = new(0, 1, 0);
    public float SlopeLimit = 45f;
    public float StepOffset = 0.3f;
    public float SkinWidth = 0.02f;

    internal object? Handle;

    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public CollisionFlags LastFlags { get; internal set; }

    /// <summary>Moves by a world displacement this call; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 displacement)
    {
        if (!IsLive || Owner.Runtime == null)
        {
            // Not simulated: a disabled controller collides with nothing.
            Owner.Position += displacement;
            return CollisionFlags.None;
        }
        var f = Owner.Runtime.Physics.Move(this, displacement);
        LastFlags = f;
        return f;
    }

    protected override void OnEnabled() => Owner.Runtime!.Physics.Add(this);
    protected override void OnDisabled() => Owner.Runtime!.Physics.Remove(this);
}

/// <summary>A navigation agent: walks its object along baked walkable surfaces towards a destination.</summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed = 360f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public float Radius = 0.35f;
    public float AgentHeight = 1.8f;

    internal object? Handle;

    public bool IsStopped { get; set; }
    public bool HasPath => Handle != null && Owner.Runtime!.Physics.AgentHasPath(this);
    public Vector3 Destination { get; internal set; }
    public float RemainingDistance => Handle == null ? 0f : Owner.Runtime!.Physics.AgentRemainingDistance(this);
    public Vector3 Velocity => Handle == null ? Vector3.Zero : Owner.Runtime!.Physics.AgentVelocity(this);

    /// <summary>Plans a path to the point (or the nearest walkable point); false when nothing is reachable.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        if (Handle == null) { DestinationBeforeLive = true; return false; }
        return Owner.Runtime!.Physics.AgentSetDestination(this, target);
    }

    /// <summary>A destination was sent before the physics system took the agent on; it is planned once it does.</summary>
    internal bool DestinationBeforeLive;

    /// <summary>Stops moving along the path (the path is kept).</summary>
    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path; the agent stands.</summary>
    public void ResetPath() { DestinationBeforeLive = false; if (Handle != null) Owner.Runtime!.Physics.AgentResetPath(this); }

    /// <summary>Moves to a point at once, forgetting the path.</summary>
    public bool Warp(Vector3 point)
    {
        if (Handle == null) { Owner.Position = point; return true; }
        return Owner.Runtime!.Physics.AgentWarp(this, point);
    }

    protected override void OnEnabled() => Owner.Runtime!.Physics.Add(this);
    protected override void OnDisabled() => Owner.Runtime!.Physics.Remove(this);
}

/// <summary>
/// The engine's physics and navigation as components see them. One implementation runs Jitter2; the null one
/// (before physics exists, or in pure logic tests) moves controllers without collisions and finds nothing.
/// </summary>
public interface IPhysicsSystem
{
    void Add(Collider c); void Remove(Collider c);
    void Add(RigidBody b); void Remove(RigidBody b);
    void Add(CharacterController c); void Remove(CharacterController c);
    void Add(NavAgent a); void Remove(NavAgent a);
    void OnKinematicChanged(RigidBody b);

    /// <summary>Copies moved static/kinematic objects into the simulation, steps, copies dynamic bodies back
    /// and dispatches trigger and collision callbacks.</summary>
    void Step(float dt);

    /// <summary>Moves navigation agents along their paths; once per frame after the frame callbacks.</summary>
    void UpdateAgents(float dt);

    /// <summary>Called after a scene has been loaded and its objects are live (navigation bake).</summary>
    void OnSceneLoaded(Scene scene);

    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit);

    CollisionFlags Move(CharacterController c, Vector3 displacement);

    /// <summary>Height of the lowest walkable floor of the current scene (its navigation surface); negative
    /// infinity when the scene has none. Below it by more than a storey, something has fallen out of the world.</summary>
    float LowestFloor => float.NegativeInfinity;

    Vector3 GetVelocity(RigidBody b); void SetVelocity(RigidBody b, Vector3 v);
    Vector3 GetAngularVelocity(RigidBody b); void SetAngularVelocity(RigidBody b, Vector3 v);
    void AddForce(RigidBody b, Vector3 force, ForceMode mode, Vector3? atPoint);

    bool AgentSetDestination(NavAgent a, Vector3 target);
    void AgentResetPath(NavAgent a);
    bool AgentWarp(NavAgent a, Vector3 point);
    bool AgentHasPath(NavAgent a);
    float AgentRemainingDistance(NavAgent a);
    Vector3 AgentVelocity(NavAgent a);
}

/// <summary>No simulation: controllers move freely, queries hit nothing, agents walk straight.</summary>
public class NullPhysics : IPhysicsSystem
{
    private sealed class AgentState { public Vector3 Target; public bool Moving; public Vector3 Velocity; }
    private readonly List<NavAgent> _agents = new();

    public void Add(Collider c) { }
    public void Remove(Collider c) { }
    public void Add(RigidBody b) { }
    public void Remove(RigidBody b) { }
    public void Add(CharacterController c) { }
    public void Remove(CharacterController c) { }
    public void Add(NavAgent a) { a.Handle = new AgentState(); _agents.Add(a); }
    public void Remove(NavAgent a) { a.Handle = null; _agents.Remove(a); }
    public void OnKinematicChanged(RigidBody b) { }
    public void Step(float dt) { }
    public void OnSceneLoaded(Scene scene) { }

    public void UpdateAgents(float dt)
    {
        foreach (var a in _agents)
        {
            var s = (AgentState)a.Handle!;
            s.Velocity = Vector3.Zero;
            if (!s.Moving || a.IsStopped) continue;
            var p = a.Owner.Position;
            var next = MathUtil.MoveTowards(p, s.Target, a.Speed * dt);
            if (dt > 0) s.Velocity = (next - p) / dt;
            var dir = next - p; dir.Y = 0;
            if (dir.LengthSquared() > 1e-8f) a.Owner.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
            a.Owner.Position = next;
            if (Vector3.Distance(next, s.Target) <= MathF.Max(a.StoppingDistance, 1e-4f)) s.Moving = false;
        }
    }

    public virtual bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) { hit = default; return false; }
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit) { hit = default; return false; }

    public CollisionFlags Move(CharacterController c, Vector3 displacement)
    {
        c.Owner.Position += displacement;
        c.IsGrounded = false;
        return CollisionFlags.None;
    }

    public Vector3 GetVelocity(RigidBody b) => Vector3.Zero;
    public void SetVelocity(RigidBody b, Vector3 v) { }
    public Vector3 GetAngularVelocity(RigidBody b) => Vector3.Zero;
    public void SetAngularVelocity(RigidBody b, Vector3 v) { }
    public void AddForce(RigidBody b, Vector3 force, ForceMode mode, Vector3? atPoint) { }

    public bool AgentSetDestination(NavAgent a, Vector3 target)
    {
        if (a.Handle is not AgentState s) return false;
        s.Target = target; s.Moving = true; return true;
    }
    public void AgentResetPath(NavAgent a) { if (a.Handle is AgentState s) s.Moving = false; }
    public bool AgentWarp(NavAgent a, Vector3 point) { a.Owner.Position = point; AgentResetPath(a); return true; }
    public bool AgentHasPath(NavAgent a) => a.Handle is AgentState s && s.Moving;
    public float AgentRemainingDistance(NavAgent a) => a.Handle is AgentState s && s.Moving ? Vector3.Distance(a.Owner.Position, s.Target) : 0f;
    public Vector3 AgentVelocity(NavAgent a) => a.Handle is AgentState s ? s.Velocity : Vector3.Zero;
}
