using System.Numerics;

namespace Hushhouse.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
internal enum BodyKind
{
    /// <summary>Never moves by itself; may be moved by <see cref="PhysicsBody.MoveKinematic"/> (a door frame).</summary>
    Static,
    /// <summary>Moved by the caller only; pushes dynamic bodies; unaffected by forces, impulses and gravity.</summary>
    Kinematic,
    /// <summary>Fully simulated: gravity, forces, impulses, contacts.</summary>
    Dynamic,
}

/// <summary>Collision shape types.</summary>
internal enum ShapeKind { Box, Sphere, Capsule, Mesh }

/// <summary>
/// Describes one collision shape of a body. Sizes are in world units; a non-positive size is logged and
/// replaced by 0.001. A zero <see cref="LocalRotation"/> counts as identity.
/// </summary>
internal struct ShapeDesc
{
    public ShapeKind Kind;
    /// <summary>Offset of the shape from the body origin, in body space.</summary>
    public Vector3 Center;
    public Quaternion LocalRotation;
    /// <summary>Box half sizes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>Capsule total height including both caps, along local Y; below 2 x radius it is a sphere.</summary>
    public float Height;
    /// <summary>Mesh vertices in body space (before <see cref="Center"/> and <see cref="LocalRotation"/>).</summary>
    public Vector3[]? MeshVertices;
    /// <summary>Mesh triangle indices, three per triangle. Meshes are meant for static bodies.</summary>
    public int[]? MeshIndices;
    /// <summary>Detected, never resolved: produces trigger enter/exit events and is ignored by casts.</summary>
    public bool IsTrigger;
    /// <summary>The caller's object for this shape (the collider component).</summary>
    public object? UserData;

    public static ShapeDesc Box(Vector3 halfExtents, Vector3 center = default, object? userData = null, bool isTrigger = false)
        => new() { Kind = ShapeKind.Box, HalfExtents = halfExtents, Center = center, UserData = userData, IsTrigger = isTrigger, LocalRotation = Quaternion.Identity };

    public static ShapeDesc Sphere(float radius, Vector3 center = default, object? userData = null, bool isTrigger = false)
        => new() { Kind = ShapeKind.Sphere, Radius = radius, Center = center, UserData = userData, IsTrigger = isTrigger, LocalRotation = Quaternion.Identity };

    public static ShapeDesc Capsule(float radius, float height, Vector3 center = default, object? userData = null, bool isTrigger = false)
        => new() { Kind = ShapeKind.Capsule, Radius = radius, Height = height, Center = center, UserData = userData, IsTrigger = isTrigger, LocalRotation = Quaternion.Identity };

    public static ShapeDesc Mesh(Vector3[] vertices, int[] indices, object? userData = null)
        => new() { Kind = ShapeKind.Mesh, MeshVertices = vertices, MeshIndices = indices, UserData = userData, LocalRotation = Quaternion.Identity };
}

/// <summary>First hit of a ray or sphere cast.</summary>
internal struct RayHit
{
    public PhysicsShape Shape;
    public PhysicsBody Body;
    /// <summary>World point of the hit; for a sphere cast, the contact point on the hit shape.</summary>
    public Vector3 Point;
    /// <summary>Surface normal pointing out of the hit shape; zero when the cast starts inside it.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the (normalised) cast direction; 0 when the cast starts inside the shape.</summary>
    public float Distance;
    public readonly object? UserData => Shape?.UserData;
}

/// <summary>One collider touched during <see cref="CharacterMotor.Move"/>.</summary>
internal struct MotorHit
{
    public PhysicsShape Shape;
    public PhysicsBody Body;
    public Vector3 Point;
    /// <summary>Surface normal, pointing from the obstacle towards the capsule.</summary>
    public Vector3 Normal;
    /// <summary>Unit direction of the pass that hit (horizontal, up or down).</summary>
    public Vector3 MoveDirection;
    /// <summary>Length of the pass (horizontal, up or down) that was under way when the hit happened.</summary>
    public float MoveLength;
    /// <summary>Flags of the move in progress, up to and including this hit.</summary>
    public CollisionFlags Flags;
    public readonly object? UserData => Shape?.UserData;
}

/// <summary>
/// Receives the events of one <see cref="PhysicsWorld.Step"/>. They are collected during the step and
/// delivered after it, sorted: trigger exits, then trigger enters, then collision enters; within each group by
/// creation order of the shapes (or bodies) involved. Callbacks may create, destroy, enable or move bodies;
/// events caused by that come after the next step.
/// </summary>
internal interface IPhysicsEvents
{
    /// <summary>A non-trigger shape started to overlap a trigger shape. Both sides are named.</summary>
    void OnTriggerEnter(PhysicsShape trigger, PhysicsShape other);
    /// <summary>The overlap ended, or one of the bodies was disabled or destroyed.</summary>
    void OnTriggerExit(PhysicsShape trigger, PhysicsShape other);
    /// <summary>
    /// Two bodies started touching (once per pair of bodies, however many shapes touch). <paramref name="normal"/>
    /// points from <paramref name="b"/> towards <paramref name="a"/>.
    /// </summary>
    void OnCollisionEnter(PhysicsBody a, PhysicsBody b, Vector3 point, Vector3 normal);
}
