using Hushhouse.Engine;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Scripting;

/// <summary>
/// The chapter-2 sessions of tools/scripts played through, headless: both escapes in the ghost mode on five seeds,
/// both in "Classic" on the seeds their files name, the dog's catch that starts the chapter again, and the hiding
/// places on the bridge way.
/// </summary>
public class Chapter2ScriptTests
{
    private static string ScriptPath(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hushhouse.slnx"))) return Path.Combine(d.FullName, "tools", "scripts", name);
        throw new InvalidOperationException("no repository above the test folder");
    }

    private static ScriptSession Play(string file, ulong? seed, out int? exit, int minutes = 12)
    {
        var script = ScriptFile.Load(ScriptPath(file));
        var s = new ScriptSession(script, seed: seed);
        exit = s.Run(60 * 60 * minutes);
        return s;
    }

    public static TheoryData<string, int> GhostRuns()
    {
        var d = new TheoryData<string, int>();
        foreach (var f in new[] { "game2-canoe-ghost.json", "game2-bridge-ghost.json" })
            for (int seed = 1; seed <= 5; seed++) d.Add(f, seed);
        return d;
    }

    [Theory]
    [MemberData(nameof(GhostRuns))]
    public void Both_escapes_win_chapter_2_in_the_ghost_mode(string file, int seed)
    {
        using var s = Play(file, (ulong)seed, out var exit);
        Assert.True(exit == 0, $"{file} seed {seed} ended {exit?.ToString() ?? "never"}:\n{s.Log}");
        Assert.Equal(SceneNames.Final2, s.World.Rt.Scenes.ActiveSceneName);
        Assert.Equal(2, VariblesGlobal.Level);
        if (file.Contains("bridge")) Assert.Equal(1, VariblesGlobal.Achievement2);
        else Assert.Equal(1, VariblesGlobal.Achievement3);
    }

    /// <summary>Each hiding place on the bridge way, reached on foot (with the key of a locked building): a tap hides
    /// the player, Q leaves.</summary>
    [Theory]
    [InlineData("WardrobeBarn", "gm_KeyRed", "KeyRed")]
    [InlineData("WardrobeSmoke", "gm_KeyGreen", "KeyGreen")]
    [InlineData("Outhouse", null, null)]
    [InlineData("OuthouseEast", null, null)]
    public void The_hiding_places_of_chapter_2_hide_the_player(string place, string? key, string? held)
    {
        var take = key == null ? "" : $$"""
            {"do":"walkTo","object":"{{key}}"}, {"do":"tapObject","object":"{{key}}"}, {"do":"expect","held":"{{held}}"},
            """;
        var json = $$"""
            {"scene":"game2","mode":0,"steps":[
             {"do":"waitUntil","object":"PanelBlock","active":false,"timeout":25},
             {{take}}
             {"do":"walkTo","object":"{{place}}Cam"}, {"do":"tapObject","object":"{{place}}Cam"},
             {"do":"expect","global":"PlayerHide","equals":1},
             {"do":"key","key":"Q"},
             {"do":"expect","global":"PlayerHide","equals":0},
             {"do":"quit"}]}
            """;
        using var s = ScriptSession.Json(json, "game2", 1);
        var exit = s.Run(60 * 60 * 4);
        Assert.True(exit == 0, $"{place} ended {exit?.ToString() ?? "never"}:\n{s.Log}");
    }

    [Fact]
    public void The_canoe_wins_chapter_2_in_Classic()
    {
        using var s = Play("game2-canoe-classic.json", null, out var exit);
        Assert.True(exit == 0, $"ended {exit?.ToString() ?? "never"}:\n{s.Log}");
        Assert.Equal(1, VariblesGlobal.Achievement3);
        Assert.Equal(1, VariblesGlobal.GameMode);
    }

    /// <summary>The bridge in "Classic": the red key, the nails, the hammer, the ladder and the dark key, the meat for the
    /// dog and the plank, each leg walked while nobody would see it, behind the grounds' cover.</summary>
    [Fact]
    public void The_bridge_wins_chapter_2_in_Classic()
    {
        // Its legs wait for the grandmother to walk away: about a quarter of an hour of play.
        using var s = Play("game2-bridge-classic.json", null, out var exit, minutes: 40);
        Assert.True(exit == 0, $"ended {exit?.ToString() ?? "never"}:\n{s.Log}");
        Assert.Equal(SceneNames.Final2, s.World.Rt.Scenes.ActiveSceneName);
        Assert.Equal(1, VariblesGlobal.Achievement2);
        Assert.Equal(1, VariblesGlobal.GameMode);
    }

    [Fact]
    public void Caught_by_the_dog_before_the_shed_is_open_the_chapter_starts_again()
    {
        using var s = Play("game2-dog-restart-classic.json", null, out var exit);
        Assert.True(exit == 0, $"ended {exit?.ToString() ?? "never"}:\n{s.Log}");
        // The script itself waits for the intro's input block to be back, which only a new load of the chapter brings.
        Assert.Equal(SceneNames.Game2, s.World.Rt.Scenes.ActiveSceneName);
        Assert.Equal(0, VariblesGlobal.Death);
    }
}
