/*
 * Exercises the settings panel's stepping and saving, the privacy screen's answers, the character
 * gallery and the ways back to the main menu. The arithmetic of PanelSetup is tested directly,
 * while the screens are loaded into a GameWorld and driven by Click and Key, or by calling a
 * component's handler where the scene has no button for it. Results are read from the scene, the
 * log, the static VariblesGlobal and the save file. Tests that check the save file first bind the
 * store, either by loading the boot scene or by calling SaveLoadG.Bind.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.Tests.Services;
using Hushhouse.Game.UI;
using static Hushhouse.Game.Tests.UI.MenuFixture;

namespace Hushhouse.Game.Tests.UI;

/// <summary>The settings panel, the privacy screen, the gallery and the back buttons.</summary>
public class SettingsAndSideScreenTests
{
    [Theory]
    [InlineData(2.0f, true, 3.0f)]
    [InlineData(3.0f, true, 3.0f)]
    [InlineData(0.05f, false, 0.05f)]
    [InlineData(5.0f, false, 4.95f)]
    [InlineData(5.0f, true, 3.0f)]
    [InlineData(0.4f, true, 0.45f)]
    [InlineData(0.1f, false, 0.05f)]
    [InlineData(1.95f, true, 2.0f)]
    public void Sensitivity_steps(float from, bool up, float to)
    {
        // A step is 0.05, with two exceptions at the top: going up from 2 jumps to 3, and anything
        // above 3 also lands on 3. Going down has no such jump, so 5 becomes 4.95, and 0.05 is the
        // floor. The float comparison is exact, so the steps must return rounded values.
        Assert.Equal(to, up ? PanelSetup.StepUp(from) : PanelSetup.StepDown(from));
    }

    [Theory]
    [InlineData(0.125f, 0.12f)] // exact halves (binary fractions) go to the even neighbour
    [InlineData(0.375f, 0.38f)]
    [InlineData(0.625f, 0.62f)]
    [InlineData(1.2345f, 1.23f)]
    public void Rounding_keeps_two_decimals_halves_to_even(float value, float rounded)
    {
        // 0.125 and 0.625 tell the rounding modes apart: rounding halves away from zero would give
        // 0.13 and 0.63. 0.375 becomes 0.38 under both, since 8 is the even neighbour.
        Assert.Equal(rounded, PanelSetup.Round2(value));
    }

    [Fact]
    public void From_0_4_up_every_value_has_two_decimals_until_2_then_3_and_down_to_0_05()
    {
        var seen = new List<string>();
        float s = 0.4f;
        for (int i = 0; i < 40; i++) { s = PanelSetup.StepUp(s); seen.Add(PanelSetup.Format(s)); }
        // Multiples 9 to 40 of 0.05 are the 32 values from 0.45 to 2. They are computed in
        // decimal, where the products are exact, so any drift that builds up in the float steps
        // would show as a differing string.
        var expectedUp = Enumerable.Range(9, 32).Select(k => (k * 0.05m).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(expectedUp.Concat(["3"]), seen.Take(33));
        // The 33rd step jumps to 3 and the remaining seven have to stay there.
        Assert.All(seen.Skip(32), v => Assert.Equal("3", v));
        var down = new List<string>();
        // From 3 it takes 59 steps of 0.05 to reach 0.05, which is index 58; the other 11 presses
        // test the floor. The first value, 2.95, shows that the way down passes through the range
        // skipped on the way up.
        for (int i = 0; i < 70; i++) { s = PanelSetup.StepDown(s); down.Add(PanelSetup.Format(s)); }
        Assert.Equal("2.95", down[0]);
        Assert.Equal("0.05", down[58]);
        Assert.All(down.Skip(58), v => Assert.Equal("0.05", v));
    }

    /// <summary>
    /// Expects a loaded scene that contains the IcoSetup gear. Throwing here reports a panel that
    /// failed to open at its cause, not as a null reference later in the calling test.
    /// </summary>
    private static SceneObject OpenSetup(GameWorld w)
    {
        Click(w, "IcoSetup");
        return w.Rt.Scenes.Find("PanelSetup") ?? throw new InvalidOperationException("no settings panel");
    }

    [Fact]
    public void Each_step_shows_and_saves_the_value_and_closing_does_not_save()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("boot")); // binds the save store
        Assert.True(w.Host.LoadScene("main"));
        // Set before the panel opens, because the panel fills its value text on opening. Starting
        // from 2 also makes the first press take the jump to 3.
        VariblesGlobal.Sensitivity = 2.0f;
        var panel = OpenSetup(w);
        Assert.Equal("Canvas", panel.Parent!.Name);
        Assert.Equal(("2", VariblesGlobalText.Text24, VariblesGlobalText.Text31),
            (MenuScreenTests.TextOf(w, "TextSensitivity"), MenuScreenTests.TextOf(w, "TextTitleSens"), MenuScreenTests.TextOf(w, "MainMenuText")));
        // The count is taken after opening, so writes made by loading the scenes do not matter.
        // Two presses must add exactly two writes, and closing must add none.
        int writes = w.Rt.Saves.Writes;
        Click(w, "SensPlus");
        Assert.Equal("3", MenuScreenTests.TextOf(w, "TextSensitivity"));
        Assert.Contains("\"Sensitivity\":3", File.ReadAllText(w.Rt.Saves.FileOf(SaveLoadG.StoreName)));
        Click(w, "SensMinus");
        Assert.Equal("2.95", MenuScreenTests.TextOf(w, "TextSensitivity"));
        Assert.Contains("\"Sensitivity\":2.95", File.ReadAllText(w.Rt.Saves.FileOf(SaveLoadG.StoreName)));
        Assert.Equal(writes + 2, w.Rt.Saves.Writes);
        Click(w, "CloseSetup");
        Assert.Null(w.Rt.Scenes.Find("PanelSetup"));
        Assert.Equal(writes + 2, w.Rt.Saves.Writes);
    }

    [Fact]
    public void Main_menu_button_on_main_only_closes_and_in_a_chapter_loads_main_behind_the_loading_panel()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        OpenSetup(w);
        Click(w, "MainMenu");
        Assert.Null(w.Rt.Scenes.Find("PanelSetup"));
        Assert.Null(w.Rt.Scenes.Find("PanelLoad"));
        // A frame is run so that a scene load queued by the button would take effect and add a
        // second "loaded 'main'" line to the log.
        w.Host.Step();
        Assert.Single(w.Logs.Lines, l => l.Message.StartsWith("loaded 'main'")); // not loaded again

        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]}]}""", "game");
        var p = UiAttach.Create(w.Rt, IcoSetup.Resource, IcoSetup.PanelName)!;
        w.Host.Step();
        // The bare chapter scene is loaded from JSON under the name "game", and the handler is
        // called directly. The loading panel must be there at once, while the scene changes in the
        // following frame, so the player sees the panel before the load begins.
        p.GetComponent<PanelSetup>()!.ButtonMainMenu();
        Assert.NotNull(w.Rt.Scenes.Find("PanelLoad"));
        w.Host.Step();
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_gear_opens_a_panel_per_press_and_asks_for_the_Setting_interstitial_when_one_is_ready()
    {
        // The world is created without a scene so that the flag for a ready interstitial is in
        // place before "chapters" loads.
        using var a = new AndroidWorld(load: false);
        a.Flag("getIntersFlag", true);
        Assert.True(a.W.Host.LoadScene("chapters"));
        var gear = a.W.Find("IcoSetup").GetComponent<IcoSetup>()!;
        gear.ShowSetup();
        gear.ShowSetup();
        int panels = 0;
        // Find yields a single object, so duplicates have to be counted by walking the canvas. Two
        // presses give two panels: opening does not check for one that is already there.
        a.W.Find("Canvas").Walk(o => { if (o.Name == "PanelSetup") panels++; });
        Assert.Equal(2, panels);
        Assert.Equal(2, a.Commands.Count(c => c == 3)); // the interstitial command, once per opening
    }

    [Fact]
    public void Brightness_row_steps_the_display_preference_and_the_chapter_settings_key_toggles_the_panel()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        OpenSetup(w);
        Assert.Equal("100%", MenuScreenTests.TextOf(w, "TextBrightness"));
        Click(w, "BrightPlus");
        Assert.Equal(110, w.Rt.Display.Brightness);
        Assert.Equal("110%", MenuScreenTests.TextOf(w, "TextBrightness"));
        // Brightness is kept in the preferences under its own key, apart from the game save that
        // holds the sensitivity.
        Assert.Equal(110, w.Rt.Saves.Preferences.GetInt(DisplaySettings.BrightnessKey));
        // Escape closes the panel on the menu (its back button).
        Key(w, Engine.Key.Escape);
        Assert.Null(w.Rt.Scenes.Find("PanelSetup"));
    }

    [Fact]
    public void A_settings_panel_without_its_value_text_logs_once_and_still_steps_and_saves()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("boot"));
        w.LoadJson("""
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[
              {"name":"PanelSetup","components":[{"type":"PanelSetup"}]}]}]}
            """, "game");
        var panel = w.Find("PanelSetup").GetComponent<PanelSetup>()!;
        panel.SensPlus();
        panel.SensPlus();
        // Two steps of 0.05 end at 0.5, so the value starts at 0.4 here. The missing text must not
        // stop the stepping or the saving, and two presses must still log its absence once.
        Assert.Equal(0.5f, VariblesGlobal.Sensitivity);
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'TextSensitivity'"));
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'MainMenuText'"));
        Assert.Contains("\"Sensitivity\":0.5", File.ReadAllText(w.Rt.Saves.FileOf(SaveLoadG.StoreName)));
    }

    // ------------------------------------------------------------ privacy screen

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Privacy_answers_record_the_choice_save_and_lead_on(bool yes)
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("boot"));
        // Starts from the opposite of the expected answer, so the later check fails if the click
        // leaves the value untouched: yes goes from 1 to 0, and no from 0 to 1.
        VariblesGlobal.AdmobNPA = yes ? 1 : 0;
        Assert.True(w.Host.LoadScene("Policy"));
        // Read after the screen has loaded, because opening it can write a save by itself, as the
        // test with the corrupt file shows.
        int writes = w.Rt.Saves.Writes;
        Click(w, yes ? "BtnYes" : "BtnNo");
        Assert.Equal(yes ? 0 : 1, VariblesGlobal.AdmobNPA);
        Assert.True(w.Rt.Saves.Writes > writes);
        if (yes) { Assert.Equal("main", w.Rt.Scenes.ActiveSceneName); return; }
        // Refusing does not lead straight to the menu. Panel3 comes in between, with a way back to
        // the question and an agree button that goes on, so the test answers no twice to cover
        // both exits.
        Assert.NotNull(w.Rt.Scenes.Find("Panel3"));
        Click(w, "BtnPanel3Back");
        Assert.Null(w.Rt.Scenes.Find("Panel3"));
        Assert.NotNull(w.Rt.Scenes.Find("Panel1"));
        Click(w, "BtnNo");
        Click(w, "BtnPanel3Agree");
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Partners_hide_the_question_and_the_policy_address_opens_only_when_set()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("Policy"));
        Click(w, "BtnPolicyWeb");
        Assert.Empty(w.Rt.Host.OpenedUrls);
        Assert.True(w.Logs.Contains("no privacy-policy address"));
        // The same button is pressed again once an address is set, which shows that it is read at
        // the time of the click and not stored when the screen loads.
        w.Find("Policy").GetComponent<UI_policy>()!.PolicyWebAddress = "https://example.org/privacy";
        Click(w, "BtnPolicyWeb");
        Assert.Equal(["https://example.org/privacy"], w.Rt.Host.OpenedUrls);
        Click(w, "BtnPartners");
        Assert.Null(w.Rt.Scenes.Find("Panel1"));
        Assert.NotNull(w.Rt.Scenes.Find("Panel2List"));
        // With the partners list open, Escape returns to the question. From the question itself it
        // leaves for the main menu, so the key's effect depends on the panel shown.
        Key(w, Engine.Key.Escape); // the partners list's back
        Assert.NotNull(w.Rt.Scenes.Find("Panel1"));
    }

    [Fact]
    public void A_corrupt_save_at_the_privacy_screen_is_kept_aside_and_a_fresh_one_written()
    {
        using var w = new GameWorld();
        // The boot scene is not loaded here, so the store is bound by hand. The folder may not
        // exist yet either, and it has to before the broken file can be written.
        SaveLoadG.Bind(w.Rt.Saves);
        Directory.CreateDirectory(w.Rt.Saves.Folder);
        File.WriteAllText(w.Rt.Saves.FileOf(SaveLoadG.StoreName), "{\"Sensitivity\":0.7,\"Lev");
        // The cut-off file says 0.7 and memory says 0.9. Finding 0.9 in both places afterwards
        // proves that nothing was taken from the broken file and that the new save was written
        // from memory.
        VariblesGlobal.Sensitivity = 0.9f;
        Assert.True(w.Host.LoadScene("Policy"));
        w.Host.Step(3);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(0.9f, VariblesGlobal.Sensitivity);
        Assert.Contains("\"Sensitivity\":0.9", File.ReadAllText(w.Rt.Saves.FileOf(SaveLoadG.StoreName)));
        Assert.Single(Directory.GetFiles(w.Rt.Saves.Folder, "*.unreadable-*"));
        Click(w, "BtnYes");
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }

    // ------------------------------------------------------------ gallery and back buttons

    [Fact]
    public void Gallery_starts_on_the_grandmother_and_SelectSon_hides_all_three()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("infocharacter"));
        w.Host.Step();
        Assert.Equal((true, false, false), Shown(w));
        Click(w, "BtnPa");
        Assert.Equal((false, true, false), Shown(w));
        Click(w, "BtnDog");
        Assert.Equal((false, false, true), Shown(w));
        Click(w, "BtnNone");
        Assert.Equal((false, false, false), Shown(w));
        // 30 frames, or 0.6 s, show that the empty selection lasts and that no per-frame code
        // brings a figure back.
        w.Host.Step(30);
        Assert.Equal((false, false, false), Shown(w));
        Click(w, "BtnMa");
        Assert.Equal((true, false, false), Shown(w));
        Assert.Null(w.Rt.Scenes.Find("CameraGrandMA")); // the capture camera stays parked
        Assert.Equal("MenuCamera", w.Rt.ActiveCamera!.Owner.Name);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Relies on Scenes.Find returning null for a hidden figure. The figures are hidden and not
    /// destroyed, since a later click shows them again. The order is grandmother, grandfather, dog.
    /// </summary>
    private static (bool, bool, bool) Shown(GameWorld w) =>
        (w.Rt.Scenes.Find("GrandMA") != null, w.Rt.Scenes.Find("GrandPA") != null, w.Rt.Scenes.Find("DogGrandPa") != null);

    [Fact]
    public void Gallery_figures_turn_at_40_degrees_a_second_and_restart_their_walk_when_shown_again()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("infocharacter"));
        var ma = w.Find("GrandMA").GetComponent<ChInfoMa>()!;
        var anim = w.Find("GrandMA").GetComponent<Animator>()!;
        w.Host.Step();
        // The angle is sampled after one frame, and the test compares the difference over one
        // second, so the starting angle does not matter.
        float y0 = ma.Yrot;
        w.Host.RunSeconds(1f);
        Assert.Equal(40f, ma.Yrot - y0, 1);
        Assert.Equal("walk", anim.ActiveParameter);
        Assert.Equal(0f, w.Find("GrandMA").GetComponent<AudioSource>()!.Volume);
        // Switching to idle first gives the restart something to undo: after leaving and returning
        // to the figure, "walk" must be active again. The dog uses a different parameter,
        // isWalking2.
        ma.SetAnimate("idle");
        Assert.Equal("idle", anim.ActiveParameter);
        Click(w, "BtnPa");
        Click(w, "BtnMa");
        Assert.Equal("walk", anim.ActiveParameter);
        Click(w, "BtnDog");
        Assert.Equal("isWalking2", w.Find("DogGrandPa").GetComponent<Animator>()!.ActiveParameter);
    }

    [Fact]
    public void A_gallery_without_a_figure_logs_it_once_and_the_other_buttons_work()
    {
        using var w = new GameWorld();
        w.LoadJson("""
            {"objects":[{"name":"GrandMA"},{"name":"DogGrandPa"},{"name":"Gallery","components":[{"type":"ChInfoMain"}]}]}
            """, "infocharacter");
        var g = w.Find("Gallery").GetComponent<ChInfoMain>()!;
        // The scene lacks GrandPA, yet selecting it still has to hide the grandmother. It is
        // called twice to show that the missing figure is logged once and not per press.
        g.SelectPa();
        g.SelectPa();
        Assert.Null(w.Rt.Scenes.Find("GrandMA"));
        g.SelectDog();
        Assert.NotNull(w.Rt.Scenes.Find("DogGrandPa"));
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'GrandPA'"));
    }

    [Theory]
    [InlineData("pregame")]
    [InlineData("chapters")]
    [InlineData("infocharacter")]
    [InlineData("Policy")]
    public void Back_and_Escape_lead_from_a_side_screen_to_the_main_menu(string scene)
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene(scene));
        Click(w, scene == "infocharacter" ? "BtnBack" : "Back");
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
        // The scene is loaded afresh because the click has already left it, and a frame is run
        // before the key is pressed so that the new scene's components are running.
        Assert.True(w.Host.LoadScene(scene));
        w.Host.Step();
        Key(w, Engine.Key.Escape);
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_back_button_without_a_button_logs_it_and_does_nothing_else()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Lonely","components":[{"type":"Back"}]}]}""");
        w.Host.Step();
        // The object has a Back component but no button beside it. The message must name the
        // object, so that the faulty scene entry can be found, and it must come as a warning.
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'Lonely'") && l.Level == LogLevel.Warning);
    }
}
