/*
 * Checks that the chapter's scene and prefabs hold the names, tags, clips and components that the
 * game code looks up by string, where a typo would only show at run time. One test loads scene
 * "game" through the host and lets it run. The scene checks after it build the scene from its text
 * with Built, flatten it with All and compare the result with the constants of HumanMa and
 * GameLoad. The last one instantiates the grandmother's resources one by one.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>Scene "game" and the grandmother's resources provide every name the chapter's components quote.</summary>
public class ChapterOneContentTests
{
    /// <summary>
    /// Gives the scene as it is written, with no frames stepped. That matters for names like
    /// "PanelBlock", which must exist here but is gone after the 100 frames of the load test.
    /// </summary>
    private static Scene Built(GameWorld w) =>
        w.Rt.Resources.BuildScene(File.ReadAllText(w.Rt.Assets.ScenePath("game")), "game");

    private static List<SceneObject> All(Scene s)
    {
        // Walk hands over nested objects too, so a name or tag counts at whatever depth it sits.
        var list = new List<SceneObject>();
        foreach (var r in s.RootObjects) r.Walk(list.Add);
        return list;
    }

    [Fact]
    public void Game_scene_loads_and_runs_without_errors()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("game"));
        w.Host.Step(100);
        Assert.Equal("game", w.Rt.Scenes.ActiveSceneName);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Null(w.Rt.Scenes.FindAny("PanelBlock"));
        // The code is made of digits only, so leading zeros must be kept: 42 would have to read
        // "0042".
        Assert.Matches("^[0-9]{4}$", w.Find("textcode").GetComponent<Text3D>()!.Content);
    }

    [Fact]
    public void Every_quoted_object_name_exists_in_game()
    {
        using var w = new GameWorld();
        var names = new HashSet<string>(All(Built(w)).Select(o => o.Name));
        var quoted = new List<string>(HumanMa.PatrolGame)
        {
            HumanMa.PlayerName, HumanMa.CameraName, HumanMa.SpawnPointName, HumanMa.SkullTextName, "Canvas",
            "textcode", "PanelBlock", "GrandMA", "PosGrandPA", "BMWX54", "tp_ladder", "gm_Pistol", "gm_wood",
            "Krishka", "Dver", "Dver2", "ladderLong811u82", "CodeColorRed", "CodeColorGreen", "IcoDropDown", "HideMe",
        };
        foreach (var (_, item) in GameLoad.Placement) quoted.Add(item);
        // Gathers the absent names first, so that one failure lists them all.
        var missing = quoted.Where(n => !names.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "missing in game: " + string.Join(", ", missing));
    }

    [Fact]
    public void Each_spawn_tag_has_two_to_four_points_and_the_player_head_and_enemy_tags_exist()
    {
        using var w = new GameWorld();
        var all = All(Built(w));
        // Both ends are allowed: 2, 3 or 4 points per tag pass.
        foreach (var (tag, _) in GameLoad.Placement)
            Assert.InRange(all.Count(o => o.Tag == tag), 2, 4);
        Assert.Contains(all, o => o.Tag == "Player" && o.Name == "FPSController");
        Assert.Contains(all, o => o.Tag == HumanMa.PlayerHeadTag);
        Assert.Contains(all, o => o.Tag == "Bot" && o.GetComponent<HumanMa>() != null);
    }

    [Fact]
    public void Grandmother_resources_exist_with_known_clips_and_her_animator_parameters()
    {
        using var w = new GameWorld();
        foreach (var path in new[] { HumanMa.KickSound, HumanMa.DeadSound, HumanMa.LaughSound })
        {
            var o = w.Rt.Resources.Instantiate(path);
            Assert.NotNull(o);
            var src = o!.GetComponent<AudioSource>()!;
            Assert.True(Hushhouse.Engine.Content.ClipSynth.IsKnown(src.Clip), $"{path}: unknown clip '{src.Clip}'");
            // These sounds must start and clean up by themselves, or each instance would stay in
            // the scene.
            Assert.True(src.PlayOnCreate && src.RemoveWhenDone);
        }
        Assert.True(w.Rt.Resources.Exists(HumanMa.DeathPanelResource));

        var ma = w.Rt.Resources.Instantiate("Prefabs/Enemies/Grandma")!;
        Assert.Equal("Bot", ma.Tag);
        // Both lists are sorted because only the set of names matters, not their order.
        Assert.Equal(HumanMa.AnimationParameters.OrderBy(x => x), ma.GetComponent<Animator>()!.Parameters.OrderBy(x => x));
        Assert.NotNull(ma.GetComponent<NavAgent>());
        Assert.True(ma.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.True(Hushhouse.Engine.Content.ClipSynth.IsKnown(ma.GetComponent<AudioSource>()!.Clip));
        var cam = ma.FindDescendant(HumanMa.CameraName)!;
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(cam.GetComponent<RigidBody>());
    }
}
