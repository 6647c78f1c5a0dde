/*
 * Follows the endings from the escapes (the garage car, the canoe and the bridge) to the cameras,
 * vehicles, finish trigger and buttons of the closing scenes. Each test describes its scene in
 * inline JSON, steps the host by frames or seconds, and reads component state, positions and logs.
 * The escape tests work through the static VariblesGlobal, which holds the parts, Level and
 * achievements, and bind SaveLoadG to the fixture's saves so that writes can be counted. Several
 * stop at PendingLoad, the scene asked for but not yet loaded, while the ending tests load their
 * own scene under the name "final" or "final2".
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.World;
using Xunit;
using static Hushhouse.Game.Tests.World.WorldScene;

namespace Hushhouse.Game.Tests.World;

/// <summary>
/// The car counts wheels in carKoleso and fuel in carBenzin. A tap first fits the held part, if it
/// is one, and then reports what is still lacking: Text5 while a wheel is missing, Text6 when both
/// wheels are on but there is no fuel, Text7 when only the key is needed.
/// </summary>
public class CarEscapeTests
{
    /// <summary>
    /// The car looks these two objects up by name when it is created, so the names must match
    /// exactly.
    /// </summary>
    private const string Wheels =
        "{\"name\":\"NormalCar1_FrontLeftWheel\",\"position\":[0.8,0.35,3.3]}," +
        "{\"name\":\"NormalCar1_FrontRightWheel\",\"position\":[-0.8,0.35,3.3]}";

    /// <summary>
    /// Puts the car about 4 units away, inside its reach of five. Passing false leaves the wheel
    /// objects out, so that the car has to cope without them.
    /// </summary>
    private static WorldScene CarScene(bool withWheels = true)
    {
        var s = new WorldScene(Obj("Car", "ActionCar", new Vector3(0, 0.5f, 4)) + (withWheels ? "," + Wheels : ""));
        SaveLoadG.Bind(s.Rt.Saves);
        return s;
    }

    /// <summary>
    /// InlineData takes only constants, so the rows give the name of a text field and the text is
    /// looked up here. An empty name means no notice.
    /// </summary>
    private static string TextOf(string field) => field.Length == 0 ? "" : VariblesGlobalText.Get(field)!;

    /// <summary>Taps the car holding <paramref name="held"/> and returns the notice it raised ("" for none). The
    /// previous box is removed first so every tap can show its own notice.</summary>
    private static string TapHolding(WorldScene s, string held)
    {
        if (s.Rt.Scenes.Find("infobox") is { } box) { s.Rt.Destroy(box); s.Host.Step(); }
        // Cleared so that a tap without a notice returns "" and not the text of the tap before.
        VariblesGlobal.infoboxText = "";
        VariblesGlobal.SelectObject = held;
        s.Tap(s.Find("Car"));
        return VariblesGlobal.infoboxText;
    }

    // Each step: the held object, then the notice that tap must raise.
    [Theory]
    [InlineData("key with one wheel", "wheel1>Text5 keycar>Text5", 1, 0, true, false)]
    [InlineData("wheel2 first fits the right", "wheel2>Text5", 1, 0, false, true)]
    [InlineData("both wheels, no fuel", "wheel1>Text5 wheel2>Text6", 2, 0, true, true)]
    [InlineData("fuel before the wheels", "jerrycan>Text5 wheel2>Text5 wheel1>Text7", 2, 1, true, true)]
    [InlineData("second fuel can", "wheel1>Text5 wheel2>Text6 jerrycan>Text7 jerrycan>Text7", 2, 2, true, true)]
    [InlineData("empty hand, then a tool", ">Text5 Saw>Text5", 0, 0, false, false)]
    [InlineData("ready without the key", "wheel2>Text5 wheel1>Text6 jerrycan>Text7 Axe>Text7", 2, 1, true, true)]
    public void Taps_fit_parts_and_say_what_is_missing(string why, string steps, int wheels, int fuel, bool left, bool right)
    {
        // The label only tells the rows apart in the test results.
        _ = why;
        using var s = CarScene();
        // The scene leaves the wheels on, so it is the car that turned them off. FindAny is needed
        // because it also returns inactive objects.
        Assert.False(s.FindAny("NormalCar1_FrontLeftWheel")!.ActiveSelf);
        Assert.False(s.FindAny("NormalCar1_FrontRightWheel")!.ActiveSelf);
        int chimes = 0;
        foreach (var step in steps.Split(' '))
        {
            // "wheel1>Text5" splits into the held "wheel1" and the notice "Text5"; a step that
            // starts with ">" is a tap with an empty hand.
            var (held, notice) = (step.Split('>')[0], step.Split('>')[1]);
            Assert.Equal(TextOf(notice), TapHolding(s, held));
            // A part is used up even when it is surplus, as the second fuel can is, and each one
            // plays a chime. Keys and tools stay in hand.
            bool consumed = held is "wheel1" or "wheel2" or "jerrycan";
            Assert.Equal(consumed ? "" : held, VariblesGlobal.SelectObject);
            if (consumed) chimes++;
            // No row brings wheels, fuel and key together, so no tap may ask for a scene.
            Assert.Null(s.Rt.Scenes.PendingLoad);
        }
        Assert.Equal(wheels, VariblesGlobal.carKoleso);
        Assert.Equal(fuel, VariblesGlobal.carBenzin);
        Assert.Equal(left, s.FindAny("NormalCar1_FrontLeftWheel")!.ActiveSelf);
        Assert.Equal(right, s.FindAny("NormalCar1_FrontRightWheel")!.ActiveSelf);
        Assert.Equal(chimes, s.CountRoots("SoundComplete"));
        Assert.Null(s.Root("PanelLoad"));
        Assert.Equal(0, VariblesGlobal.Achievement1);
    }

    [Fact]
    public void Creating_the_car_forgets_parts_of_an_earlier_run()
    {
        // The counters are static and outlive a scene. Leftovers are planted here so that the
        // zeros below can only come from a reset during creation.
        VariblesGlobal.carKoleso = 2;
        VariblesGlobal.carBenzin = 3;
        using var s = CarScene();
        Assert.Equal(0, VariblesGlobal.carKoleso);
        Assert.Equal(0, VariblesGlobal.carBenzin);
    }

    /// <summary>
    /// The escape raises Level to at least 1 and does not lower it: 0 becomes 1, while 2 and 3
    /// stay. A Level below 2 costs two writes to the saves, a higher one costs one.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 3, 1)]
    public void The_key_escapes_records_and_saves(int levelBefore, int levelAfter, int saves)
    {
        using var s = CarScene();
        TapHolding(s, "wheel1");
        TapHolding(s, "wheel2");
        TapHolding(s, "jerrycan");
        VariblesGlobal.Level = levelBefore;
        // Both baselines are taken after the parts are fitted, so that only the write count and
        // chime of the key tap are measured.
        int writesBefore = s.Rt.Saves.Writes;
        int chimes = s.CountRoots("SoundComplete");

        Assert.Equal("", TapHolding(s, "keycar"));

        Assert.Equal(levelAfter, VariblesGlobal.Level);
        Assert.Equal(1, VariblesGlobal.Achievement1);
        Assert.Equal(saves, s.Rt.Saves.Writes - writesBefore);
        // Reads the file itself while the load is still pending, which shows that the progress
        // reached the disk before the scene changes.
        var file = File.ReadAllText(s.Rt.Saves.FileOf(SaveLoadG.StoreName));
        Assert.Contains($"\"Level\":{levelAfter},\"Achievement1\":1", file);
        var panel = s.Find("PanelLoad");
        Assert.Equal("Canvas", panel.Parent?.Name);
        Assert.Equal(chimes + 1, s.CountRoots("SoundComplete"));
        Assert.Equal(SceneNames.Final, s.Rt.Scenes.PendingLoad);
    }

    [Fact]
    public void Missing_wheel_objects_are_named_once_and_the_car_still_works()
    {
        using var s = CarScene(withWheels: false);
        Assert.True(s.W.Logs.Contains("no scene object 'NormalCar1_FrontLeftWheel'"));
        Assert.True(s.W.Logs.Contains("no scene object 'NormalCar1_FrontRightWheel'"));
        // The wheel counts although there is no object to show, so the notices advance as usual.
        Assert.Equal(VariblesGlobalText.Text5, TapHolding(s, "wheel1"));
        Assert.Equal(VariblesGlobalText.Text6, TapHolding(s, "wheel2"));
        TapHolding(s, "jerrycan");
        TapHolding(s, "keycar");
        Assert.Equal(SceneNames.Final, s.Rt.Scenes.PendingLoad);
        // The message comes from the creation of the car; the four taps since then must not have
        // repeated it.
        Assert.Equal(1, s.W.Logs.Lines.Count(l => l.Message.Contains("'NormalCar1_FrontLeftWheel'")));
    }

    [Theory]
    [InlineData(5.0f, true)]
    [InlineData(5.1f, false)]
    public void The_car_answers_within_five_units(float distance, bool answers)
    {
        using var s = CarScene();
        // The limit is inclusive: a tap at 5.0 is answered and one at 5.1 is not. An unanswered
        // tap must not count the wheel either.
        s.Find("Car").Position = new Vector3(0, 0, distance);
        Assert.Equal(answers ? VariblesGlobalText.Text5 : "", TapHolding(s, "wheel1"));
        Assert.Equal(answers ? 1 : 0, VariblesGlobal.carKoleso);
    }
}

public class Chapter2EscapeTests
{
    [Fact]
    public void The_canoe_needs_the_paddle_and_then_leaves_for_final2()
    {
        using var s = new WorldScene(Obj("Canoe", "canoe", new Vector3(0, 0, 4)));
        SaveLoadG.Bind(s.Rt.Saves);
        // Starts at 1, the value the bridge sets, so that the 0 checked below must have been
        // written by the canoe.
        VariblesGlobal.game2_Final = 1;
        var c = s.Find("Canoe");
        s.Tap(c);
        Assert.Equal(VariblesGlobalText.Text46, VariblesGlobal.infoboxText);
        Assert.Null(s.Rt.Scenes.PendingLoad);
        Assert.Equal(0, VariblesGlobal.Achievement3);

        VariblesGlobal.SelectObject = "canoePaddle";
        // This escape raises Level to 2, so starting at 1 makes the change visible.
        VariblesGlobal.Level = 1;
        int writes = s.Rt.Saves.Writes;
        s.Tap(c);
        Assert.Equal(1, VariblesGlobal.Achievement3);
        Assert.Equal(2, VariblesGlobal.Level);
        Assert.Equal(0, VariblesGlobal.game2_Final);
        Assert.Equal(1, s.Rt.Saves.Writes - writes);
        Assert.NotNull(s.Root("SoundComplete"));
        Assert.Equal("Canvas", s.Find("PanelLoad").Parent?.Name);
        Assert.Equal(SceneNames.Final2, s.Rt.Scenes.PendingLoad);
    }

    /// <summary>
    /// Level is raised to at least 2 and not lowered: 1 becomes 2 and 3 stays 3. The "Bot" row
    /// expects no escape, so its Level remains 0.
    /// </summary>
    [Theory]
    [InlineData("Player", 3, 3, true)]
    [InlineData("Player", 1, 2, true)]
    [InlineData("Bot", 0, 0, false)]
    public void The_bridge_end_escapes_when_the_player_walks_in(string tag, int levelBefore, int levelAfter, bool escapes)
    {
        using var s = new WorldScene(
            "{\"name\":\"BridgeEnd\",\"position\":[0,1,10],\"mesh\":{\"shape\":\"Box\",\"size\":[4,2,2]},\"solid\":\"trigger\",\"components\":[{\"type\":\"Game2FinishMost\"}]}," +
            $"{{\"name\":\"Walker\",\"tag\":\"{tag}\",\"position\":[0,1,0],\"components\":[{{\"type\":\"BoxCollider\",\"Size\":[0.6,1.8,0.6]}}]}}");
        SaveLoadG.Bind(s.Rt.Saves);
        VariblesGlobal.Level = levelBefore;
        // The box mesh only gives the trigger its shape, so its renderer is turned off.
        Assert.False(s.Find("BridgeEnd").GetComponent<MeshRenderer>()!.Enabled);
        // The volume spans z 9 to 11 and the walker starts at z 0. This step runs with the walker
        // outside, so moving it to z 10 makes the next step see an entry.
        s.Host.Step();
        s.Find("Walker").Position = new Vector3(0, 1, 10);
        s.Host.Step();
        Assert.Equal(escapes ? 1 : 0, VariblesGlobal.Achievement2);
        Assert.Equal(levelAfter == 0 ? levelBefore : levelAfter, VariblesGlobal.Level);
        // The load ran at the end of the frame of the physics event; this fixture has no scene "final2".
        Assert.Equal(escapes, s.W.Logs.Contains("scene 'final2' not found") || s.Rt.Scenes.ActiveSceneName == SceneNames.Final2);
        // Once "final2" exists the load replaced the fixture and its sound object with it.
        if (s.Rt.Scenes.ActiveSceneName != SceneNames.Final2) Assert.Equal(escapes ? 1 : 0, s.CountRoots("SoundComplete"));
        if (escapes) Assert.Equal(1, VariblesGlobal.game2_Final);
    }

    /// <summary>
    /// Holds the objects of both sequences, so that a test can see which one is removed. The two
    /// look points start at different x, 100 and 50, which shows whether each has moved.
    /// </summary>
    private const string Final2Objects =
        "{\"name\":\"Canoe\",\"position\":[0,0,0],\"components\":[{\"type\":\"Game2Canoe\"}]}," +
        "{\"name\":\"Walker\",\"position\":[5,0,0],\"components\":[{\"type\":\"game2WalkFinish\"}]}," +
        "{\"name\":\"SphereCanoe\",\"position\":[0,0,30]},{\"name\":\"SphereWalk\",\"position\":[5,0,30]}," +
        "{\"name\":\"CameraCanoe\",\"position\":[0,3,-10]},{\"name\":\"CameraLookCanoe\",\"position\":[100,2,20]}," +
        "{\"name\":\"CameraWalk\",\"position\":[5,3,-10]},{\"name\":\"CameraLookWalk\",\"position\":[50,2,20]}," +
        "{\"name\":\"CopCar\",\"position\":[-30,0.5,40]}";

    /// <summary>
    /// game2_Final picks the sequence: 0, as the canoe leaves it, keeps the canoe, and 1, as the
    /// bridge sets it, keeps the walker.
    /// </summary>
    [Theory]
    [InlineData(0, "Canoe", "Walker")]
    [InlineData(1, "Walker", "Canoe")]
    public void Final2_keeps_the_sequence_of_the_escape_taken(int final, string kept, string removed)
    {
        using var s = Final2(final, Final2Objects);
        s.Host.Step();
        Assert.Null(s.Rt.Scenes.Find(removed));
        Assert.NotNull(s.Rt.Scenes.Find(kept));
        // The canoe's look point moves for 4 + 3 + 3 = 10 s; the two seconds left over check that
        // it then stays where it is.
        s.Host.RunSeconds(12f);
        if (kept == "Canoe")
        {
            // 4 s left at 40/s, 3 s still, 3 s right at 48/s: 100 - 160 + 144.
            var look = s.Find("CameraLookCanoe").Position;
            Assert.Equal(84f, look.X, 0.5f);
            // The height starts at 2, gains 4 and loses 6, so it ends at 0.
            Assert.Equal(2f + 4f - 6f, look.Y, 0.1f);
            Assert.Equal(20f, look.Z);
            Assert.Equal(50f, s.Find("CameraLookWalk").Position.X);   // the walker's look point never moved
            AssertLooksAt(s.Find("CameraCanoe"), look);
        }
        else
        {
            // On the walking side the look point ends up at CopCar and the camera faces it, while
            // the canoe's look point keeps its starting x of 100.
            var cop = s.Find("CopCar").Position;
            Assert.Equal(cop, s.Find("CameraLookWalk").Position);
            Assert.Equal(100f, s.Find("CameraLookCanoe").Position.X);
            AssertLooksAt(s.Find("CameraWalk"), cop);
        }
    }

    [Fact]
    public void Missing_ending_objects_are_named_and_the_sequence_goes_on()
    {
        using var s = Final2(0, "{\"name\":\"Canoe\",\"components\":[{\"type\":\"Game2Canoe\"}]},{\"name\":\"CameraCanoe\",\"position\":[0,3,-10]}");
        s.Host.RunSeconds(5f);
        Assert.True(s.W.Logs.Contains("no 'CameraLookCanoe'"));
        // Either message will do: the missing target sphere or the missing NavAgent may be the one
        // reported.
        Assert.True(s.W.Logs.Contains("no 'SphereCanoe'") || s.W.Logs.Contains("no 'NavAgent'"));
        // Reaching state 1 within the 5 s shows that the sequence ran on past the missing objects.
        Assert.Equal(1, s.Find("Canoe").GetComponent<Game2Canoe>()!.State1);
    }

    /// <summary>"final2" as an escape leaves it: the flag is set before the scene's objects are created.</summary>
    private static WorldScene Final2(int final, string objects)
    {
        // This first scene only brings the world up, so that the flag can be set between the two
        // loads.
        var s = new WorldScene("{\"name\":\"Before\"}", "before", withPlayer: false);
        VariblesGlobal.game2_Final = final;
        s.W.LoadJson("{\"objects\":[{\"name\":\"Canvas\",\"components\":[{\"type\":\"Canvas\"}]}," + objects + "]}", "final2");
        return s;
    }

    /// <summary>
    /// Both vectors have length 1, so a dot product above 0.999 allows an error of about 2.6
    /// degrees. The target must not coincide with the camera, because normalizing a zero vector
    /// gives NaN.
    /// </summary>
    internal static void AssertLooksAt(SceneObject cam, Vector3 target)
    {
        var want = Vector3.Normalize(target - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, want) > 0.999f, $"camera forward {cam.Forward}, wanted {want}");
    }
}

/// <summary>
/// These scenes have no player: passing time alone drives the car, the taxi, the sounds and the
/// camera.
/// </summary>
public class FinalSceneTests
{
    [Fact]
    public void The_car_accelerates_from_rest_to_60_in_20_seconds_and_keeps_60()
    {
        using var s = new WorldScene("{\"name\":\"BMWX54\",\"position\":[0,0,5],\"components\":[{\"type\":\"bmwx5\",\"Speed\":0}]}", "final", withPlayer: false);
        var car = s.Find("BMWX54");
        var c = car.GetComponent<bmwx5>()!;
        s.Host.RunSeconds(19.5f);
        // Speed grows by 3 each second, so 19.5 s gives 58.5; half a second later it reaches the
        // cap of 60.
        Assert.InRange(c.Speed, 58.4f, 58.6f);
        s.Host.RunSeconds(0.5f);
        Assert.Equal(60f, c.Speed, 0.01f);
        // Distance over the first 20 s: 3/2 t² = 600 (a frame's worth of rounding either way).
        Assert.Equal(600f, car.Position.X, 1.5f);
        float x = car.Position.X;
        s.Host.RunSeconds(10f);
        // Compared without a tolerance: the speed is held at exactly 60 and does not overshoot by
        // part of a frame. Ten seconds at that speed add the 600 checked next.
        Assert.Equal(60f, c.Speed);
        Assert.Equal(x + 600f, car.Position.X, 0.1f);
        Assert.Equal(0f, car.Position.Y);
        Assert.Equal(5f, car.Position.Z);
    }

    [Fact]
    public void A_taxi_drives_along_x_at_its_own_speed()
    {
        using var s = new WorldScene("{\"name\":\"Taxi\",\"position\":[-10,0.4,7],\"components\":[{\"type\":\"game2FinishTaxi\",\"Speed\":12}]}", "final2", withPlayer: false);
        s.Host.RunSeconds(2f);
        var p = s.Find("Taxi").Position;
        // From -10, two seconds at 12 per second add 24, which gives 14.
        Assert.Equal(14f, p.X, 0.01f);
        Assert.Equal(new Vector2(0.4f, 7f), new Vector2(p.Y, p.Z));
    }

    [Fact]
    public void Crash_sounds_play_once_each_half_a_second_apart_at_the_camera()
    {
        using var s = new WorldScene("{\"name\":\"CameraFinal\",\"position\":[3,2,1],\"rotation\":[0,120,0],\"components\":[{\"type\":\"CameraFinish\",\"Angle\":30}]}", "final", withPlayer: false);
        var seen = new Dictionary<string, List<float>> { ["SoundBoxCrash"] = new(), ["SoundBoxCrash2"] = new() };
        // A sound object lives on for several frames; remembering it here means each list gets
        // only the time of its first appearance.
        var known = new HashSet<SceneObject>();
        for (int i = 0; i < 500; i++)   // 10 s
        {
            s.Host.Step();
            foreach (var r in s.Rt.Scenes.AllRoots())
                if (seen.TryGetValue(r.Name, out var list) && known.Add(r))
                {
                    list.Add(s.Rt.Time.GameSeconds);
                    Assert.Equal(new Vector3(3, 2, 1), r.Position);
                }
        }
        var t1 = Assert.Single(seen["SoundBoxCrash"]);
        var t2 = Assert.Single(seen["SoundBoxCrash2"]);
        // Ten seconds in 500 steps makes a frame 0.02 s, so this range is two frames wide and the
        // tolerance on the gap below is just over one frame.
        Assert.InRange(t1, 1.1f, 1.14f);
        Assert.Equal(0.5f, t2 - t1, 0.021f);
    }

    [Fact]
    public void The_camera_waits_three_seconds_then_turns_in_stages_to_yaw_90()
    {
        using var s = new WorldScene("{\"name\":\"CameraFinal\",\"rotation\":[0,150,0],\"components\":[{\"type\":\"CameraFinish\",\"Angle\":40}]}", "final", withPlayer: false);
        var cam = s.Find("CameraFinal");
        var c = cam.GetComponent<CameraFinish>()!;
        var start = cam.Rotation;
        s.Host.RunSeconds(2.9f);
        // Compared exactly, since the camera must not have begun to turn at 2.9 s.
        Assert.Equal(start, cam.Rotation);
        Assert.Equal(0, c.State);
        // Records each state as it is entered, with the target angle and speed it has set. The
        // Angle of 40 from the scene must have been replaced by 95 and then by 90.
        var stages = new List<(int State, float Angle, float Speed)>();
        // The limit of 2000 steps ends the loop if state 2 is not reached; the comparison of the
        // stages then fails.
        for (int i = 0; i < 2000 && c.State < 2; i++)
        {
            int before = c.State;
            s.Host.Step();
            if (c.State != before) stages.Add((c.State, c.Angle, c.Speed));
        }
        Assert.Equal(new[] { (1, 95f, 0.9f), (2, 90f, 0.9f) }, stages);
        // Entering state 2 only sets the last target, so the camera gets twenty more seconds to
        // come within 1 degree of it.
        s.Host.RunSeconds(20f);
        Assert.Equal(2, c.State);
        Assert.Equal(90f, MathUtil.Wrap360(cam.EulerAngles.Y), 1f);
        Assert.Equal(0f, cam.EulerAngles.X, 0.1f);
    }
}

public class CarFinishTriggerTests
{
    /// <summary>
    /// The volume spans x 40 to 60. The collider tagged "Player" sits on the child CarBody, while
    /// the engine sound is on BMWX54 itself, so moving the parent carries the body into the volume.
    /// Stranger has a collider but no such tag and starts outside, at z -30.
    /// </summary>
    private const string Scene =
        "{\"name\":\"FinishVolume\",\"position\":[50,1,0],\"mesh\":{\"shape\":\"Box\",\"size\":[20,4,12]},\"solid\":\"trigger\",\"components\":[{\"type\":\"trigger\"}]}," +
        "{\"name\":\"BMWX54\",\"position\":[0,0,0],\"components\":[{\"type\":\"AudioSource\",\"Clip\":\"carEngine\",\"Loop\":true,\"PlayOnCreate\":true}],\"children\":[" +
        "  {\"name\":\"CarBody\",\"tag\":\"Player\",\"position\":[0,0.8,0],\"components\":[{\"type\":\"BoxCollider\",\"Size\":[4.5,1.4,1.9]}]}]}," +
        "{\"name\":\"Stranger\",\"position\":[0,0.8,-30],\"components\":[{\"type\":\"BoxCollider\"}]}," +
        "{\"name\":\"FinishCanvas\",\"components\":[{\"type\":\"Canvas\"}],\"children\":[" +
        "  {\"name\":\"Panel\",\"children\":[{\"name\":\"FinishText\",\"components\":[{\"type\":\"Text\"}]},{\"name\":\"ImageText\",\"components\":[{\"type\":\"Image\"}]}]}," +
        "  {\"name\":\"Panel2\",\"children\":[{\"name\":\"TextMain\",\"components\":[{\"type\":\"Text\"}]}]}]}";

    [Fact]
    public void At_start_the_volume_hides_itself_and_the_panels_and_writes_the_texts()
    {
        using var s = new WorldScene(Scene, "final", withPlayer: false);
        s.Host.Step();
        Assert.False(s.Find("FinishVolume").GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(s.FindAny("Panel")!.ActiveSelf);
        Assert.False(s.FindAny("Panel2")!.ActiveSelf);
        Assert.Equal("胜利!", s.FindAny("FinishText")!.GetComponent<Text>()!.Content);
        Assert.Equal("主菜单", s.FindAny("TextMain")!.GetComponent<Text>()!.Content);
        // The trigger finds the engine through the name BMWX54, so it must hold that very
        // component, the one it later fades.
        Assert.Same(s.Find("BMWX54").GetComponent<AudioSource>(), s.Find("FinishVolume").GetComponent<trigger>()!.Engine);
    }

    [Fact]
    public void Another_object_in_the_volume_changes_nothing()
    {
        using var s = new WorldScene(Scene, "final", withPlayer: false);
        s.Host.Step();
        // The centre of the volume. The two seconds that follow are longer than the fade and the
        // swap would take, so a late reaction would show too.
        s.Find("Stranger").Position = new Vector3(50, 0.8f, 0);
        s.Host.RunSeconds(2f);
        Assert.Equal(0, s.Find("FinishVolume").GetComponent<trigger>()!.State2);
        Assert.False(s.FindAny("Panel")!.ActiveSelf);
        Assert.Equal(1f, s.Find("BMWX54").GetComponent<AudioSource>()!.Volume);
    }

    [Fact]
    public void The_car_reaching_it_shows_the_panel_fades_the_engine_then_swaps_the_caption_for_the_buttons()
    {
        using var s = new WorldScene(Scene, "final", withPlayer: false);
        s.Host.Step();
        var t = s.Find("FinishVolume").GetComponent<trigger>()!;
        var engine = s.Find("BMWX54").GetComponent<AudioSource>()!;
        // The body is 4.5 long, so at x 45 it reaches from 42.75 to 47.25, wholly inside the
        // volume.
        s.Find("BMWX54").Position = new Vector3(45, 0, 0);
        s.Host.Step();
        Assert.Equal(1, t.State2);
        Assert.True(s.FindAny("Panel")!.ActiveSelf);
        Assert.False(s.FindAny("Panel2")!.ActiveSelf);
        s.Host.RunSeconds(0.5f);
        // The fade goes from 1 to 0 in one second, so about half is left after 0.5 s.
        Assert.InRange(engine.Volume, 0.45f, 0.55f);
        Assert.Equal(0, t.State1);
        Assert.NotNull(s.FindAny("ImageText"));
        // Brings the time since the entry to about 1.1 s, just past the one second at which the
        // buttons replace the caption.
        s.Host.RunSeconds(0.6f);
        Assert.Equal(1, t.State1);
        Assert.Equal(0f, engine.Volume);
        // FindAny also returns inactive objects, so null means that the caption was destroyed and
        // not just hidden.
        Assert.Null(s.FindAny("ImageText"));
        Assert.True(s.FindAny("Panel2")!.ActiveSelf);
        Assert.True(s.FindAny("Panel")!.ActiveSelf);
        s.Host.RunSeconds(1f);
        // Another second must not push the volume below zero or bring the sound back.
        Assert.Equal(0f, engine.Volume);
    }

    [Fact]
    public void Without_the_car_it_names_it_and_the_panels_still_follow()
    {
        // Renaming the car in the JSON makes the lookup by name fail, while its body keeps the
        // "Player" tag and can still set the trigger off.
        using var s = new WorldScene(Scene.Replace("\"BMWX54\"", "\"OtherCar\""), "final", withPlayer: false);
        s.Host.Step();
        Assert.True(s.W.Logs.Contains("no 'BMWX54'"));
        s.Find("OtherCar").Position = new Vector3(45, 0, 0);
        s.Host.RunSeconds(1.2f);
        Assert.True(s.FindAny("Panel2")!.ActiveSelf);
    }
}

public class FinishUiTests
{
    [Fact]
    public void Main_menu_covers_the_screen_then_loads_main()
    {
        using var s = new WorldScene("{\"name\":\"FinishButtons\",\"components\":[{\"type\":\"FinishUi\"}]}", "final", withPlayer: false);
        s.Find("FinishButtons").GetComponent<FinishUi>()!.ButtonMainMenu();
        Assert.Equal("Canvas", s.Find("PanelLoad").Parent?.Name);
        // The load is only pending here, so the panel already covers the screen when the scene
        // changes.
        Assert.Equal(SceneNames.Main, s.Rt.Scenes.PendingLoad);
    }

    [Fact]
    public void Rate_asks_the_host_for_the_store_page_which_a_desktop_only_logs()
    {
        using var s = new WorldScene("{\"name\":\"FinishButtons\",\"components\":[{\"type\":\"FinishUi\"}]}", "final", withPlayer: false);
        // Set by the test because RateGame appends the application id to the store address, which
        // is then compared in full.
        s.Rt.Host.ApplicationId = "org.example.hh";
        s.Find("FinishButtons").GetComponent<FinishUi>()!.RateGame();
        // The host records the address it was asked for even though this one opens nothing and
        // logs a single message instead.
        Assert.Equal(new[] { "market://details?id=org.example.hh" }, s.Rt.Host.OpenedUrls);
        Assert.Equal(1, s.W.Logs.Lines.Count(l => l.Message.Contains("no app store")));
        Assert.Null(s.Rt.Scenes.PendingLoad);
    }
}
