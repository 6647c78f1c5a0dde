/*
 * Tests shipped content instead of small made-up scenes: a scripted play session run against the
 * simulated Java host, and the agreement between hint pictures, snapshot views and scene objects.
 * The session script is read from the repository folder, which Repo finds by climbing from the
 * test output, so the tests have to run inside a checkout.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.Tests.Scripting;
using Hushhouse.Game.UI;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

public class ServiceContentTests
{
    /// <summary>
    /// Goes up one parent at a time until a folder holds Hushhouse.slnx. Above the root Parent is
    /// null, which ends the loop and leads to the exception instead of a wrong path.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hushhouse.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root");
    }

    [Fact]
    public void The_scripted_session_against_the_simulated_kit_passes_headless()
    {
        var script = ScriptFile.Load(Path.Combine(Repo(), "tools", "scripts", "services-sim.json"));
        // Filled in by the host callback, which receives the session's runtime, so it can be read
        // once the session has called that back.
        SimulatedJavaHost? sim = null;
        using var s = new ScriptSession(script, host: rt => sim = SimulatedJavaHost.Install(rt));
        var code = s.Run();
        Assert.True(code == 0, s.Log);
        Assert.Equal(4, sim!.VideosStarted); // the card's, two closed early, the gift's
        // Equal to the number started, so no video was left without an answer.
        Assert.Equal(4, sim.VideosAnswered);
        Assert.True(DovSDK.Instance.AxeTip);
        Assert.False(DovSDK.Instance.SawTip);
    }

    /// <summary>Every picture the hint card can show has a view, and every view's subject exists in a scene
    /// (a renamed door or puzzle would otherwise fall back to the placeholder without notice).</summary>
    [Fact]
    public void Every_hint_picture_has_a_view_whose_subject_some_scene_has()
    {
        using var w = new GameWorld();
        w.LoadJson("""{ "objects": [ { "prefab": "Prefabs/Player/FPSController" }, { "prefab": "Prefabs/Player/HUD" } ] }""");
        var tip = w.Rt.Scenes.FindAny("VideoTip")!.GetComponent<VideoTip>()!;
        var views = new List<SnapshotView>();
        var names = new HashSet<string>();
        // Gathers the views and their distinct subjects now, because the scene loads further down
        // replace what is searched.
        foreach (var root in new[] { "Canvas" }) w.Rt.Scenes.FindAny(root)!.Walk(o => { foreach (var c in o.Components) if (c is SnapshotView v) { views.Add(v); names.Add(v.Subject); } });
        var held = new[] { "KeyDark", "KeyGreen", "KeyRed", "Saw", "Crowbar", "Axe", "Screwdriver", "Knife", "wrench01", "Kusachki", "Wood", "Code", "Molotok", "wheel1", "jerrycan", "keycar", "canoePaddle", "meat" };
        foreach (var h in held)
        {
            var row = tip.RowOf(h)!;
            foreach (var pic in new[] { row.Img, row.SceneImg, row.SceneImg2 })
            {
                // A row may use fewer than three pictures; unused ones are empty and skipped.
                if (string.IsNullOrEmpty(pic)) continue;
                var name = SnapshotView.PictureOf(pic);
                Assert.True(name != null, $"{h}: '{pic}' is no snapshot");
                Assert.Contains(views, v => v.Picture == name);
            }
        }
        var inScenes = new HashSet<string>();
        foreach (var scene in new[] { "game", "game2", "workshop" })
        {
            Assert.True(w.Rt.Scenes.LoadNow(scene));
            // Being found in one of the three scenes is enough, so the hits are collected across
            // the loads.
            foreach (var n in names) if (w.Rt.Scenes.FindAny(n) != null) inScenes.Add(n);
        }
        // GrandMA and GrandPA are exempt from the scene check, so a missing subject under those
        // names goes unreported here.
        var missing = names.Where(n => !inScenes.Contains(n) && n != "GrandMA" && n != "GrandPA").ToList();
        Assert.True(missing.Count == 0, "subjects no scene has: " + string.Join(", ", missing));
    }
}
