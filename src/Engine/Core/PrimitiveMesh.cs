using System.Numerics;
using Hushhouse.Engine.Content;

namespace Hushhouse.Engine;

/// <summary>
/// The CPU mesh of a <see cref="MeshRenderer"/>'s primitive at its <see cref="MeshRenderer.Size"/> (local units, before the
/// object's scale). One definition for the renderer and for mesh colliders, so what you see is what you hit.
/// </summary>
public static class PrimitiveMesh
{
    public static MeshData Build(MeshShape shape, Vector3 size, float uvScale = 1f)
    {
        var s = size;
        switch (shape)
        {
            case MeshShape.Box: return MeshGen.Box(s, uvScale);
            case MeshShape.Plane: return MeshGen.Plane(s.X, s.Z, uvScale);
            case MeshShape.Quad: return MeshGen.Quad(s.X, s.Y);
            case MeshShape.Sphere: return Scaled(MeshGen.Sphere(0.5f), s);
            case MeshShape.Hemisphere: return Scaled(MeshGen.Sphere(0.5f), new Vector3(s.X, s.Y * 2f, s.Z)); // drawn whole; the lower half is hidden in what it sits on
            case MeshShape.Cylinder: return Scaled(MeshGen.Cylinder(0.5f, 1f), s);
            case MeshShape.Cone: return Scaled(MeshGen.Cone(0.5f, 1f), s);
            case MeshShape.Capsule:
            {
                // Keep the caps round: radius from the width, total height from Y.
                float r = MathF.Max(0.001f, s.X * 0.5f);
                return MeshGen.Capsule(r, MathF.Max(s.Y, 2 * r));
            }
            case MeshShape.Torus: return Scaled(MeshGen.Torus(0.35f, 0.15f), s);
            default: return MeshGen.Box(s, uvScale);
        }
    }

    public static MeshData Build(MeshRenderer r) => Build(r.Shape, r.Size, r.TextureScale);

    private static MeshData Scaled(MeshData m, Vector3 s) => MeshGen.Transform(m, Matrix4x4.CreateScale(s));
}

/// <summary>Triangle data of a mesh collider: the renderer's primitive at the object's world scale.</summary>
internal static class MeshColliderData
{
    public static (Vector3[] Vertices, int[] Indices) Build(MeshRenderer r, Vector3 scale)
    {
        var m = PrimitiveMesh.Build(r);
        var v = new Vector3[m.Positions.Length];
        for (int i = 0; i < v.Length; i++) v[i] = m.Positions[i] * scale;
        return (v, m.Indices);
    }
}
