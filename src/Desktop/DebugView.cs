/*
 * Turns active colliders into world-space line segments, using the owner's rotation and lossy
 * scale. DrawColliders picks a shape by collider type and hands it to Box, Ellipsoid or Capsule,
 * which end in raylib's DrawLine3D. Line, Box and Sphere also serve callers that draw through
 * IDebugDraw. Nothing is kept between calls, so moved or disabled colliders show correctly on the
 * next one.
 */
using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;
using EColor = Hushhouse.Engine.Color;

namespace Hushhouse.Desktop;

/// <summary>The F3 view: collider wireframes (solid green, triggers orange) and whatever the registered
/// drawers add. Draws with raylib's line batch inside the world pass.</summary>
internal sealed class DebugView : IDebugDraw
{
    public static readonly EColor SolidColor = new(0.2f, 1f, 0.3f);
    public static readonly EColor TriggerColor = new(1f, 0.6f, 0.1f);

    public void Line(Vector3 a, Vector3 b, EColor color) => Raylib.DrawLine3D(a, b, Renderer3D.ToRl(color));

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, EColor color)
    {
        var h = size * 0.5f;
        var c = Renderer3D.ToRl(color);
        Span<Vector3> p = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of the index choose the positive X, Y and Z side: corner 5 (binary 101)
        // is +X, -Y, +Z.
        for (int i = 0; i < 8; i++)
            p[i] = center + Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), rotation);
        // Joins corners that differ in one bit, starting only where that bit is clear, so the 12
        // edges are drawn once each: corner 5 links only to 7.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Raylib.DrawLine3D(p[i], p[i | bit], c);
    }

    public void Sphere(Vector3 center, float radius, EColor color) => Ellipsoid(center, new Vector3(radius), Quaternion.Identity, color);

    private static void Ellipsoid(Vector3 center, Vector3 r, Quaternion rot, EColor color)
    {
        var c = Renderer3D.ToRl(color);
        const int Seg = 20;
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            // Runs to Seg inclusive so that the last point closes the ring; the first point only
            // sets prev.
            for (int i = 0; i <= Seg; i++)
            {
                float a = i * MathF.Tau / Seg, s = MathF.Sin(a), co = MathF.Cos(a);
                var local = axis switch { 0 => new Vector3(0, s * r.Y, co * r.Z), 1 => new Vector3(s * r.X, 0, co * r.Z), _ => new Vector3(s * r.X, co * r.Y, 0) };
                var p = center + Vector3.Transform(local, rot);
                if (i > 0) Raylib.DrawLine3D(prev, p, c);
                prev = p;
            }
        }
    }

    public void DrawColliders(List<Collider> colliders)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var col = colliders[i];
            if (!col.IsActiveAndEnabled || col.Owner.IsDestroyed) continue;
            var o = col.Owner;
            var color = col.IsTrigger ? TriggerColor : SolidColor;
            var s = o.LossyScale;
            var rot = o.Rotation;
            var centre = o.TransformPoint(col.Center);
            switch (col)
            {
                case BoxCollider b: Box(centre, b.Size * s, rot, color); break;
                case SphereCollider sp:
                    // A sphere stays round under uneven scale by taking the largest absolute
                    // factor: radius 0.5 at scale (1, -3, 2) gives 1.5.
                    Ellipsoid(centre, new Vector3(sp.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)))), rot, color);
                    break;
                case CapsuleCollider cap: Capsule(centre, cap, s, rot, color); break;
                case MeshCollider:
                    // Approximated by a box of the renderer's size around the owner's position;
                    // without a MeshRenderer nothing is drawn.
                    if (o.GetComponent<MeshRenderer>() is { } mr) Box(o.Position, mr.Size * s, rot, color);
                    break;
            }
        }
    }

    private void Capsule(Vector3 centre, CapsuleCollider cap, Vector3 s, Quaternion rot, EColor color)
    {
        var axis = cap.Direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float scaleAlong = MathF.Abs(Vector3.Dot(axis, s));
        float r = cap.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        // Distance from the centre to each end sphere's centre: height 2 and radius 0.5 at scale 1
        // give 0.5. The clamp makes a capsule shorter than its diameter a single sphere.
        float half = MathF.Max(0, cap.Height * scaleAlong * 0.5f - r);
        var dir = Vector3.Transform(axis, rot);
        var a = centre + dir * half; var b = centre - dir * half;
        Ellipsoid(a, new Vector3(r), rot, color);
        Ellipsoid(b, new Vector3(r), rot, color);
        // The helper axis must differ from the capsule's own, or the cross product below would be
        // zero and two side lines would collapse onto the axis.
        var side1 = Vector3.Transform(axis.Y > 0.5f ? Vector3.UnitX : Vector3.UnitY, rot) * r;
        var side2 = Vector3.Cross(dir, side1);
        Line(a + side1, b + side1, color); Line(a - side1, b - side1, color);
        Line(a + side2, b + side2, color); Line(a - side2, b - side2, color);
    }
}
