using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// Camera matrices. The world is left-handed as the player sees it (X right, Y up, Z forward); GL's eye space is
/// right-handed looking down -Z, so the view flips Z. That is a mirror: triangles that wind counter-clockwise
/// seen from outside (as the mesh generators make them) wind clockwise on screen, hence front-face culling.
/// Matrices here are System.Numerics row-vector ones; raylib takes their transposes.
/// </summary>
internal static class ViewMath
{
    /// <summary>World to GL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camWorld, out var view);
        return view * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>GL perspective (depth -1..1) in raylib's layout.</summary>
    public static Matrix4x4 ProjectionRaylib(float fovDegrees, float aspect, float near, float far) =>
        Raymath.MatrixPerspective(Math.Clamp(fovDegrees, 1f, 170f) * MathUtil.Deg2Rad, aspect, near, far);

    /// <summary>World to clip space, row-vector: clip = (p, 1) * result.</summary>
    public static Matrix4x4 ViewProjection(Vector3 position, Quaternion rotation, float fovDegrees, float aspect, float near, float far) =>
        View(position, rotation) * Matrix4x4.Transpose(ProjectionRaylib(fovDegrees, aspect, near, far));

    /// <summary>Normalised device coordinates of a world point (x right, y up, z depth -1..1); w &lt;= 0 behind.</summary>
    public static Vector3 ToNdc(in Matrix4x4 viewProj, Vector3 p, out float w)
    {
        var c = Vector4.Transform(new Vector4(p, 1), viewProj);
        w = c.W;
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    /// <summary>The six frustum planes (xyz unit normal pointing inside, w offset) of a row-vector view-projection.</summary>
    public static void Planes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float l = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = l > 0 ? p / l : p;
        }
    }

    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    public static bool BoxVisible(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The corner furthest along the plane normal.
            float x = p.X >= 0 ? max.X : min.X, y = p.Y >= 0 ? max.Y : min.Y, z = p.Z >= 0 ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0) return false;
        }
        return true;
    }
}
