/*
 * Plays the grandmother's capture and stun frame by frame and checks her state, the shared globals
 * and the scene after each stage. State is 3 during the attack, 4 from the knock to the respawn, 2
 * while stunned and 0 once she is released. A frame lasts 0.02 s, so 50 steps make a second, and
 * the frame counts allow a little slack around the timers. Globals a test wants in place are set
 * before Load, because Load already runs the first frame and a player at Near is caught in it.
 * Bullets are delivered by calling SendTrigger directly, so no flight has to be simulated.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The capture sequence, the death panel of "Hard", and the stun by a bullet.</summary>
public class HumanMaCaptureTests
{
    /// <summary>
    /// Straight ahead of her, as she faces +Z from the origin, and inside the catch distance of 2.
    /// </summary>
    private static readonly Vector3 Near = new(0, 0, 1.5f);

    /// <summary>
    /// Returns the number of frames stepped. The condition is tested before each step, so one that
    /// already holds gives 0; one that never holds gives max, which lies outside the ranges the
    /// callers accept.
    /// </summary>
    private static int StepUntil(GameWorld w, Func<bool> done, int max)
    {
        int n = 0;
        while (!done() && n < max) { w.Host.Step(); n++; }
        return n;
    }

    [Fact]
    public void Capture_runs_one_second_of_attack_then_four_seconds_before_the_respawn()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // These three start away from the values expected later, so the checks below prove that
        // the capture changes them: the energy time at the catch, the selected object at the
        // knock, tCanvasUpDown at the respawn.
        VariblesGlobal.SelectObject = "Axe";
        VariblesGlobal.BankaEnergyTime = 30f;
        VariblesGlobal.tCanvasUpDown = 1;
        var ma = Load(w, phys, Scene(Near));
        var cam = ma.CameraGrandMA!;
        var body = cam.GetComponent<RigidBody>()!;

        // The catch: at once, in the frame she sees the player within 2.
        Assert.Equal(3, ma.State);
        Assert.Equal(1, VariblesGlobal.PlayerHide);
        Assert.Equal(0f, VariblesGlobal.BankaEnergyTime);
        Assert.True(cam.ActiveSelf);
        Assert.Same(cam.GetComponent<Camera>(), w.Rt.ActiveCamera);
        Assert.Equal("attack", ma.Owner.GetComponent<Animator>()!.ActiveParameter);
        Assert.Equal("Axe", VariblesGlobal.SelectObject);

        // 1 s of attack pose, then the knock.
        int attack = 1 + StepUntil(w, () => ma.State != 3, 100);
        // The added 1 is the frame run inside Load, in which the attack began. One second is 50
        // frames, give or take one.
        Assert.InRange(attack, 49, 51);
        Assert.Equal(4, ma.State);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal(1, VariblesGlobal.ActionDropDown);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        Assert.Equal(1f, ma.TimerAttack);
        Assert.False(body.IsKinematic);
        // 315 degrees is the same roll as -45, so the view lies tilted on its side.
        Assert.Equal(315f, cam.EulerAngles.Z, 2);
        Assert.NotNull(w.Rt.Scenes.Find("kickSound"));
        Assert.NotNull(w.Rt.Scenes.Find("deadman"));

        // Advertising flags 3 s after the knock, once.
        int toAd = StepUntil(w, () => VariblesGlobal.ShowADinter, 300);
        // Counted from the knock: 3 s are 150 frames, with two of slack either way.
        Assert.InRange(toAd, 148, 152);
        Assert.Equal(1, VariblesGlobal.ADcounter);
        Assert.Equal(1, ma.StateAD);

        // 4 s after the knock: the view returns and the player wakes at "SpawnPoint".
        int rest = toAd + StepUntil(w, () => ma.State != 4, 300);
        // The frames up to the advertising flag are added in, so this too counts from the knock: 4
        // s are 200 frames.
        Assert.InRange(rest, 198, 202);
        Assert.Equal(0, ma.State);
        Assert.Equal(1, VariblesGlobal.Death);
        Assert.Equal("1", w.Find("IcoSkullText").GetComponent<Text>()!.Content);
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Equal(0, VariblesGlobal.tCanvasUpDown);
        Assert.False(cam.ActiveSelf);
        Assert.True(body.IsKinematic);
        // The body was non-kinematic since the knock, so the camera may have moved; it must be
        // back at the local pose she keeps for it. The angles get a small tolerance for rounding.
        Assert.Equal(ma.CameraGrandMApos, cam.LocalPosition);
        Assert.True(Vector3.Distance(ma.CameraGrandMArot, cam.LocalEulerAngles) < 0.01f);
        Assert.Equal(4f, ma.TimerAttackOfftime);
        Assert.Equal(Spawn, w.Find("FPSController").Position);
        Assert.Equal(ma.HumanMaPos, ma.Owner.Position);
        Assert.Null(w.Rt.Scenes.FindAny(HumanMa.DeathPanelName));
        Assert.Equal(Near, HumanMa.PositionGo); // she goes back to where she caught the player
    }

    [Fact]
    public void Outside_Hard_ten_captures_leave_the_game_running()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Near));
        var player = w.Find("FPSController");
        for (int i = 0; i < 10; i++)
        {
            // Each respawn takes the player away to the spawn point, so he is set 1.5 in front of
            // her again, whichever way she now faces. In the first round the attack has already
            // begun in Load.
            player.Position = ma.Owner.Position + ma.Owner.Forward * 1.5f;
            Assert.True(w.Host.RunUntil(() => ma.State == 4, 200), $"capture {i + 1} did not happen");
            Assert.True(w.Host.RunUntil(() => ma.State == 0, 300));
        }
        Assert.Equal(10, VariblesGlobal.Death);
        Assert.Equal("10", w.Find("IcoSkullText").GetComponent<Text>()!.Content);
        Assert.Null(w.Rt.Scenes.FindAny(HumanMa.DeathPanelName));
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void In_Hard_the_capture_opens_the_death_panel_whose_button_appears_after_a_second_and_loads_main()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // Mode 2 is "Hard". BadEndNumber starts at 1 so that its return to 0 can be seen.
        VariblesGlobal.GameMode = 2;
        VariblesGlobal.BadEndNumber = 1;
        var ma = Load(w, phys, Scene(Near));
        // 400 frames are 8 s, ample for the 1 s attack and the 4 s that follow.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny(HumanMa.DeathPanelName) != null, 400));

        var panel = w.Rt.Scenes.FindAny(HumanMa.DeathPanelName)!;
        Assert.Equal(0, VariblesGlobal.BadEndNumber);
        Assert.Equal(1, VariblesGlobal.Death);
        Assert.Equal(Spawn, w.Find("FPSController").Position); // the usual reset comes first
        Assert.Same(w.Find("Canvas"), panel.Parent);
        Assert.NotNull(panel.GetComponent<PanelDeath>());

        w.Host.Step(); // the panel's start
        var button = panel.FindDescendant("MainMenu")!;
        Assert.Equal(VariblesGlobalText.Text31, panel.FindDescendant("TextMainMenu")!.GetComponent<Text>()!.Content);
        Assert.False(button.ActiveSelf);
        // With the start frame this makes 45 frames, 0.9 s, and the button is still hidden. The 8
        // further frames reach 1.06 s, so the two checks bracket the one second.
        w.Host.Step(44);
        Assert.False(button.ActiveSelf);
        w.Host.Step(8);
        Assert.True(button.ActiveSelf);

        button.GetComponent<Button>()!.Click();
        w.Host.Step();
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_bullet_stuns_her_for_120_seconds_and_a_second_one_starts_the_time_again()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // Her destination lies straight ahead, and the player at 3 units is beyond the catch
        // distance of 2, so she is not already attacking when the bullet arrives.
        HumanMa.PositionGo = new Vector3(0, 0, 30);
        var ma = Load(w, phys, Scene(new Vector3(0, 0, 3), """{"name":"Bullet","tag":"bullet","components":[{"type":"SphereCollider","Radius":0.05,"IsTrigger":true}]}"""));
        var trigger = ma.Owner.GetComponent<CapsuleCollider>()!;
        var bullet = w.Find("Bullet").GetComponent<SphereCollider>()!;
        Runtime.SendTrigger(trigger, bullet, enter: true);
        Assert.Equal(2, ma.State);
        Assert.Equal(120f, ma.TimerDie);

        var fallenAt = ma.Owner.Position;
        for (int i = 0; i < 5000; i++) // 100 s, the player standing 3 units in front of her
        {
            w.Host.Step();
            Assert.Equal(2, ma.State);
            // Frame 60 is 1.2 s in, past the second the sighting lasts. From then on a zero shows
            // that she does not notice the player in front of her while she lies stunned.
            if (i > 60) Assert.Equal(0, VariblesGlobal.MaSee); // the sighting before the shot fades after 1 s
        }
        Assert.Equal(fallenAt, ma.Owner.Position);
        Assert.Equal("die", ma.Owner.GetComponent<Animator>()!.ActiveParameter);

        Runtime.SendTrigger(trigger, bullet, enter: true);
        Assert.Equal(120f, ma.TimerDie);
        // The first stun had about 20 s left, or 1000 frames. Still being down after 5950 more
        // proves that the second bullet restarted the full 120 s; the 60 frames allowed next carry
        // the time past its end.
        w.Host.Step(5950); // 119 s
        Assert.Equal(2, ma.State);
        Assert.True(w.Host.RunUntil(() => ma.State == 0, 60));
    }

    [Fact]
    public void A_bullet_during_the_attack_or_after_the_capture_has_no_effect()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Near, """{"name":"Bullet","tag":"bullet","components":[{"type":"SphereCollider","Radius":0.05,"IsTrigger":true}]}"""));
        var trigger = ma.Owner.GetComponent<CapsuleCollider>()!;
        var bullet = w.Find("Bullet").GetComponent<SphereCollider>()!;
        Assert.Equal(3, ma.State);
        Runtime.SendTrigger(trigger, bullet, enter: true);
        Assert.Equal(3, ma.State);
        Assert.True(w.Host.RunUntil(() => ma.State == 4, 100));
        Runtime.SendTrigger(trigger, bullet, enter: true);
        Assert.Equal(4, ma.State);
        // The stun timer was not even started, so no stun is left waiting to take effect after the
        // respawn.
        Assert.Equal(0f, ma.TimerDie);
        Assert.True(w.Host.RunUntil(() => ma.State == 0, 300));
        Assert.Equal(1, VariblesGlobal.Death);
    }

    [Fact]
    public void Missing_capture_camera_spawn_point_skull_text_and_patrol_objects_are_logged_and_skipped()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // A bare grandmother: no capture camera; a "game" scene without spawn point, skull text or patrol objects.
        var scene = "{\"objects\":[" + PlayerAt(Near) + "," + """
            {"name":"GrandMA","tag":"Bot","components":[{"type":"HumanMa"},{"type":"NavAgent"},
              {"type":"Animator","Parameters":["die","search","idle","attack","walk"]}]}
            """ + "]}";
        w.LoadJson(scene, "game");
        phys.CollectFrom(w.Rt);
        var ma = w.Find("GrandMA").GetComponent<HumanMa>()!;
        // Read before the first frame, because with no spawn point the player must end the capture
        // exactly where he stood.
        var before = w.Find("FPSController").Position;
        w.Host.Step();
        Assert.Equal(3, ma.State);
        Assert.True(w.Host.RunUntil(() => ma.State == 0, 400));
        Assert.Equal(1, VariblesGlobal.Death);
        Assert.Equal(before, w.Find("FPSController").Position);

        // With no speed she cannot reach any goal, and with the player far off nothing distracts
        // her, so she counts as stuck within the 8 s stepped here.
        ma.navAgent!.Speed = 0;
        w.Find("FPSController").Position = Far;
        w.Host.Step(400); // stuck: draws a patrol point that is not there

        // The quotes are part of the search, so the log must name the exact missing object. Each
        // has to be a warning, as any error line fails the check that follows.
        foreach (var name in new[] { "'CameraGrandMA'", "'SpawnPoint'", "'IcoSkullText'", "'table45'" })
            Assert.True(w.Logs.Contains(name, LogLevel.Warning), "no log line names " + name);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_player_she_only_patrols()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        w.LoadJson("{\"objects\":[" + Grandma + "," + PatrolPoints() + "]}", "game");
        w.Host.Step(400);
        Assert.True(w.Logs.Contains("'FPSController'", LogLevel.Warning));
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        // Without a player there is nothing to look for, so not a single sight ray may be cast in
        // the 8 s.
        Assert.Equal(0, phys.RayCount);
    }
}
