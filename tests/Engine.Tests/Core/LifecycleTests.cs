/*
 * Pins down how the runtime orders callbacks, swaps scenes, counts time, draws random numbers,
 * places objects and takes input. Most tests make a TestWorld, fill it from scene JSON or
 * CreateObject, step the host, then compare the shared journal or the runtime's state. Destroying
 * an object and Scenes.Load take effect only at the end of a frame, so those tests look both
 * before and after a step. The transform tests need no runtime and work on bare SceneObjects.
 */
using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_the_documented_order_over_a_lifetime()
    {
        using var w = new TestWorld();
        w.Scene("s", """{"objects":[{"name":"A","components":[{"type":"Recorder","Label":"a"}]}]}""");
        Assert.True(w.Host.LoadScene("s"));
        // Loading alone creates and enables the component; its start waits for the first frame.
        Assert.Equal(new[] { "a:created", "a:enabled" }, Recorder.Journal);
        Recorder.Journal.Clear();

        w.Host.FrameTime = 0.02f; // exactly one physics step per frame
        w.Host.Step();
        // Start comes before the first physics step, and the step before the frame callbacks.
        Assert.Equal(new[] { "a:start", "a:step", "a:frame", "a:late" }, Recorder.Journal);
        Recorder.Journal.Clear();

        var a = w.Rt.Scenes.Find("A")!;
        w.Rt.Destroy(a);
        Assert.Same(a, w.Rt.Scenes.Find("A")); // destroy waits for the end of the frame
        w.Host.Step();
        // The doomed object still gets its whole last frame, and is disabled before it is
        // destroyed. There is no second start.
        Assert.Equal(new[] { "a:step", "a:frame", "a:late", "a:disabled", "a:destroyed" }, Recorder.Journal);
        Assert.Null(w.Rt.Scenes.Find("A"));
    }

    [Fact]
    public void Inactive_objects_are_created_only_when_first_activated_and_never_found_by_name()
    {
        using var w = new TestWorld();
        w.Scene("s", """{"objects":[{"name":"Parent","children":[{"name":"Hidden","active":false,"components":[{"type":"Recorder","Label":"h"}]}]}]}""");
        w.Host.LoadScene("s");
        // Loading the scene made the object but ran no callback on it, not even created.
        Assert.Empty(Recorder.Journal);
        // Find passes over inactive objects, while FindAny returns them.
        Assert.Null(w.Rt.Scenes.Find("Hidden"));
        var hidden = w.Rt.Scenes.FindAny("Hidden")!;
        Assert.NotNull(hidden);

        hidden.SetActive(true);
        Assert.Equal(new[] { "h:created", "h:enabled" }, Recorder.Journal);
        Assert.Same(hidden, w.Rt.Scenes.Find("Hidden"));

        // Deactivating the parent disables the child; reactivating does not create again.
        Recorder.Journal.Clear();
        var parent = w.Rt.Scenes.Find("Parent")!;
        parent.SetActive(false);
        // The child's own active flag was not touched; it is hidden because its parent is
        // inactive.
        Assert.Null(w.Rt.Scenes.Find("Hidden"));
        parent.SetActive(true);
        Assert.Equal(new[] { "h:disabled", "h:enabled" }, Recorder.Journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_callbacks_and_starts_once_when_enabled()
    {
        using var w = new TestWorld();
        w.Scene("s", """{"objects":[{"name":"A","components":[{"type":"Recorder","Label":"a","enabled":false}]}]}""");
        w.Host.LoadScene("s");
        w.Host.Step(3);
        // A disabled component on an active object is still created, unlike one on an inactive
        // object, but it is neither enabled nor started.
        Assert.Equal(new[] { "a:created" }, Recorder.Journal);
        var r = w.Rt.Scenes.Find("A")!.GetComponent<Recorder>()!;
        r.Enabled = true;
        w.Host.Step(2);
        // Two frames ran since enabling, so a start repeated in each frame would be counted here.
        Assert.Equal(1, Recorder.Journal.Count(x => x == "a:start"));
        Assert.True(Recorder.Journal.IndexOf("a:start") < Recorder.Journal.IndexOf("a:frame"));
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_others_are_destroyed()
    {
        using var w = new TestWorld();
        w.Scene("one", """{"objects":[{"name":"Keep","components":[{"type":"Recorder","Label":"k"}]},{"name":"Gone","components":[{"type":"Recorder","Label":"g"}]}]}""");
        w.Scene("two", """{"objects":[{"name":"New"}]}""");
        w.Host.LoadScene("one");
        // Must come before the load is carried out, since objects not marked by then go with the
        // old scene.
        w.Rt.Scenes.KeepAcrossLoads(w.Rt.Scenes.Find("Keep")!);
        // This only queues the load, whereas Host.LoadScene has finished loading when it returns.
        w.Rt.Scenes.Load("two");
        Assert.Equal("one", w.Rt.Scenes.ActiveSceneName); // loads at the end of the frame
        w.Host.Step();
        Assert.Equal("two", w.Rt.Scenes.ActiveSceneName);
        Assert.NotNull(w.Rt.Scenes.Find("Keep"));
        Assert.NotNull(w.Rt.Scenes.Find("New"));
        Assert.Null(w.Rt.Scenes.Find("Gone"));
        Assert.Contains("g:destroyed", Recorder.Journal);
        Assert.DoesNotContain("k:destroyed", Recorder.Journal);
    }

    [Fact]
    public void A_scene_that_cannot_load_leaves_the_current_scene_in_place()
    {
        using var w = new TestWorld();
        w.Scene("ok", """{"objects":[{"name":"Here"}]}""");
        w.Scene("bad", """{"objects":[{"name":"X","components":[{"type":"NoSuchThing"}]}]}""");
        w.Host.LoadScene("ok");
        // One unknown component type fails the whole load. A scene without a file fails the same
        // way, with false and not an exception.
        Assert.False(w.Host.LoadScene("bad"));
        Assert.False(w.Host.LoadScene("missing"));
        Assert.Equal("ok", w.Rt.Scenes.ActiveSceneName);
        Assert.NotNull(w.Rt.Scenes.Find("Here"));
        Assert.True(w.Logs.Contains("NoSuchThing", LogLevel.Error));
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        using var w = new TestWorld();
        var o = w.Rt.CreateObject("Thrower");
        // Added before the recorder, so that an exception which ended the frame early could show
        // up as a missing "r:frame".
        o.AddComponent<Throws>();
        var r = w.Rt.CreateObject("R").AddComponent<Recorder>();
        w.Host.Step();
        Assert.Contains("r:frame", Recorder.Journal);
        // The message names the component type, the object and the callback that threw.
        Assert.True(w.Logs.Contains("Throws on 'Thrower' threw in frame", LogLevel.Error));
    }

    public sealed class Throws : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }
}

public class TimeTests
{
    [Fact]
    public void Physics_steps_accumulate_scaled_time_at_fifty_hertz()
    {
        using var w = new TestWorld();
        w.Rt.CreateObject("A").AddComponent<Recorder>();
        w.Host.FrameTime = 1f / 60f;
        w.Host.Step(60);
        // Sixty frames of 1/60 s make one second, which is 50 steps of 0.02 s. Rounding in the
        // summed floats can leave the last step just short, so 49 also passes.
        Assert.InRange(Recorder.Journal.Count(x => x == "r:step"), 49, 50);
        Assert.Equal(60, Recorder.Journal.Count(x => x == "r:frame"));
        Assert.Equal(1f, w.Rt.Time.GameSeconds, 3);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_physics_but_not_unscaled_time()
    {
        using var w = new TestWorld();
        w.Rt.CreateObject("A").AddComponent<Recorder>();
        w.Rt.Time.TimeScale = 0;
        w.Host.Step(30);
        Assert.Equal(0f, w.Rt.Time.GameSeconds);
        Assert.Equal(0f, w.Rt.Time.Delta);
        Assert.DoesNotContain("r:step", Recorder.Journal);
        // Frame callbacks go on while time stands still; only the physics steps stop.
        Assert.Equal(30, Recorder.Journal.Count(x => x == "r:frame"));
        // Thirty frames give half a second, so the host's default frame time is 1/60 s.
        Assert.Equal(0.5f, w.Rt.Time.UnscaledSeconds, 3);
    }

    [Fact]
    public void A_long_hitch_is_clamped_to_the_maximum_frame_time()
    {
        using var w = new TestWorld();
        // Calls the runtime directly with a frame of five seconds; game time moves on by
        // MaximumDelta only.
        w.Rt.Frame(5f);
        Assert.Equal(w.Rt.Time.MaximumDelta, w.Rt.Time.GameSeconds, 5);
    }

    [Fact]
    public void Seeded_random_is_reproducible_and_stays_in_range()
    {
        var a = new SeededRandom(42); var b = new SeededRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            // Both generators are drawn from once per round, so they stay in step; an extra draw
            // from one would break the comparison.
            int x = a.Range(1001, 9999);
            Assert.Equal(x, b.Range(1001, 9999));
            // The upper bound is exclusive: Range(1001, 9999) gives 9998 at most.
            Assert.InRange(x, 1001, 9998);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public void The_cosmetic_stream_is_fixed_by_the_seed_and_drawing_from_it_leaves_the_gameplay_stream_alone()
    {
        // ToArray makes the 32 draws happen here and once. A lazy query would draw again each time
        // it was enumerated.
        static float[] Draws(IRandomSource r) => Enumerable.Range(0, 32).Select(_ => r.Value()).ToArray();
        // This path is only handed to the runtimes; the test creates no folder there.
        var unused = Path.Combine(Path.GetTempPath(), "hh-none-" + Guid.NewGuid().ToString("N"));
        Runtime Seeded(ulong seed) => new(new RuntimeOptions { Random = new SeededRandom(seed), Assets = new AssetPaths(unused), DataFolder = unused });
        var a = Seeded(42);
        var b = Seeded(42);
        var other = Seeded(43);

        var looks = Draws(a.CosmeticRandom);
        Assert.Equal(looks, Draws(b.CosmeticRandom)); // same seed, same looks, headless or windowed
        Assert.NotEqual(looks, Draws(other.CosmeticRandom));
        // a has drawn 32 cosmetic values: its gameplay stream still starts where a fresh one does
        var fresh = Draws(new SeededRandom(42));
        Assert.Equal(fresh, Draws(a.Random));
        // Both streams come from one seed but must not be copies of each other.
        Assert.NotEqual(fresh, looks);

        // and the other way round: gameplay draws do not move the looks
        var c = Seeded(42);
        // The values are thrown away; the call only moves the gameplay stream on by 32 draws.
        Draws(c.Random);
        Assert.Equal(looks, Draws(c.CosmeticRandom));
    }
}

public class TransformTests
{
    [Fact]
    public void Yaw_turns_right_and_pitch_looks_down()
    {
        var o = new SceneObject("o") { LocalEulerAngles = new Vector3(0, 90, 0) };
        // A yaw of 90 degrees turns forward from +Z to +X, and right from +X to -Z.
        Assert.Equal(1f, o.Forward.X, 4);
        Assert.Equal(-1f, o.Right.Z, 4);
        o.LocalEulerAngles = new Vector3(30, 0, 0);
        // A pitch of 30 degrees gives a Y of -sin 30 = -0.5; the bound leaves room for rounding.
        Assert.True(o.Forward.Y < -0.49f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 181, 5)]
    [InlineData(80, 270, 0)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var o = new SceneObject("o") { LocalEulerAngles = new Vector3(x, y, z) };
        var e = o.LocalEulerAngles;
        var back = new SceneObject("b") { LocalEulerAngles = e };
        // Rotations are compared, not angles, because different angle triples can describe the
        // same rotation.
        Assert.True(MathUtil.Angle(o.LocalRotation, back.LocalRotation) < 0.01f);
        Assert.InRange(e.Y, 0f, 360f);
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_pose_as_asked()
    {
        var parent = new SceneObject("p") { LocalPosition = new Vector3(10, 0, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        var a = new SceneObject("a") { LocalPosition = new Vector3(1, 2, 3) };
        a.SetParent(parent, keepWorld: true);
        // The parent is moved and turned, so the child's local pose has to change for its world
        // position to stay.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), a.Position) < 1e-4f);

        var b = new SceneObject("b") { LocalPosition = new Vector3(0, 0, 1) };
        b.SetParent(parent, keepWorld: false);
        Assert.Equal(new Vector3(0, 0, 1), b.LocalPosition);
        // The parent's yaw turns the local (0, 0, 1) into (1, 0, 0), and its position adds 10 on
        // X.
        Assert.True(Vector3.Distance(new Vector3(11, 0, 0), b.Position) < 1e-4f);
    }

    [Fact]
    public void Look_at_and_slerp_point_where_expected()
    {
        var o = new SceneObject("o") { LocalPosition = new Vector3(0, 0, 0) };
        // The target lies straight behind the default forward of +Z, which asks for a half turn.
        o.LookAt(new Vector3(0, 0, -5));
        Assert.True(Vector3.Distance(o.Forward, -Vector3.UnitZ) < 1e-4f);
        var half = Quaternion.Slerp(Quaternion.Identity, MathUtil.FromEuler(0, 90, 0), 0.5f);
        Assert.Equal(45f, MathUtil.ToEuler(half).Y, 2);
    }
}

public class InputRangeTests
{
    /// <summary>
    /// The cases are one below the range, the first value past its end and the largest int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData((int)Key.Count)]
    [InlineData(int.MaxValue)]
    public void A_key_outside_the_key_range_is_ignored_like_a_mouse_button_beyond_three(int code)
    {
        using var w = new TestWorld();
        var input = w.Rt.Input;
        input.SetKey((Key)code, true);
        input.SetScriptedKey((Key)code, true);
        input.SetMouseButton(code, true);
        // The checks come after a step, as for the real key below, so that they see what a frame
        // makes of the input.
        w.Host.Step();
        Assert.False(input.GetKey((Key)code));
        Assert.False(input.GetKeyDown((Key)code));
        Assert.False(input.GetKeyUp((Key)code));
        Assert.False(input.AnyKeyDown);
        input.SetKey(Key.C, true); // the real keys still work
        w.Host.Step();
        Assert.True(input.GetKeyDown(Key.C));
    }
}
