using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.UI.MenuFixture;

namespace Hushhouse.Game.Tests.UI;

/// <summary>The whole way from start-up into a chapter and back, through the real scenes and their buttons.</summary>
public class MenuChainTests
{
    /// <summary>Start-up parses the first scene on a worker thread: frames are paced a little, bounded by wall time.</summary>
    private static bool StepUntil(GameWorld w, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            w.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    private static void ToModeScreen(GameWorld w)
    {
        Assert.True(w.Host.LoadScene("boot"));
        Assert.True(StepUntil(w, () => w.Rt.Scenes.ActiveSceneName == "main"));
        Click(w, "BtnStart");
        Assert.Equal("pregame", w.Rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Start_up_main_each_mode_then_ghost_chapters_and_chapter_1()
    {
        using var w = new GameWorld();
        ToModeScreen(w);
        foreach (var (button, mode) in new[] { ("Easy", 3), ("Hard", 2), ("Classic", 1) })
        {
            Click(w, button);
            Assert.Equal(mode, VariblesGlobal.GameMode);
        }
        Click(w, "Ghost"); // a desktop has no video service: the unlock is granted at once
        w.Host.Step();
        Assert.Equal("chapters", w.Rt.Scenes.ActiveSceneName);
        Assert.Equal(0, VariblesGlobal.GameMode);
        Click(w, "Chapter1");
        Assert.NotNull(w.Rt.Scenes.Find("PanelLoad"));
        Assert.True(StepUntilScene(w, "game", 120));
        w.Host.Step();
        Assert.NotNull(w.Rt.Scenes.Find("icoGhost"));
        Assert.True(File.Exists(w.Rt.Saves.FileOf(SaveLoadG.StoreName)));
    }

    [Fact]
    public void Classic_start_into_chapter_2_and_the_settings_main_menu_button_leads_back()
    {
        using var w = new GameWorld();
        ToModeScreen(w);
        Click(w, "BtnStartMode");
        w.Host.Step();
        Assert.Equal("chapters", w.Rt.Scenes.ActiveSceneName);
        Click(w, "Chapter2");
        Assert.True(StepUntilScene(w, "game2", 120));
        Assert.Equal(1, VariblesGlobal.GameMode);
        // The chapter's fly-over blocks the screen until it is over.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.Find("PanelBlock") == null, 1500));
        var gear = w.Rt.Scenes.Find("IcoSetup")!.GetComponent<Button>()!;
        gear.Click();
        w.Host.Step();
        var hit = w.Rt.Ui.HitTest(CentreOf(w, "MainMenu"));
        Assert.True(hit?.Name == "MainMenu" || hit?.Parent?.Name == "MainMenu", $"covered by {hit?.Path}");
        Click(w, "MainMenu");
        Assert.Equal("main", w.Rt.Scenes.ActiveSceneName);
    }
}
