using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The procedural poses of the grandmother's figure, driven by her animator's parameter.</summary>
public class FigurePoseTests
{
    private const string Figure = """
        {"objects":[{"name":"Figure","components":[
            {"type":"Animator","Parameters":["die","search","idle","attack","walk"],"Rig":"grandma"},
            {"type":"FigurePose"}],
          "children":[{"name":"Body","children":[
            {"name":"LegL"},{"name":"LegR"},
            {"name":"Spine","children":[{"name":"Head"},{"name":"ArmL"},{"name":"ArmR"}]}]}]}]}
        """;

    // parameter, joint, axis (0 pitch, 1 yaw), the least and the most the offset reaches over 3 s
    [Theory]
    [InlineData("walk", "LegL", 0, -25f, 25f)]      // legs swing both ways
    [InlineData("walk", "ArmR", 0, -17f, 17f)]
    [InlineData("search", "Head", 1, -45f, 45f)]    // head turns side to side
    [InlineData("attack", "ArmR", 0, -150f, -100f)] // arm raised over the head, chopping
    [InlineData("walk", "KneeL", 0, 10f, 30f)]      // a knee folds on the forward swing, straightens under the weight
    [InlineData("walk", "KneeR", 0, 10f, 30f)]
    [InlineData("attack", "ElbowR", 0, -55f, -20f)] // the club wound back, then the arm straightens into the blow
    public void Each_parameter_moves_its_joints_through_a_distinct_pose(string parameter, string joint, int axis, float reachLow, float reachHigh)
    {
        using var w = new GameWorld();
        w.LoadJson(Figure);
        var anim = w.Find("Figure").GetComponent<Animator>()!;
        var pose = w.Find("Figure").GetComponent<FigurePose>()!;
        anim.SetBool(parameter, true);
        w.Host.Step(25);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            w.Host.Step();
            var v = pose.JointOffset(joint);
            float a = axis == 0 ? v.X : v.Y;
            lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
        }
        Assert.Equal(parameter, pose.CurrentPose);
        Assert.True(lo <= reachLow, $"{joint} should reach {reachLow}, least was {lo}");
        Assert.True(hi >= reachHigh, $"{joint} should reach {reachHigh}, most was {hi}");
    }

    private static float Tilt(SceneObject o) => MathUtil.Angle(o.Up, Vector3.UnitY);

    [Fact]
    public void Die_lays_the_figure_on_the_floor_blending_in_over_about_a_fifth_of_a_second()
    {
        using var w = new GameWorld();
        w.LoadJson(Figure);
        var anim = w.Find("Figure").GetComponent<Animator>()!;
        var body = w.Find("Body");
        anim.SetBool("idle", true);
        w.Host.Step(10);
        anim.SetBool("idle", false);
        anim.SetBool("die", true);

        w.Host.Step();
        float tiltAfterOneFrame = Tilt(body);
        Assert.InRange(tiltAfterOneFrame, 5f, 40f); // blending, not a jump
        w.Host.Step(10);                            // 0.22 s in
        Assert.True(Tilt(body) > 80f);
        w.Host.Step(40);
        Assert.Equal(90f, Tilt(body), 0);
        Assert.True(body.LocalPosition.Y > 0.1f, "lifted so the lying body rests on the floor");

        // Back up again when the parameter changes.
        anim.SetBool("die", false);
        anim.SetBool("walk", true);
        w.Host.Step(50);
        Assert.True(Tilt(body) < 5f);
    }

    [Fact]
    public void The_grandmother_prefab_has_every_joint_the_poses_drive()
    {
        using var w = new GameWorld();
        var ma = w.Rt.Resources.Instantiate("Prefabs/Enemies/Grandma")!;
        foreach (var j in new[] { "Body", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR", "ElbowL", "ElbowR", "KneeL", "KneeR", "Club", "Bun", "Apron" })
            Assert.NotNull(ma.FindDescendant(j));
        // Each forearm and shin hangs from its elbow or knee, so the limb bends there.
        foreach (var (part, joint) in new[] { ("ForearmL", "ElbowL"), ("ForearmR", "ElbowR"), ("ShinL", "KneeL"), ("ShinR", "KneeR"), ("Club", "ElbowR") })
            Assert.Same(ma.FindDescendant(joint), ma.FindDescendant(part)!.Parent);
    }
}
