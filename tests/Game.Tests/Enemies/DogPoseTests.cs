using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The dog's figure ("Prefabs/Enemies/Dog") and its procedural poses, driven by its animator's parameters.</summary>
public class DogPoseTests
{
    private sealed class Dog : IDisposable
    {
        public readonly GameWorld W = new();
        public readonly SceneObject Root;
        public readonly Animator Anim;
        public readonly DogPose Pose;

        public Dog()
        {
            W.LoadJson("""{"objects":[{"name":"Dog","prefab":"Prefabs/Enemies/Dog"}]}""");
            Root = W.Find("Dog");
            Anim = Root.GetComponent<Animator>()!;
            Pose = Root.GetComponent<DogPose>()!;
        }

        public void Only(string parameter)
        {
            foreach (var p in LostEnding.DogParameters) Anim.SetBool(p, p == parameter);
        }

        public SceneObject Part(string name) => Root.FindDescendant(name)!;
        public void Dispose() => W.Dispose();
    }

    /// <summary>Least and most of one joint axis (0 pitch, 1 yaw, 2 roll) over <paramref name="frames"/> frames.</summary>
    private static (float Lo, float Hi) Range(Dog d, string joint, int axis, int frames = 150)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < frames; i++)
        {
            d.W.Host.Step();
            var v = d.Pose.JointOffset(joint);
            float a = axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
            lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
        }
        return (lo, hi);
    }

    // parameter, joint, axis, the least and the most the offset reaches over 3 s
    [Theory]
    [InlineData("isWalking2", "LegFL", 0, -18f, 18f)]   // walk: legs swing both ways
    [InlineData("isWalking2", "LegBR", 0, -16f, 16f)]
    [InlineData("isWalking", "LegFL", 0, -30f, 30f)]    // trot: longer strides
    [InlineData("isWalking", "KneeFL", 0, 1f, 65f)]     // and the wrist folds high
    [InlineData("isIdle", "Tail", 1, -12f, 12f)]        // idle: a slow wag
    [InlineData("isIdle", "Jaw", 0, 6.5f, 8.5f)]        // panting
    [InlineData("isAttacking", "Jaw", 0, 10f, 38f)]     // the jaw snaps open and shut
    [InlineData("isAttacking", "LegFL", 0, -58f, -46f)] // forelegs reaching forward
    [InlineData("isEat", "Jaw", 0, 2f, 14f)]            // chewing
    public void Each_parameter_moves_its_joints_through_a_distinct_pose(string parameter, string joint, int axis, float reachLow, float reachHigh)
    {
        using var d = new Dog();
        d.Only(parameter);
        d.W.Host.Step(25);
        var (lo, hi) = Range(d, joint, axis);
        Assert.Equal(parameter, d.Pose.CurrentPose);
        Assert.True(lo <= reachLow, $"{joint} should reach {reachLow}, least was {lo}");
        Assert.True(hi >= reachHigh, $"{joint} should reach {reachHigh}, most was {hi}");
    }

    private static float Correlation(float[] a, float[] b)
    {
        float ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return sab / MathF.Sqrt(saa * sbb);
    }

    // The trot moves diagonal legs together; the walk puts a quarter cycle between them, and the forelegs are always
    // opposite.
    [Theory]
    [InlineData("isWalking", 0.9f, 1.01f)]
    [InlineData("isWalking2", -0.3f, 0.3f)]
    public void The_trot_pairs_diagonal_legs_and_the_walk_sets_them_a_quarter_apart(string parameter, float low, float high)
    {
        using var d = new Dog();
        d.Only(parameter);
        d.W.Host.Step(40);
        var fl = new float[200]; var br = new float[200]; var fr = new float[200];
        for (int i = 0; i < 200; i++)
        {
            d.W.Host.Step();
            fl[i] = d.Pose.JointOffset("LegFL").X; br[i] = d.Pose.JointOffset("LegBR").X; fr[i] = d.Pose.JointOffset("LegFR").X;
        }
        Assert.InRange(Correlation(fl, br), low, high);
        Assert.True(Correlation(fl, fr) < -0.9f, "the forelegs swing against each other");
    }

    [Fact]
    public void Eating_brings_the_nose_to_the_ground_and_the_lunge_thrusts_it_forward()
    {
        using var d = new Dog();
        var nose = d.Part("Nose");
        d.Only("isIdle");
        d.W.Host.Step(60);
        var idle = nose.Position;
        Assert.InRange(idle.Y, 0.8f, 1.2f);

        d.Only("isEat");
        d.W.Host.Step(60);
        Assert.InRange(nose.Position.Y, 0f, 0.3f);

        d.Only("isAttacking");
        d.W.Host.Step(60);
        float most = float.MinValue;
        for (int i = 0; i < 60; i++) { d.W.Host.Step(); most = MathF.Max(most, nose.Position.Z); }
        Assert.True(most > idle.Z + 0.1f, $"the head goes forward in the lunge: idle {idle.Z}, lunge {most}");
    }

    private static float Roll(SceneObject o) => MathUtil.Angle(o.Up, Vector3.UnitY);

    [Fact]
    public void Stunned_the_dog_lies_on_its_side_blending_in_and_stands_up_when_a_parameter_is_set_again()
    {
        using var d = new Dog();
        var body = d.Part("Body");
        d.Only("isWalking");
        d.W.Host.Step(20);

        // The dog's SetAnimate("die"): the five cleared, the extra "die" set.
        d.Only("");
        d.Anim.SetBool(DogPose.StunParameter, true);
        d.W.Host.Step();
        Assert.Equal(DogPose.Stunned, d.Pose.CurrentPose);
        Assert.InRange(Roll(body), 5f, 40f); // blending, not a jump
        d.W.Host.Step(60);
        Assert.InRange(Roll(body), 85f, 90f);
        // Lying on the ground: the body's centre is about half its width up, the paws off to one side.
        Assert.InRange(body.Position.Y, 0.15f, 0.3f);
        Assert.True(MathF.Abs(d.Part("PawFL").Position.X) > 0.4f);

        // "die" stays true when the behaviour moves on: any of the five wins over it.
        d.Anim.SetBool("isIdle", true);
        d.W.Host.Step(60);
        Assert.Equal("isIdle", d.Pose.CurrentPose);
        Assert.True(Roll(body) < 5f);
        Assert.InRange(body.Position.Y, 0.6f, 0.7f);
    }

    [Fact]
    public void With_nothing_set_the_dog_stands()
    {
        using var d = new Dog();
        d.W.Host.Step(60);
        Assert.Equal(DogPose.Standing, d.Pose.CurrentPose);
        Assert.True(Roll(d.Part("Body")) < 3f);
    }

    [Fact]
    public void The_dog_prefab_is_an_agent_tagged_Bot_with_every_joint_standing_on_its_paws()
    {
        using var d = new Dog();
        var dog = d.Root;
        Assert.Equal("Bot", dog.Tag);
        Assert.NotNull(dog.GetComponent<NavAgent>());
        Assert.Equal(LostEnding.DogParameters.Append(DogPose.StunParameter), d.Anim.Parameters);
        var caps = dog.Components.OfType<CapsuleCollider>().ToList();
        Assert.Contains(caps, c => c.IsTrigger);
        Assert.Contains(caps, c => !c.IsTrigger);
        foreach (var j in new[] { "Body", "Neck", "Head", "Jaw", "Tail", "LegFL", "LegFR", "LegBL", "LegBR", "KneeFL", "KneeFR", "KneeBL", "KneeBR", "EarL", "EarR", "Snout" })
            Assert.NotNull(dog.FindDescendant(j));
        foreach (var e in new[] { "EyeL", "EyeR" })
            Assert.True(dog.FindDescendant(e)!.GetComponent<MeshRenderer>()!.Emissive.R > 0.3f, $"{e} catches the light");

        // The capture camera waits inactive in front of its face.
        var cam = dog.FindDescendant("CameraDogPA")!;
        Assert.False(cam.ActiveSelf);
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(cam.GetComponent<RigidBody>());
        Assert.True(cam.LocalPosition.Z > 0.8f);

        // Standing, the four paws rest on the ground.
        d.W.Host.Step(5);
        foreach (var p in new[] { "PawFL", "PawFR", "PawBL", "PawBR" })
            Assert.InRange(d.Part(p).Position.Y - 0.035f, -0.03f, 0.03f);
    }
}
