/*
 * Runs scenes and prefabs through a real host and checks the objects, log lines and pointer events
 * that come out. Each test creates a TestWorld, writes JSON into it with Scene or Resource, loads
 * it by name, and then steps the host where time or input matters. Files must be written before
 * the load that reads them, and mouse or screen changes are followed by a Step before their effect
 * is checked. Loading reports failure through a false or null result plus a log line, so the error
 * tests check both. Recorder.Journal is static and not part of a world.
 */
using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Engine.Tests.Core;

/// <summary>
/// Covers how JSON turns into objects: typed fields, references by name, prefab overrides, error
/// texts and loading in the background.
/// </summary>
public class SceneFormatTests
{
    [Fact]
    public void Fields_of_every_kind_are_set_by_their_code_names_and_references_resolve()
    {
        using var w = new TestWorld();
        w.Scene("s", """
        {"settings":{"fogDensity":0.1,"ambient":"#102030"},
         "objects":[
          {"name":"Target","position":[1,2,3],"rotation":[0,90,0],"components":[{"type":"Recorder"}]},
          {"name":"P1"},{"name":"P2"},
          {"name":"Bag","tag":"Bot","components":[{"type":"FieldBag","Speed":2.5,"Count":3,"Flag":true,"Label":"hi","Offset":[1,0,-1],
             "Tint":"#ff000080","Kind":"Spot","Target":"Target","Other":"Target","Names":["a","b"],"Points":["P1","P2"]}]}
         ]}
        """);
        Assert.True(w.Host.LoadScene("s"));
        // Target and Other both hold the text "Target", but the field's type decides what it
        // resolves to: the object itself for one, the Recorder on that object for the other.
        // Points does the same for a list and keeps its order.
        var bag = w.Rt.Scenes.FindWithTag("Bot")!.GetComponent<FieldBag>()!;
        Assert.Equal((2.5f, 3, true, "hi"), (bag.Speed, bag.Count, bag.Flag, bag.Label));
        Assert.Equal(new Vector3(1, 0, -1), bag.Offset);
        // The fourth hex pair is alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(128 / 255f, bag.Tint.A, 3);
        Assert.Equal(LightKind.Spot, bag.Kind);
        Assert.Same(w.Rt.Scenes.Find("Target"), bag.Target);
        Assert.Same(bag.Target!.GetComponent<Recorder>(), bag.Other);
        Assert.Equal(new[] { "P1", "P2" }, bag.Points.Select(p => p.Name));
        Assert.Equal(0.1f, w.Rt.Scenes.Current.Settings.FogDensity);
        Assert.Equal(90f, bag.Target.EulerAngles.Y, 2);
    }

    /// <summary>
    /// Each row holds one broken scene, the part of the message that locates the mistake and the
    /// part that explains it. Values are not bent to fit: 1.5 is refused for a whole number, and a
    /// reference to a name held by two objects is an error, not a pick of the first.
    /// </summary>
    [Theory]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"Nope"}]}]}""", "object 'X'", "unknown component type 'Nope'")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"FieldBag","Sped":1}]}]}""", "field 'FieldBag.Sped'", "has no field 'Sped'")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"FieldBag","Speed":"fast"}]}]}""", "field 'FieldBag.Speed'", "expected a number")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"FieldBag","Count":1.5}]}]}""", "field 'FieldBag.Count'", "whole number")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"FieldBag","Target":"Ghost"}]}]}""", "field 'FieldBag.Target'", "no object named 'Ghost'")]
    [InlineData("""{"objects":[{"name":"D"},{"name":"D"},{"name":"X","components":[{"type":"FieldBag","Target":"D"}]}]}""", "field 'FieldBag.Target'", "names 2 objects")]
    [InlineData("""{"objects":[{"name":"X","positon":[0,0,0]}]}""", "field 'positon'", "unknown object member")]
    [InlineData("""{"objects":[{"name":"X","position":[0,0]}]}""", "field 'position'", "array of 3 numbers")]
    [InlineData("""{"objects":[{"name":"X","rotation":"upright"}]}""", "field 'rotation'", "array of 3 numbers")]
    [InlineData("""{"objects":[{"name":"X","rotation":{"y":90}}]}""", "field 'rotation'", "array of 3 numbers")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"FieldBag","Kind":"Laser"}]}]}""", "field 'FieldBag.Kind'", "not one of")]
    [InlineData("""{"objects":[{"name":"X","prefab":"Missing/Thing"}]}""", "field 'prefab'", "resource 'Missing/Thing' not found")]
    [InlineData("""{"objects":[{"name":"B","components":[{"type":"Button","OnClick":[{"component":"FieldBag","method":"Nope"}]}]}]}""", "field 'Button.OnClick'", "no public operation 'Nope'")]
    public void Content_errors_name_the_file_the_object_and_the_field(string json, string where, string what)
    {
        using var w = new TestWorld();
        w.Scene("broken", json);
        Assert.False(w.Host.LoadScene("broken"));
        // Single throws unless there is exactly one error line, so one mistake must not set off a
        // chain of further errors.
        var line = w.Logs.Lines.Single(l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("assets/scenes/broken.json", line);
        Assert.Contains(where, line);
        Assert.Contains(what, line);
    }

    /// <summary>
    /// Components of one type are matched by position: the instance's first BoxCollider changes the
    /// prefab's first, its second the second, and one without a partner is added.
    /// </summary>
    [Fact]
    public void Two_components_of_one_type_stay_two_and_an_instance_overrides_each_in_order()
    {
        // Regression: a door's solid collider and its trigger collapsed into one trigger, so closed doors let all pass.
        using var w = new TestWorld();
        w.Resource("Doors/D", """{"name":"D","components":[{"type":"BoxCollider","Size":[1,2,0.1]},{"type":"BoxCollider","Size":[1,2,0.7],"IsTrigger":true}]}""");
        w.Scene("s", """{"objects":[{"prefab":"Doors/D","name":"Plain"},{"prefab":"Doors/D","name":"Wide","components":[{"type":"BoxCollider","Size":[2,2,0.1]}]},{"prefab":"Doors/D","name":"Three","components":[{"type":"BoxCollider"},{"type":"BoxCollider","Size":[1,2,0.9]},{"type":"BoxCollider","Size":[3,3,3]}]}]}""");
        Assert.True(w.Host.LoadScene("s"), string.Join("\n", w.Logs.Lines));
        // Writes the colliders in component order as width x depth, with t for a trigger, so one
        // string checks count, order, size and flag together.
        string Shape(string name)
        {
            var parts = new List<string>();
            foreach (var c in w.Rt.Scenes.Find(name)!.Components)
                if (c is BoxCollider b) parts.Add($"{b.Size.X:0}x{b.Size.Z:0.0}{(b.IsTrigger ? "t" : "")}");
            return string.Join(" ", parts);
        }
        Assert.Equal("1x0.1 1x0.7t", Shape("Plain"));
        Assert.Equal("2x0.1 1x0.7t", Shape("Wide"));
        // The empty first entry changes nothing but holds the place, so the second reaches the
        // trigger. That one takes the depth 0.9 and keeps its IsTrigger from the prefab; the third
        // is new.
        Assert.Equal("1x0.1 1x0.9t 3x3.0", Shape("Three"));
    }

    [Fact]
    public void Prefab_instances_take_overrides_and_a_missing_resource_is_logged_once()
    {
        using var w = new TestWorld();
        w.Resource("Items/Lamp", """{"name":"Lamp","mesh":{"shape":"Sphere","color":"#ffffff"},"components":[{"type":"Light","Range":4}],"children":[{"name":"Shade","mesh":{"shape":"Cone"}}]}""");
        // The instance's own components list changes the root, while overrides reaches a child by
        // name. A scale given as the single number 2 applies to all three axes.
        w.Scene("s", """{"objects":[{"prefab":"Items/Lamp","name":"HallLamp","position":[0,3,0],"components":[{"type":"Light","Range":9}],"overrides":{"Shade":{"scale":2}}}]}""");
        Assert.True(w.Host.LoadScene("s"), string.Join("\n", w.Logs.Lines));
        var lamp = w.Rt.Scenes.Find("HallLamp")!;
        Assert.Equal(9f, lamp.GetComponent<Light>()!.Range);
        Assert.Equal(MeshShape.Sphere, lamp.GetComponent<MeshRenderer>()!.Shape);
        Assert.Equal(new Vector3(2), lamp.FindChild("Shade")!.LocalScale);

        // The same prefab must also work when instantiated from code while a scene is running,
        // with its components active at once.
        var made = w.Rt.Resources.Instantiate("Items/Lamp");
        Assert.NotNull(made);
        Assert.True(made!.GetComponent<Light>()!.IsActiveAndEnabled);

        // The second call is needed: both must return null, but only the first may log, or a
        // resource asked for in every frame would flood the log.
        Assert.Null(w.Rt.Resources.Instantiate("Sound/nothing"));
        Assert.Null(w.Rt.Resources.Instantiate("Sound/nothing"));
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("'Sound/nothing' not found"));
    }

    /// <summary>
    /// Only the exact spelling is found, so a wrongly cased path fails everywhere and not just on
    /// disks that tell case apart.
    /// </summary>
    [Fact]
    public void Resource_paths_are_case_sensitive_and_cannot_leave_the_assets_folder()
    {
        using var w = new TestWorld();
        w.Resource("Sound/beep", """{"name":"beep"}""");
        Assert.True(w.Rt.Resources.Exists("Sound/beep"));
        Assert.False(w.Rt.Resources.Exists("sound/beep"));
        Assert.False(w.Rt.Resources.Exists("../scenes/x"));
    }

    /// <summary>Starts on a small scene and begins loading one of 200 objects in the background.</summary>
    private static SceneLoadOperation LoadBigSceneFromBoot(TestWorld w)
    {
        // With two dollar signs only double braces are filled in and single ones stay JSON, so i =
        // 0 gives {"name":"O0"}.
        var objs = string.Join(",", Enumerable.Range(0, 200).Select(i => $$"""{"name":"O{{i}}"}"""));
        w.Scene("big", $$"""{"objects":[{{objs}}]}""");
        w.Scene("boot", """{"objects":[{"name":"Loader"}]}""");
        // The boot scene is loaded first so that the background load has a running scene to
        // replace. The caller must step the host to bring the returned operation to its end.
        w.Host.LoadScene("boot");
        return w.Rt.Scenes.LoadAsync("big");
    }

    [Fact]
    public void A_background_load_reports_progress_and_replaces_the_scene_when_done()
    {
        using var w = new TestWorld();
        var op = LoadBigSceneFromBoot(w);
        var seen = new List<float>();
        // The condition doubles as a probe, recording the progress each time it is evaluated. The
        // limit of 1000 turns a load that never ends into a failed assertion.
        Assert.True(w.Host.RunUntil(() => { seen.Add(op.Progress); return op.IsDone; }, 1000));
        Assert.Equal("big", w.Rt.Scenes.ActiveSceneName);
        Assert.Equal(1f, op.Progress);
        // At least one value in between is required, so progress may not simply jump from 0 to 1.
        Assert.Contains(seen, p => p > 0.1f && p < 0.9f);
        Assert.Equal(seen.OrderBy(x => x), seen); // never goes backwards
        // O199 is the last of the 200 objects, so finding it shows the list was built to its end.
        Assert.NotNull(w.Rt.Scenes.Find("O199"));
    }

    /// <summary>The file is read on a worker thread; a fast headless loop outran it by hundreds of frames on a busy
    /// machine, so a test waiting a fixed number of frames for a scene failed now and then.</summary>
    [Fact]
    public async Task A_fixed_step_host_loads_a_background_scene_in_the_same_frames_however_busy_the_machine_is()
    {
        // Uses a fresh world for each run, so nothing loaded earlier can shorten the next count.
        // The cap of 1000 frames makes a stalled load fail instead of looping forever.
        int FramesToLoad()
        {
            using var w = new TestWorld();
            var op = LoadBigSceneFromBoot(w);
            int frames = 0;
            while (!op.IsDone && frames < 1000) { w.Host.Step(); frames++; }
            Assert.True(op.IsDone);
            return frames;
        }
        // Keep the thread pool busy so the reading task waits for a thread.
        using var stop = new CancellationTokenSource();
        // Two spinning tasks per processor are more than can run at once, so other pool work has
        // to queue. They end only when stop is cancelled.
        var busy = Enumerable.Range(0, Environment.ProcessorCount * 2).Select(_ => Task.Run(() => { while (!stop.IsCancellationRequested) Thread.SpinWait(1000); })).ToArray();
        // The finally block must run even when an assertion fails, or the spinning tasks would go
        // on taking processor time from later tests. Waiting for them also ensures that none
        // outlives this one.
        try
        {
            int first = FramesToLoad();
            Assert.Equal(first, FramesToLoad());
            Assert.Equal(first, FramesToLoad());
        }
        finally { stop.Cancel(); await Task.WhenAll(busy); }
    }
}

/// <summary>
/// Covers the path from mouse input to world objects and buttons, and the placing of UI rectangles
/// on the screen.
/// </summary>
public class PointerDispatchTests
{
    /// <summary>
    /// Drop is 200 by 100 around the screen centre, so at 1280 x 720 it spans 540 to 740 across and
    /// 310 to 410 down. Its click calls Hit on the Crate's FieldBag, which is not in the JSON: the
    /// tests add it after loading and before clicking.
    /// </summary>
    private const string Scene = """
    {"objects":[
      {"name":"Cam","position":[0,1,-5],"components":[{"type":"Camera"}]},
      {"name":"Crate","position":[0,1,0],"mesh":{"shape":"Box"},"solid":true,"components":[{"type":"Recorder","Label":"crate"}]},
      {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
        {"name":"Drop","rect":{"anchorMin":[0.5,0.5],"anchorMax":[0.5,0.5],"size":[200,100]},
         "components":[{"type":"Image"},{"type":"Button","OnClick":[{"target":"Crate","component":"FieldBag","method":"Hit"}]}]}]}
    ]}
    """;

    [Fact]
    public void A_press_on_a_button_also_reaches_the_world_object_behind_it()
    {
        var physics = new FixedRayPhysics();
        using var w = new TestWorld(physics);
        w.Scene("s", Scene);
        w.Host.LoadScene("s");
        var crate = w.Rt.Scenes.Find("Crate")!;
        crate.AddComponent<FieldBag>();
        // The ray result is set by hand, so what lies behind the pointer does not depend on the
        // camera or on real collision.
        physics.HitCollider = crate.GetComponent<Collider>();
        var centre = new Vector2(640, 360);

        // Press and release each get their own Step, so they arrive in separate frames. The button
        // takes the selection, yet the press still reaches the crate.
        w.Host.MouseDown(centre); w.Host.Step();
        Assert.Contains("crate:press", Recorder.Journal);
        Assert.Equal("Drop", w.Rt.Ui.Selected?.Name);
        Assert.True(w.Rt.Ui.IsPointerOverControl());

        w.Host.MouseUp(centre); w.Host.Step();
        Assert.Contains("crate:release", Recorder.Journal);
        // The click counts on release, and exactly once, although both the button and the crate
        // took part in the press.
        Assert.Equal(1, crate.GetComponent<FieldBag>()!.Clicks);
    }

    [Fact]
    public void The_release_goes_to_the_pressed_object_and_a_button_fires_only_over_itself()
    {
        var physics = new FixedRayPhysics();
        using var w = new TestWorld(physics);
        w.Scene("s", Scene);
        w.Host.LoadScene("s");
        var crate = w.Rt.Scenes.Find("Crate")!;
        crate.AddComponent<FieldBag>();
        physics.HitCollider = crate.GetComponent<Collider>();

        w.Host.MouseDown(new Vector2(640, 360)); w.Host.Step();
        // This must change before the release is stepped. The crate then gets its release only
        // because it was the object pressed, not because the pointer is on it.
        physics.HitCollider = null; // the pointer has moved off everything
        w.Host.MouseUp(new Vector2(20, 20)); w.Host.Step();
        Assert.Contains("crate:release", Recorder.Journal);
        // The point (20, 20) is outside Drop, so the press that began on the button must not end
        // as a click.
        Assert.Equal(0, crate.GetComponent<FieldBag>()!.Clicks);
        Assert.False(w.Rt.Ui.IsPointerOverControl());
    }

    [Fact]
    public void Ui_layout_follows_anchors_and_scales_with_the_window()
    {
        using var w = new TestWorld();
        w.Scene("s", """
            {"objects":[{"name":"Canvas","components":[{"type":"Canvas"}],"children":[
              {"name":"Corner","rect":{"AnchorMin":[1,0],"AnchorMax":[1,0],"Pivot":[1,0],"AnchoredPosition":[-10,10],"Size":[100,50]}}]}]}
            """);
        w.Host.LoadScene("s");
        var r = w.Rt.Scenes.Find("Corner")!.GetComponent<UiRect>()!;
        w.Rt.Ui.EnsureLayout();
        // Anchor and pivot are both the corner at x = 1, y = 0, so the offset of -10 puts the
        // right edge at 1280 - 10 = 1270 and the left at 1270 - 100 = 1170.
        Assert.Equal(new Rect(1170, 10, 100, 50), r.ScreenRect);
        w.Rt.Input.SetScreenSize(1920, 1080);
        w.Host.Step();
        w.Rt.Ui.EnsureLayout();
        // The window grew by 1920 / 1280 = 1.5, so the margin of 10 becomes 15 and the width of
        // 100 becomes 150. EnsureLayout has to run before ScreenRect is read again.
        Assert.Equal(1920 - 15, r.ScreenRect.XMax, 2);
        Assert.Equal(150, r.ScreenRect.Width, 2);
    }
}

/// <summary>Files that cannot be read at all, and sizes no simulation can hold: a clear error naming the file, a
/// fallback, and the process goes on.</summary>
public class UnreadableContentTests
{
    /// <summary>
    /// Creates the parent folder first, since making a link does not. The target need not exist,
    /// which is what allows a link to itself.
    /// </summary>
    private static void Link(string path, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
    }

    [Fact]
    public async Task A_prefab_or_scene_file_that_cannot_be_read_is_an_error_naming_the_file_and_nothing_is_built()
    {
        using var w = new TestWorld();
        // Loaded first so that the end of the test can show that a failed load leaves the running
        // scene alone.
        w.Scene("base", """{"objects":[{"name":"Here"}]}""");
        Assert.True(w.Host.LoadScene("base"));
        var res = Path.Combine(w.Dir, "assets", "resources", "Loop", "Thing.json");
        Link(res, res); // a link to itself: every read fails
        Assert.Null(w.Rt.Resources.Instantiate("Loop/Thing"));
        Assert.Contains(w.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("assets/resources/Loop/Thing.json"));

        var scene = Path.Combine(w.Dir, "assets", "scenes", "pipe.json");
        // Opening a pipe that nobody writes to blocks a plain read. Waiting for mkfifo to exit
        // ensures the pipe is there before the load, which runs on another thread so that the wait
        // for it can time out.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", scene)!) mk.WaitForExit();
        // A blocked read would time out here (TimeoutException) instead of hanging the test run.
        Assert.False(await Task.Run(() => w.Host.LoadScene("pipe")).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(w.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("assets/scenes/pipe.json"));
        Assert.NotNull(w.Rt.Scenes.Find("Here")); // the scene that was running stays
    }

    /// <summary>
    /// 3.4e38 is just below the largest float, so the size parses as a finite number but arithmetic
    /// on it can overflow. These cases need the real PhysicsSystem, hence the factory.
    /// </summary>
    [Theory]
    [InlineData("[3.4e38, 1, 1]", true)]
    [InlineData("[1, 3.4e38, 3.4e38]", false)]   // the ball starts inside it: only its survival counts
    public void A_solid_mesh_of_a_size_the_physics_tree_cannot_hold_is_clamped_with_a_warning(string size, bool ballOnTop)
    {
        using var w = new TestWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.Scene("huge", $$"""
            {"objects":[{"name":"Slab","mesh":{"shape":"Box","size":{{size}}},"solid":true},
              {"name":"Ball","position":[0,3,0],"components":[{"type":"SphereCollider"},{"type":"RigidBody"}]}]}
            """);
        Assert.True(w.Host.LoadScene("huge"));
        w.Host.Step(120);
        Assert.Contains(w.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Slab"));
        var ball = w.Rt.Scenes.Find("Ball")!.Position;
        // One NaN or infinity in any coordinate makes the sum non-finite, so a single check covers
        // all three.
        Assert.True(float.IsFinite(ball.X + ball.Y + ball.Z), $"ball at {ball}");
        if (!ballOnTop) return;
        Assert.InRange(ball.Y, 0.4f, 1.1f); // resting on the slab's top at 0.5
        // The ray falls from 20 to -20 at x = 5, clear of the ball at x = 0. A slab of ordinary
        // width would be missed there, so the hit shows that clamping left it wide and still open
        // to queries.
        Assert.True(w.Rt.Physics.Raycast(new Vector3(5f, 20f, 0.2f), -Vector3.UnitY, 40f, out var hit));
        Assert.Equal("Slab", hit.Object!.Name);
    }
}

