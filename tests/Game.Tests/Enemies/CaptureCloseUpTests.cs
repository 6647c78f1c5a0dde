using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>A capture shows the catching figure's face close up before the view falls: during the attack pose
/// the capture camera is near the face and has it in the middle of the view.</summary>
public class CaptureCloseUpTests
{
    [Theory]
    [InlineData("Prefabs/Enemies/Grandma", "CameraGrandMA", "attack", "Face")]
    [InlineData("Prefabs/Enemies/Grandpa", "CameraGrandPA", "attack", "Face")]
    [InlineData("Prefabs/Enemies/Dog", "CameraDogPA", "isAttacking", "Skull")]
    public void The_capture_camera_frames_the_face_in_the_attack_pose(string prefab, string camera, string attack, string face)
    {
        using var w = new GameWorld();
        var fig = w.Rt.Resources.Instantiate(prefab)!;
        var anim = fig.GetComponent<Animator>()!;
        foreach (var p in anim.Parameters) anim.SetBool(p, false);
        anim.SetBool(attack, true);
        var cam = fig.FindDescendant(camera)!;
        var head = fig.FindDescendant(face)!;
        float worst = 0f, far = 0f, near = float.MaxValue;
        // The attack phase lasts about a second: sample it after the pose has blended in.
        w.Host.Step(20);
        for (int i = 0; i < 50; i++)
        {
            w.Host.Step();
            var centre = FaceCentre(head);
            worst = MathF.Max(worst, MathUtil.Angle(cam.Forward, centre - cam.Position));
            float d = Vector3.Distance(cam.Position, centre);
            far = MathF.Max(far, d); near = MathF.Min(near, d);
        }
        Assert.True(worst < 14f, $"the face drifts {worst:F1} degrees off the view's centre (camera {cam.Position}, face {FaceCentre(head)})");
        Assert.InRange(far, 0.3f, 0.95f);
        Assert.True(near > 0.3f, $"the camera comes within {near:F2} of the face");
    }

    /// <summary>The middle of the part's drawn mesh in the world.</summary>
    private static Vector3 FaceCentre(SceneObject part)
    {
        var (lo, hi) = PrimitiveMesh.Build(part.GetComponent<MeshRenderer>()!).Bounds();
        return Vector3.Transform((lo + hi) * 0.5f, part.WorldMatrix);
    }
}
