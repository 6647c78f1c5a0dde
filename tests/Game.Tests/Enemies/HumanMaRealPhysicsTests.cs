/*
 * Runs the grandmother on the physics engine used for real rays and rigid bodies, to check what
 * the box-ray double of the other tests cannot show. Each test builds a world through RealWorld,
 * loads a scene, steps the host frame by frame and reads the state of HumanMa. Static settings
 * such as SpeedKick go in before the scene loads, so they hold from her first frame.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The grandmother over the Jitter-backed physics: real sight rays, the capture camera's push.</summary>
public class HumanMaRealPhysicsTests
{
    private static GameWorld RealWorld() => new(physicsFactory: rt => new PhysicsSystem(rt));

    [Fact]
    public void The_knock_pushes_the_capture_camera_sideways_by_SpeedKick_and_it_falls()
    {
        using var w = RealWorld();
        VariblesGlobal.SpeedKick = 350f;
        w.LoadJson(Scene(new Vector3(0, 0, 1.5f), Wall(new Vector3(0, -0.05f, 0), new Vector3(20, 0.1f, 20))));
        var ma = w.Rt.Scenes.FindAny("GrandMA")!.GetComponent<HumanMa>()!;
        w.Host.Step();
        Assert.Equal(3, ma.State); // the real ray reached the head box first
        Assert.True(w.Host.RunUntil(() => ma.State == 4, 100));
        var cam = ma.CameraGrandMA!;
        // Right and the start position are read before the body tumbles, because the falling
        // camera turns and a later Right would point elsewhere.
        var right = cam.Right;
        var start = cam.Position;
        w.Host.Step(5);
        var moved = cam.Position - start;
        Assert.True(Vector3.Dot(moved, right) > 0.05f, $"the camera should move along its right, moved {moved}");
        Assert.True(w.Host.RunUntil(() => ma.State == 0, 300));
        Assert.Equal(ma.CameraGrandMApos, cam.LocalPosition);
    }

    [Fact]
    public void A_real_wall_blocks_her_sight_at_distance_1()
    {
        using var w = RealWorld();
        w.LoadJson(Scene(new Vector3(0, 0, 1), Wall(new Vector3(0, 1.5f, 0.5f), new Vector3(2, 3, 0.1f))));
        var ma = w.Rt.Scenes.FindAny("GrandMA")!.GetComponent<HumanMa>()!;
        // State is checked after each of the 60 frames (1.2 s), since a capture that began and
        // ended between two checks would go unnoticed.
        for (int i = 0; i < 60; i++) { w.Host.Step(); Assert.NotEqual(3, ma.State); }
    }

    [Fact]
    public void Game_scene_runs_with_real_physics_without_errors()
    {
        using var w = RealWorld();
        Assert.True(w.Host.LoadScene("game"));
        w.Host.Step(150);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        var ma = w.Find("GrandMA");
        Assert.True(Vector3.Distance(ma.Position, new Vector3(12.5f, 0, 3.2f)) > 0.5f, $"she should be walking her patrol, is at {ma.Position}");
    }
}
