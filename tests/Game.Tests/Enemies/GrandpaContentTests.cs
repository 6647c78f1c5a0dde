/*
 * Checks the grandfather's prefab and laugh resources as content, by instantiating them and
 * inspecting the objects without stepping a frame. One test looks for the components, joints and
 * capture camera by type and name, another measures the drawn shapes against the grandmother's,
 * and the last reads the audio settings of his two laughs. Bounds gives the extent of a whole
 * figure in the world and Width that of a single part. Each test builds and disposes its own
 * GameWorld.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Content;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The grandfather's prefab and resources carry what his behaviour and his poses look for.</summary>
public class GrandpaContentTests
{
    /// <summary>
    /// With no MeshRenderer under the root the result stays inverted, min at float.MaxValue and max
    /// at float.MinValue.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in list)
        {
            // The mesh as drawn, placed in the world: a smooth shape's extent is in its points, not its size.
            var world = r.Owner.WorldMatrix;
            foreach (var p in PrimitiveMesh.Build(r).Positions)
            {
                var q = Vector3.Transform(p, world);
                min = Vector3.Min(min, q); max = Vector3.Max(max, q);
            }
        }
        return (min, max);
    }

    [Fact]
    public void The_prefab_has_his_behaviour_agent_colliders_footsteps_animator_joints_and_capture_camera()
    {
        using var w = new GameWorld();
        var pa = w.Rt.Resources.Instantiate("Prefabs/Enemies/Grandpa")!;
        Assert.Equal("Bot", pa.Tag);
        Assert.NotNull(pa.GetComponent<HumanPa>());
        Assert.NotNull(pa.GetComponent<NavAgent>());
        // Both sides are sorted, so the prefab may list the parameters in another order, but a
        // missing, extra or doubled name fails.
        Assert.Equal(HumanMa.AnimationParameters.OrderBy(x => x), pa.GetComponent<Animator>()!.Parameters.OrderBy(x => x));
        var capsules = pa.Components.OfType<CapsuleCollider>().ToList();
        // One capsule cannot meet both conditions, so the prefab needs at least two: a trigger and
        // a solid one.
        Assert.Contains(capsules, c => c.IsTrigger);
        Assert.Contains(capsules, c => !c.IsTrigger);
        var steps = pa.GetComponent<AudioSource>()!;
        Assert.True(ClipSynth.IsKnown(steps.Clip) && steps.Loop);
        Assert.NotEqual(w.Rt.Resources.Instantiate("Prefabs/Enemies/Grandma")!.GetComponent<AudioSource>()!.Clip, steps.Clip);
        foreach (var j in new[] { "Body", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR", "Beard", "BraceL", "MalletHead" })
            Assert.NotNull(pa.FindDescendant(j));
        var cam = pa.FindDescendant(HumanPa.CameraName)!;
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(cam.GetComponent<RigidBody>());
    }

    /// <summary>
    /// Measures along the part's own X axis and applies only the X scale, so unlike Bounds it
    /// ignores how the part is turned. The part must carry a MeshRenderer.
    /// </summary>
    private static float Width(SceneObject part)
    {
        var (lo, hi) = PrimitiveMesh.Build(part.GetComponent<MeshRenderer>()!).Bounds();
        return (hi.X - lo.X) * part.LossyScale.X;
    }

    [Fact]
    public void He_is_built_of_rounded_shapes_upright_and_taller_and_broader_than_the_grandmother()
    {
        using var w = new GameWorld();
        var pa = w.Rt.Resources.Instantiate("Prefabs/Enemies/Grandpa")!;
        var ma = w.Rt.Resources.Instantiate("Prefabs/Enemies/Grandma")!;
        var meshes = new List<MeshRenderer>();
        pa.GetComponentsInChildren(meshes);
        Assert.True(meshes.Count > 20);
        Assert.DoesNotContain(meshes, m => m.Shape == MeshShape.Box);

        Assert.True(pa.GetComponent<FigurePose>()!.Stoop < ma.GetComponent<FigurePose>()!.Stoop / 2);
        var (paMin, paMax) = Bounds(pa);
        var (maMin, maMax) = Bounds(ma);
        Assert.True(paMax.Y > maMax.Y + 0.1f, $"he is {paMax.Y:0.00} tall, she {maMax.Y:0.00}");
        Assert.True(paMax.Y < 2.1f, "he still passes under a 2.1 m door frame");
        float paTorso = Width(pa.FindDescendant("Torso")!);
        float maTorso = Width(ma.FindDescendant("Torso")!);
        Assert.True(paTorso > maTorso * 1.3f, $"his torso {paTorso} should be much broader than hers {maTorso}");
        // The lowest drawn point may lie at most 5 cm below or 2 cm above height zero.
        Assert.InRange(paMin.Y, -0.05f, 0.02f); // standing on his boots
    }

    [Theory]
    [InlineData(HumanPa.LaughSound)]
    [InlineData(HumanPa.LaughSound2)]
    public void His_laugh_resources_play_once_and_remove_themselves(string path)
    {
        using var w = new GameWorld();
        var o = w.Rt.Resources.Instantiate(path)!;
        var src = o.GetComponent<AudioSource>()!;
        // The same string is both the resource path and the clip name, so renaming one without the
        // other fails here.
        Assert.Equal(path, src.Clip);
        Assert.True(ClipSynth.IsKnown(src.Clip));
        Assert.True(src.PlayOnCreate && src.RemoveWhenDone && !src.Loop);
    }
}
