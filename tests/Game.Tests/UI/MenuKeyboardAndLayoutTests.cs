/*
 * Runs the menu scenes in a GameWorld and checks where keyboard and pointer put the focus, which
 * panel holds the keys, and whether the buttons fit the window. Input goes through the MenuFixture
 * helpers, and since Key and Click step frames themselves, an extra Step appears only where a
 * result needs one more frame. The layout test reads the draw order after a load at a given size
 * and compares rectangles. A last test counts the log lines that scene loads leave.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.UI.MenuFixture;

namespace Hushhouse.Game.Tests.UI;

/// <summary>Keyboard use of the menus and their layout at the window sizes a desktop has.</summary>
public class MenuKeyboardAndLayoutTests
{
    [Fact]
    public void Main_menu_keys_walk_the_buttons_and_Enter_presses_the_focused_one()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        w.Host.Step();
        Assert.Equal("BtnStart", Focused(w));
        Key(w, Engine.Key.Down);
        Assert.Equal("BtnCharacters", Focused(w));
        Key(w, Engine.Key.Down);
        Assert.Equal("BtnAchievements", Focused(w));
        // From the third button, two presses reach BtnStart and the third has nowhere to go.
        Key(w, Engine.Key.Up);
        Key(w, Engine.Key.Up);
        Key(w, Engine.Key.Up); // nothing above the first button: the focus stays
        Assert.Equal("BtnStart", Focused(w));
        Key(w, Engine.Key.Tab, shift: true); // reading order wraps: the gear is first (top row), the exit last
        Assert.Equal("IcoSetup", Focused(w));
        Key(w, Engine.Key.Tab, shift: true);
        Assert.Equal("BtnExit", Focused(w));
        // Forward from the last button: the first Tab wraps to IcoSetup, the second gives
        // BtnStart, the third BtnCharacters.
        Key(w, Engine.Key.Tab);
        Key(w, Engine.Key.Tab);
        Key(w, Engine.Key.Tab);
        Assert.Equal("BtnCharacters", Focused(w));
        Key(w, Engine.Key.Enter);
        Assert.Equal("infocharacter", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_panel_takes_the_keys_while_it_is_open_and_gives_them_back_when_Escape_closes_it()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        w.Host.Step();
        Key(w, Engine.Key.Down);
        Key(w, Engine.Key.Down);
        Key(w, Engine.Key.Enter); // achievements
        Assert.NotNull(w.Rt.Scenes.Find("PanelAchievements"));
        w.Host.Step();
        Assert.Equal("AchClose", Focused(w));
        Key(w, Engine.Key.Down); // the menu's buttons behind the panel are out of reach
        Assert.Equal("AchClose", Focused(w));
        Key(w, Engine.Key.Escape);
        Assert.Null(w.Rt.Scenes.Find("PanelAchievements"));
        w.Host.Step();
        // The focus goes back to the first button, not to BtnAchievements, which opened the panel.
        Assert.Equal("BtnStart", Focused(w));
        Key(w, Engine.Key.Escape); // the main menu itself has no way back
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Hovering_a_button_moves_the_focus_there_and_a_locked_pointer_hovers_nothing()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("pregame"));
        // CentreOf brings the layout up to date itself, so no frame is needed between the load and
        // this call.
        w.Host.Input.SetMousePosition(CentreOf(w, "Hard"));
        w.Host.Step();
        Assert.Equal("Hard", w.Rt.Ui.Hovered?.Name);
        Assert.Equal("Hard", Focused(w));
        // The mouse still rests on Hard during these frames: hovering must not pull the focus back
        // from the keys unless the pointer moves.
        Key(w, Engine.Key.Left);
        Assert.Equal("Classic", Focused(w));
        w.Host.Input.PointerLocked = true;
        w.Host.Step();
        Assert.Null(w.Rt.Ui.Hovered);
        // A press (a touch, or a click where the mouse did not move) takes the focus too.
        w.Rt.InjectPointer(-1, CentreOf(w, "Easy"), down: true);
        // No frame has run since the press, so the press itself must have moved the focus, even
        // with the pointer locked.
        Assert.Equal("Easy", Focused(w));
        w.Rt.InjectPointer(-1, CentreOf(w, "Easy"), down: false);
    }

    [Fact]
    public void On_a_chapter_the_settings_panel_leaves_Tab_and_the_arrows_to_the_game_and_Escape_closes_it()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]}]}""", "game");
        Game.UI.UiAttach.Create(w.Rt, Game.UI.IcoSetup.Resource, Game.UI.IcoSetup.PanelName);
        w.Host.Step();
        // The focus is compared with its earlier value, whatever that was, because the point is
        // only that Tab and Right do not change it.
        var before = Focused(w);
        Key(w, Engine.Key.Tab);
        Key(w, Engine.Key.Right);
        Assert.Equal(before, Focused(w));
        Key(w, Engine.Key.Escape);
        Assert.Null(w.Rt.Scenes.Find("PanelSetup"));
    }

    [Fact]
    public void In_a_chapter_the_settings_key_opens_the_panel_from_the_HUD_gear_and_closes_it_again()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"prefab":"Prefabs/Player/HUD"}]}""", "game");
        w.Host.Step();
        // With no panel open, Tab acts as the settings key here, whereas in the main menu it moves
        // the focus.
        Key(w, Engine.Key.Tab);
        var panel = w.Rt.Scenes.Find("PanelSetup");
        Assert.NotNull(panel);
        Assert.Equal("Canvas", panel!.Parent!.Name);
        Assert.False(w.Rt.Input.PointerLocked, "the panel frees the pointer for its buttons");
        Key(w, Engine.Key.Tab);
        Assert.Null(w.Rt.Scenes.Find("PanelSetup"));
        Click(w, "IcoSetup"); // the HUD's gear is bound to the same panel
        Assert.NotNull(w.Rt.Scenes.Find("PanelSetup"));
    }

    /// <summary>
    /// Six scenes at three sizes give 18 cases; 1024x768 is the 4:3 one, where a layout made for
    /// 16:9 has the least width for its height.
    /// </summary>
    public static TheoryData<string, int, int> ScreensAndSizes()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var s in new[] { "main", "pregame", "chapters", "infocharacter", "Policy", "game3" })
            foreach (var (wd, ht) in new[] { (1280, 720), (1920, 1080), (1024, 768) })
                d.Add(s, wd, ht);
        return d;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_button_is_on_screen_and_no_two_overlap(string scene, int width, int height)
    {
        using var w = new GameWorld();
        // The size is set before the load so that the scene is laid out for it from the start.
        w.Host.Input.SetScreenSize(width, height);
        Assert.True(w.Host.LoadScene(scene));
        w.Host.Step();
        var rects = new List<(string Name, Rect R)>();
        // The buttons a player can reach: a press at the centre lands on them (the partners list lies under the
        // privacy question until the question is hidden).
        foreach (var r in w.Rt.Ui.DrawOrder)
            if (r.Owner.GetComponent<Button>() != null && r.Owner.ActiveInHierarchy && Reaches(w, r.Owner)) rects.Add((r.Owner.Name, r.ScreenRect));
        // Without this check a scene with no reachable button would pass the loops below untested.
        Assert.NotEmpty(rects);
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} screen");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].R, rects[j].R);
                // The comparisons are strict, so buttons that share an edge do not overlap: one
                // ending at 100 and one starting at 100 give 100 < 100, which is false.
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{rects[i].Name} and {rects[j].Name} overlap at {width}x{height}");
            }
        foreach (var r in w.Rt.Ui.DrawOrder)
        {
            var t = r.Owner.GetComponent<Text>();
            if (t == null || t.Content.Length == 0 || !r.Owner.ActiveInHierarchy) continue;
            var s = r.ScreenRect;
            // Texts are checked across the width only, with one pixel of slack on either side.
            Assert.True(s.X >= -1 && s.XMax <= width + 1, $"text '{r.Owner.Name}' leaves the {width}x{height} screen");
        }
    }

    private static bool Reaches(GameWorld w, SceneObject button)
    {
        // The hit may land on a child of the button, such as its label, so the walk goes up
        // through the parents. A hit on something outside the button, or on nothing, runs out of
        // parents and gives false.
        for (var o = w.Rt.Ui.HitTest(button.GetComponent<UiRect>()!.ScreenRect.Centre); o != null; o = o.Parent)
            if (o == button) return true;
        return false;
    }

    [Fact]
    public void Every_scene_load_writes_one_line_with_its_name_and_time()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("main"));
        Assert.True(w.Host.LoadScene("pregame"));
        var lines = w.Logs.Lines.Where(l => l.Subsystem == "scene" && l.Level == LogLevel.Info).Select(l => l.Message).ToList();
        // Exactly two lines for two loads: a load that logged twice, or not at all, would change
        // the count.
        Assert.Equal(2, lines.Count);
        Assert.Matches(@"^loaded 'main' in \d+ ms$", lines[0]);
        Assert.Matches(@"^loaded 'pregame' in \d+ ms$", lines[1]);
    }
}
