/*
 * Checks the grandfather, who guards one post instead of patrolling. LoadPa puts him in a PaScene,
 * and the tests then steer him through his statics: a zone raises State2, his next frame turns
 * that into the destination PositionGo, and CameraPosition tells whether he is at his post and so
 * open to a summons. His State runs from 0 (guarding or walking) to 1 (searching), 2 (stunned by a
 * bullet) and 3 and 4 (capture), and returns to 0. Times are counted in frames of 0.02 s, so 50
 * frames make a second.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;
using static Hushhouse.Game.Tests.Enemies.GrandpaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The grandfather: his post, the summons of the camera zones, the search and the way back, the stun, the
/// capture with its lost ending in "Hard", and giving up when blocked.</summary>
public class HumanPaTests
{
    /// <summary>
    /// The tag and the trigger sphere are all a hit needs here; there is no script or rigid body to
    /// make it fly. Scenes that call Shoot have to include this object.
    /// </summary>
    private const string Bullet = """{"name":"Bullet","tag":"bullet","components":[{"type":"SphereCollider","Radius":0.05,"IsTrigger":true}]}""";

    /// <summary>
    /// Delivers the trigger event straight to his capsule, so a hit does not depend on aim, flight
    /// or a physics step.
    /// </summary>
    private static void Shoot(GameWorld w, HumanPa pa) =>
        Runtime.SendTrigger(pa.Owner.GetComponent<CapsuleCollider>()!, w.Find("Bullet").GetComponent<SphereCollider>()!, enter: true);

    [Theory]
    [InlineData(0, 150f, 2.2f)]
    [InlineData(1, 150f, 2.2f)]
    [InlineData(2, 180f, 3.8f)]
    [InlineData(3, 100f, 2f)]
    public void Start_takes_the_post_removes_its_marker_parks_the_camera_and_applies_the_mode(int mode, float angle, float speed)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        var pa = LoadPa(w, phys, PaScene(Far));

        Assert.Equal(angle, pa.AngleSee);
        Assert.Equal(speed, pa.navAgent!.Speed, 3);
        // The marker is gone after Start, so its position has to be taken before the removal; the
        // three checks below show it kept as his default, his own place and his first destination.
        Assert.Null(w.Rt.Scenes.FindAny(HumanPa.PostName));
        Assert.Equal(Post, pa.DefaultPosition);
        Assert.Equal(Post, pa.HumanPAPos);
        Assert.Equal(Post, HumanPa.PositionGo);
        Assert.True(HumanPa.CameraPosition);
        Assert.Equal("idle", pa.Owner.GetComponent<Animator>()!.ActiveParameter);
        var cam = pa.CameraGrandPA!;
        Assert.False(cam.ActiveSelf);
        Assert.True(cam.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(cam.LocalPosition, pa.CameraGrandPApos);
        Assert.Equal(0f, pa.StepSound!.Volume);
    }

    /// <summary>
    /// Bearings are measured from his place, so 2 comes off x first. The player at (12, -18) is 10
    /// to the side and 18 behind, which gives about 151 degrees at some 20.6 units: beyond the near
    /// circle of 7, outside 150 and inside 180. At (12, -5.77) the same sum gives 120, outside
    /// Easy's 100.
    /// </summary>
    [Theory]
    // mode, player x, z (he stands at (2, 0, 0) facing +Z), seen
    [InlineData(1, 2f, 12f, true)]         // in front
    [InlineData(1, 2f, -6f, true)]         // behind, within 7
    [InlineData(1, 12f, -18f, false)]      // bearing 151: outside Classic's 150
    [InlineData(2, 12f, -18f, true)]       // inside Hard's 180
    [InlineData(2, 2f, -10f, false)]       // dead behind: 180 is not below 180
    [InlineData(3, 22f, 0f, true)]         // side (90) inside Easy's 100
    [InlineData(3, 12f, -5.77f, false)]    // bearing 120: outside Easy
    [InlineData(0, 2f, 5f, false)]         // ghost mode
    public void Sight_follows_his_angles_and_writes_PaSee_not_MaSee(int mode, float x, float z, bool seen)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        var player = new Vector3(x, 0, z);
        LoadPa(w, phys, PaScene(player));

        Assert.Equal(seen ? 1 : 0, VariblesGlobal.PaSee);
        Assert.Equal(0, VariblesGlobal.MaSee);
        // Without a sighting the destination stays on the post, so an unseen player does not draw
        // him away.
        Assert.Equal(seen ? player : Post, HumanPa.PositionGo);
    }

    [Fact]
    public void A_summons_sends_him_to_where_the_player_stood_he_searches_there_and_walks_back_to_his_post()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var stood = new Vector3(2, 0, -14); // dead behind him beyond 7: out of sight
        var pa = LoadPa(w, phys, PaScene(stood, Volume("Zone2", nameof(Zone2), stood)));
        Assert.Equal(0, VariblesGlobal.PaSee);

        PlayerTouches(w, "Zone2");
        Assert.Equal(1, HumanPa.State2);
        var player = w.Find("FPSController");
        w.Host.Step();
        Assert.Equal(0, HumanPa.State2); // a one-frame request
        Assert.Equal(stood, HumanPa.PositionGo);

        // Hiding waits until the request has been consumed. Moving the player afterwards shows
        // that the destination was taken once, at the summons, and does not follow him.
        VariblesGlobal.PlayerHide = 1; // out of his sight from now on: only the summons steers him
        player.Position = new Vector3(-20, 0, 20);
        Assert.True(w.Host.RunUntil(() => !HumanPa.CameraPosition, 100), "he should leave his post");
        Assert.Equal("walk", pa.AnimT2);
        Assert.True(w.Host.RunUntil(() => pa.State == 1, 600), "he should arrive and search");
        Assert.True(Vector3.Distance(pa.Owner.Position, stood) <= 2.05f, $"searching at {pa.Owner.Position}, not where the player stood");
        Assert.Equal(stood, HumanPa.PositionGo);
        Assert.False(HumanPa.CameraPosition);

        int search = 0;
        // A search lasts about 250 frames, or 5 s. The limit of 400 ends the loop if he stays in
        // the search, and the range check then fails.
        while (pa.State == 1 && search < 400) { w.Host.Step(); search++; }
        Assert.InRange(search, 248, 252);
        Assert.Equal(Post, HumanPa.PositionGo);
        Assert.True(w.Host.RunUntil(() => HumanPa.CameraPosition && pa.State == 0, 1200), "he should be back at his post");
        // 400 frames are 8 s, longer than the 6 s after which standing still counts as being
        // stuck, so the timer gets its chance to move him off the post.
        w.Host.Step(400); // a search may start as he nears the post; then he stands and watches
        Assert.True(HumanPa.CameraPosition);
        Assert.Equal(0, pa.State);
        Assert.Equal("idle", pa.AnimT2);
        Assert.True(Vector3.Distance(pa.Owner.Position, Post) <= 1f);
        Assert.Equal(Post, HumanPa.PositionGo); // standing at the post for > 6 s keeps the target on the post
    }

    [Fact]
    public void A_zone_entered_while_he_is_away_does_nothing()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var at = new Vector3(2, 0, -14);
        var pa = LoadPa(w, phys, PaScene(at, Volume("Zone2", nameof(Zone2), at)));
        PlayerTouches(w, "Zone2");
        w.Host.Step();
        VariblesGlobal.PlayerHide = 1;
        Assert.True(w.Host.RunUntil(() => !HumanPa.CameraPosition, 100));

        // On his way, then searching: the zone fires, nothing changes.
        foreach (var phase in new[] { 0, 1 })
        {
            Assert.True(w.Host.RunUntil(() => pa.State == phase, 600));
            // Icons are compared with the number present just before the touch, since the first,
            // accepted summons may have left one on the canvas.
            var icons = w.Find("Canvas").Children.Count(c => c.Name == CameraZone.IconName);
            // The player is moved so that an accepted summons would show: the destination would
            // turn from the old spot to (30, 0, 30).
            w.Find("FPSController").Position = new Vector3(30, 0, 30);
            PlayerTouches(w, "Zone2");
            Assert.Equal(0, HumanPa.State2);
            w.Host.Step();
            Assert.Equal(at, HumanPa.PositionGo);
            Assert.Equal(icons, w.Find("Canvas").Children.Count(c => c.Name == CameraZone.IconName));
        }
    }

    [Fact]
    public void Shot_at_his_post_he_stays_200_seconds_a_zone_still_summons_him_and_he_leaves_when_the_stun_ends()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var zoneAt = new Vector3(2, 0, -15);
        var pa = LoadPa(w, phys, PaScene(Far, Bullet, Volume("Zone1", nameof(Zone1), zoneAt)));
        Shoot(w, pa);
        Assert.Equal(2, pa.State);
        Assert.Equal(200f, pa.TimerDie);

        w.Host.Step(100);
        w.Find("FPSController").Position = zoneAt;
        PlayerTouches(w, "Zone1");
        w.Host.Step();
        Assert.Equal(zoneAt, HumanPa.PositionGo);
        // Moves the player away again, so that when the stun ends only the stored summons can lead
        // him and not a sighting.
        w.Find("FPSController").Position = Far;

        // Together with the 101 frames before it the loop reaches 9951 frames, about 199 s of the
        // 200. The 60 frames allowed below then cover the end of the stun at about frame 10000.
        for (int i = 0; i < 9850; i++) // to 199 s
        {
            w.Host.Step();
            Assert.Equal(2, pa.State);
        }
        Assert.Equal(Post, pa.Owner.Position);
        Assert.Equal("die", pa.AnimT2);
        Assert.True(HumanPa.CameraPosition); // kept from before the shot

        Assert.True(w.Host.RunUntil(() => pa.State == 0, 60));
        w.Host.Step(100);
        Assert.False(HumanPa.CameraPosition);
        Assert.True(pa.Owner.Position.Z < -1f, $"he should head for the summons point, is at {pa.Owner.Position}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_capture_respawns_the_player_puts_him_back_at_his_post_and_in_Hard_picks_his_ending(int mode)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        // Both values start different from what the capture should leave, so that clearing the
        // held object and, in Hard, choosing ending 1 can be seen.
        VariblesGlobal.BadEndNumber = 0;
        VariblesGlobal.SelectObject = "Crowbar";
        var caught = Post + new Vector3(0, 0, 1.5f);
        var pa = LoadPa(w, phys, PaScene(caught));
        Assert.Equal(3, pa.State);
        Assert.True(pa.CameraGrandPA!.ActiveSelf);

        Assert.True(w.Host.RunUntil(() => pa.State == 4, 60));
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        Assert.NotNull(w.Rt.Scenes.Find("kickSound"));
        Assert.Null(w.Rt.Scenes.FindAny("SoundGrandmaLaught2")); // her capture laugh is not his

        Assert.True(w.Host.RunUntil(() => pa.State == 0, 220));
        Assert.Equal(1, VariblesGlobal.Death);
        Assert.Equal("1", w.Find("IcoSkullText").GetComponent<Text>()!.Content);
        Assert.Equal(Spawn, w.Find("FPSController").Position);
        Assert.Equal(Post, pa.Owner.Position);
        // The body is back at the post while the destination is the place of the capture, so from
        // here he sets out again instead of standing guard.
        Assert.Equal(caught, HumanPa.PositionGo); // he goes to look where he caught the player
        Assert.False(pa.CameraGrandPA.ActiveSelf);
        Assert.Equal(mode == 2 ? 1 : 0, VariblesGlobal.BadEndNumber);
        Assert.Equal(mode == 2, w.Rt.Scenes.FindAny(HumanMa.DeathPanelName) != null);
    }

    [Fact]
    public void His_laugh_is_drawn_one_time_in_four_each_his_and_hers()
    {
        var phys = new BoxRayPhysics();
        // The fixed seed makes the draws repeat from run to run. With one chance in four, 40
        // captures should give about 10 of each laugh and 20 together, and the ranges leave wide
        // room around that.
        using var w = new GameWorld(phys, seed: 7);
        var pa = LoadPa(w, phys, PaScene(Post + new Vector3(0, 0, 1.5f)));
        var player = w.Find("FPSController");
        int his = 0, hers = 0, captures = 40;
        for (int i = 0; i < captures; i++)
        {
            // The place is worked out from where he is now, because after a capture he walks off
            // to look and does not stay at the post.
            player.Position = pa.Owner.Position + pa.Owner.Forward * 1.5f;
            Assert.True(w.Host.RunUntil(() => pa.State == 4, 200), $"capture {i + 1} did not happen");
            if (w.Rt.Scenes.Find("SoundGrandpaLaught1") != null) his++;
            if (w.Rt.Scenes.Find("SoundGrandmaLaught1") != null) hers++;
            Assert.True(w.Host.RunUntil(() => pa.State == 0, 300));
            // Four seconds let a laugh finish; one still in the scene at the next capture would be
            // counted twice.
            w.Host.Step(200); // the laughs end before the next capture
        }
        Assert.InRange(his, 3, 19);
        Assert.InRange(hers, 3, 19);
        Assert.InRange(his + hers, 10, 30);
    }

    [Fact]
    public void Blocked_for_more_than_6_seconds_on_his_way_he_gives_up_and_walks_back_to_his_post()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var at = new Vector3(2, 0, -30);
        var pa = LoadPa(w, phys, PaScene(at, Volume("Zone2", nameof(Zone2), at)));
        PlayerTouches(w, "Zone2");
        w.Host.Step();
        VariblesGlobal.PlayerHide = 1;
        // He has to be well clear of the post before he is blocked, because standing still at the
        // post is his normal guard and not a failed walk.
        Assert.True(w.Host.RunUntil(() => Vector3.Distance(pa.Owner.Position, Post) > 3f, 200));
        pa.navAgent!.Speed = 0f; // a door he cannot pass

        int frames = 0;
        while (HumanPa.PositionGo == at && frames < 400) { w.Host.Step(); frames++; }
        Assert.InRange(frames, 299, 304);
        Assert.Equal(Post, HumanPa.PositionGo);
        Assert.Equal(0f, pa.TimerZastryala);

        // Start applies the speed once, so the test has to give it back by hand; 2.2 is the
        // Classic value.
        pa.navAgent.Speed = 2.2f;
        Assert.True(w.Host.RunUntil(() => HumanPa.CameraPosition, 600), "he should walk back to his post");
    }

    [Fact]
    public void Missing_post_and_capture_camera_are_logged_by_name_and_he_guards_where_he_stands()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // Written out by hand because this scene lacks the post marker and the capture camera. The
        // steps below keep the order load, collect boxes, first frame, since the first sight ray
        // needs the boxes to be known.
        var scene = "{\"objects\":[" + CanvasWithSkull + "," + PlayerWithBody(new Vector3(5, 0, 6)) + "," + Point("SpawnPoint", Spawn) + "," + """
            {"name":"GrandPA","tag":"Bot","position":[5,0,5],"components":[{"type":"HumanPa"},{"type":"NavAgent"},
              {"type":"Animator","Parameters":["die","search","idle","attack","walk"]}]}
            """ + "]}";
        w.LoadJson(scene, "game");
        phys.CollectFrom(w.Rt);
        w.Host.Step();
        var pa = w.Find("GrandPA").GetComponent<HumanPa>()!;
        Assert.Equal(new Vector3(5, 0, 5), pa.DefaultPosition);
        // Exactly one line is expected for each missing object, so a warning repeated every frame
        // would fail too.
        Assert.Equal(1, w.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("'PosGrandPA'")));
        Assert.Equal(1, w.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("'CameraGrandPA'")));

        Assert.Equal(3, pa.State); // the player a unit in front: caught without the falling view
        Assert.True(w.Host.RunUntil(() => pa.State == 0 && VariblesGlobal.Death == 1, 400));
        Assert.Equal(Spawn, w.Find("FPSController").Position);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_chapter_start_clears_a_summons_left_from_the_last_run()
    {
        using var w = new GameWorld();
        HumanPa.State2 = 1;
        HumanPa.CameraPosition = false;
        // No Step follows, so GameLoad has to reset both statics while the scene loads, before
        // anyone could act on them.
        w.LoadJson("""{"objects":[{"name":"GameLoad","components":[{"type":"GameLoad"}]}]}""", "game");
        Assert.Equal(0, HumanPa.State2);
        Assert.True(HumanPa.CameraPosition);
    }
}
