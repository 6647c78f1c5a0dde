/*
 * Tests the camera maths on plain numbers, with no window or renderer. Two theories run over the
 * shared Poses: each builds a view-projection matrix through Camera, projects known world points
 * with ViewMath.ToNdc and checks where they land and which way the faces of a box wind. The two
 * facts use an unrotated camera at the origin instead, one for the screen directions and one for
 * the frustum planes that ViewMath.Planes extracts and the sphere and box checks read.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Content;

namespace Hushhouse.Desktop.Tests;

/// <summary>The camera matrices put world +X on the right of the screen and agree with the cull mode.</summary>
public class ViewMathTests
{
    /// <summary>
    /// Pitch, yaw and roll in degrees. The first row is the unrotated camera; the last is the one
    /// with roll, where screen up is no longer in the vertical plane of the view.
    /// </summary>
    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f }, { 0f, 90f, 0f }, { 20f, 200f, 0f }, { -35f, 315f, 0f }, { 10f, 45f, 15f },
    };

    /// <summary>
    /// Returns the position and rotation along with the matrix, so that a test can place points
    /// relative to the very camera that made it.
    /// </summary>
    private static (Matrix4x4 Vp, Vector3 Pos, Quaternion Rot) Camera(float pitch, float yaw, float roll)
    {
        // Off the origin on all three axes, so a translation that is missing or has a wrong sign
        // shows up.
        var pos = new Vector3(1, 2, -3);
        var rot = MathUtil.FromEuler(pitch, yaw, roll);
        return (ViewMath.ViewProjection(pos, rot, 60f, 16f / 9f, 0.05f, 100f), pos, rot);
    }

    [Theory, MemberData(nameof(Poses))]
    public void Camera_right_and_up_map_to_screen_right_and_up(float pitch, float yaw, float roll)
    {
        var (vp, pos, rot) = Camera(pitch, yaw, roll);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);

        // A point straight ahead must land in the middle of the screen, within rounding, and
        // inside the depth range.
        var centre = ViewMath.ToNdc(vp, pos + fwd * 5, out float w);
        Assert.True(w > 0);
        Assert.InRange(centre.X, -1e-3f, 1e-3f);
        Assert.InRange(centre.Y, -1e-3f, 1e-3f);
        Assert.InRange(centre.Z, -1f, 1f);

        // The 0.1 margin asks for a clear shift to the side, not merely a sign that rounding could
        // give.
        Assert.True(ViewMath.ToNdc(vp, pos + fwd * 5 + right, out _).X > 0.1f, "camera right must be on the right of the screen");
        Assert.True(ViewMath.ToNdc(vp, pos + fwd * 5 - right, out _).X < -0.1f);
        Assert.True(ViewMath.ToNdc(vp, pos + fwd * 5 + up, out _).Y > 0.1f, "camera up must be up on the screen");
        // The sign of w is what tells front from back: after the divide, a point behind can still
        // have x and y inside the screen.
        ViewMath.ToNdc(vp, pos - fwd * 5, out float wBehind);
        Assert.True(wBehind < 0, "a point behind the camera has negative w");
    }

    [Fact]
    public void World_plus_x_is_on_the_right_for_the_default_camera()
    {
        // Identity rotation looks along +Z: +X must be screen right, as the player expects.
        var vp = ViewMath.ViewProjection(Vector3.Zero, Quaternion.Identity, 60f, 1.5f, 0.1f, 50f);
        Assert.True(ViewMath.ToNdc(vp, new Vector3(1, 0, 5), out _).X > 0);
        Assert.True(ViewMath.ToNdc(vp, new Vector3(0, 1, 5), out _).Y > 0);
    }

    /// <summary>Faces towards the camera must wind clockwise on screen (kept by front-face culling); faces away
    /// counter-clockwise (culled).</summary>
    [Theory, MemberData(nameof(Poses))]
    public void Outward_faces_wind_clockwise_on_screen(float pitch, float yaw, float roll)
    {
        var (vp, pos, rot) = Camera(pitch, yaw, roll);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var box = MeshGen.Box(new Vector3(1.5f));
        // A translation without rotation, so the box's normals stay valid in world space and are
        // used below untransformed.
        var place = Matrix4x4.CreateTranslation(pos + fwd * 6);
        int toward = 0, away = 0;
        for (int t = 0; t < box.Indices.Length; t += 3)
        {
            var a = Vector3.Transform(box.Positions[box.Indices[t]], place);
            var b = Vector3.Transform(box.Positions[box.Indices[t + 1]], place);
            var c = Vector3.Transform(box.Positions[box.Indices[t + 2]], place);
            var n = box.Normals[box.Indices[t]];
            // Positive when the normal points from the triangle's centre towards the camera, which
            // is the reference the screen winding is compared with.
            float facing = Vector3.Dot(n, pos - (a + b + c) / 3f);
            // A triangle seen edge-on has almost no area on screen, so the sign of that area would
            // be rounding noise.
            if (MathF.Abs(facing) < 1e-3f) continue;
            var pa = ViewMath.ToNdc(vp, a, out _); var pb = ViewMath.ToNdc(vp, b, out _); var pc = ViewMath.ToNdc(vp, c, out _);
            // Twice the signed area with y up, so negative means clockwise: (0,0), (0,1), (1,0)
            // gives 0 * 0 - 1 * 1 = -1.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (facing > 0) { Assert.True(area < 0, "a face towards the camera must be clockwise"); toward++; }
            else { Assert.True(area > 0, "a face away from the camera must be counter-clockwise"); away++; }
        }
        // Guards against a loop that passes because one of the two kinds of face never came up.
        Assert.True(toward > 0 && away > 0);
    }

    [Fact]
    public void Frustum_planes_keep_what_is_in_view_and_drop_the_rest()
    {
        var vp = ViewMath.ViewProjection(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 50f);
        Span<Vector4> planes = stackalloc Vector4[6];
        ViewMath.Planes(vp, planes);
        Assert.True(ViewMath.SphereVisible(planes, new Vector3(0, 0, 10), 0.5f));
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(0, 0, -10), 0.5f));   // behind
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(0, 0, 60), 0.5f));    // beyond far
        Assert.False(ViewMath.SphereVisible(planes, new Vector3(-40, 0, 10), 0.5f));  // far left
        Assert.True(ViewMath.SphereVisible(planes, new Vector3(-10, 0, 10), 5f));     // straddles the left plane
        // Both ends lie far outside the view while the middle crosses it, so a check that looked
        // for corners in view would wrongly drop this box.
        Assert.True(ViewMath.BoxVisible(planes, new Vector3(-30, -1, 5), new Vector3(30, 1, 6)));
        Assert.False(ViewMath.BoxVisible(planes, new Vector3(-3, -1, -6), new Vector3(3, 1, -5)));
        Assert.False(ViewMath.BoxVisible(planes, new Vector3(-3, 20, 5), new Vector3(3, 21, 6)));   // above
    }
}
