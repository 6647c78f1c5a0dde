using Hushhouse.Engine;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Scripting;
using Xunit.Abstractions;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// The chapter-1 win scripts of tools/scripts, each played in-process and headless from "SpawnPoint" to the car's
/// ending, through the player's own inputs: the session must pass every step, end in "final" with its panels, and
/// leave Level 1 and Achievement1 1 in the save file.
/// </summary>
public class WinScriptTests
{
    private readonly ITestOutputHelper _out;
    public WinScriptTests(ITestOutputHelper output) => _out = output;

    public static IEnumerable<object[]> Scripts() =>
        Directory.GetFiles(Path.Combine(ScriptSession.RepoRoot, "tools", "scripts"), "chapter1-win-*.json")
            .Where(f => !f.EndsWith("-window.json", StringComparison.Ordinal)) // played in the real-window test
            .Select(f => new object[] { Path.GetFileName(f) }).OrderBy(a => (string)a[0]);

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_script_wins_chapter_1_by_car_and_the_save_holds_the_win(string file)
    {
        var script = ScriptFile.Load(Path.Combine(ScriptSession.RepoRoot, "tools", "scripts", file));
        Assert.Equal("game", script.Scene);
        Assert.NotNull(script.Seed);
        using var s = new ScriptSession(script);
        int? code = s.Run(60 * 60 * 20);
        _out.WriteLine($"{file}: mode {script.Mode}, seed {script.Seed}: {s.Frames} frames ({s.Frames / 60f:0} s of play), exit {code}");
        Assert.True(code == 0, $"{file} did not pass (exit {code?.ToString() ?? "none"} after {s.Frames} frames):\n{s.Log}");
        Assert.Equal(SceneNames.Final, s.World.Rt.Scenes.ActiveSceneName);
        var save = s.World.Rt.Saves.OpenReader(SaveLoadG.StoreName);
        Assert.Equal(("1", "1"), (save.ReadText("Level"), save.ReadText("Achievement1")));
    }

    [Fact]
    public void The_ghost_mode_is_won_on_five_seeds_or_more()
    {
        var modes = Scripts().Select(a => ScriptFile.Load(Path.Combine(ScriptSession.RepoRoot, "tools", "scripts", (string)a[0])))
            .GroupBy(f => f.Mode).ToDictionary(g => g.Key ?? -1, g => g.Select(f => f.Seed).Distinct().Count());
        Assert.True(modes.GetValueOrDefault(0) >= 5, $"ghost-mode win scripts on {modes.GetValueOrDefault(0)} seeds");
    }
}
