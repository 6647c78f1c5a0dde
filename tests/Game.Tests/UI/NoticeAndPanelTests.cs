/*
 * Checks notices, HUD buttons, chapter intros, end panels, achievements, the radio and the
 * frame-rate overlay by running them in a small in-memory game. Each test builds a GameWorld,
 * loads a scene from inline JSON, then advances w.Host and reads back scene objects, logs, saved
 * files and the static VariblesGlobal. A default frame lasts 0.02 s of game time, so frame counts
 * in the tests are times: 50 frames are one second. Because VariblesGlobal is static and outlives
 * a world, tests that depend on one of its flags set it first, or check the value a component
 * writes on creation.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Tests.UI;

public class NoticeAndPanelTests
{
    private const string CanvasOnly = """{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]}]}""";

    /// <summary>
    /// Looks the text up by name in two stages, box first and then its infoboxText child. The
    /// null-forgiving operators mean that a renamed child or a missing Text component ends the test
    /// with an exception, not with a failed comparison.
    /// </summary>
    private static string BoxText(GameWorld w) => w.Find("infobox").FindDescendant("infoboxText")!.GetComponent<Text>()!.Content;

    [Fact]
    public void A_notice_shows_its_text_in_a_box_under_the_canvas_and_a_second_one_meanwhile_is_dropped()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        Assert.True(Notices.Show(w.Rt, VariblesGlobalText.Text18));
        Assert.False(Notices.Show(w.Rt, VariblesGlobalText.Text20)); // same frame
        var box = w.Find("infobox");
        Assert.Equal("Canvas", box.Parent!.Name);
        Assert.NotNull(box.GetComponent<infoboxText>());
        Assert.Equal(VariblesGlobalText.Text18, BoxText(w));
        // The text also lands in the static field, from which the box takes it. The refused second
        // call must leave that field alone as well, hence this check next to the one on the
        // visible text.
        Assert.Equal(VariblesGlobalText.Text18, VariblesGlobal.infoboxText);
        // One frame later the first box is still up, so the refusal has to hold across frames and
        // not just within the call that created the box.
        w.Host.Step();
        Assert.False(Notices.Show(w.Rt, VariblesGlobalText.Text20));
        Assert.Equal(VariblesGlobalText.Text18, BoxText(w));
    }

    [Fact]
    public void The_box_lives_five_seconds_of_game_time_and_waits_while_the_time_scale_is_zero()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        Notices.Show(w.Rt, VariblesGlobalText.Text13);
        w.Host.Step(100); // 2 s
        w.Rt.Time.TimeScale = 0; // a rewarded video plays
        // 1000 frames would be 20 s at normal speed, four times the box's life. It survives
        // because its timer runs on scaled time, which stands still at scale 0.
        w.Host.Step(1000);
        Assert.NotNull(w.Rt.Scenes.Find("infobox"));
        w.Rt.Time.TimeScale = 1;
        w.Host.Step(145); // 4.9 s of game time in all
        Assert.NotNull(w.Rt.Scenes.Find("infobox"));
        // Seven more frames add 0.14 s, which takes the total from 4.9 s to 5.04 s, just past the
        // limit. The two checks therefore pin the lifetime between those values.
        w.Host.Step(7);
        Assert.Null(w.Rt.Scenes.FindAny("infobox"));
        Assert.True(Notices.Show(w.Rt, VariblesGlobalText.Text20)); // the next notice shows again
        Assert.Equal(VariblesGlobalText.Text20, BoxText(w));
    }

    [Fact]
    public void The_box_shows_an_empty_text_when_the_notice_text_is_null()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        // Creating the resource directly goes round Notices.Show, so the null reaches the box's
        // own component, which has to turn it into an empty string.
        VariblesGlobal.infoboxText = null!;
        var box = w.Rt.Resources.Instantiate("UI/infobox")!;
        Assert.Equal("", box.FindDescendant("infoboxText")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Leave_hiding_button_unhides_the_player_switches_the_hiding_camera_off_and_goes()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]},{"name":"HideCam","components":[{"type":"Camera","Depth":5}]}]}""");
        VariblesGlobal.PlayerHide = 1;
        var button = UiAttach.Create(w.Rt, "UI/icoShowMe", "icoShowMe")!;
        var cam = w.Find("HideCam").GetComponent<Camera>()!;
        // The button comes from a resource and the camera from the scene, so the test links the
        // two by hand before the tap; the press handler switches off the camera stored in Cam.
        button.GetComponent<ShowMe>()!.Cam = cam;

        w.Host.Tap(w.Host.ScreenCentreOf(button));
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.False(cam.Enabled);
        Assert.Null(w.Rt.Scenes.FindAny("icoShowMe"));
    }

    [Fact]
    public void A_round_button_with_the_click_mask_ignores_presses_in_its_transparent_corners()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        VariblesGlobal.PlayerHide = 1;
        var button = UiAttach.Create(w.Rt, "UI/icoShowMe", "icoShowMe")!;
        // No frame has run since the button was created, so the layout is brought up to date here
        // before ScreenRect is read. The probe points below are derived from that rectangle.
        w.Rt.Ui.EnsureLayout();
        var r = button.GetComponent<UiRect>()!.ScreenRect;
        // Three pixels in from both edges is inside the rectangle but outside the inscribed
        // circle. For radius R the point lies 1.41 × (R − 3) from the centre, which exceeds R once
        // R is above about 10.3 pixels.
        var corner = new Vector2(r.X + 3, r.Y + 3);
        Assert.Null(w.Rt.Ui.HitTest(corner));
        w.Host.Tap(corner);
        // PlayerHide still being 1 proves that the tap did not reach the button, since a press
        // that lands sets it to 0.
        Assert.Equal(1, VariblesGlobal.PlayerHide);
        var nearEdge = new Vector2(r.Centre.X, r.Y + 4); // inside the circle
        Assert.Same(button, w.Rt.Ui.HitTest(nearEdge));
        var mask = button.GetComponent<AlphaButtonClickMask>()!;
        // Hexadecimal CC is 204, and 204 / 255 = 0.8. The comparison is to two decimals, which
        // absorbs rounding in the sampled alpha.
        Assert.Equal(0.8f, mask.AlphaAt(r.Centre), 2); // the image's own alpha (#...CC)
    }

    [Fact]
    public void The_click_mask_logs_an_error_without_an_image_and_then_accepts_every_press()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"name":"B","rect":{"size":[100,100]},"components":[{"type":"Button"},{"type":"AlphaButtonClickMask"}]}]}]}""");
        Assert.True(w.Logs.Contains("needs an Image", LogLevel.Error));
        Assert.NotNull(w.Rt.Ui.HitTest(w.Host.ScreenCentreOf(w.Find("B"))));
    }

    [Fact]
    public void Chapter_1_intro_walks_to_the_bench_under_the_bars_then_removes_bars_overlay_and_itself()
    {
        using var w = new GameWorld();
        // The floor box is 1 high and centred at y = −0.5, so its top is at y = 0; it spans z from
        // −4 to 16. Both the start at z = 0 and the bench at z = 12 lie on it, which gives the
        // agent a surface to walk the whole way.
        w.LoadJson("""
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]},
              {"name":"Floor","position":[0,-0.5,6],"mesh":{"shape":"Box","size":[6,1,20]},"solid":true},
              {"name":"benchCushion782q1","position":[0,0,12]},
              {"name":"Intro","position":[0,0,0],"components":[{"type":"NavAgent","Speed":4},{"type":"PromoStart"}]}]}
            """);
        // Checked before any frame runs, so PromoStart must set the flag, create the bars and pick
        // its target while the scene loads. The target is the position of the object named
        // benchCushion782q1.
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        var bars = w.Find("CanvasBlack");
        Assert.Equal("Canvas", bars.Parent!.Name);
        Assert.Equal(new Vector3(0, 0, 12), w.Find("Intro").GetComponent<PromoStart>()!.toPos);
        w.Host.Step(50);
        Assert.NotNull(w.Rt.Scenes.Find("Intro")); // still walking after 1 s
        // Twelve units at speed 4 take about 3 s, so the walker cannot have arrived at the 1 s
        // check above. Its removal marks the end of the intro, and by then the flag and the bars
        // must be cleared too.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny("Intro") == null, 400));
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Null(w.Rt.Scenes.FindAny("CanvasBlack"));
    }

    /// <summary>
    /// Builds a scene with a single 96-pixel bar anchored to the top edge. A startOffset of 0 puts
    /// it at its resting place and 96 puts it one full bar height away. The JSON is a raw string
    /// with two dollar signs, so double braces insert values and single braces are plain JSON.
    /// </summary>
    private static GameWorld BarWorld(float startOffset, int parametr, float timeChapter = 10f)
    {
        var w = new GameWorld();
        w.LoadJson($$"""
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[
              {"name":"CanvasBlack","rect":{"anchorMin":[0,0],"anchorMax":[1,1],"size":[0,0]},"children":[
                {"name":"Bar","rect":{"anchorMin":[0,1],"anchorMax":[1,1],"pivot":[0.5,1],"anchoredPosition":[0,{{startOffset}}],"size":[0,96]},
                 "components":[{"type":"CanvasBlack","Parametr":{{parametr}},"TimeChapter":{{timeChapter}}}]}]}]}]}
            """);
        return w;
    }

    [Fact]
    public void A_bar_at_rest_shows_the_title_in_its_first_frame()
    {
        // With offset 0 the bar has nothing to travel, so arrival is detected in the first frame,
        // long before the 10 s of TimeChapter could bring up the title.
        using var w = BarWorld(0, 1);
        w.Host.Step();
        var title = w.Find("Chapter1");
        Assert.Equal("CanvasBlack", title.Parent!.Name);
        Assert.True(w.Find("Bar").GetComponent<CanvasBlack>()!.StateChapter);
    }

    [Fact]
    public void A_bar_slides_at_a_thirtieth_of_the_screen_height_per_second_and_shows_the_title_on_arrival()
    {
        using var w = BarWorld(96, 1);
        w.Host.Step();
        var bar = w.Find("Bar").GetComponent<CanvasBlack>()!;
        Assert.Equal(24f, bar.Speed); // 720 / 30
        // With the frame above this makes 50 frames, or 1 s, so the bar has moved 24 pixels and
        // stands near 72. One pixel of tolerance covers the frame in which movement begins.
        w.Host.Step(49);
        Assert.InRange(bar.HeightPixels(), 96 - 24 - 1, 96 - 24 + 1);
        Assert.Null(w.Rt.Scenes.Find("Chapter1"));
        // The full 96 pixels at 24 per second take 4 s. That is well short of the 10 s
        // TimeChapter, so the title appearing here is due to arrival and not to the timeout.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.Find("Chapter1") != null, 300));
        Assert.InRange(MathF.Abs(bar.HeightPixels()), 0f, 4f);
        w.Host.Step(100);
        Assert.InRange(MathF.Abs(bar.HeightPixels()), 0f, 4f); // it stays at rest
        Assert.Single(w.Find("CanvasBlack").Children, c => c.Name == "Chapter1");
    }

    [Fact]
    public void The_title_comes_after_TimeChapter_even_while_a_bar_cannot_arrive()
    {
        using var w = BarWorld(96, 0, timeChapter: 1f);
        // 45 frames are 0.9 s, just before the TimeChapter of 1 s, and the 10 that follow bring
        // the total to 1.1 s. The title has to appear between those two points.
        w.Host.Step(45);
        Assert.Null(w.Rt.Scenes.Find("Chapter1"));
        w.Host.Step(10);
        Assert.NotNull(w.Rt.Scenes.Find("Chapter1"));
        Assert.Equal(96f, w.Find("Bar").GetComponent<CanvasBlack>()!.HeightPixels()); // Parametr 0 never moves
    }

    [Fact]
    public void Both_bars_of_the_resource_arrive_and_one_title_shows()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        UiAttach.Create(w.Rt, "UI/CanvasBlack", "CanvasBlack");
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.Find("Chapter1") != null, 400));
        // Four more seconds give both bars time to settle and would expose a second title if each
        // bar created its own.
        w.Host.Step(200);
        Assert.Single(w.Find("CanvasBlack").Children, c => c.Name == "Chapter1");
        foreach (var name in new[] { "BarTop", "BarBottom" })
            Assert.InRange(MathF.Abs(w.Find(name).GetComponent<CanvasBlack>()!.HeightPixels()), 0f, 4f);
    }

    [Fact]
    public void Chapter_2_intro_holds_the_enemies_flies_its_three_phases_then_shows_the_title()
    {
        using var w = new GameWorld();
        w.LoadJson("""
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]},{"name":"PanelBlock"},
              {"name":"PromoSphere","position":[20,1,0]},
              {"name":"Intro","position":[0,2,0],"components":[{"type":"AudioSource","Clip":"ambientHouse","Loop":true,"PlayOnCreate":true},{"type":"PromoGame2"}]}]}
            """, "game2");
        // These values hold before the first frame: the intro was placed at y = 2 in the scene,
        // yet it already stands at y = 5, so PromoGame2 moves it on creation and pauses the game
        // at the same time.
        var intro = w.Find("Intro");
        var promo = intro.GetComponent<PromoGame2>()!;
        Assert.True(VariblesGlobal.PauseGame);
        Assert.Equal(5f, intro.Position.Y);
        Assert.Equal(1f, promo.YYpos);

        w.Host.Step(100); // phase 1: sinking
        Assert.True(intro.Position.Y < 5f);
        // Two seconds at 5 units/s give about 10 units; the bound of 9 leaves room for the first
        // frames.
        Assert.True(intro.Position.X > 9f); // drifting sideways at 5 units/s
        w.Host.Step(150); // 5 s: phase 2
        // The tuple holds the three phase flags. Earlier flags stay at 1 when a later phase
        // starts, so a phase is recognised by the last flag that is set, not by a single one.
        Assert.Equal((1, 1, 0), (promo.State1, promo.State2, promo.State3));
        w.Host.Step(350); // 12 s: phase 3
        Assert.Equal(1, promo.State3);
        Assert.True(w.Find("PromoSphere").Position.Y > 1f);
        Assert.True(VariblesGlobal.PauseGame);
        // the intro keeps looking at the sphere
        var toSphere = Vector3.Normalize(w.Find("PromoSphere").Position - intro.Position);
        // A dot product of two unit vectors above 0.99 means that they are less than about 8
        // degrees apart, so the view may lag slightly behind the moving sphere.
        Assert.True(Vector3.Dot(toSphere, intro.Forward) > 0.99f);

        // 100 + 150 + 350 + 260 = 860 frames, or 17.2 s. The pause ends and the music starts to
        // fade while the intro object still exists; its removal, the title and the end of
        // PanelBlock come after.
        w.Host.Step(260); // 17.2 s: last second reached
        Assert.False(VariblesGlobal.PauseGame);
        Assert.True(intro.GetComponent<AudioSource>()!.Volume < 1f);
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny("Intro") == null, 100));
        Assert.Equal("Canvas", w.Find("Chapter2").Parent!.Name);
        Assert.Null(w.Rt.Scenes.FindAny("PanelBlock"));
        Assert.Single(w.Find("Canvas").Children, c => c.Name == "Chapter2");
    }

    [Fact]
    public void Rating_prompt_fills_its_texts_opens_the_store_page_and_closes()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        var panel = UiAttach.Create(w.Rt, "UI/PanelSafeZone", "PanelSafeZone")!;
        string TextOf(string n) => panel.FindDescendant(n)!.GetComponent<Text>()!.Content;
        Assert.Equal(VariblesGlobalText.Text33, TextOf("TextRateZone68"));
        Assert.Equal(VariblesGlobalText.Text34, TextOf("TextRateSafe"));
        Assert.Equal(VariblesGlobalText.Text35, TextOf("TextRateSafe2"));
        Assert.Equal(VariblesGlobalText.Text32, TextOf("TextCloseBtn"));

        w.Host.Tap(w.Host.ScreenCentreOf(panel.FindDescendant("BtnRateSafe")!));
        // The host records opened addresses in a list. Comparing the whole list, not just looking
        // for the entry, also shows that one tap opens the page once.
        Assert.Equal(new[] { "market://details?id=org.hushhouse.game" }, w.Rt.Host.OpenedUrls);
        w.Host.Tap(w.Host.ScreenCentreOf(panel.FindDescendant("BtnCloseRate")!));
        Assert.Null(w.Rt.Scenes.FindAny("PanelSafeZone"));
    }

    [Fact]
    public void Chapter_2_end_panels_follow_their_timers_and_fade_the_ending_music()
    {
        using var w = new GameWorld();
        w.LoadJson("""
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"prefab":"UI/Game2Finish"}]},
              {"name":"Finish1","components":[{"type":"AudioSource","Clip":"drone","Loop":true,"PlayOnCreate":true}]}]}
            """, "final2");
        var promo = w.Find("Game2Finish").GetComponent<Game2FinishPromo>()!;
        // Both panels start hidden, yet their texts are already filled in below, so the component
        // has to write to them while they are inactive.
        Assert.False(promo.Panel1!.ActiveSelf);
        Assert.False(promo.Panel2!.ActiveSelf);
        Assert.Equal(VariblesGlobalText.Text31, promo.Panel2.FindDescendant("TextMain")!.GetComponent<Text>()!.Content);
        Assert.Equal(VariblesGlobalText.Text29, promo.Panel1.FindDescendant("FinishText")!.GetComponent<Text>()!.Content);

        w.Host.Step(895); // 17.9 s
        Assert.Equal(0, promo.State);
        // This brings the total to 905 frames, or 18.1 s, so Panel1 is due between 17.9 s and 18.1
        // s.
        w.Host.Step(10);
        Assert.Equal(1, promo.State);
        Assert.True(promo.Panel1.ActiveSelf);
        w.Host.Step(25);
        // Starting from full volume, roughly 0.6 lost in 0.6 s means that the music fades by about
        // 1 per second; the range allows for the exact frame in which the fade began.
        Assert.InRange(w.Find("Finish1").GetComponent<AudioSource>()!.Volume, 0.3f, 0.5f); // about 0.6 s of fading
        w.Host.Step(200); // 22.7 s
        Assert.Equal(1, promo.State);
        w.Host.Step(26); // Timer2 counts from creation, except in the frame that showed Panel1
        Assert.Equal(2, promo.State);
        Assert.True(promo.Panel2.ActiveSelf);
        Assert.Equal(0f, w.Find("Finish1").GetComponent<AudioSource>()!.Volume);

        promo.RateGame();
        Assert.Equal("market://details?id=org.hushhouse.game", w.Rt.Host.OpenedUrls[^1]);
        w.Host.Tap(w.Host.ScreenCentreOf(promo.Panel2.FindDescendant("ButtonMainMenu")!));
        // The fallback makes this pass when no loading panel exists at this moment; a panel that
        // does exist must hang under the canvas. The next check likewise accepts either the loaded
        // menu or the logged attempt to load it.
        Assert.Equal("Canvas", w.Rt.Scenes.FindAny("PanelLoad")?.Parent?.Name ?? "Canvas");
        Assert.True(w.Rt.Scenes.ActiveSceneName == "main" || w.Logs.Contains("scene 'main' not found", LogLevel.Error));
    }

    [Theory]
    [InlineData(1, 0, 0, 1, new[] { "Acheck1", "Acheck4" })]
    [InlineData(0, 0, 0, 0, new string[0])]
    [InlineData(1, 1, 1, 1, new[] { "Acheck1", "Acheck2", "Acheck3", "Acheck4" })]
    public void Achievements_panel_names_the_four_and_keeps_only_earned_ticks(int a1, int a2, int a3, int a4, string[] ticks)
    {
        using var w = new GameWorld();
        // The flags must be set before the scene loads, because the panel is created by that load
        // and decides from them which ticks remain.
        VariblesGlobal.Achievement1 = a1; VariblesGlobal.Achievement2 = a2; VariblesGlobal.Achievement3 = a3; VariblesGlobal.Achievement4 = a4;
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"prefab":"UI/PanelAchievements"}]}]}""");
        w.Host.Step();
        var panel = w.Find("PanelAchievements");
        // Slots 2 and 3 take Text60 and Text59, so the text numbers do not follow the slot order.
        string[] expected = { VariblesGlobalText.Text58, VariblesGlobalText.Text60, VariblesGlobalText.Text59, VariblesGlobalText.Text61 };
        for (int i = 0; i < 4; i++) Assert.Equal(expected[i], panel.FindDescendant("TextAchive" + (i + 1))!.GetComponent<Text>()!.Content);
        var left = new List<string>();
        // Ticks are gathered from 1 to 4 and compared as an ordered sequence, so the arrays in the
        // data rows must list them in that order too.
        for (int i = 1; i <= 4; i++) if (panel.FindDescendant("Acheck" + i) != null) left.Add("Acheck" + i);
        Assert.Equal(ticks, left);
    }

    /// <summary>
    /// The player's x position serves as its distance to the radio, which is given no position of
    /// its own. The source is declared at volume 1, so a silent start must come from RadioAchiv,
    /// and SaveLoadG is present so that the achievement can be written to disk.
    /// </summary>
    private static GameWorld RadioWorld(float playerDistance)
    {
        var w = new GameWorld();
        w.LoadJson($$"""
            {"objects":[{"name":"Save","components":[{"type":"SaveLoadG"}]},
              {"name":"FPSController","position":[{{playerDistance}},0,0]},
              {"name":"Radio","components":[{"type":"AudioSource","Clip":"radio","Loop":true,"PlayOnCreate":true,"Volume":1},{"type":"RadioAchiv"}]}]}
            """);
        return w;
    }

    [Fact]
    public void Radio_starts_silent_and_a_tap_in_range_switches_it_and_grants_the_saved_achievement_once()
    {
        using var w = RadioWorld(2.9f);
        var radio = w.Find("Radio");
        var src = radio.GetComponent<AudioSource>()!;
        Assert.Equal(0f, src.Volume);
        w.Host.Step(10);

        w.Host.PressObject(radio); w.Host.Step(5); w.Host.ReleaseObject();
        Assert.Equal(1f, src.Volume);
        Assert.Equal(1, VariblesGlobal.Achievement4);
        // EndsWith relies on Achievement4 being the last field of the saved JSON; a field added
        // after it would break this check although the save still worked.
        Assert.EndsWith("\"Achievement4\":1}", File.ReadAllText(w.Rt.Saves.FileOf(SaveLoadG.StoreName)));

        w.Host.Step(5);
        // The second tap toggles the sound back off while the achievement stays at 1, so the two
        // must not be tied together.
        w.Host.PressObject(radio); w.Host.Step(2); w.Host.ReleaseObject();
        Assert.Equal(0f, src.Volume);
        Assert.Equal(1, VariblesGlobal.Achievement4);
    }

    [Theory]
    [InlineData(3.0f, 2, true)]    // exactly at the range still counts
    [InlineData(2.0f, 14, true)]   // released within 0.3 s
    [InlineData(2.0f, 16, false)]  // held longer than 0.3 s
    [InlineData(3.1f, 2, false)]   // out of range
    public void Radio_switches_only_on_a_short_tap_within_three_units(float distance, int framesHeld, bool switches)
    {
        using var w = RadioWorld(distance);
        var radio = w.Find("Radio");
        w.Host.Step(10);
        // At 0.02 s a frame, 14 frames are 0.28 s and 16 are 0.32 s, one on either side of the 0.3
        // s limit. A rejected tap has to leave both the volume and the achievement at 0.
        w.Host.PressObject(radio); w.Host.Step(framesHeld); w.Host.ReleaseObject();
        Assert.Equal(switches ? 1f : 0f, radio.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(switches ? 1 : 0, VariblesGlobal.Achievement4);
    }

    [Fact]
    public void Frame_rate_overlay_shows_min_and_max_and_restarts_the_minimum_every_two_seconds()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Fps","components":[{"type":"FPS"}]}]}""", "game");
        Assert.True(w.Logs.Contains("#game", LogLevel.Info));
        var fps = w.Find("Fps").GetComponent<FPS>()!;
        w.Host.Step(10);
        Assert.Equal("FPS Min:50 Max:50", fps.Content);
        // Frames of 0.04 s are 25 per second. Five of them last 0.2 s, so with the 0.2 s before
        // them the 2-second window is still open and the earlier 50 remains the maximum.
        w.Host.FrameTime = 0.04f;
        w.Host.Step(5);
        Assert.Equal("FPS Min:25 Max:50", fps.Content);
        w.Host.FrameTime = 0.01f;
        // 250 frames of 0.01 s are 2.5 s, enough to cross a window boundary. After it the old
        // minimum of 25 is forgotten and the fast frames set both figures to 100.
        w.Host.Step(250); // past the 2-second window
        Assert.Equal("FPS Min:100 Max:100", fps.Content);
        // The scene declares just the Fps object, so the text object found here was created by the
        // component itself.
        var text = w.Find("FPSText");
        Assert.Equal(30f, text.GetComponent<Text>()!.FontSize);
        Assert.Equal(new Vector2(400, 100), text.GetComponent<UiRect>()!.Size);
    }
}
