/*
 * Plays the lost endings of "Hard" from start to death panel, and the way into them from the
 * house. The two ending tests enter the scene directly through Load, follow the camera rig's
 * StateLook to its key moments, and measure there what the view shows. The other tests start in
 * the house scene, where a death panel leads on to BadEnd in mode 2. BadEndNumber links the two
 * halves: 0 gives the grandmother's ending and 1 the grandfather's, and it has to be set before
 * BadEnd loads.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The scene "badend" as built: both endings play through on the real content and physics, and the way
/// into it from a lost game in "Hard".</summary>
public class BadEndSceneTests
{
    /// <summary>
    /// Mode and ending number are set before loading, because the scene drops the camera and
    /// grandparent of the other ending as it starts.
    /// </summary>
    private static GameWorld Load(int badEnd)
    {
        var w = new GameWorld();
        w.Host.FrameTime = 1f / 60f;
        VariblesGlobal.GameMode = 2;
        VariblesGlobal.BadEndNumber = badEnd;
        Assert.True(w.Host.LoadScene(SceneNames.BadEnd));
        return w;
    }

    /// <summary>
    /// The panel is looked up by name, so its presence in the scene counts as open.
    /// </summary>
    private static bool PanelOpen(GameWorld w) => w.Rt.Scenes.FindAny(HumanMa.DeathPanelName) != null;

    /// <summary>
    /// Degrees between the camera's forward and the line to the point: 0 is the centre of the view,
    /// and a point 3 m ahead and 3 m to the right reads 45.
    /// </summary>
    private static float AngleTo(SceneObject cam, Vector3 point) => MathUtil.Angle(cam.Forward, point - cam.Position);

    [Fact]
    public void Grandmothers_ending_drags_the_view_to_her_face_and_ends_on_the_panel()
    {
        using var w = Load(0);
        w.Host.Step();
        // One step after loading, the grandfather's half must already be gone, or two cameras and
        // two sequences would compete.
        Assert.Null(w.Rt.Scenes.FindAny("CameraPa"));
        Assert.Null(w.Rt.Scenes.FindAny("GrandPaEnd"));
        var cam = w.Find("CameraMa");
        var rig = cam.GetComponent<chapter1grandma1>()!;
        var head = w.Find("GrandMaEnd").FindDescendant("Face")!;
        Assert.Same(cam.GetComponent<Camera>(), w.Rt.ActiveCamera);

        // State 9 is the moment of the strike. The number is only a limit: RunUntil returns false
        // if the state is not reached in time, and the assertion fails.
        Assert.True(w.Host.RunUntil(() => rig.StateLook == 9, 1400));
        float angle = AngleTo(cam, head.Position);
        Assert.True(angle < 12f, $"she is in the middle of the view when she strikes: {angle:F1} degrees off, camera {cam.Position}, face {head.Position}");
        Assert.InRange(Vector3.Distance(cam.Position, head.Position), 1.6f, 3.2f);

        Assert.True(w.Host.RunUntil(() => PanelOpen(w), 400));
        // The window is 0.3 s wide, about 18 frames at 1/60 s, so changing the length of a stage
        // in the sequence by more than that breaks this check.
        Assert.InRange(w.Rt.Time.GameSeconds, 22.3f, 22.6f);
        Assert.True(cam.Position.Y < 0.5f, $"the view lies on the ground: {cam.Position}");
        // Audio messages are let through by their text, in any letter case; other warnings and
        // errors fail the test.
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level >= LogLevel.Warning && !l.Message.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Grandfathers_ending_knocks_the_view_back_to_GrandPa1_where_the_second_dog_reaches_it()
    {
        using var w = Load(1);
        w.Host.Step();
        Assert.Null(w.Rt.Scenes.FindAny("CameraMa"));
        Assert.Null(w.Rt.Scenes.FindAny("GrandMaEnd"));
        var cam = w.Find("CameraPa");
        var rig = cam.GetComponent<chapter1grandpa1>()!;
        var pa = w.Find("GrandPaEnd");
        var goal = w.Find(LostEnding.DogGoal).Position;
        var dog2 = w.Find("Dog2");
        Assert.Same(cam.GetComponent<Camera>(), w.Rt.ActiveCamera);

        Assert.True(w.Host.RunUntil(() => rig.StateLook == 6, 800));
        float angle = AngleTo(cam, pa.FindDescendant("Head")!.Position);
        Assert.True(angle < 20f, $"he is in view as the player falls: {angle:F1} degrees off");

        Assert.True(w.Host.RunUntil(() => rig.StateLook == 8, 300));
        // Vector3 is a struct, so this keeps the resting place even if the camera moves later.
        var rest = cam.Position;
        // GrandPa1 stands just in front of the fallen view, between it and the kennel.
        var flat = new Vector3(goal.X - rest.X, 0, goal.Z - rest.Z);
        // Height is left out, so the distance is measured along the ground. The negative Z says
        // that GrandPa1 lies on the kennel's side of the camera.
        Assert.True(flat.Length() > 1.5f && flat.Length() < 3f && flat.Z < 0, $"the camera rests at {rest}; GrandPa1 stands at {goal}");

        Assert.True(w.Host.RunUntil(() => PanelOpen(w), 500));
        Assert.InRange(w.Rt.Time.GameSeconds, 20.7f, 21.0f);
        // Both heights are zeroed, so only the distance along the ground counts towards the 2 m.
        float reach = Vector3.Distance(new Vector3(dog2.Position.X, 0, dog2.Position.Z), new Vector3(goal.X, 0, goal.Z));
        Assert.True(reach < 2f, $"the second dog is on the player when the panel opens: {reach:F2} m from GrandPa1 at {dog2.Position}");
        float seen = AngleTo(cam, dog2.FindDescendant("Head")!.Position);
        Assert.True(seen < 30f, $"its head is in view: {seen:F1} degrees off; head {dog2.FindDescendant("Head")!.Position}, camera {cam.Position} looking {cam.Forward}");
        // The others are still on their way out of the kennel.
        foreach (var n in new[] { "Dog1", "Dog3" })
            Assert.True(w.Find(n).Position.Z > -58f && w.Find(n).Position.Z < goal.Z - 4f, $"{n} at {w.Find(n).Position}");
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level >= LogLevel.Warning && !l.Message.Contains("audio", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void In_the_house_a_death_panel_in_Hard_goes_on_to_the_lost_ending(int mode, bool loads)
    {
        using var w = new GameWorld();
        w.Host.FrameTime = 0.02f;
        VariblesGlobal.GameMode = mode;
        // A scene with just a canvas and BadEndLoad, loaded under the house's name, so no enemy or
        // other script can cause the change of scene.
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]},{"name":"BadEndLoad","components":[{"type":"BadEndLoad"}]}]}""", SceneNames.Game);
        w.Host.Step(30);
        Assert.Equal(SceneNames.Game, w.Rt.Scenes.ActiveSceneName); // nothing happens without the panel
        VariblesGlobal.BadEndNumber = 1;
        // Creates the panel directly, in place of a capture. BadEndNumber is set first, because
        // the ending scene reads it when it loads.
        Hushhouse.Game.UI.UiAttach.Create(w.Rt, HumanMa.DeathPanelResource, HumanMa.DeathPanelName);
        w.Host.Step(55);
        Assert.Equal(SceneNames.Game, w.Rt.Scenes.ActiveSceneName); // the panel is seen first
        // The change must fall between 55 and 65 steps after the panel appears, which is 1.1 to
        // 1.3 s at 0.02 s a step. In mode 1 the same wait must leave the house loaded.
        w.Host.Step(10);
        Assert.Equal(loads ? SceneNames.BadEnd : SceneNames.Game, w.Rt.Scenes.ActiveSceneName);
        if (loads) Assert.NotNull(w.Rt.Scenes.FindAny("CameraPa"));
    }

    // The grandparent, where the player steps up to (along the grandparent's forward: the grandfather faces his
    // monitors, so behind his chair), the ending that must follow (BadEndNumber) and its camera rig.
    [Theory]
    [InlineData("GrandMA", 1.4f, 0, "CameraMa")]
    [InlineData("GrandPA", -1.4f, 1, "CameraPa")]
    public void Caught_in_Hard_in_the_house_the_player_sees_that_grandparents_lost_ending(string enemy, float along, int badEnd, string rig)
    {
        using var w = new GameWorld();
        w.Host.FrameTime = 1f / 60f;
        VariblesGlobal.GameMode = 2;
        // Starts with the wrong ending on purpose: for the grandmother, whose number is 0, it is
        // set to 1. The later check can then pass only if the capture itself wrote the right
        // number.
        VariblesGlobal.BadEndNumber = 1 - badEnd;
        Assert.True(w.Host.LoadScene(SceneNames.Game));
        w.Host.Step(2);
        var e = w.Find(enemy);
        var player = w.Find("FPSController");
        // A negative distance puts the player behind the grandparent, so -1.4 means 1.4 m at the
        // grandfather's back.
        Hushhouse.Game.Player.Teleport.Controller(player, e.Position + e.Forward * along);
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny(HumanMa.DeathPanelName) != null, 600), "the capture opened the death panel");
        Assert.Equal(badEnd, VariblesGlobal.BadEndNumber);
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.ActiveSceneName == SceneNames.BadEnd, 200));
        w.Host.Step(2);
        Assert.NotNull(w.Rt.Scenes.FindAny(rig));
        Assert.Same(w.Rt.Scenes.FindAny(rig)!.GetComponent<Camera>(), w.Rt.ActiveCamera);
        // BadEnd is already the active scene here, so this waits for the ending's own panel, the
        // second one of the run.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny(HumanMa.DeathPanelName) != null, 1500), "the ending ends on the death panel");
    }

    [Fact]
    public void The_chapter_scene_carries_the_way_to_the_lost_ending()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene(SceneNames.Game));
        // Ties the hand-written scene above to the real content: without this object in the house,
        // a death in "Hard" would stop at the panel. A missing object and a missing component both
        // give null and fail.
        Assert.NotNull(w.Rt.Scenes.FindAny("BadEndLoad")?.GetComponent<BadEndLoad>());
    }
}
