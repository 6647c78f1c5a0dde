/*
 * Plays the two lost endings from start to death panel and checks their timing, movement and
 * sounds. Load sets BadEndNumber, builds one scene holding both rigs and runs a first frame, in
 * which the ending not chosen removes itself. The remaining rig then counts through its StateLook
 * phases up to 13, moving the camera, while its actor plays along. In the grandfather's ending the
 * rig raises BadEndDog1, which releases the dogs, and the second dog opens the panel. Both static
 * numbers must therefore be set before the scene loads.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The two lost endings of chapter 1 in one small scene: the grandmother's rig dragged along +x, the
/// grandfather's rig sliding along −z, their actors, the three dogs and "GrandPa1" on a flat ground.</summary>
public class LostEndingTests
{
    /// <summary>
    /// Used both as the host's frame time and to turn frame counts into seconds, so the two cannot
    /// drift apart.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds the scene text; the names passed in are left out, which is how the tests make an
    /// object go missing.
    /// </summary>
    private static string Scene(params string[] without)
    {
        var parts = new List<string>
        {
            """{"name":"Canvas","components":[{"type":"Canvas"}],"rect":{"anchorMin":[0,0],"anchorMax":[1,1],"size":[0,0]}}""",
            """{"name":"Ground","position":[0,-0.5,0],"components":[{"type":"BoxCollider","Size":[120,1,120]}]}""",
            """{"name":"CamMa","position":[-40,0.5,0],"components":[{"type":"Camera","Depth":3},{"type":"AudioSource","Clip":"drag","Loop":true,"PlayOnCreate":true,"Volume":0.8},{"type":"SphereCollider","Radius":0.15},{"type":"chapter1grandma1"}]}""",
            """{"name":"LookCamera1","position":[-36,3,0]}""",
            """{"name":"MaEnd","position":[-3,0,0.3],"components":[{"type":"Animator","Parameters":["die","search","idle","attack","walk"]},{"type":"chapter1grandma1grandma","Player":"CamMa"}]}""",
            """{"name":"CamPa","position":[20,0.5,0],"components":[{"type":"Camera","Depth":3},{"type":"AudioSource","Clip":"drag","Loop":true,"PlayOnCreate":true,"Volume":0.8},{"type":"SphereCollider","Radius":0.15},{"type":"chapter1grandpa1"}]}""",
            """{"name":"LookCamera2","position":[21.5,1.5,6]}""",
            """{"name":"PaEnd","position":[20.5,0,4],"components":[{"type":"Animator","Parameters":["die","search","idle","attack","walk"]},{"type":"chapter1grandpa1grandpa","Player":"CamPa"}]}""",
            """{"name":"GrandPa1","position":[20,0,-8]}""",
            Dog("Dog1", "chapter1dog1", 15), Dog("Dog2", "chapter1dog2", 20), Dog("Dog3", "chapter1dog3", 25),
        };
        // Matches the start of each part up to the closing quote of the name. The name therefore
        // has to stay the first key of every object, with no space before it, or leaving it out
        // has no effect.
        parts.RemoveAll(p => without.Any(w => p.StartsWith("{\"name\":\"" + w + "\"", StringComparison.Ordinal)));
        // The navigation area covers x 10 to 30 and z -30 to 10. That holds the dogs at z -22 and
        // their goal at (20, 0, -8), but not the grandmother's track, which begins at x -40.
        return """{"settings":{"navMin":[10,-1,-30],"navMax":[30,2,10]},"objects":[""" + string.Join(",", parts) + "]}";
    }

    /// <summary>
    /// The doubled dollar sign leaves single braces as plain JSON and fills only the doubled ones.
    /// The speed of 1 is a starting value that the dog's script may replace, as the second dog's
    /// 1.5 shows.
    /// </summary>
    private static string Dog(string name, string type, float x) =>
        $$"""{"name":"{{name}}","position":[{{x}},0,-22],"components":[{"type":"NavAgent","Speed":1,"Acceleration":30,"Radius":0.3,"AgentHeight":0.8},{"type":"Animator","Parameters":["isIdle","isWalking","isWalking2","isAttacking","isEat"]},{"type":"{{type}}"}]}""";

    private static GameWorld Load(int badEnd, params string[] without)
    {
        var w = new GameWorld();
        w.Host.FrameTime = Dt;
        VariblesGlobal.BadEndNumber = badEnd;
        VariblesGlobal.BadEndDog1 = 1; // left over from an earlier ending: the grandfather's rig clears it
        w.LoadJson(Scene(without), "badend");
        w.Host.Step(); // every start, and the unselected ending's objects removed at the end of the frame
        return w;
    }

    private static SceneObject? Any(GameWorld w, string name) => w.Rt.Scenes.FindAny(name);
    /// <summary>
    /// The panel counts as open as soon as it exists in the scene, because the rig or the dog
    /// creates it at that moment.
    /// </summary>
    private static bool PanelOpen(GameWorld w) => Any(w, HumanMa.DeathPanelName) != null;

    [Theory]
    [InlineData(0, new[] { "CamMa", "MaEnd", "Dog1", "Dog2", "Dog3" }, new[] { "CamPa", "PaEnd" })]
    [InlineData(1, new[] { "CamPa", "PaEnd", "Dog1", "Dog2", "Dog3" }, new[] { "CamMa", "MaEnd" })]
    public void BadEndNumber_keeps_one_ending_and_the_other_removes_itself_at_start(int badEnd, string[] stay, string[] gone)
    {
        using var w = Load(badEnd);
        foreach (var n in stay) Assert.NotNull(Any(w, n));
        foreach (var n in gone) Assert.Null(Any(w, n));
        // Zero is expected in both endings, even where the grandfather's rig removes itself at
        // start, so the leftover 1 is cleared either way.
        Assert.Equal(0, VariblesGlobal.BadEndDog1);
        Assert.Same(Any(w, stay[0])!.GetComponent<Camera>(), w.Rt.ActiveCamera);
    }

    // BadEndNumber, seconds from the start to the death panel (the grandmother's phases add up to 22.34 s; the
    // grandfather's dogs are released at 15 s and the second one opens the panel 5.7 s later), and the phase changes
    // before it: each phase is counted down in place and ends in the first frame its time is below 0, so every change
    // may add up to a frame.
    [Theory]
    [InlineData(0, 22.34f, 12)]
    [InlineData(1, 20.7f, 8)]
    public void Each_timeline_ends_on_one_death_panel_under_the_canvas(int badEnd, float seconds, int phaseChanges)
    {
        using var w = Load(badEnd);
        // Starts at 1 because Load has already run one frame. For the grandmother the window below
        // is 22.34 s to 22.34 + 14 × 0.02 = 22.62 s.
        int frames = 1;
        while (!PanelOpen(w) && frames < 2000) { w.Host.Step(); frames++; }
        Assert.InRange(frames * Dt, seconds, seconds + (phaseChanges + 2) * Dt);
        var panel = Any(w, HumanMa.DeathPanelName)!;
        Assert.Same(w.Find("Canvas"), panel.Parent);
        Assert.NotNull(panel.GetComponent<PanelDeath>());

        // Nothing opens a second one, and the rig has run its last phase.
        w.Host.Step(200);
        int panels = 0;
        foreach (var c in w.Find("Canvas").Children) if (c.Name == HumanMa.DeathPanelName) panels++;
        Assert.Equal(1, panels);
        // Just one of the two rigs is left, so the search falls through to the other; the cast to
        // the shared base lets both types meet in one expression.
        var rig = (LostEndingRig?)Any(w, "CamMa")?.GetComponent<chapter1grandma1>() ?? Any(w, "CamPa")!.GetComponent<chapter1grandpa1>()!;
        Assert.Equal(13, rig.StateLook);
        Assert.Equal(1, rig.StateDeath);
    }

    [Fact]
    public void Grandfather_whistles_at_15_s_and_only_the_second_dog_attacks_and_opens_the_panel_5_7_s_later()
    {
        using var w = Load(1);
        var rig = w.Find("CamPa").GetComponent<chapter1grandpa1>()!;
        var dogs = new LostEndingDog[] { w.Find("Dog1").GetComponent<chapter1dog1>()!, w.Find("Dog2").GetComponent<chapter1dog2>()!, w.Find("Dog3").GetComponent<chapter1dog3>()! };
        var start = dogs.Select(d => d.Owner.Position).ToArray();
        Assert.All(dogs, d => Assert.Equal("isWalking2", d.Owner.GetComponent<Animator>()!.ActiveParameter));
        Assert.Equal(new[] { 1f, 1.5f, 1f }, dogs.Select(d => d.navAgent!.Speed));

        int frames = 1;
        // The flag turning from 0 marks the whistle, so the frame count at this point is the zero
        // for the dogs' 5.7 s.
        while (VariblesGlobal.BadEndDog1 == 0 && frames < 1000) { w.Host.Step(); frames++; }
        float whistle = frames * Dt;
        Assert.InRange(whistle, 15f, 15f + 9 * Dt); // the sum of eight phases, up to a frame each
        Assert.Equal(1, rig.StateSvist);
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(start[i], dogs[i].Owner.Position) < 0.05f, "they waited");
        Assert.NotNull(Any(w, "SoundSvist"));
        Assert.NotNull(Any(w, "SoundDogs"));

        var goal = w.Find("GrandPa1").Position;
        // The dogs react to the flag in their own update, so they get one more frame before their
        // Action is read.
        w.Host.Step();
        Assert.All(dogs, d => Assert.Equal(2, d.Action));
        while (!PanelOpen(w) && frames < 2000)
        {
            w.Host.Step(); frames++;
            // Checked in every frame, because a short attack by the first or third dog would not
            // show in the final state.
            Assert.NotEqual("isAttacking", dogs[0].AnimT2);
            Assert.NotEqual("isAttacking", dogs[2].AnimT2);
        }
        Assert.InRange(frames * Dt - whistle, 5.69f, 5.7f + 3 * Dt);
        Assert.Equal(4, dogs[1].Action);
        Assert.Equal("isAttacking", dogs[1].Owner.GetComponent<Animator>()!.ActiveParameter);
        Assert.Equal(11f, dogs[1].navAgent!.Speed);
        Assert.NotNull(Any(w, "SoundDeathMe"));
        // Each dog has to end more than 3 units nearer to the goal than it began. The second
        // starts 14 units away, so it must finish within 11.
        for (int i = 0; i < 3; i++)
            Assert.True(Vector3.Distance(dogs[i].Owner.Position, goal) < Vector3.Distance(start[i], goal) - 3f, $"dog {i + 1} ran towards GrandPa1");
        Assert.Equal(2, dogs[0].Action);
        Assert.Equal(2, dogs[2].Action);
        Assert.Equal("isWalking2", dogs[0].AnimT2);
    }

    [Fact]
    public void In_the_grandmothers_ending_the_dogs_are_never_released_and_never_open_a_panel()
    {
        using var w = Load(0);
        var dog2 = w.Find("Dog2");
        var at = dog2.Position;
        w.Host.Step(1300); // past the grandmother's panel at 22.3 s
        Assert.Equal(0, VariblesGlobal.BadEndDog1);
        Assert.Equal(0, dog2.GetComponent<chapter1dog2>()!.Action);
        // The position is compared exactly, without tolerance: a dog that is not released must not
        // drift at all.
        Assert.Equal(at, dog2.Position);
    }

    [Fact]
    public void Grandmothers_camera_is_dragged_35_units_lifted_and_knocked_over_once_while_she_strikes()
    {
        using var w = Load(0);
        var cam = w.Find("CamMa");
        var rig = cam.GetComponent<chapter1grandma1>()!;
        var ma = w.Find("MaEnd");
        var start = cam.Position;
        int kicks = 0, bodies = 0; bool kickShown = false;
        // Keeps the camera position from the first frame seen in each phase, so the entry for
        // phase 8 shows the result of the drag and of the lift in phase 7.
        var seen = new Dictionary<int, Vector3>();
        for (int f = 1; f < 1150; f++)
        {
            w.Host.Step();
            bool k = Any(w, "kickSound") != null;
            // Counts only the frame in which the sound appears. The object lives for many frames,
            // so counting each frame it is present would give far more than one kick.
            if (k && !kickShown) kicks++;
            kickShown = k;
            int phase = rig.StateLook;
            if (!seen.ContainsKey(phase)) seen[phase] = cam.Position;
            if (phase < 9) Assert.Null(ma.GetComponent<Animator>()!.ActiveParameter);
            // The highest number is kept rather than the last, so a second body would show even if
            // it were removed again.
            if (phase >= 10) bodies = Math.Max(bodies, CountBodies(cam));
            if (phase == 6) Assert.Equal(0f, rig.Drag!.Volume);
            if (phase < 6) Assert.Equal(0.8f, rig.Drag!.Volume);
        }
        // Dragged along +x for 17.5 s (35 units), not moved sideways, raised 0.88 in phase 7.
        var atPhase8 = seen[8];
        // 35 units in 17.5 s is a drag of 2 units a second. The tolerance of one decimal allows
        // for the phases ending on whole frames.
        Assert.Equal(start.X + 35f, atPhase8.X, 1);
        Assert.Equal(start.Z, atPhase8.Z, 3);
        Assert.Equal(start.Y + 0.88f, atPhase8.Y, 1);
        Assert.Equal("attack", ma.GetComponent<Animator>()!.ActiveParameter);
        Assert.Equal(1, kicks);
        Assert.Equal(1, bodies);
        Assert.Equal(1, rig.StateAddForce);
        // Knocked sideways to its right and down onto the ground.
        var fell = cam.Position;
        Assert.True(fell.Y < atPhase8.Y - 0.5f, $"the view fell: {atPhase8} -> {fell}");
        Assert.True(Vector3.Distance(fell, atPhase8) > 1f);
        // She turned to face the camera.
        var toCam = cam.Position - ma.Position; toCam.Y = 0;
        Assert.True(MathUtil.Angle(ma.Forward, toCam) < 10f);
    }

    /// <summary>
    /// Counts the components instead of asking for one, as a lookup for a single body could not
    /// tell one from two.
    /// </summary>
    private static int CountBodies(SceneObject o) => o.Components.Count(c => c is RigidBody);

    [Fact]
    public void Grandfathers_camera_falls_backwards_once_and_rests_without_a_body_while_he_walks_two_units_in()
    {
        using var w = Load(1);
        var cam = w.Find("CamPa");
        var rig = cam.GetComponent<chapter1grandpa1>()!;
        var pa = w.Find("PaEnd");
        var paStart = pa.Position;
        var anim = pa.GetComponent<Animator>()!;
        Assert.True(w.Host.RunUntil(() => rig.StateLook == 6, 700));
        Assert.InRange(w.Rt.Time.GameSeconds, 12f, 12f + 7 * Dt);
        Assert.Equal(20f, cam.Position.X, 3);
        // One frame is taken off for the step that ended the phase. At 12.10 s the camera should
        // be at z -0.8 × 12.08 = -9.664, and 0.03 is just under two frames of sliding.
        float slid = -0.8f * (w.Rt.Time.GameSeconds - Dt); // it slides while the phase is 5 or less
        Assert.InRange(cam.Position.Z, slid - 0.03f, slid + 0.03f);
        // Direction and place are stored at the knock, since the tumbling camera no longer faces
        // the way it did.
        var forward = cam.Forward;
        var atKnock = cam.Position;
        Assert.Equal(1, CountBodies(cam));
        Assert.Equal(0f, rig.Drag!.Volume);
        Assert.NotNull(Any(w, "SoundGrandmaLaught1"));
        Assert.NotNull(Any(w, "SoundDropMe"));
        Assert.Equal(1, chapter1grandpa1grandpa.Action);

        Assert.True(w.Host.RunUntil(() => rig.StateLook == 7, 100));
        w.Host.Step(2);
        Assert.Equal(1, rig.StateDestroy);
        Assert.Equal(0, CountBodies(cam));
        // A value below -1 means more than one unit against the old view direction, which rules
        // out a mere drop to the ground.
        Assert.True(Vector3.Dot(cam.Position - atKnock, forward) < -1f, "the view fell backwards");
        var rest = cam.Position;

        Assert.True(w.Host.RunUntil(() => chapter1grandpa1grandpa.Action == 2, 200));
        Assert.Equal("walk", pa.GetComponent<chapter1grandpa1grandpa>()!.AnimT2);
        Assert.Equal(paStart.Z - 2f, pa.Position.Z, 1);
        Assert.Equal(paStart.X, pa.Position.X, 3);
        // The animator follows Action a frame later: he still shows "walk" when Action becomes 2
        // and "search" only after this step. The same holds for the step before "idle".
        w.Host.Step();
        Assert.Equal("search", anim.ActiveParameter);
        Assert.True(w.Host.RunUntil(() => chapter1grandpa1grandpa.Action == 3, 200));
        w.Host.Step();
        Assert.Equal("idle", anim.ActiveParameter);

        w.Host.Step(300); // past the panel
        // With the body removed nothing moves the camera, so the place is compared exactly.
        Assert.Equal(rest, cam.Position);  // the camera stays where it fell
        Assert.Equal(0, CountBodies(cam));
        var toCam = cam.Position - pa.Position; toCam.Y = 0;
        Assert.True(MathUtil.Angle(pa.Forward, toCam) < 10f, "he faces the player");
    }

    // missing object, BadEndNumber, the name the one log line gives
    [Theory]
    [InlineData("LookCamera1", 0, "LookCamera1")]
    [InlineData("LookCamera2", 1, "LookCamera2")]
    [InlineData("GrandPa1", 1, "GrandPa1")]
    public void A_missing_piece_is_named_once_and_the_ending_still_ends_on_the_panel(string missing, int badEnd, string named)
    {
        using var w = Load(badEnd, missing);
        // 1200 frames are 24 s, enough for either timeline, so a missing piece must not hold back
        // the panel.
        Assert.True(w.Host.RunUntil(() => PanelOpen(w), 1200));
        Assert.Equal(1, w.Logs.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(named, StringComparison.Ordinal)));
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(LostEnding.KickSound)]
    [InlineData(LostEnding.GrandmaLaugh)]
    [InlineData(LostEnding.GrandpaLaugh)]
    [InlineData(LostEnding.DropSound)]
    [InlineData(LostEnding.Whistle)]
    [InlineData(LostEnding.Dogs)]
    [InlineData(LostEnding.DogAttack)]
    [InlineData(LostEnding.DeathGroan)]
    [InlineData(LostEnding.DeadSound)]
    public void Every_sound_the_endings_spawn_plays_its_own_synthesised_clip_once(string path)
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[]}""");
        var o = w.Rt.Resources.Instantiate(path);
        Assert.NotNull(o);
        var src = o!.GetComponent<AudioSource>()!;
        Assert.Equal(path, src.Clip);
        Assert.True(Hushhouse.Engine.Content.ClipSynth.IsKnown(path));
        Assert.False(src.Loop);
        // Runs for the clip's own length plus 0.2 s, which leaves a few frames for the object to
        // notice the end and remove itself; a looping source would not get there.
        w.Host.RunSeconds(Hushhouse.Engine.Content.ClipSynth.LengthOf(path) + 0.2f);
        Assert.True(o.IsDestroyed, "a sound object removes itself when it has played");
    }
}
