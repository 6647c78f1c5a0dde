using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hushhouse.Engine.Physics;

/// <summary>A collision shape attached to one <see cref="PhysicsBody"/>. Created by <see cref="PhysicsBody.AddShape"/>.</summary>
internal sealed class PhysicsShape
{
    internal readonly int Id;
    internal ShapeDesc Desc;              // sanitised copy
    internal RigidBodyShape[] Parts = Array.Empty<RigidBodyShape>(); // Jitter shapes while the body is live
    internal TriangleMesh? Mesh;          // built once for mesh shapes
    internal bool Removed;

    internal PhysicsShape(PhysicsBody body, int id, in ShapeDesc desc)
    {
        Body = body; Id = id; Desc = desc; UserData = desc.UserData; IsTrigger = desc.IsTrigger;
    }

    /// <summary>The body the shape moves with.</summary>
    public PhysicsBody Body { get; }
    /// <summary>The caller's object (the collider component).</summary>
    public object? UserData;
    /// <summary>Detected, never resolved; ignored by casts.</summary>
    public bool IsTrigger { get; }
    public ShapeKind Kind => Desc.Kind;
    /// <summary>False once removed from its body or its body destroyed.</summary>
    public bool IsAlive => !Removed && !Body.IsDestroyed;

    /// <summary>Builds the Jitter shapes for the current description; the mesh is cached.</summary>
    internal void BuildParts()
    {
        ref readonly var d = ref Desc;
        bool offset = d.Center != Vector3.Zero || d.LocalRotation != Quaternion.Identity;
        switch (d.Kind)
        {
            case ShapeKind.Mesh:
                if (Mesh == null)
                {
                    var src = d.MeshVertices!;
                    var verts = new Vector3[src.Length];
                    for (int i = 0; i < src.Length; i++) verts[i] = Vector3.Transform(src[i], d.LocalRotation) + d.Center;
                    Mesh = TriangleMesh.Create<Vector3>(verts, d.MeshIndices!, true);
                }
                var tris = new RigidBodyShape[Mesh.Indices.Length];
                for (int i = 0; i < tris.Length; i++) tris[i] = new TriangleShape(Mesh, i);
                Parts = tris;
                return;
            case ShapeKind.Box:
                Parts = new[] { Wrap(new BoxShape(d.HalfExtents.X * 2, d.HalfExtents.Y * 2, d.HalfExtents.Z * 2), offset) };
                return;
            case ShapeKind.Sphere:
                Parts = new[] { Wrap(new SphereShape(d.Radius), offset) };
                return;
            default:
                float len = d.Height - 2 * d.Radius;
                RigidBodyShape s = len > 1e-5f ? new CapsuleShape(d.Radius, len) : new SphereShape(d.Radius);
                Parts = new[] { Wrap(s, offset) };
                return;
        }
    }

    private RigidBodyShape Wrap(RigidBodyShape s, bool offset)
    {
        if (!offset) return s;
        JVector t = Desc.Center;
        var m = JMatrix.CreateFromQuaternion(Desc.LocalRotation);
        return new TransformedShape(s, t, m);
    }

    public override string ToString() => $"{Desc.Kind}{(IsTrigger ? " trigger" : "")} of {Body}";
}
