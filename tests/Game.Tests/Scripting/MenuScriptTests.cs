using Hushhouse.Game.Scripting;

namespace Hushhouse.Game.Tests.Scripting;

/// <summary>
/// The menu sessions of tools/scripts, headless: from start-up through the main menu, every mode and the chapter
/// screen into chapter 1 and into chapter 2, and the settings opened in chapter 1 with the sensitivity stepped to 3
/// and back, checked in the save file. Each clicks the real buttons.
/// </summary>
public class MenuScriptTests
{
    [Theory]
    [InlineData("menu-chain-game.json")]
    [InlineData("menu-chain-game2.json")]
    [InlineData("settings-in-chapter.json")]
    public void Menu_session_passes_from_start_up(string file)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Hushhouse.slnx"))) root = Path.GetDirectoryName(root)!;
        var script = ScriptFile.Load(Path.Combine(root, "tools", "scripts", file));
        using var s = new ScriptSession(script, scene: "boot");
        // The start-up scene reads the first scene on a worker thread: give it real time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (s.World.Rt.Scenes.ActiveSceneName == "boot" && DateTime.UtcNow < deadline)
        {
            s.World.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(s.Run() == 0, s.Log);
        Assert.Contains("all steps passed", s.Log);
    }
}
