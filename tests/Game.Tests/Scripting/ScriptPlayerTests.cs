using System.Numerics;
using System.Text.Json;
using Hushhouse.Engine;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.State;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Tests.Scripting;

/// <summary>
/// Scripted sessions played in-process in the house of chapter 1: the file format and its checks, walking with the
/// player's own inputs, clicks on controls, checks of the save file, and failures that name the step and end the
/// session with exit code 1.
/// </summary>
public class ScriptPlayerTests
{
    [Theory]
    [InlineData("""[{"do":"wait","seconds":1},{"do":"wlakTo","object":"Axe"}]""", "step 2: unknown step 'wlakTo'")]
    [InlineData("""[{"do":"walkTo"}]""", "step 1 (walkTo) needs \"object\" or \"position\"")]
    [InlineData("""[{"do":"key","key":"Banana"}]""", "step 1 (key): no key 'Banana'")]
    [InlineData("""{"scene":"game","mode":7,"steps":[]}""", "\"mode\" must be")]
    [InlineData("""{"scene":"game","steps":{}}""", "no \"steps\" array")]
    [InlineData("""{"scene":"game","seeds":3,"steps":[]}""", "unknown member 'seeds'")]
    [InlineData("""[{"do":"wait",""", "not valid JSON")]
    public void A_script_that_cannot_be_played_is_refused_when_read(string json, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptFile.Parse(json, "s.json"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("s.json", e.Message);
    }

    [Fact]
    public void A_script_names_the_scene_mode_and_seed_it_starts_with_and_a_bare_array_of_steps_still_reads()
    {
        var named = ScriptFile.Parse("""{"scene":"game","mode":0,"seed":3,"steps":[{"do":"wait","seconds":1},{"do":"quit"}]}""");
        Assert.Equal(("game", 0, 3UL, 2), (named.Scene, named.Mode, named.Seed, named.Steps.Count));
        var bare = ScriptFile.Parse("""[{"do":"quit"}]""");
        Assert.Equal((null, null, null, 1), (bare.Scene, bare.Mode, bare.Seed, bare.Steps.Count));
    }

    [Fact]
    public void A_step_naming_an_unknown_object_fails_with_its_number_and_ends_the_session_with_exit_code_1()
    {
        using var s = ScriptSession.Json("""
            [{"do":"wait","seconds":0.2},{"do":"walkTo","object":"NoSuchThing"},{"do":"wait","seconds":1},{"do":"quit"}]
            """);
        Assert.Equal(1, s.Run(600));
        Assert.True(s.World.Logs.Contains("step 2 (walkTo NoSuchThing): no object 'NoSuchThing' in scene 'game'", LogLevel.Error), s.Log);
        Assert.True(s.World.Logs.Contains("stopped at step 2 of 4", LogLevel.Error), s.Log);
        Assert.False(s.World.Logs.Contains("step 3 done"), "the session goes no further than the failed step");
        Assert.True(s.Frames < 60, $"the session should end at once, took {s.Frames} frames");
    }

    [Fact]
    public void Walking_to_an_item_moves_the_player_by_its_own_inputs_opens_the_shut_door_on_the_way_and_ends_in_tapping_range()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":0,"seed":1,"steps":[
              {"do":"wait","seconds":1},
              {"do":"walkTo","object":"gm_crowbar"},
              {"do":"aim","object":"gm_crowbar"},
              {"do":"expect","aimedAt":"gm_crowbar"},
              {"do":"tap"},
              {"do":"expect","held":"Crowbar"},
              {"do":"quit"}]}
            """);
        var player = s.World.Find("FPSController");
        var fpc = player.GetComponent<Hushhouse.Game.Player.FirstPersonController>()!;
        var door = s.World.Find("doorBed1").GetComponent<Door>()!;
        Assert.False(door.Open);
        float longestStep = 0;
        bool ran = false;
        var last = player.Position;
        while (s.World.Rt.Host.QuitCode == null && s.Frames < 3000)
        {
            s.World.Host.Step();
            s.Frames++;
            longestStep = MathF.Max(longestStep, Vector3.Distance(last, player.Position));
            last = player.Position;
            ran |= fpc.RunAxis.Y > 0.5f;
        }
        Assert.True(s.World.Rt.Host.QuitCode == 0, s.Log);
        Assert.True(door.Open, "the bedroom door on the way should have been opened by a tap");
        Assert.Equal("Crowbar", VariblesGlobal.SelectObject);
        // Walking at 4 m/s moves 0.07 a frame: no teleport along the way.
        Assert.True(longestStep < 0.15f, $"the player jumped {longestStep:0.00} in one frame");
        Assert.True(ran, "the movement input should have been forward while walking");
    }

    [Fact]
    public void A_walk_with_no_way_there_fails_naming_the_object()
    {
        // The wrench lies in the basement's west part, behind the brick wall and the locked storeroom.
        using var s = ScriptSession.Json("""[{"do":"wait","seconds":0.2},{"do":"walkTo","object":"gm_wrench01"},{"do":"quit"}]""");
        Assert.Equal(1, s.Run(600));
        Assert.True(s.World.Logs.Contains("step 2 (walkTo gm_wrench01): no walkable path", LogLevel.Error), s.Log);
        Assert.True(s.World.Logs.Contains("'gm_wrench01'", LogLevel.Error), s.Log);
    }

    [Fact]
    public void A_click_presses_a_control_at_its_rectangle_and_a_control_off_screen_fails_clearly()
    {
        using var s = ScriptSession.Json("""
            [{"do":"wait","seconds":0.5},
             {"do":"click","ui":"IcoDown"},{"do":"wait","seconds":0.3},{"do":"expect","global":"PositionUP","equals":false},
             {"do":"click","ui":"IcoUp"},{"do":"wait","seconds":0.3},{"do":"expect","global":"PositionUP","equals":true},
             {"do":"click","ui":"IcoUp"},{"do":"quit"}]
            """);
        Assert.Equal(1, s.Run(600));
        Assert.True(s.World.Logs.Contains("step 7 done: expect"), s.Log);
        Assert.False(s.World.Logs.Contains("PositionUP is"), s.Log);
        Assert.True(s.World.Logs.Contains("step 8 (click IcoUp): the control 'IcoUp' is not on screen", LogLevel.Error), s.Log);
    }

    [Fact]
    public void ExpectSave_checks_the_save_file_on_disk_and_a_failed_check_lets_the_session_go_on_to_exit_code_1()
    {
        using var s = ScriptSession.Json("""
            [{"do":"expectSave","key":"Level","equals":0},
             {"do":"expectSave","key":"Achievement1","equals":1},
             {"do":"expectSave","key":"NoSuchKey","equals":1},
             {"do":"quit"}]
            """);
        Assert.Equal(1, s.Run(100));
        Assert.True(s.World.Logs.Contains("step 1 done: expectSave"), s.Log);
        Assert.True(s.World.Logs.Contains("step 2 (expectSave Achievement1): the save file holds Achievement1 = 0, expected 1", LogLevel.Error), s.Log);
        Assert.True(s.World.Logs.Contains("step 3 (expectSave NoSuchKey): the save file holds no 'NoSuchKey'", LogLevel.Error), s.Log);
        Assert.True(s.World.Logs.Contains("2 step(s) failed"), s.Log);
    }

    /// <summary>The sight check a player makes by looking at an enemy: in the open in front of her she would see the
    /// point, behind a wall or behind her beyond her near distance not, unless she turns ("allRound"); "ahead" also
    /// looks from her way and her goal, "along" checks every place of a way.</summary>
    [Fact]
    public void UnseenBy_holds_where_the_enemys_sight_ray_would_not_reach()
    {
        using var w = new Tests.Fixtures.GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.Host.FrameTime = 1f / 60f;
        w.LoadJson(Enemies.GrandmaScenes.Scene(Enemies.GrandmaScenes.Far,
            Enemies.GrandmaScenes.Wall(new Vector3(0, -0.05f, 0), new Vector3(60, 0.1f, 60)),
            Enemies.GrandmaScenes.Wall(new Vector3(6, 1.5f, 8), new Vector3(6, 3, 0.2f))));
        // She sets off north-east, past the wall: on her way the place behind it comes into her view.
        Hushhouse.Game.Enemies.HumanMa.PositionGo = new Vector3(8, 0, 20);
        ScriptPlayer.Attach(w.Rt, ScriptFile.Parse("""
            [{"do":"expect","unseenBy":"GrandMA","of":[0,0,10]},
             {"do":"expect","unseenBy":"GrandMA","of":[8,0,12]},
             {"do":"expect","unseenBy":"GrandMA","of":[0,0,-12]},
             {"do":"expect","unseenBy":"GrandMA","of":[0,0,-12],"allRound":true},
             {"do":"expect","unseenBy":"GrandMA"},
             {"do":"expect","unseenBy":"GrandMA","of":[8,0,12],"ahead":true},
             {"do":"expect","unseenBy":["GrandMA"],"of":[0,0,-12],"ahead":30},
             {"do":"expect","unseenBy":"GrandMA","along":[[0,0,-12],[0,0,-20]],"ahead":true},
             {"do":"expect","unseenBy":"GrandMA","along":[[0,0,-12],[0,0,10]]},
             {"do":"quit"}]
            """));
        int frames = 0;
        while (w.Rt.Host.QuitCode == null && frames++ < 60) w.Host.Step();
        string log = string.Join("\n", w.Logs.Lines.Select(l => l.Message));
        Assert.Equal(1, w.Rt.Host.QuitCode);
        Assert.True(w.Logs.Contains("step 1 (expect): 'GrandMA' at <0.0, 0.0, 0.0> has <0.0, 0.0, 10.0> in sight", LogLevel.Error), log);
        Assert.True(w.Logs.Contains("step 2 done"), log); // the wall is between
        Assert.True(w.Logs.Contains("step 3 done"), log); // behind her, 12 away: outside her view angle
        Assert.True(w.Logs.Contains("step 4 (expect): 'GrandMA'", LogLevel.Error), log);
        Assert.True(w.Logs.Contains("step 5 done"), log); // the player is 90 away
        Assert.True(w.Logs.Contains("step 6 (expect): 'GrandMA' walks towards <8.0, 0.0, 20.0> and will have <8.0, 0.0, 12.0> in sight", LogLevel.Error), log);
        Assert.True(w.Logs.Contains("step 7 (expect): 'GrandMA' is 21.", LogLevel.Error), log); // not 30 of way left
        Assert.True(w.Logs.Contains("step 8 done"), log); // all of that way stays behind her
        Assert.True(w.Logs.Contains("step 9 (expect): 'GrandMA' at", LogLevel.Error), log); // the way leads in front of her
        Assert.True(w.Logs.Contains("5 step(s) failed"), log);
    }

    /// <summary>The stun gun in the hand with one charge, in the main room with the grandmother (Classic): the shot
    /// waits for her in plain view, fires with F, and she is knocked out, which a "farFrom" with "orStunned" counts
    /// as gone.</summary>
    [Fact]
    public void Shoot_fires_the_stun_gun_at_the_enemy_in_view_and_orStunned_counts_her_as_gone()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":1,"seed":1,"steps":[
             {"do":"place","position":[15.0,0.95,1.0]},
             {"do":"wait","seconds":0.1},
             {"do":"expect","held":"Pistol"},
             {"do":"shoot","object":"GrandMA","within":6,"timeout":10},
             {"do":"expect","global":"Ammo","equals":0},
             {"do":"waitUntil","farFrom":"GrandMA","distance":100,"orStunned":true,"timeout":1},
             {"do":"expect","farFrom":"GrandMA","distance":100},
             {"do":"quit"}]}
            """);
        VariblesGlobal.Ammo = 1;
        VariblesGlobal.SelectObject = "Pistol";
        Assert.Equal(1, s.Run(60 * 30));
        Assert.True(s.World.Logs.Contains("step 4 done: shoot GrandMA"), s.Log);
        Assert.Equal(2, s.World.Find("GrandMA").GetComponent<Hushhouse.Game.Enemies.HumanMa>()!.State);
        Assert.True(s.World.Logs.Contains("step 6 done: waitUntil"), s.Log);
        // Without "orStunned" she is as near as she stands.
        Assert.True(s.World.Logs.Contains("step 7 (expect): 'GrandMA' is", LogLevel.Error), s.Log);
        Assert.Equal(0, VariblesGlobal.Death);
    }

    /// <summary>An "optional" shot waits its time and lets the session go on when she never comes into view (the
    /// player upstairs), and the charge is kept.</summary>
    [Fact]
    public void An_optional_shot_at_an_enemy_who_never_comes_lets_the_session_go_on()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":1,"seed":1,"steps":[
             {"do":"shoot","object":"GrandMA","within":6,"timeout":1.5,"optional":true},
             {"do":"expect","global":"Ammo","equals":1},
             {"do":"shoot","object":"GrandMA","within":6,"timeout":1.5},
             {"do":"quit"}]}
            """);
        VariblesGlobal.Ammo = 1;
        VariblesGlobal.SelectObject = "Pistol";
        Assert.Equal(1, s.Run(60 * 10));
        Assert.True(s.World.Logs.Contains("step 1 done: shoot GrandMA"), s.Log);
        Assert.True(s.World.Logs.Contains("step 2 done: expect"), s.Log);
        Assert.True(s.World.Logs.Contains("step 3 (shoot GrandMA): after 1.5 s 'GrandMA' never came within 6 m in plain view", LogLevel.Error), s.Log);
    }

    /// <summary>"farFrom" over the places of a way (a list of points), several enemies, her view ("sight": a wall
    /// between hides a place, the main room's wide opening does not) and "searching", and "near", at the start of
    /// Classic with the grandmother at (12.5, 0, 3.2) in the main room, walking.</summary>
    [Fact]
    public void FarFrom_weighs_the_places_of_a_way_the_walls_between_and_whether_she_searches()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":1,"seed":1,"steps":[
             {"do":"expect","farFrom":"GrandMA","of":[14.5,0.92,6.3],"distance":2,"sight":8},
             {"do":"expect","farFrom":"GrandMA","of":[11.0,0.92,6.2],"distance":2,"sight":8},
             {"do":"expect","farFrom":"GrandMA","of":[[3,0.92,6],[11.0,0.92,6.2]],"distance":2},
             {"do":"expect","farFrom":"GrandMA","of":[[3,0.92,6],[11.0,0.92,6.2]],"distance":4},
             {"do":"expect","farFrom":["GrandPA","GrandMA"],"distance":4},
             {"do":"expect","farFrom":"GrandMA","of":[3,3.9,3],"distance":4,"searching":3},
             {"do":"expect","near":"GrandMA","of":[12.5,0,3.2],"distance":1},
             {"do":"expect","near":"GrandPA","of":[12.5,0,3.2],"distance":1},
             {"do":"expect","farFrom":"GrandMA","of":[[3,0.92,6],[14.5,0.92,6.3]],"sightOf":[11.0,0.92,6.2],"distance":2,"sight":8},
             {"do":"quit"}]}
            """);
        Assert.Equal(1, s.Run(60));
        var log = s.Log;
        Assert.True(s.World.Logs.Contains("step 1 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 2 (expect): 'GrandMA' (3.", LogLevel.Error) && log.Contains("has a clear view of <11, 0.92, 6.2>"), log);
        Assert.True(s.World.Logs.Contains("step 3 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 4 (expect): 'GrandMA' is 3.", LogLevel.Error), log);
        Assert.True(s.World.Logs.Contains("step 5 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 6 (expect): 'GrandMA' is not searching", LogLevel.Error), log);
        Assert.True(s.World.Logs.Contains("step 7 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 8 (expect): 'GrandPA' is", LogLevel.Error), log);
        // "sightOf": only the open part of the way is weighed by her view.
        Assert.True(s.World.Logs.Contains("step 9 (expect): 'GrandMA' (3.", LogLevel.Error), log);
        Assert.True(s.World.Logs.Contains("5 step(s) failed"), log);
    }

    /// <summary>"all": checks that must hold together, each with its own members (here two "distance"s), and
    /// "watching": the grandfather settled at his post, where his camera zones call him; at the start of Classic with
    /// the grandmother in the main room and him at his post.</summary>
    [Fact]
    public void All_holds_only_when_every_part_does_and_watching_only_while_the_grandfather_sits_at_his_post()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":1,"seed":1,"steps":[
             {"do":"expect","all":[{"near":"GrandMA","of":[12.5,0,3.2],"distance":1},{"farFrom":"GrandMA","of":[3,0.92,6],"distance":4}]},
             {"do":"expect","all":[{"near":"GrandMA","of":[12.5,0,3.2],"distance":1},{"near":"GrandPA","of":[12.5,0,3.2],"distance":1}]},
             {"do":"expect","watching":"GrandPA"},
             {"do":"expect","watching":"GrandMA"},
             {"do":"wait","seconds":2},
             {"do":"expect","watching":"GrandPA"},
             {"do":"quit"}]}
            """);
        int frames = 0;
        while (s.World.Rt.Host.QuitCode == null && frames++ < 600)
        {
            s.World.Host.Step();
            // A camera zone's call once the first checks are done: he sets off towards the player.
            if (s.World.Logs.Contains("step 4 (expect)") && !s.World.Logs.Contains("step 5 done")) Hushhouse.Game.Enemies.HumanPa.State2 = 1;
        }
        var log = s.Log;
        Assert.Equal(1, s.World.Rt.Host.QuitCode);
        Assert.True(s.World.Logs.Contains("step 1 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 2 (expect): 'GrandPA' is", LogLevel.Error), log);
        Assert.True(s.World.Logs.Contains("step 3 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 4 (expect): no grandfather 'GrandMA'", LogLevel.Error), log);
        Assert.True(s.World.Logs.Contains("step 6 (expect): 'GrandPA' is not at his post watching the cameras", LogLevel.Error), log);
        Assert.True(s.World.Logs.Contains("3 step(s) failed"), log);
    }

    /// <summary>The energy drink taken in bedroom 1 (Classic): "drink" presses its key and the boost starts; a boost
    /// with time enough needs no drink; with none left the step fails, or goes on when "optional"; "boost" holds
    /// while a drink could be taken or the boost running lasts that long.</summary>
    [Fact]
    public void Drink_starts_the_boost_with_its_key_and_fails_without_a_drink_left()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":1,"seed":1,"steps":[
             {"do":"wait","seconds":0.5},
             {"do":"expect","boost":30},
             {"do":"walkTo","object":"BankaEnergy1"},
             {"do":"tapObject","object":"BankaEnergy1"},
             {"do":"expect","global":"BankaEnergy","equals":1},
             {"do":"drink","atLeast":20},
             {"do":"expect","global":"BankaEnergy","equals":0},
             {"do":"wait","seconds":0.2},
             {"do":"expect","global":"EnergySpeed","equals":2},
             {"do":"expect","boost":30},
             {"do":"drink","atLeast":30},
             {"do":"expect","boost":70},
             {"do":"drink","atLeast":70,"optional":true},
             {"do":"drink","atLeast":70},
             {"do":"quit"}]}
            """);
        Assert.Equal(1, s.Run(60 * 30));
        var log = s.Log;
        Assert.True(s.World.Logs.Contains("step 2 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 6 done: drink"), log);
        Assert.True(s.World.Logs.Contains("step 9 done: expect"), log);
        Assert.True(s.World.Logs.Contains("step 11 done: drink"), log);
        Assert.True(s.World.Logs.Contains("step 12 (expect): the boost has 5", LogLevel.Error) && log.Contains("s left, under 70"), log);
        Assert.True(s.World.Logs.Contains("step 13 done: drink"), log);
        Assert.True(s.World.Logs.Contains("step 14 (drink): no energy drink left", LogLevel.Error), log);
        Assert.InRange(VariblesGlobal.BankaEnergyTime, 55f, 60f);
    }

    /// <summary>The drink key does nothing while a boost runs: a "drink" asking for more than a short boost has left
    /// lets it run out first, then drinks.</summary>
    [Fact]
    public void Drink_lets_a_short_boost_run_out_before_it_drinks()
    {
        using var s = ScriptSession.Json("""
            {"scene":"game","mode":1,"seed":1,"steps":[
             {"do":"wait","seconds":0.5},
             {"do":"walkTo","object":"BankaEnergy1"},
             {"do":"tapObject","object":"BankaEnergy1"},
             {"do":"wait","seconds":0.1},
             {"do":"drink","atLeast":20},
             {"do":"quit"}]}
            """);
        int frames = 0, drinkFrom = -1;
        while (s.World.Rt.Host.QuitCode == null && frames++ < 60 * 30)
        {
            s.World.Host.Step();
            if (drinkFrom < 0 && s.World.Logs.Contains("step 4 done"))
            {
                // Two drinks carried and the last 1.5 s of a boost running.
                drinkFrom = frames;
                VariblesGlobal.BankaEnergy = 2;
                VariblesGlobal.BankaEnergyTime = 1.5f;
            }
        }
        Assert.True(s.World.Rt.Host.QuitCode == 0, s.Log);
        Assert.InRange(frames - drinkFrom, 85, 110); // the 1.5 s ran out (90 frames), then the key and the start
        Assert.Equal(1, VariblesGlobal.BankaEnergy);
        Assert.InRange(VariblesGlobal.BankaEnergyTime, 59f, 60f);
    }

    [Fact]
    public void A_marked_screenshot_writes_the_objects_triangles_on_screen_as_the_camera_sees_them()
    {
        var dir = Directory.CreateTempSubdirectory("hh-mark-");
        try
        {
            string key = Path.Combine(dir.FullName, "key.png"), wardrobe = Path.Combine(dir.FullName, "wardrobe.png");
            using var s = ScriptSession.Json($$"""
                {"scene":"game","mode":0,"seed":1,"steps":[
                  {"do":"wait","seconds":0.5},
                  {"do":"aim","object":"gm_KeyRed"},
                  {"do":"screenshot","path":{{JsonSerializer.Serialize(key)}},"mark":"gm_KeyRed"},
                  {"do":"screenshot","path":{{JsonSerializer.Serialize(wardrobe)}},"mark":"WardrobeBed1"},
                  {"do":"quit"}]}
                """);
            Assert.True(s.Run(600) == 0, s.Log);
            var input = s.World.Rt.Input;
            var centre = new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f);

            // The aimed key lies at the crosshair: its triangles reach the middle of the screen within the aim's 0.4
            // degrees (about 5 pixels) and the height of its collider over its mesh.
            var keyTris = Triangles(key);
            Assert.NotEmpty(keyTris);
            var (lo, hi) = Bounds(keyTris);
            Assert.True(lo.X - 8 < centre.X && centre.X < hi.X + 8 && lo.Y - 8 < centre.Y && centre.Y < hi.Y + 8, $"key on screen {lo}..{hi}, crosshair {centre}");
            Assert.InRange(hi.X - lo.X, 5f, 400f);
            var line = System.Text.RegularExpressions.Regex.Match(s.Log, @"mark gm_KeyRed: x (\d+)\.\.(\d+) y (\d+)\.\.(\d+) of (\d+)x(\d+)");
            Assert.True(line.Success, s.Log);
            float[] logged = line.Groups.Values.Skip(1).Take(4).Select(g => float.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal([lo.X, hi.X, lo.Y, hi.Y], logged, (a, b) => MathF.Abs(a - b) <= 1f);
            Assert.Equal($"{input.ScreenWidth}x{input.ScreenHeight}", $"{line.Groups[5].Value}x{line.Groups[6].Value}");

            // Off the crosshair the wardrobe is where the engine's own projection puts the middle of its box (that one
            // counts y from the bottom, the picture from the top).
            var box = s.World.Find("WardrobeBed1_p0");
            Assert.True(s.World.Host.WorldToScreen(box.Position, out var up), "the wardrobe should be in front of the eye");
            var at = new Vector2(up.X, input.ScreenHeight - up.Y);
            Assert.True(Vector2.Distance(at, centre) > 100, $"the wardrobe's middle {at} should lie away from the crosshair");
            Assert.Contains(Triangles(wardrobe), t => Inside(at, t));
        }
        finally { dir.Delete(recursive: true); }
    }

    private static List<Vector2[]> Triangles(string screenshot) =>
        File.ReadAllLines(screenshot + ".tris").Select(l => l.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Select(v => new[] { new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), new Vector2(v[4], v[5]) }).ToList();

    private static (Vector2 Lo, Vector2 Hi) Bounds(List<Vector2[]> tris) =>
        (tris.SelectMany(t => t).Aggregate(Vector2.Min), tris.SelectMany(t => t).Aggregate(Vector2.Max));

    private static bool Inside(Vector2 p, Vector2[] t)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d1 = Side(p, t[0], t[1]), d2 = Side(p, t[1], t[2]), d3 = Side(p, t[2], t[0]);
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }
}
