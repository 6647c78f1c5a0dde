/*
 * Runs the car ending on the loaded "game" and "final" scenes instead of a small inline one. The
 * first test presses the garage car with each part in hand until the key switches the scene to
 * "final". The second loads "final" directly, steps it for 14 seconds and notes when the two
 * states of the finish trigger change. The held object and the progress pass through the static
 * VariblesGlobal.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;
using Xunit;

namespace Hushhouse.Game.Tests.World;

/// <summary>The car in the garage of "game" and the ending scene "final", as the player meets them.</summary>
public class CarEndingContentTests
{
    [Fact]
    public void The_garage_car_waits_without_its_front_wheels_and_the_key_takes_it_to_final()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene(SceneNames.Game));
        w.Host.Step();
        var car = w.Find("BMWX54");
        Assert.NotNull(car.GetComponent<ActionCar>());
        Assert.NotNull(car.GetComponent<Collider>());
        foreach (var wheel in new[] { ActionCar.LeftWheelName, ActionCar.RightWheelName })
            Assert.False(w.Rt.Scenes.FindAny(wheel)!.ActiveInHierarchy, wheel + " should be off until fitted");
        Assert.NotNull(w.Rt.Scenes.Find("CarRearLeftWheel"));

        // The escape saves Level and Achievement1, so the saves are bound before the key is used.
        SaveLoadG.Bind(w.Rt.Saves);
        var player = w.Find("FPSController");
        // The key must come last, since it only works once both wheels and the fuel are in; the
        // three parts may come in another order.
        foreach (var held in new[] { "wheel1", "wheel2", "jerrycan", "keycar" })
        {
            player.Position = car.Position + new Vector3(0, 0, -2.2f);   // beside the car, south
            if (w.Rt.Scenes.Find("infobox") is { } box) { w.Rt.Destroy(box); w.Host.Step(); }
            VariblesGlobal.SelectObject = held;
            w.Host.PressObject(car); w.Host.Step(); w.Host.ReleaseObject();
            // This extra step lets the scene load requested by the key take effect before the next
            // pass or the asserts.
            w.Host.Step();
        }
        Assert.Equal(SceneNames.Final, w.Rt.Scenes.ActiveSceneName);
        Assert.Equal(1, VariblesGlobal.Level);
        Assert.Equal(1, VariblesGlobal.Achievement1);
    }

    [Fact]
    public void In_final_the_car_breaks_out_reaches_the_finish_and_the_buttons_come_up()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene(SceneNames.Final), string.Join("\n", w.Logs.Lines.Select(l => l.Message)));
        // At 1/60 s a frame, the 60 * 14 steps below cover 14 s of game time.
        w.Host.FrameTime = 1f / 60f;
        var car = w.Find("BMWX54");
        var engine = car.GetComponent<AudioSource>()!;
        var cam = w.Find("CameraFinal").GetComponent<CameraFinish>()!;
        var finish = w.Find("FinishVolume").GetComponent<trigger>()!;
        Assert.True(engine.Loop && engine.IsPlaying);
        Assert.Equal(trigger.PlayerTag, car.Tag);
        // Holds objects, not names, so a crash sound that lives for many frames is counted once.
        var crashes = new HashSet<SceneObject>();
        // -1 means not seen yet, so only the first frame of each state is recorded.
        float reached = -1, buttons = -1;
        for (int i = 0; i < 60 * 14; i++)
        {
            w.Host.Step();
            foreach (var r in w.Rt.Scenes.AllRoots()) if (r.Name.StartsWith("SoundBoxCrash")) crashes.Add(r);
            if (reached < 0 && finish.State2 == 1) reached = w.Rt.Time.GameSeconds;
            if (buttons < 0 && finish.State1 == 1) buttons = w.Rt.Time.GameSeconds;
        }
        Assert.Equal(2, crashes.Count);
        Assert.InRange(reached, 3f, 8f);                  // the car is seen on the road when it gets there
        // The buttons follow the arrival by one second: a car arriving at 5.0 s brings them at 6.0
        // s, within 0.05 s.
        Assert.Equal(reached + 1f, buttons, 0.05f);
        Assert.True(w.Find("Panel").ActiveInHierarchy);
        Assert.True(w.Find("Panel2").ActiveInHierarchy);
        Assert.Null(w.Rt.Scenes.FindAny("ImageText"));
        Assert.Equal(0f, engine.Volume);
        Assert.Equal(2, cam.State);
        // The camera ends looking down the road, at the car.
        var toCar = Vector3.Normalize(car.Position - cam.Owner.Position);
        // For two unit vectors a dot product above 0.99 means less than about 8 degrees between
        // them.
        Assert.True(Vector3.Dot(cam.Owner.Forward, toCar) > 0.99f, $"camera {cam.Owner.Forward} car direction {toCar}");
        // The "or"s belong to the "is" pattern, so the level test applies to all three subsystems.
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level >= LogLevel.Warning && l.Subsystem is "world" or "enemies" or "scene");
        Assert.Equal("分享!", w.Find("TextRate").GetComponent<Text>()!.Content);
    }
}
