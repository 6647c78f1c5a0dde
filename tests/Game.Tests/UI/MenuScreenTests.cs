/*
 * Plays the menu screens through their scenes and checks the state they leave behind. Most steps
 * are clicks, but some tests call a component's methods directly to look between two steps that a
 * click would run together. The screens share static state, namely VariblesGlobal and
 * DovSDK.Instance, so a test that depends on a starting value sets it before the step it checks.
 * AndroidWorld stands for the phone: it answers flags and records the commands sent to it, while
 * GameWorld behaves as a desktop, where the Ghost unlock is granted at once.
 */
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.Tests.Services;
using Hushhouse.Game.UI;
using Tellin;
using static Hushhouse.Game.Tests.UI.MenuFixture;

namespace Hushhouse.Game.Tests.UI;

/// <summary>The main menu, the mode screen and the chapter screen, driven through their real scenes.</summary>
public class MenuScreenTests
{
    [Fact]
    public void Main_menu_clears_the_preferences_but_keeps_the_brightness_and_empties_the_hand()
    {
        using var w = new GameWorld();
        // These values are planted before the load, so what is left afterwards shows what the menu
        // cleared and what it kept.
        w.Rt.Saves.Preferences.SetString("Stale", "x");
        w.Rt.Display.Brightness = 140;
        VariblesGlobal.SelectObject = "Axe"; VariblesGlobal.SelectObjectOld = "Saw";
        Assert.True(w.Host.LoadScene("main"));
        Assert.False(w.Rt.Saves.Preferences.HasKey("Stale"));
        Assert.Equal(140, w.Rt.Display.Brightness);
        Assert.Equal(("", ""), (VariblesGlobal.SelectObject, VariblesGlobal.SelectObjectOld));

        // Never set: it stays unset (the default), rather than being written by the menu.
        using var fresh = new GameWorld();
        Assert.True(fresh.Host.LoadScene("main"));
        // Asking for the key itself matters here, since reading the brightness would give a value
        // even when none is stored.
        Assert.False(fresh.Rt.Saves.Preferences.HasKey(DisplaySettings.BrightnessKey));
    }

    [Fact]
    public void Main_menu_asks_for_the_bottom_banner_on_a_phone()
    {
        using var a = new AndroidWorld(load: false);
        Assert.True(a.W.Host.LoadScene("main"));
        Assert.Contains(4, a.Commands); // the banner command
    }

    [Theory]
    [InlineData("BtnStart", "pregame")]
    [InlineData("BtnCharacters", "infocharacter")]
    [InlineData("BtnPolicy", "Policy")]
    public void Main_menu_buttons_lead_to_their_screens(string button, string scene)
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        Click(w, button);
        Assert.Equal(scene, w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Start_shows_the_loading_panel_before_the_mode_screen_replaces_the_menu()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        var menu = w.Find("Menu").GetComponent<StartUiMain>()!;
        // The two halves of the start are called by hand with no frame between them, so the panel
        // can be seen while the menu is still the active scene. The scene change asked for by
        // loadscnes1 shows after the next frame.
        menu.StartGame();
        Assert.Equal("Canvas", w.Rt.Scenes.Find("PanelLoad")!.Parent!.Name);
        menu.loadscnes1();
        w.Host.Step();
        Assert.Equal("pregame", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Exit_quits_with_code_0_and_the_side_panels_open_and_close()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        Click(w, "BtnAchievements");
        Assert.NotNull(w.Rt.Scenes.Find("PanelAchievements"));
        // If this click did open a second panel, the single close below would leave one behind and
        // the null check would fail.
        Click(w, "BtnAchievements"); // covered by the panel: nothing new opens
        Click(w, "AchClose");
        Assert.Null(w.Rt.Scenes.Find("PanelAchievements"));
        Click(w, "BtnLanguage");
        // Picking a language stores it and loads the main scene again, which is why the language
        // panel is gone without being closed.
        Click(w, "LangGerman");
        Assert.Equal("German", VariblesGlobal.SelectLanguage);
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
        Assert.Null(w.Rt.Scenes.Find("PanelLanguage")); // the menu was loaded again
        Click(w, "BtnExit");
        Assert.Equal(0, w.Rt.Host.QuitCode);
    }

    // ------------------------------------------------------------ mode screen

    [Fact]
    public void Mode_screen_opens_on_classic_after_a_hard_game_and_a_plain_start_plays_classic()
    {
        using var w = new GameWorld();
        // The mode numbers are 0 for Ghost, 1 for Classic, 2 for Hard and 3 for Easy. Loading the
        // screen must overwrite this 2 with 1.
        VariblesGlobal.GameMode = 2;
        Assert.True(w.Host.LoadScene("pregame"));
        Assert.Equal(1, VariblesGlobal.GameMode);
        // Text41 is the description that belongs to Classic, so the text on screen has to agree
        // with the mode just reset to 1.
        Assert.Equal((VariblesGlobalText.Text55, VariblesGlobalText.Text38, VariblesGlobalText.Text39, VariblesGlobalText.Text41, VariblesGlobalText.Text43),
            (TextOf(w, "TextEasy"), TextOf(w, "TextClassic"), TextOf(w, "TextHard"), TextOf(w, "TextDesc"), TextOf(w, "TextTitle")));
        Click(w, "BtnStartMode");
        Assert.Equal("chapters", w.Rt.Scenes.ActiveSceneName);
        Assert.Equal(1, VariblesGlobal.GameMode);
    }

    /// <summary>
    /// Attribute arguments must be constants and the texts are filled at run time, so the case
    /// carries the field's name and the test looks its value up by reflection.
    /// </summary>
    [Theory]
    [InlineData("Easy", 3, nameof(VariblesGlobalText.Text56))]
    [InlineData("Classic", 1, nameof(VariblesGlobalText.Text41))]
    [InlineData("Hard", 2, nameof(VariblesGlobalText.Text42))]
    public void A_mode_button_ticks_itself_unticks_the_others_and_sets_mode_and_description(string button, int mode, string text)
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("pregame"));
        // Both colours are read from the scene's own marker images before the click, so
        // recolouring the scene does not break the test.
        var check = w.Rt.Scenes.FindAny("ImgCheck")!.GetComponent<Image>()!.Color;
        var uncheck = w.Rt.Scenes.FindAny("ImgUnCheck")!.GetComponent<Image>()!.Color;
        Click(w, button);
        Assert.Equal(mode, VariblesGlobal.GameMode);
        Assert.Equal(typeof(VariblesGlobalText).GetField(text)!.GetValue(null), TextOf(w, "TextDesc"));
        // Checking the three buttons together proves that exactly one is ticked, whichever was
        // ticked before.
        foreach (var b in new[] { "Easy", "Classic", "Hard" })
            Assert.Equal(b == button ? check : uncheck, w.Find(b).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Ghost_without_a_video_plays_the_tip_and_keeps_the_mode()
    {
        using var a = new AndroidWorld(load: false);
        // The phone answers that no video is ready. The flag is set before the scene loads, so the
        // screen cannot meet any other answer.
        a.Flag("getVideoFlag", false);
        Assert.True(a.W.Host.LoadScene("pregame"));
        Click(a.W, "Hard");
        Click(a.W, "Ghost");
        Assert.Equal(2, VariblesGlobal.GameMode);
        Assert.True(a.W.Find("Tip").GetComponent<Tween>()!.IsPlaying);
        Assert.Equal(VariblesGlobalText.Text23, TextOf(a.W, "TipText"));
        // Time must keep running here, because only a video that was really asked for may stop it.
        Assert.Equal(1f, a.W.Rt.Time.TimeScale);
        Assert.Equal("pregame", a.W.Rt.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ghost_video_stops_time_until_its_result_and_only_a_completed_one_starts_in_mode_0(bool completed)
    {
        using var a = new AndroidWorld(load: false);
        a.Flag("getVideoFlag", true);
        Assert.True(a.W.Host.LoadScene("pregame"));
        Click(a.W, "Ghost");
        Assert.Contains(5, a.Commands); // the rewarded video was asked for
        Assert.Equal(0f, a.W.Rt.Time.TimeScale);
        // Five frames pass with time stopped to show that neither the request nor the waiting
        // starts the game; only the result does.
        a.W.Host.Step(5);
        Assert.Equal("pregame", a.W.Rt.Scenes.ActiveSceneName);
        // The result is delivered by hand. Time has to run again as soon as the call returns,
        // before any frame, while the scene change needs the step that follows.
        TellinSdk.Instance.OnRewardVideoCallBack(completed);
        Assert.Equal(1f, a.W.Rt.Time.TimeScale);
        a.W.Host.Step();
        if (completed)
        {
            Assert.Equal(0, VariblesGlobal.GameMode);
            Assert.Equal("chapters", a.W.Rt.Scenes.ActiveSceneName);
        }
        else
        {
            // Mode 1 is what the screen set when it opened, so a broken-off video leaves the mode
            // as it was.
            Assert.Equal(1, VariblesGlobal.GameMode);
            Assert.Equal("pregame", a.W.Rt.Scenes.ActiveSceneName);
            Assert.Null(a.W.Rt.Scenes.Find("PanelLoad"));
        }
    }

    [Fact]
    public void A_mode_screen_without_its_description_or_a_mode_button_logs_each_once_and_still_sets_the_mode()
    {
        using var w = new GameWorld();
        // The scene leaves out the Hard button, the TextDesc text and the Tip object, and gives
        // the tick colours as plain red and blue so they are easy to compare.
        w.LoadJson("""
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[
              {"name":"Easy","components":[{"type":"Image"}]},{"name":"Classic","components":[{"type":"Image"}]},
              {"name":"TextEasy","components":[{"type":"Text"}]},{"name":"TextClassic","components":[{"type":"Text"}]},
              {"name":"TextHard","components":[{"type":"Text"}]},{"name":"TextTitle","components":[{"type":"Text"}]},
              {"name":"Ok","components":[{"type":"Image","Color":"#ff0000"}]},{"name":"No","components":[{"type":"Image","Color":"#0000ff"}]}]},
             {"name":"Mode","components":[{"type":"pregame","ImgCheck":"Ok","ImgUnCheck":"No"}]}]}
            """, "pregame");
        var mode = w.Find("Mode").GetComponent<pregame>()!;
        // Hard is chosen twice so that a message written on each call would appear twice and fail
        // the single-line checks below.
        mode.SelectHard();
        mode.SelectHard();
        mode.SelectEasy();
        Assert.Equal(3, VariblesGlobal.GameMode);
        Assert.Equal(new Color(1, 0, 0), w.Find("Easy").GetComponent<Image>()!.Color);
        Assert.Equal(new Color(0, 0, 1), w.Find("Classic").GetComponent<Image>()!.Color);
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'TextDesc'"));
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'Hard'"));
        // The missing tip is already reported at this point, before Ghost has been chosen.
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'Tip'"));
        mode.SelectGhost(); // no tip to show, and on a desktop the unlock is granted
        Assert.Equal(0, VariblesGlobal.GameMode);
    }

    // ------------------------------------------------------------ chapter screen

    private static DovSDK LockedHints()
    {
        // Both flags are set to true on the shared instance; the tests then check whether a press
        // clears them or leaves them alone.
        var dov = DovSDK.Instance;
        dov.AxeTip = dov.MeatTip = true;
        return dov;
    }

    [Fact]
    public void A_chapter_button_clears_the_hints_shows_the_panel_and_loads_once_just_after_one_second()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("chapters"));
        var dov = LockedHints();
        var select = w.Find("Select").GetComponent<selectchapter>()!;
        select.Chapter3();
        Assert.False(dov.AxeTip || dov.MeatTip);
        Assert.NotNull(w.Rt.Scenes.Find("PanelLoad"));
        // State 1 means the wait is running, and NameChapter is the scene that will load when it
        // ends.
        Assert.Equal(("game3", 1), (select.NameChapter, select.state));
        int frames = 0;
        // The limit of 200 frames turns a load that never comes into a failed count rather than an
        // endless loop.
        while (w.Rt.Scenes.ActiveSceneName == "chapters" && frames < 200) { w.Host.Step(); frames++; }
        // 0.02 s frames: the 51st frame is the first past 1.0 s.
        Assert.Equal(51, frames);
        Assert.Equal("game3", w.Rt.Scenes.ActiveSceneName);
        Assert.Single(w.Logs.Lines, l => l.Message.StartsWith("loaded 'game3'"));
    }

    [Fact]
    public void A_second_chapter_press_within_the_wait_replaces_the_target_without_restarting_the_timer()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("chapters"));
        var select = w.Find("Select").GetComponent<selectchapter>()!;
        select.Chapter1();
        w.Host.Step(25); // half a second
        // The first press has already cleared the flags, so they are set again to show that the
        // second press clears them too.
        var dov = LockedHints();
        select.Chapter3();
        Assert.False(dov.AxeTip, "the second press clears the hint unlocks again");
        Assert.Equal("game3", select.NameChapter);
        int frames = 0;
        while (w.Rt.Scenes.ActiveSceneName == "chapters" && frames < 200) { w.Host.Step(); frames++; }
        // A timer restarted by the second press would give 51 here.
        Assert.Equal(26, frames); // 25 + 26 frames: still the first press's second
        Assert.Equal("game3", w.Rt.Scenes.ActiveSceneName);
        // The closing quote keeps this from matching the line for 'game3', which is expected in
        // the log.
        Assert.DoesNotContain(w.Logs.Lines, l => l.Message.StartsWith("loaded 'game'"));
    }

    [Fact]
    public void A_story_shortcut_loads_its_chapter_at_once_and_keeps_the_hint_unlocks()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("chapters"));
        var dov = LockedHints();
        w.Find("Select").GetComponent<selectchapter>()!.Story1();
        // A shortcut skips both the panel and the one-second wait: a single frame is enough for
        // the scene to change.
        Assert.Null(w.Rt.Scenes.Find("PanelLoad"));
        w.Host.Step();
        Assert.Equal("game", w.Rt.Scenes.ActiveSceneName);
        Assert.True(dov.AxeTip && dov.MeatTip);
    }

    [Fact]
    public void Every_chapter_button_works_from_the_start_and_a_missing_chapter_scene_leaves_the_screen_usable()
    {
        using var w = new GameWorld();
        VariblesGlobal.Level = 0;
        Assert.True(w.Host.LoadScene("chapters"));
        foreach (var b in new[] { "Chapter1", "Chapter2", "Chapter3", "Story1", "Story2" })
            Assert.True(w.Find(b).GetComponent<Button>()!.Interactable, b);
        var select = w.Find("Select").GetComponent<selectchapter>()!;
        // Name and state are written by hand, the same pair a chapter button leaves, to start the
        // wait with a scene that no button offers. The 60 frames make 1.2 s, enough to pass the
        // one-second wait.
        select.NameChapter = "no_such_chapter";
        select.state = 1;
        w.Host.Step(60);
        Assert.Equal("chapters", w.Rt.Scenes.ActiveSceneName);
        Assert.True(w.Logs.Contains("no_such_chapter", LogLevel.Error));
    }

    [Fact]
    public void Game3_says_the_chapter_is_coming_and_returns_to_the_main_menu()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("game3"));
        Assert.Contains("第三章", TextOf(w, "Game3Title"));
        Click(w, "Back");
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);

        Assert.True(w.Host.LoadScene("game3"));
        // The screen must still be there after 9.5 s and gone within 60 more frames, or 1.2 s, so
        // the return falls between 9.5 s and 10.7 s.
        w.Host.RunSeconds(9.5f);
        Assert.Equal("game3", w.Rt.Scenes.ActiveSceneName);
        Assert.True(StepUntilScene(w, "main", 60));
    }

    /// <summary>
    /// A missing object, or one without a Text component, ends in a NullReferenceException here,
    /// which fails the calling test.
    /// </summary>
    internal static string TextOf(GameWorld w, string name) => w.Rt.Scenes.FindAny(name)!.GetComponent<Text>()!.Content;
}
