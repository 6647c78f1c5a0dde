/*
 * Runs the scene-level game flow without a window: chapter starts, the start-up loader, timed
 * removal, the light cycle and scene-changing buttons. Most tests make a GameWorld, load scene
 * JSON into it, step frames through w.Host and then read objects, logs or the static
 * VariblesGlobal fields. The chapter tests share one JSON builder, whose names, tags and
 * coordinates are the numbers the asserts expect, so the two must change together. Values a
 * chapter start reads, such as GameMode, have to be set before LoadJson, because the start has
 * already run when that call returns. StartupFailureTests builds its own asset folder and host,
 * since it needs a first scene that can't be built.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Tests.State;

public class SceneFlowTests
{
    /// <summary>A chapter scene with every object the chapter start uses; spawn counts per tag as given.</summary>
    private static string Chapter(int greenSpawns = 1, int redSpawns = 3, bool withScrewdriver = true, bool withKusachkiSpawn = true, bool withWheel = true) =>
        "{\"objects\":[" + string.Join(",", ChapterObjects(greenSpawns, redSpawns, withScrewdriver, withKusachkiSpawn, withWheel)) + "]}";

    /// <summary>
    /// Yields one JSON text per object, which Chapter joins with commas. The flags leave out an
    /// item or a spawn point so that a test can break a single row of the placement.
    /// </summary>
    private static IEnumerable<string> ChapterObjects(int green, int red, bool screwdriver, bool kusachkiSpawn, bool wheel)
    {
        yield return """{"name":"CameraFPS","position":[0,1.6,0],"components":[{"type":"Camera"}]}""";
        // A second camera, so that the test for CameraFPS as the view has a rival that could have
        // been picked instead.
        yield return """{"name":"OtherCam","components":[{"type":"Camera"}]}""";
        yield return """{"name":"Canvas","components":[{"type":"Canvas"}]}""";
        yield return """{"name":"textcode","components":[{"type":"Text3D","Content":"0000"}]}""";
        yield return """{"name":"PanelBlock"}""";
        // The game2 start must copy this exact position into game2_meatCoor.
        yield return """{"name":"gm_meat","position":[4,0.5,-2]}""";
        // DogVoiceTimes expects each voice sound at this position.
        yield return """{"name":"DogGrandPa","position":[10,0,10]}""";
        yield return """{"name":"gm_KeyGreen","position":[0,0,0]}""";
        yield return """{"name":"gm_KeyRed","position":[0,0,0]}""";
        if (screwdriver) yield return """{"name":"gm_screwdriver","position":[0,0,0]}""";
        // The 45 degree turn lets a test see that placing the item changes its position but leaves
        // its rotation alone.
        yield return """{"name":"gm_kusachki","position":[0,0,0],"rotation":[0,45,0]}""";
        if (wheel) yield return """{"name":"gm_wheel1","position":[0,0,0]}""";
        // In a $$ raw string single braces are plain JSON and double braces insert a value. Each
        // tag has its own x range, so a position tells which spawn point was taken: green starts
        // at 1 and red at 10, and three red points stand at x 10, 11 and 12.
        for (int i = 0; i < green; i++) yield return $$"""{"name":"SpG{{i}}","tag":"GreenKey","position":[{{1 + i}},0,1]}""";
        for (int i = 0; i < red; i++) yield return $$"""{"name":"SpR{{i}}","tag":"RedKey","position":[{{10 + i}},0,2]}""";
        yield return """{"name":"SpS0","tag":"SpawnScrewdriver","position":[20,0,3]}""";
        if (kusachkiSpawn) yield return """{"name":"SpK0","tag":"Kusachki","position":[30,1,4]}""";
        yield return """{"name":"SpW0","tag":"SpawnWheel","position":[40,0,5]}""";
        yield return """{"name":"Chapter","components":[{"type":"GameLoad"}]}""";
    }

    /// <summary>
    /// Fills the static fields with values that differ from their reset values, so a field the
    /// chapter start forgets shows up in the asserts. Level, Achievement3, game2_Final and
    /// Sensitivity are the counter-check: they are changed too and must come through the load
    /// untouched.
    /// </summary>
    [Fact]
    public void Chapter_start_resets_the_per_run_fields_and_keeps_the_others()
    {
        using var w = new GameWorld();
        VariblesGlobal.PlayerHide = 1; VariblesGlobal.SelectObject = "Axe"; VariblesGlobal.SelectObjectOld = "Saw";
        VariblesGlobal.Death = 3; VariblesGlobal.Ammo = 2; VariblesGlobal.BankaEnergy = 1; VariblesGlobal.BankaEnergyTime = 30;
        VariblesGlobal.EnergySpeed = 2; VariblesGlobal.PauseGame = true; VariblesGlobal.carKoleso = 2; VariblesGlobal.carBenzin = 1;
        VariblesGlobal.game2_Gvozdi = 1; VariblesGlobal.Wrench = 4; VariblesGlobal.Wrench4 = 2; VariblesGlobal.game2_OpenDoor = 1;
        VariblesGlobal.game2_PosGrandPA = 1; VariblesGlobal.PartPistol = 2; VariblesGlobal.Camera01 = 1;
        VariblesGlobal.CODEnumber = "1234"; VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
        VariblesGlobal.Level = 2; VariblesGlobal.Achievement3 = 1; VariblesGlobal.game2_Final = 1; VariblesGlobal.Sensitivity = 0.9f;

        w.LoadJson(Chapter(), "game");

        Assert.Equal((0, "", "", 0, 0, 0, 0f, 0f, false), (VariblesGlobal.PlayerHide, VariblesGlobal.SelectObject, VariblesGlobal.SelectObjectOld,
            VariblesGlobal.Death, VariblesGlobal.Ammo, VariblesGlobal.BankaEnergy, VariblesGlobal.BankaEnergyTime, VariblesGlobal.EnergySpeed, VariblesGlobal.PauseGame));
        Assert.Equal((0, 0, 0, 0, 0, 0, 0, 0, 0, "", "CLOSE"), (VariblesGlobal.carKoleso, VariblesGlobal.carBenzin, VariblesGlobal.game2_Gvozdi,
            VariblesGlobal.Wrench, VariblesGlobal.Wrench4, VariblesGlobal.game2_OpenDoor, VariblesGlobal.game2_PosGrandPA, VariblesGlobal.PartPistol,
            VariblesGlobal.Camera01, VariblesGlobal.CODEnumber, VariblesGlobal.CODEnumberGenerateOpen));
        Assert.Equal((2, 1, 1, 0.9f), (VariblesGlobal.Level, VariblesGlobal.Achievement3, VariblesGlobal.game2_Final, VariblesGlobal.Sensitivity));
        var load = w.Find("Chapter").GetComponent<GameLoad>()!;
        // The second argument of LoadJson is the scene name, and GameLoad must have picked it up;
        // the game and game2 tests below depend on that name alone.
        Assert.Equal("game", load.sceneName!.Name);
    }

    [Fact]
    public void Door_code_is_four_digits_from_1001_to_9998_shown_on_textcode_and_new_at_every_start()
    {
        // The fixed seed makes the 40 codes the same on each run, so the count at the end can't
        // fail by chance on one run and pass on the next.
        using var w = new GameWorld(seed: 99);
        var codes = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            w.LoadJson(Chapter(), "game");
            string code = VariblesGlobal.CODEnumberGenerate;
            Assert.Matches("^[0-9]{4}$", code);
            Assert.InRange(int.Parse(code), 1001, 9998);
            Assert.Equal(code, w.Find("textcode").GetComponent<Text3D>()!.Content);
            codes.Add(code);
        }
        // The range 1001 to 9998 holds 8998 codes, so even one repeat in 40 draws is unlikely. The
        // bound still allows nine repeats, yet a code that stayed the same from start to start
        // would give a count of 1 and fail.
        Assert.True(codes.Count > 30, $"only {codes.Count} different codes in 40 starts");
    }

    /// <summary>
    /// The upper bound is exclusive, so 1001 to 1002 can only give 1001. Equal or reversed bounds
    /// leave no range to draw from and must return min: 5 and 5 give 5, 7 and 3 give 7. Each row
    /// has one possible result, which is why 20 random calls can be compared with a fixed number.
    /// </summary>
    [Theory]
    [InlineData(1001, 1002, 1001)]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    public void RandomNumber_stays_in_min_to_max_minus_one(int min, int max, int only)
    {
        using var w = new GameWorld();
        w.LoadJson(Chapter(), "game");
        var load = w.Find("Chapter").GetComponent<GameLoad>()!;
        for (int i = 0; i < 20; i++) Assert.Equal(only, load.RandomNumber(min, max));
    }

    /// <summary>
    /// Covers both halves of the placement: the item takes the position of a spawn point with its
    /// tag, and afterwards the chosen and the unchosen points of that tag are gone. With one green
    /// point the result is exact, while the red key may land on x 10, 11 or 12.
    /// </summary>
    [Fact]
    public void Items_move_to_a_spawn_point_of_their_tag_and_every_spawn_point_of_the_tag_goes()
    {
        using var w = new GameWorld();
        w.LoadJson(Chapter(greenSpawns: 1, redSpawns: 3), "game");
        Assert.Equal(new Vector3(1, 0, 1), w.Find("gm_KeyGreen").Position); // the only green spawn point
        float redX = w.Find("gm_KeyRed").Position.X;
        Assert.Contains(redX, new[] { 10f, 11f, 12f });
        Assert.Equal(new Vector3(30, 1, 4), w.Find("gm_kusachki").Position);
        Assert.Equal(45f, w.Find("gm_kusachki").EulerAngles.Y, 3); // rotation unchanged
        Assert.Equal(new Vector3(40, 0, 5), w.Find("gm_wheel1").Position);
        // The removal is checked after one frame, so the test doesn't demand that the spawn points
        // are gone as soon as the load returns.
        w.Host.Step();
        foreach (var tag in new[] { "GreenKey", "RedKey", "SpawnScrewdriver", "Kusachki", "SpawnWheel" })
            Assert.Empty(w.Rt.Scenes.FindAllWithTag(tag));
    }

    /// <summary>
    /// Reloads the chapter in one world, so the random source has to carry on from load to load; if
    /// it started over each time, the key would land on the same point 60 times. With an even
    /// choice among three points, the chance that 60 starts miss one of them is below one in a
    /// billion.
    /// </summary>
    [Fact]
    public void Each_spawn_point_of_a_tag_gets_chosen_over_many_starts()
    {
        using var w = new GameWorld(seed: 7);
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            w.LoadJson(Chapter(redSpawns: 3), "game");
            seen.Add(w.Find("gm_KeyRed").Position.X);
        }
        Assert.Equal(new HashSet<float> { 10, 11, 12 }, seen);
    }

    /// <summary>
    /// Breaks two rows in opposite ways: gm_kusachki has no spawn point, and SpS0 has no item to
    /// receive. The first item must stay at its origin, the second row's spawn point must survive,
    /// and the wheel row, which comes later, must still be placed.
    /// </summary>
    [Fact]
    public void A_tag_without_spawn_points_or_a_missing_item_skips_only_that_row()
    {
        using var w = new GameWorld();
        w.LoadJson(Chapter(withScrewdriver: false, withKusachkiSpawn: false), "game");
        Assert.Equal(new Vector3(0, 0, 0), w.Find("gm_kusachki").Position);   // no "Kusachki" spawn point
        Assert.Equal(new Vector3(40, 0, 5), w.Find("gm_wheel1").Position);    // later rows still run
        // A frame has to pass first, otherwise a spawn point that was already marked for removal
        // might still be found and the next check would prove nothing.
        w.Host.Step();
        Assert.NotNull(w.Rt.Scenes.Find("SpS0"));                             // row without its item is left alone
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Loads the same JSON under two scene names, so the name is the only thing that can cause the
    /// difference. The zero check on game2_meatCoor comes before the game2 load, because that load
    /// writes the static field.
    /// </summary>
    [Fact]
    public void Game_removes_PanelBlock_while_game2_keeps_it_and_records_the_meat()
    {
        using var w = new GameWorld();
        w.LoadJson(Chapter(), "game");
        w.Host.Step();
        Assert.Null(w.Rt.Scenes.FindAny("PanelBlock"));
        Assert.Equal(Vector3.Zero, VariblesGlobal.game2_meatCoor);

        w.LoadJson(Chapter(), "game2");
        w.Host.Step();
        Assert.NotNull(w.Rt.Scenes.Find("PanelBlock"));
        Assert.Equal(new Vector3(4, 0.5f, -2), VariblesGlobal.game2_meatCoor);
    }

    [Fact]
    public void CameraFPS_is_the_view_after_the_chapter_start()
    {
        using var w = new GameWorld();
        w.LoadJson(Chapter(), "game");
        w.Host.Step();
        Assert.Equal("CameraFPS", w.Rt.ActiveCamera!.Owner.Name);
    }

    /// <summary>
    /// Mode 1 has a null icon, so no name in the loop matches and all three icons must be absent;
    /// in the other modes the two that don't match must be absent. A push of 350 is also the
    /// field's value at program start, so the rows for modes 0 and 1 can't show whether the start
    /// wrote it. The next test settles that for mode 1.
    /// </summary>
    [Theory]
    [InlineData(0, "icoGhost", 350f)]
    [InlineData(1, null, 350f)]
    [InlineData(2, "icoDevil", 750f)]
    [InlineData(3, "IcoChick", 250f)]
    public void Mode_shows_its_icon_under_the_canvas_and_sets_the_capture_push(int mode, string? icon, float speedKick)
    {
        using var w = new GameWorld();
        VariblesGlobal.GameMode = mode;
        w.LoadJson(Chapter(), "game");
        foreach (var name in new[] { "icoGhost", "icoDevil", "IcoChick" })
        {
            var o = w.Rt.Scenes.Find(name);
            if (name == icon) Assert.Equal("Canvas", o!.Parent!.Name);
            else Assert.Null(o);
        }
        Assert.Equal(speedKick, VariblesGlobal.SpeedKick);
    }

    /// <summary>
    /// Shows that mode 1 does not write SpeedKick. The mode 2 start sets the static field to 750,
    /// the mode 1 start leaves it, and so 750 is still there instead of 350. The icon belongs to
    /// the scene and goes away with it.
    /// </summary>
    [Fact]
    public void A_classic_start_after_a_hard_start_shows_no_icon_and_keeps_the_hard_push()
    {
        using var w = new GameWorld();
        VariblesGlobal.GameMode = 2;
        w.LoadJson(Chapter(), "game");
        VariblesGlobal.GameMode = 1;
        w.LoadJson(Chapter(), "game");
        Assert.Null(w.Rt.Scenes.Find("icoDevil"));
        Assert.Equal(750f, VariblesGlobal.SpeedKick);
    }

    /// <summary>Game seconds (rounded to the frame) at which a dog-voice sound object appeared.</summary>
    private static List<float> DogVoiceTimes(GameWorld w, float seconds)
    {
        // A sound object lives for many frames, and Add returns false once it is in the set, so
        // each object gives one time, that of the first frame it was seen in.
        var seen = new HashSet<SceneObject>();
        var times = new List<float>();
        float start = w.Rt.Time.GameSeconds;
        // Game time, not wall time, decides the length: at 0.02 s a frame, 60 seconds are about
        // 3000 steps.
        int frames = (int)(seconds / w.Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            w.Host.Step();
            foreach (var r in w.Rt.Scenes.Current.RootObjects)
                if (r.Name == "soundDogVoice" && seen.Add(r))
                {
                    times.Add(w.Rt.Time.GameSeconds - start);
                    Assert.Equal(new Vector3(10, 0, 10), r.Position);
                    Assert.Equal("sound/soundDogVoice", r.GetComponent<AudioSource>()!.Clip);
                }
        }
        return times;
    }

    /// <summary>
    /// The 105 seconds cover two full cycles and stop before the next voice at 115: 15 and 38, then
    /// 50 + 15 = 65 and 50 + 38 = 88. The window around each time allows for frame rounding. In the
    /// game scene no voice may sound, but the timer still runs and wraps, so after 60 seconds it
    /// stands near 10.
    /// </summary>
    [Fact]
    public void Dog_voice_sounds_at_15_and_38_seconds_of_each_50_second_cycle_in_game2_only()
    {
        using (var w = new GameWorld())
        {
            w.LoadJson(Chapter(), "game2");
            var times = DogVoiceTimes(w, 105f);
            Assert.Equal(4, times.Count);
            float[] expected = { 15f, 38f, 65f, 88f };
            for (int i = 0; i < 4; i++) Assert.InRange(times[i], expected[i] - 0.1f, expected[i] + 0.2f);
        }
        using (var w = new GameWorld())
        {
            w.LoadJson(Chapter(), "game");
            Assert.Empty(DogVoiceTimes(w, 60f));
            Assert.InRange(w.Find("Chapter").GetComponent<GameLoad>()!.TimeAll, 9.5f, 10.5f); // the timer restarted after 50 s
        }
    }

    /// <summary>
    /// A second Show must find the panel already there and return that same object, so repeated
    /// calls don't stack panels.
    /// </summary>
    [Fact]
    public void Loading_panel_goes_under_the_canvas_once()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]}]}""");
        var panel = LoadingPanel.Show(w.Rt);
        Assert.Equal("PanelLoad", panel!.Name);
        Assert.Equal("Canvas", panel.Parent!.Name);
        Assert.Same(panel, LoadingPanel.Show(w.Rt));
    }

    /// <summary>Steps frames until the condition holds. The scene file is parsed on a worker thread, so the number of
    /// frames that takes depends on the machine: frames are paced a little and the wait is bounded by wall time.</summary>
    private static bool StepUntilLoaded(GameWorld w, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < deadline)
        {
            // The condition is tested before the step, so a condition that also records samples
            // sees the state before the first frame.
            if (condition()) return true;
            w.Host.Step();
            Thread.Sleep(1);
        }
        // The last step of the loop may have finished the load just as the time ran out, so the
        // condition gets one more look.
        return condition();
    }

    /// <summary>
    /// Runs the real boot scene until its loader replaces it, taking a sample of the bar and the
    /// percentage before each frame. The last sample comes from just before the change of scene and
    /// must already read full.
    /// </summary>
    [Fact]
    public void Startup_shows_rising_progress_then_the_first_existing_scene_replaces_it()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("boot"));
        var loader = w.Find("Startup").GetComponent<StartupLoader>()!;
        // A new player starts on the main menu.
        const string expected = "main";
        Assert.Equal(expected, loader.Target);
        Assert.Equal("0%", w.Find("Percent").GetComponent<Text>()!.Content);

        var fills = new List<float>();
        var percents = new List<string>();
        var bar = w.Find("BarFill").GetComponent<Image>()!;
        var percent = w.Find("Percent").GetComponent<Text>()!;
        // This condition does two jobs: it records the display while boot is active and ends the
        // wait once another scene is. It checks the scene name first, so nothing is read from the
        // bar after boot has been replaced.
        Assert.True(StepUntilLoaded(w, () =>
        {
            if (w.Rt.Scenes.ActiveSceneName != "boot") return true;
            fills.Add(bar.Fill); percents.Add(percent.Content);
            return false;
        }));
        Assert.Equal(expected, w.Rt.Scenes.ActiveSceneName);
        for (int i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], "the bar never goes back");
        Assert.Equal(1f, fills[^1]);
        Assert.Equal("100%", percents[^1]);
        // There is one sample per frame, so their number measures time: 0.75 s at 0.02 s a frame
        // asks for at least 37 samples.
        Assert.True(fills.Count >= (int)(0.75f / w.Host.FrameTime), "the start-up screen stays up for its minimum time");
        Assert.True(File.Exists(w.Rt.Saves.FileOf(SaveLoadG.StoreName)), "the start-up scene runs the save's load-or-create");
    }

    [Fact]
    public void Startup_skips_missing_candidates_and_stays_with_an_error_when_none_exists()
    {
        using var w = new GameWorld();
        // The missing first name must be passed over and sandbox loaded in its place.
        // MinimumSeconds 0 takes away the wait on the start-up screen.
        w.LoadJson("""{"objects":[{"name":"S","components":[{"type":"StartupLoader","FirstScenes":["no_such_scene","sandbox"],"MinimumSeconds":0}]}]}""", "boot");
        Assert.True(StepUntilLoaded(w, () => w.Rt.Scenes.ActiveSceneName == "sandbox"));

        // With no candidate left the loader must log an error and leave the scene in place, still
        // under the name boot given here.
        w.LoadJson("""{"objects":[{"name":"S","components":[{"type":"StartupLoader","FirstScenes":["no_such_scene"]}]}]}""", "boot");
        w.Host.Step(10);
        Assert.Equal("boot", w.Rt.Scenes.ActiveSceneName);
        Assert.True(w.Logs.Contains("none of the first scenes exists", LogLevel.Error));
    }

    /// <summary>
    /// Half a second is 25 frames of 0.02 s. The object must be there after 24 and gone after 27,
    /// which leaves room for rounding in the summed frame times. A timer of 0 removes it in the
    /// first frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1)]
    [InlineData(0.5f, 24, 27)]
    public void Destroy_removes_its_object_when_its_timer_has_run_down(float timer, int framesAlive, int framesGone)
    {
        using var w = new GameWorld();
        w.LoadJson($$"""{"objects":[{"name":"Fx","components":[{"type":"Destroy","DestroyTimer":{{timer}}}]}]}""");
        w.Host.Step(framesAlive);
        Assert.NotNull(w.Rt.Scenes.Find("Fx"));
        w.Host.Step(framesGone - framesAlive);
        Assert.Null(w.Rt.Scenes.FindAny("Fx"));
    }

    /// <summary>
    /// The 100 frames at scale 0 would be 2 seconds at normal speed, far beyond the 0.1 s timer, so
    /// the object survives only if the timer follows scaled time. At scale 1 the timer needs 5
    /// frames, and the sixth is spare.
    /// </summary>
    [Fact]
    public void Destroy_waits_while_the_time_scale_is_zero_and_can_be_added_at_run_time()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Fx"}]}""");
        w.Find("Fx").AddComponent<Destroy>().DestroyTimer = 0.1f;
        w.Rt.Time.TimeScale = 0;
        w.Host.Step(100);
        Assert.NotNull(w.Rt.Scenes.Find("Fx"));
        w.Rt.Time.TimeScale = 1;
        w.Host.Step(6);
        Assert.Null(w.Rt.Scenes.FindAny("Fx"));
    }

    /// <summary>
    /// The collider must stay on so that the wall still blocks while unseen. No frame is stepped,
    /// so the renderer has to be off as soon as the load returns.
    /// </summary>
    [Fact]
    public void NoRender_hides_the_renderer_and_keeps_the_collider()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Wall","mesh":{"shape":"Box"},"solid":true,"components":[{"type":"NoRender"}]}]}""");
        var o = w.Find("Wall");
        Assert.False(o.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(o.GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// The blend rises from 0 to 1 in the first second, holds 1 until second 7, falls back to 0 by
    /// second 8 and starts again. So 7.25 gives 1 - 0.25 = 0.75, and 8.5 counts as 0.5 of the next
    /// cycle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(7f, 1f)]
    [InlineData(7.25f, 0.75f)]
    [InlineData(8f, 0f)]
    [InlineData(8.5f, 0.5f)]
    public void LightChange_blends_grey_to_black_over_its_8_second_cycle(float seconds, float blend)
    {
        Assert.Equal(blend, LightChange.BlendAt(seconds), 4);
    }

    [Fact]
    public void LightChange_drives_the_light_and_the_bulb_glow()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Bulb","mesh":{"shape":"Sphere","emissive":"#ffdd88"},"components":[{"type":"Light"},{"type":"LightChange"}]}]}""");
        var light = w.Find("Bulb").GetComponent<Light>()!;
        var mr = w.Find("Bulb").GetComponent<MeshRenderer>()!;
        var change = w.Find("Bulb").GetComponent<LightChange>()!;
        w.Host.Step(25); // 0.5 s
        float f = LightChange.BlendAt(w.Rt.Time.GameSeconds);
        Assert.InRange(f, 0.45f, 0.55f);
        // The light starts from grey 0.5 and is scaled by 1 - f, so a blend of 0.5 gives 0.25. The
        // glow starts from the mesh's own emissive colour, whose red part ff is 1, and fades by
        // the same factor.
        Assert.Equal(0.5f * (1 - f), light.Color.R, 4);
        Assert.Equal(light.Color, change.lerpedColor);
        Assert.Equal(1f * (1 - f), mr.Emissive.R, 3);
        // 175 frames in all make 3.5 s, inside the stretch where the blend holds at 1, so light
        // and glow must be exactly black.
        w.Host.Step(150); // 3.5 s: black
        Assert.Equal(new Color(0, 0, 0, 1), light.Color);
        Assert.Equal(0f, mr.Emissive.G);
    }

    [Fact]
    public void Continue_button_asks_for_chapter_1()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Continue","components":[{"type":"PanelLoad2"}]}]}""");
        w.Find("Continue").GetComponent<PanelLoad2>()!.btnContinue();
        w.Host.Step();
        // Until chapter 1 exists as a scene file the load is refused (logged) and the current scene stays.
        Assert.True(w.Rt.Scenes.ActiveSceneName == "game" || w.Logs.Contains("scene 'game' not found", LogLevel.Error));
    }

    [Fact]
    public void Service_test_hub_buttons_start_background_loads_of_their_scenes()
    {
        using var w = new GameWorld();
        w.LoadJson("""
            {"objects":[{"name":"Hub","components":[{"type":"sceneManager","Giftbtn":"Gift","ADbtn":"Ad"}]},
              {"name":"Gift","components":[{"type":"Button"}]},{"name":"Ad","components":[{"type":"Button"}]}]}
            """);
        w.Find("Gift").GetComponent<Button>()!.Click();
        Assert.Null(w.Rt.Scenes.PendingLoad); // a background load, not an end-of-frame replacement
        // The result is not used here, because after a time-out the next assert names the scene
        // that was active instead.
        StepUntilLoaded(w, () => w.Rt.Scenes.ActiveSceneName == "ExampleGift");
        Assert.Equal("ExampleGift", w.Rt.Scenes.ActiveSceneName);
        w.Host.Step();
        w.Find("ADbtn").GetComponent<Button>()!.Click(); // the service scenes carry the hub's buttons too
        StepUntilLoaded(w, () => w.Rt.Scenes.ActiveSceneName == "ExampleAD");
        Assert.Equal("ExampleAD", w.Rt.Scenes.ActiveSceneName);
    }
}

/// <summary>The start-up screen when the first scene is broken: the reason stays on screen and the run fails.</summary>
public class StartupFailureTests
{
    /// <summary>
    /// Builds a temporary asset folder in which only the first scene is bad, then runs the real
    /// boot scene against it. The failure must set the failure and exit codes and the text on
    /// screen, but must not ask the host to quit.
    /// </summary>
    [Fact]
    public void A_first_scene_that_fails_to_build_shows_the_failure_on_the_start_up_screen_and_fails_the_run()
    {
        var real = AssetPaths.Discover().Root;
        var top = Path.Combine(Path.GetTempPath(), "hh-startup-" + Guid.NewGuid().ToString("N"));
        var root = Path.Combine(top, "assets");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // Log.Sink is static and shared by the whole process, so the old sink is kept and put back
        // in the finally block even when an assert fails.
        var old = Log.Sink; var logs = new MemoryLogSink(); Log.Sink = logs;
        try
        {
            StaticState.RestoreAll();
            GameSetup.Initialise();
            // The resources and boot.json are links to the real ones, so the account running the
            // test must be allowed to create symbolic links. The recursive delete at the end
            // removes the links and not what they point to.
            Directory.CreateSymbolicLink(Path.Combine(root, "resources"), Path.Combine(real, "resources"));
            File.CreateSymbolicLink(Path.Combine(root, "scenes", "boot.json"), Path.Combine(real, "scenes", "boot.json"));
            // This is valid JSON with an unknown component type, so the file can be read and
            // parsed and the failure comes when the scene is built.
            File.WriteAllText(Path.Combine(root, "scenes", "main.json"), """{"objects":[{"name":"X","components":[{"type":"NoSuchComponent"}]}]}""");
            var host = new HeadlessHost(new RuntimeOptions { Assets = new AssetPaths(root), DataFolder = Path.Combine(top, "data"), Random = new SeededRandom(1) });
            Assert.True(host.LoadScene("boot"));
            var percent = host.Runtime.Scenes.Find("Percent")!.GetComponent<Text>()!;
            // The load needs real time on a worker thread, hence the short sleeps. If no failure
            // arrives within 200 frames the loop just ends and the next assert reports the missing
            // code.
            for (int i = 0; i < 200 && host.Runtime.Host.FailureCode == null; i++) { host.Step(); Thread.Sleep(1); }
            Assert.Equal(1, host.Runtime.Host.FailureCode);
            Assert.Null(host.Runtime.Host.QuitCode); // the screen stays up to the frame limit
            Assert.Equal(1, host.Runtime.Host.ExitCode);
            Assert.Equal(string.Format(StartupLoader.FailedText, "main"), percent.Content);
            // More frames must neither change the scene nor let the progress display write over
            // the failure text.
            host.Step(30);
            Assert.Equal("boot", host.Runtime.Scenes.ActiveSceneName);
            Assert.Equal(string.Format(StartupLoader.FailedText, "main"), percent.Content);
            Assert.Contains(logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("assets/scenes/main.json"));
        }
        finally { Log.Sink = old; Directory.Delete(top, true); }
    }
}
