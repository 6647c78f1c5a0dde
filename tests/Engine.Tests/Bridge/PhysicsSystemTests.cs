/*
 * Runs small JSON scenes through the engine's host with the real PhysicsSystem and checks what
 * game code would see: ray hits, contact callbacks, body and controller movement, agent walking
 * and the baked navigation grid with its cache. Most tests build their scene with World, move
 * things or set a goal, advance time with Host.Step and then read positions or the strings
 * gathered by Contacts. Scenes name components by type, which is how the helper components
 * Contacts, LooseThing and Leaf get onto objects. The cache tests build their TestWorld directly,
 * since they look at the loads themselves and at the files these leave in the data folder.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Tests.Core;

namespace Hushhouse.Engine.Tests.Bridge;

/// <summary>Records physics callbacks on its object.</summary>
public sealed class Contacts : Component
{
    /// <summary>
    /// Entries stay in order of arrival, as a prefix and the other side's tag; a controller hit
    /// carries the object's name instead. An object without a tag shows up as "Untagged".
    /// </summary>
    public readonly List<string> Events = new();
    protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Tag);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Tag);
    protected override void OnCollisionEnter(Collision c) => Events.Add("touch:" + c.Tag);
    protected override void OnControllerHit(ControllerHit h) => Events.Add("hit:" + h.Object.Name);
}

/// <summary>Marks its object as a loose thing (an item that is taken or placed at random).</summary>
public sealed class LooseThing : Component, ILooseItem
{
}

/// <summary>The engine's components driving the Jitter2-backed physics system.</summary>
public class PhysicsSystemTests
{
    /// <summary>
    /// Loads the JSON as scene "s" in a fresh world that the caller must dispose; a failed load
    /// shows the collected log. The frame time is fixed at 0.02 s, so the step counts in the tests
    /// translate to time: 50 steps are one second, in which an agent of speed 3 covers 3 units.
    /// </summary>
    private static TestWorld World(string sceneJson)
    {
        var w = new TestWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.Scene("s", sceneJson);
        Assert.True(w.Host.LoadScene("s"), string.Join("\n", w.Logs.Lines));
        w.Host.FrameTime = 0.02f;
        return w;
    }

    /// <summary>
    /// The slab is 1 thick and centred at -0.5, so its top is y = 0 and the heights in the scenes
    /// count from there.
    /// </summary>
    private const string Floor = """{"name":"Floor","position":[0,-0.5,0],"static":true,"mesh":{"shape":"Box","size":[40,1,40]},"solid":true}""";

    [Fact]
    public void A_sight_ray_passes_triggers_and_first_hits_the_head_unless_a_wall_is_in_between()
    {
        // Along the ray from z = 0, the trigger spans z 2 to 4, the wall's near face is at 4.5 -
        // 0.1 = 4.4, and the head comes last. The wall starts inactive, so the first ray has a
        // free line to the head.
        using var w = World($$"""
        {"objects":[ {{Floor}},
          {"name":"Zone","position":[0,1,3],"mesh":{"shape":"Box","size":[2,2,2]},"solid":"trigger"},
          {"name":"Head","tag":"PlayerHead","position":[0,1,6],"mesh":{"shape":"Sphere","size":[0.4,0.4,0.4]},"solid":true},
          {"name":"Wall","active":false,"position":[0,1,4.5],"mesh":{"shape":"Box","size":[4,3,0.2]},"solid":true}
        ]}
        """);
        var eye = new Vector3(0, 1, 0);
        Assert.True(w.Rt.Physics.Raycast(eye, Vector3.UnitZ, 50, out var hit));
        Assert.Equal("PlayerHead", hit.Tag);
        // The sphere is 0.4 across, so the ray meets it at 6 - 0.2 = 5.8.
        Assert.Equal(5.8f, hit.Distance, 1);

        // No step runs between the activation and the next ray: the query must see the wall at
        // once.
        w.Rt.Scenes.FindAny("Wall")!.SetActive(true);
        Assert.True(w.Rt.Physics.Raycast(eye, Vector3.UnitZ, 50, out hit));
        Assert.Equal("Wall", hit.Object.Name);
        // The trigger begins at z = 2, within reach of this ray, so the miss also shows once more
        // that triggers do not count.
        Assert.False(w.Rt.Physics.Raycast(eye, Vector3.UnitZ, 3, out _)); // the wall is beyond 3
    }

    [Fact]
    public void A_controller_walking_through_a_trigger_gives_one_enter_and_one_exit_to_both_sides()
    {
        // The zone is 1 deep and spans z 4.5 to 5.5, with a listener on each side of the contact.
        using var w = World($$"""
        {"objects":[ {{Floor}},
          {"name":"Zone","position":[0,1,5],"mesh":{"shape":"Box","size":[3,2,1]},"solid":"trigger","components":[{"type":"Contacts"}]},
          {"name":"Player","tag":"Player","position":[0,0.05,0],"components":[{"type":"CharacterController","Height":1.8,"Radius":0.4,"Center":[0,0.9,0]},{"type":"Contacts"}]}
        ]}
        """);
        var player = w.Rt.Scenes.Find("Player")!;
        var cc = player.GetComponent<CharacterController>()!;
        // 150 moves of 0.08 make 12 units, enough to enter the zone and leave it well behind. The
        // small downward part keeps the capsule pressed to the floor, which the grounded check
        // below needs.
        for (int i = 0; i < 150; i++) { cc.Move(new Vector3(0, -0.05f, 0.08f)); w.Host.Step(); }
        Assert.True(player.Position.Z > 8);
        Assert.True(cc.IsGrounded);
        Assert.Equal(new[] { "enter:Player", "exit:Player" }, w.Rt.Scenes.Find("Zone")!.GetComponent<Contacts>()!.Events);
        // Controller hits are recorded in the same list, so they are filtered out before the
        // trigger events are compared.
        Assert.Equal(new[] { "enter:Untagged", "exit:Untagged" }, player.GetComponent<Contacts>()!.Events.Where(e => !e.StartsWith("hit:")));
    }

    [Fact]
    public void A_door_is_touched_by_a_moving_bot_body()
    {
        // The listener sits on the door, which has no body of its own; the walker's kinematic body
        // is what moves.
        using var w = World($$"""
        {"objects":[ {{Floor}},
          {"name":"Door","position":[0,1,3],"mesh":{"shape":"Box","size":[1,2,0.1]},"solid":true,"components":[{"type":"Contacts"}]},
          {"name":"Walker","tag":"Bot","position":[0,1,0],"components":[{"type":"CapsuleCollider","Radius":0.4,"Height":1.8},{"type":"RigidBody","IsKinematic":true}]}
        ]}
        """);
        var walker = w.Rt.Scenes.Find("Walker")!;
        // The walker is moved by setting its position, 0.05 a step up to z = 3. Its capsule of
        // radius 0.4 reaches the door's face at 2.95 once its centre passes 2.55, so the last
        // steps overlap the door.
        for (int i = 0; i < 60; i++) { walker.Position += new Vector3(0, 0, 0.05f); w.Host.Step(); }
        Assert.Contains("touch:Bot", w.Rt.Scenes.Find("Door")!.GetComponent<Contacts>()!.Events);
    }

    [Fact]
    public void A_force_acts_for_one_step_and_an_impulse_at_once()
    {
        // Without gravity or a floor, and 5 units apart, the bodies gain speed from the pushes
        // alone.
        using var w = World("""
        {"objects":[
          {"name":"A","position":[0,5,0],"mesh":{"shape":"Box"},"solid":true,"components":[{"type":"RigidBody","Mass":2,"UseGravity":false}]},
          {"name":"B","position":[5,5,0],"mesh":{"shape":"Box"},"solid":true,"components":[{"type":"RigidBody","Mass":2,"UseGravity":false}]},
          {"name":"K","position":[10,5,0],"mesh":{"shape":"Box"},"solid":true,"components":[{"type":"RigidBody","IsKinematic":true}]}
        ]}
        """);
        w.Host.Step();
        var a = w.Rt.Scenes.Find("A")!.GetComponent<RigidBody>()!;
        var b = w.Rt.Scenes.Find("B")!.GetComponent<RigidBody>()!;
        var k = w.Rt.Scenes.Find("K")!.GetComponent<RigidBody>()!;
        a.AddForce(new Vector3(100, 0, 0));
        b.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        k.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        w.Host.Step();
        // A force gives F * dt / m = 100 * 0.02 / 2 = 1, an impulse J / m = 100 / 2 = 50 without
        // the time step. The kinematic body takes no impulse at all.
        Assert.Equal(100 * 0.02f / 2, a.Velocity.X, 2);
        Assert.Equal(100 / 2f, b.Velocity.X, 1);
        Assert.Equal(0f, k.Velocity.X);
        w.Host.Step(10);
        // Were the force kept after its step, ten more steps would have raised the speed to about
        // 11.
        Assert.Equal(1f, a.Velocity.X, 2); // no further push
        Assert.True(w.Rt.Scenes.Find("A")!.Position.X > 0.1f); // the object follows its body
    }

    [Fact]
    public void A_kinematic_body_made_dynamic_falls_and_its_object_follows()
    {
        using var w = World($$"""
        {"objects":[ {{Floor}},
          {"name":"Screw","position":[0,2,0],"mesh":{"shape":"Cylinder","size":[0.1,0.3,0.1]},"solid":true,"components":[{"type":"RigidBody","IsKinematic":true,"Mass":0.1}]}
        ]}
        """);
        var screw = w.Rt.Scenes.Find("Screw")!;
        w.Host.Step(20);
        Assert.Equal(2f, screw.Position.Y, 3);
        // The switch happens on a live body. Until then 20 steps of gravity must leave the object
        // at y = 2; afterwards 100 steps, or 2 s, are ample for a fall of 2 units.
        screw.GetComponent<RigidBody>()!.IsKinematic = false;
        w.Host.Step(100);
        Assert.True(screw.Position.Y < 0.5f, $"y={screw.Position.Y}");
    }

    [Fact]
    public void A_crouched_controller_passes_under_a_beam_that_stops_it_standing()
    {
        // The beam is 1 high around y = 1.35, so its underside is at 0.85: too low for the
        // standing 1.8, clear of the crouched 0.6.
        using var w = World($$"""
        {"objects":[ {{Floor}},
          {"name":"Beam","position":[0,1.35,3],"mesh":{"shape":"Box","size":[6,1,0.4]},"solid":true},
          {"name":"Player","position":[0,0,0],"components":[{"type":"CharacterController","Height":1.8,"Radius":0.3,"Center":[0,0.9,0]}]}
        ]}
        """);
        var p = w.Rt.Scenes.Find("Player")!;
        var cc = p.GetComponent<CharacterController>()!;
        for (int i = 0; i < 100; i++) { cc.Move(new Vector3(0, -0.02f, 0.1f)); w.Host.Step(); }
        Assert.True(p.Position.Z < 3, $"standing got to z={p.Position.Z}");

        // Back to the start, so both walks cover the same ground with the same 100 moves of 0.1.
        p.Position = Vector3.Zero;
        // Height and centre change together to keep the capsule's foot at the object's origin: 0.3
        // - 0.6 / 2 = 0. With the old centre of 0.9 the short capsule would hang from 0.6 to 1.2
        // and meet the beam.
        cc.Height = 0.6f; cc.Center = new Vector3(0, 0.3f, 0);
        for (int i = 0; i < 100; i++) { cc.Move(new Vector3(0, -0.02f, 0.1f)); w.Host.Step(); }
        Assert.True(p.Position.Z > 5, $"crouched got to z={p.Position.Z}");
    }

    [Fact]
    public void An_agent_walks_up_the_stairs_to_the_upper_floor_and_stands_still_when_no_way_leads_there()
    {
        // Each step is 0.2 high and its top lies at 0.2 * (i + 1): 0.2 for the first, 3.0 for the
        // fifteenth, level with the upper floor. The last one ends at z = 6.2 + 0.15 = 6.35, where
        // that floor begins. The number format also rounds off floating-point tails before they
        // get into the JSON.
        var steps = string.Join(",", Enumerable.Range(0, 15).Select(i =>
            $$"""{"name":"Step{{i}}","position":[4,{{0.1 + i * 0.2:0.0#}},{{2 + i * 0.3:0.0#}}],"static":true,"mesh":{"shape":"Box","size":[1.2,0.2,0.3]},"solid":true}"""));
        // The navigation bounds take in the stairs, the upper floor and the island, but not the
        // whole 40 by 40 floor. The island's top is at 1.6 with nothing leading up to it.
        using var w = World($$"""
        {"settings":{"navMin":[-6,-1,-6],"navMax":[10,5,12]},
         "objects":[ {{Floor}},
          {"name":"Upper","position":[4,2.9,8.35],"static":true,"mesh":{"shape":"Box","size":[8,0.2,4]},"solid":true},
          {{steps}},
          {"name":"Island","position":[-4,1.5,-4],"static":true,"mesh":{"shape":"Box","size":[2,0.2,2]},"solid":true},
          {"name":"Walker","tag":"Bot","position":[0,0,0],"components":[{"type":"NavAgent","Speed":3}]}
        ]}
        """);
        var walker = w.Rt.Scenes.Find("Walker")!;
        var agent = walker.GetComponent<NavAgent>()!;
        // The goal's height picks the upper floor; the lower floor lies under the same x and z.
        Assert.True(agent.SetDestination(new Vector3(4, 3, 9.5f)));
        w.Host.Step(600);
        Assert.True(Vector3.Distance(walker.Position, new Vector3(4, 3, 9.5f)) < 0.6f, $"at {walker.Position}");

        // A raised island with no stairs: the nearest reachable point is on the ground; a stand-still follows.
        agent.Warp(new Vector3(0, 0, 0));
        // The result is left unchecked, as what matters here is where the agent ends up.
        agent.SetDestination(new Vector3(-4, 1.6f, -4));
        w.Host.Step(400);
        var settled = walker.Position;
        w.Host.Step(50);
        // An exact comparison: an agent that kept shuffling around the nearest point would fail,
        // however little it moved.
        Assert.Equal(settled, walker.Position);
        Assert.True(settled.Y < 0.5f);
    }

    [Fact]
    public void The_grid_walks_through_a_door_but_a_closed_door_stops_the_agent_until_it_opens()
    {
        // The two walls leave a gap from x = -1 to 1, which the door fills. They reach to the
        // grid's edges at -6 and 6, so there is no way round.
        using var w = World($$"""
        {"settings":{"navMin":[-6,-1,-2],"navMax":[6,3,10]},
         "objects":[ {{Floor}},
          {"name":"WallL","position":[-3.5,1.2,4],"static":true,"mesh":{"shape":"Box","size":[5,2.4,0.15]},"solid":true},
          {"name":"WallR","position":[3.5,1.2,4],"static":true,"mesh":{"shape":"Box","size":[5,2.4,0.15]},"solid":true},
          {"name":"Door","position":[0,1.05,4],"mesh":{"shape":"Box","size":[2,2.1,0.07]},"components":[{"type":"BoxCollider","Size":[2,2.1,0.07],"NavPassable":true}]},
          {"name":"Walker","tag":"Bot","position":[0,0,0],"components":[{"type":"NavAgent","Speed":3,"Radius":0.35}]}
        ]}
        """);
        var walker = w.Rt.Scenes.Find("Walker")!;
        // This succeeds with the door shut, because a NavPassable collider does not close the
        // path; it holds the agent up while walking.
        Assert.True(walker.GetComponent<NavAgent>()!.SetDestination(new Vector3(0, 0, 8)));
        w.Host.Step(200);
        // 200 steps would carry a free agent 12 units, well past the goal. Here the door's face is
        // at 3.965, and with a radius of 0.35 she has to stop around 3.6.
        Assert.InRange(walker.Position.Z, 2.5f, 3.9f); // waiting in front of the closed door
        // No new destination is set: the agent must have kept its goal while waiting and walk on
        // by itself.
        w.Rt.Scenes.Find("Door")!.GetComponent<BoxCollider>()!.Enabled = false; // it opens
        w.Host.Step(200);
        Assert.True(walker.Position.Z > 7.4f, $"z={walker.Position.Z}");
    }

    [Fact]
    public void Agents_walking_through_each_other_report_no_touch_but_a_listening_object_hears_them()
    {
        // Two agents cross; a static box with a listener stands where one of them stops. Agent pairs are
        // never tested (that made the touch tests grow with the square of the agents); touches that someone hears are.
        using var w = World($$"""
        {"settings":{"navMin":[-6,-1,-6],"navMax":[6,3,6]},
         "objects":[ {{Floor}},
          {"name":"A","tag":"Bot","position":[-4,0,0],"components":[{"type":"NavAgent","Speed":3,"Radius":0.35},{"type":"CapsuleCollider","Radius":0.35,"Height":1.8,"Center":[0,0.9,0]},{"type":"Contacts"}]},
          {"name":"B","tag":"Bot","position":[4,0,0],"components":[{"type":"NavAgent","Speed":3,"Radius":0.35},{"type":"CapsuleCollider","Radius":0.35,"Height":1.8,"Center":[0,0.9,0]},{"type":"Contacts"}]},
          {"name":"Post","tag":"Post","position":[4.45,0.5,0],"components":[{"type":"BoxCollider","Size":[0.3,1,0.3],"NavPassable":true},{"type":"Contacts"}]}
        ]}
        """);
        var a = w.Rt.Scenes.Find("A")!; var b = w.Rt.Scenes.Find("B")!;
        Assert.True(a.GetComponent<NavAgent>()!.SetDestination(new Vector3(4, 0, 0)));
        Assert.True(b.GetComponent<NavAgent>()!.SetDestination(new Vector3(-4, 0, 0)));
        w.Host.Step(250);
        // Shows that the agents really crossed; otherwise the missing touches below would prove
        // nothing.
        Assert.True(a.Position.X > 3f && b.Position.X < -3f, $"A at {a.Position}, B at {b.Position}");
        // Both agents carry a listener, so the silence does not come from nobody listening.
        Assert.DoesNotContain("touch:Bot", a.GetComponent<Contacts>()!.Events);
        Assert.DoesNotContain("touch:Bot", b.GetComponent<Contacts>()!.Events);
        // The post's near face is at 4.45 - 0.15 = 4.3, while a capsule of radius 0.35 at x = 4
        // reaches 4.35, so the two overlap.
        Assert.Contains("touch:Bot", w.Rt.Scenes.Find("Post")!.GetComponent<Contacts>()!.Events);
    }

    [Fact]
    public void A_destroyed_object_with_colliders_is_let_go_by_the_physics_once_its_exits_are_reported()
    {
        // Regression: removed shapes stayed in the id table for good, and with them every destroyed object that had
        // a collider (a 30-minute soak grew its heap by 0.7 MB a minute).
        using var w = World($$"""{"objects":[ {{Floor}} ]}""");
        var weak = Spawn(w);
        // The removal and the exit reports need steps to run through; collecting before them could
        // find the object still held for a good reason.
        w.Host.Step(3);
        // A finalizer may free further objects, so up to three rounds are tried, stopping as soon
        // as the object is gone.
        for (int i = 0; i < 3 && weak.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(weak.IsAlive, "the destroyed object is still reachable");
    }

    /// <summary>
    /// Must not be inlined: a local of this method left in the caller's frame could keep the object
    /// alive through the collection and fail the test for no fault of the physics.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference Spawn(TestWorld w)
    {
        // A solid box, a trigger and a body together, so that the different kinds of record the
        // physics keeps about an object are covered.
        var o = w.Rt.Resources.BuildFromJson("""{"name":"Crate","position":[0,0.5,0],"components":[{"type":"BoxCollider"},{"type":"SphereCollider","IsTrigger":true,"Radius":2},{"type":"RigidBody"}]}""");
        // Lets contacts begin before the object is destroyed, so there is something to end.
        w.Host.Step(5);
        var weak = new WeakReference(o);
        w.Rt.Destroy(o);
        return weak;
    }

    [Fact]
    public void The_baked_grid_is_kept_by_content_read_back_on_the_next_load_and_baked_again_when_damaged_or_changed()
    {
        // The wall's x is the one thing that varies, enough to make the content differ. It spans z
        // -4 to 4 inside a grid from -6 to 6, so a path across has to bend round one end.
        string Scene(float wallX) => $$"""
        {"settings":{"navMin":[-6,-1,-6],"navMax":[6,3,6]},
         "objects":[ {{Floor}},
          {"name":"Wall","position":[{{wallX}},1.2,0],"static":true,"mesh":{"shape":"Box","size":[0.2,2.4,8]},"solid":true} ]}
        """;
        // One world serves all the loads, so they share a data folder and with it the cache.
        using var w = new TestWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.Scene("s", Scene(0));
        var corners = new List<Vector3>();
        (int Cells, int Corners) Load()
        {
            Assert.True(w.Host.LoadScene("s"));
            var grid = ((PhysicsSystem)w.Rt.Physics).NavGrid!;
            Assert.True(grid.FindPath(new Vector3(-4, 0, 0), new Vector3(4, 0, 0), corners));
            // The cell count and the number of path corners stand for the grid: a grid read back
            // must match the baked one in both size and use.
            return (grid.CellCount, corners.Count);
        }
        var baked = Load();
        Assert.Contains(w.Logs.Lines, l => l.Message.Contains("baked in"));
        var cacheDir = Path.Combine(w.Rt.Saves.DataFolder, "cache", "nav");
        var file = Assert.Single(Directory.GetFiles(cacheDir));

        // Cleared before each load, so that a message found afterwards belongs to that load.
        w.Logs.Lines.Clear();
        Assert.Equal(baked, Load());
        Assert.Contains(w.Logs.Lines, l => l.Message.Contains("read from the cache"));

        // The first 100 bytes are kept, so the file exists and starts correctly but ends early.
        // The load must warn, still succeed and give the same grid as the first bake.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]); // torn
        w.Logs.Lines.Clear();
        Assert.Equal(baked, Load());
        Assert.Contains(w.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("damaged"));

        w.Scene("s", Scene(2)); // other content: another grid, baked; the old one goes
        w.Logs.Lines.Clear();
        Load();
        Assert.Contains(w.Logs.Lines, l => l.Message.Contains("baked in"));
        // A single file under a different name shows both that the name follows the content, since
        // the scene is still called "s", and that the outdated file was removed.
        Assert.NotEqual(file, Assert.Single(Directory.GetFiles(cacheDir)));
    }

    [Fact]
    public void Loose_items_stay_out_of_the_baked_grid_and_its_cache_key_wherever_they_lie()
    {
        // Regression: the chapter's items, placed at random spawn points at load, went into the bake and into the
        // cache key, so a plain chapter start nearly always baked again (a third of a second at start-up); and a
        // thin one hid the floor it lay on from the bake.
        const string Mat = """{"name":"Mat","position":[-3,0.1,-2],"components":[{"type":"BoxCollider","Size":[1,0.2,1]}]}""";
        // The wheel lies at (x, z) and the much thinner key mirrored at (-x, z). The text begins
        // with a comma because it is appended after the mat, and an empty string leaves the list
        // valid.
        static string Items(float x, float z) => $$"""
          ,{"name":"Wheel","position":[{{x}},0.1,{{z}}],"components":[{"type":"BoxCollider","Size":[1,0.2,1]},{"type":"LooseThing"}]},
          {"name":"Key","position":[{{-x}},0.015,{{z}}],"components":[{"type":"BoxCollider","Size":[0.6,0.03,0.6]},{"type":"LooseThing"}]}
        """;
        (int Cells, string Key, float OnMat, float UnderWheel, float UnderKey) Bake(string items, float x, float z)
        {
            using var w = new TestWorld(physicsFactory: rt => new PhysicsSystem(rt));
            w.Scene("s", $$"""{"settings":{"navMin":[-6,-1,-6],"navMax":[6,3,6]},"objects":[ {{Floor}}, {{Mat}} {{items}} ]}""");
            Assert.True(w.Host.LoadScene("s"));
            var grid = ((PhysicsSystem)w.Rt.Physics).NavGrid!;
            // The heights are read back from the grid at three spots: on the mat, and where the
            // wheel and the key lie or would lie.
            Assert.True(grid.TryGetHeight(new Vector3(-3, 0.3f, -2), out float onMat));
            Assert.True(grid.TryGetHeight(new Vector3(x, 0.3f, z), out float underWheel));
            Assert.True(grid.TryGetHeight(new Vector3(-x, 0.3f, z), out float underKey));
            var file = Assert.Single(Directory.GetFiles(Path.Combine(w.Rt.Saves.DataFolder, "cache", "nav")));
            return (grid.CellCount, Path.GetFileName(file), onMat, underWheel, underKey);
        }
        var bare = Bake("", 2, 2);
        Assert.Equal(0.2f, bare.OnMat, 0.01f); // a fixed box is a surface of the grid
        // Two placements, so that a key or cell count depending on where the items lie would
        // differ in at least one of them.
        foreach (var (x, z) in new[] { (2f, 2f), (3.5f, -4f) })
        {
            var with = Bake(Items(x, z), x, z);
            Assert.Equal(bare.Key, with.Key);
            Assert.Equal(bare.Cells, with.Cells);
            // Baked in, the wheel would give 0.2 and the key 0.03; the tolerance of 0.01 is fine
            // enough to tell even the key from the bare floor.
            Assert.Equal(0f, with.UnderWheel, 0.01f);
            Assert.Equal(0f, with.UnderKey, 0.01f);
        }
    }

    /// <summary>
    /// Leaves a doorway from x = -1 to 1 at z = 4. It ends in a comma, so another object has to
    /// follow it in the scene's list.
    /// </summary>
    private const string DoorwayWalls = """
          {"name":"WallL","position":[-3.5,1.2,4],"static":true,"mesh":{"shape":"Box","size":[5,2.4,0.15]},"solid":true},
          {"name":"WallR","position":[3.5,1.2,4],"static":true,"mesh":{"shape":"Box","size":[5,2.4,0.15]},"solid":true},
        """;

    [Fact]
    public void A_door_leaf_that_swings_into_a_waiting_agent_does_not_hold_her()
    {
        // Regression: a door opened by her touch swung its leaf into her, and every later move, whatever the goal,
        // ended inside the leaf and was refused: she stood there for good.
        using var w = World($$"""
        {"settings":{"navMin":[-6,-1,-2],"navMax":[6,3,10]},
         "objects":[ {{Floor}}, {{DoorwayWalls}}
          {"name":"Door","position":[0,1.05,4],"mesh":{"shape":"Box","size":[2,2.1,0.07]},"components":[{"type":"BoxCollider","Size":[2,2.1,0.07],"NavPassable":true}]},
          {"name":"Walker","tag":"Bot","position":[0,0,0],"components":[{"type":"NavAgent","Speed":3,"Radius":0.35}]}
        ]}
        """);
        var walker = w.Rt.Scenes.Find("Walker")!;
        var agent = walker.GetComponent<NavAgent>()!;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 8)));
        w.Host.Step(200);
        var waiting = walker.Position;
        Assert.InRange(waiting.Z, 2.5f, 3.9f);
        // The leaf swings to her side of the wall and now stands through her, along the way back.
        var door = w.Rt.Scenes.Find("Door")!;
        // Turned by 90 degrees, the 2-wide leaf runs along z from 2 to 4 at x = 0.2. That is
        // within 0.35 of the agent waiting near x = 0, so it cuts into her.
        door.Position = new Vector3(0.2f, 1.05f, 3f);
        door.Rotation = MathUtil.FromEuler(0, 90, 0);
        // The goal is now behind her, away from the doorway: getting there needs no passage, just
        // a way out of the leaf.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 0)));
        w.Host.Step(150);
        Assert.True(Vector3.Distance(walker.Position, Vector3.Zero) < 0.3f, $"she should walk out of the leaf to her goal, is at {walker.Position}");
    }

    /// <summary>A passable collider's say on whether it blocks agents (a door's leaf, shut or open).</summary>
    public sealed class Leaf : Component, IAgentObstacle
    {
        /// <summary>
        /// Starts shut, as the scene gives no value; the test flips it while the agent waits.
        /// </summary>
        public bool Shut = true;
        public bool BlocksAgents => Shut;
    }

    [Fact]
    public void An_open_leaf_across_the_path_lets_the_agent_pass_where_a_shut_one_stops_her()
    {
        // The same doorway, but the collider stays enabled throughout, so the answer of Leaf alone
        // decides whether the agent may pass.
        using var w = World($$"""
        {"settings":{"navMin":[-6,-1,-2],"navMax":[6,3,10]},
         "objects":[ {{Floor}}, {{DoorwayWalls}}
          {"name":"Door","position":[0,1.05,4],"mesh":{"shape":"Box","size":[2,2.1,0.07]},"components":[{"type":"BoxCollider","Size":[2,2.1,0.07],"NavPassable":true},{"type":"Leaf"}]},
          {"name":"Walker","tag":"Bot","position":[0,0,0],"components":[{"type":"NavAgent","Speed":3,"Radius":0.35}]}
        ]}
        """);
        var walker = w.Rt.Scenes.Find("Walker")!;
        Assert.True(walker.GetComponent<NavAgent>()!.SetDestination(new Vector3(0, 0, 8)));
        w.Host.Step(200);
        Assert.InRange(walker.Position.Z, 2.5f, 3.9f);
        // Opened, the leaf stays where it is (wherever an open leaf stands, it stands aside).
        w.Rt.Scenes.Find("Door")!.GetComponent<Leaf>()!.Shut = false;
        // Neither a new goal nor a moved door helps here: the agent has to pick up the changed
        // answer while she waits.
        w.Host.Step(200);
        Assert.True(walker.Position.Z > 7.4f, $"z={walker.Position.Z}");
    }

    /// <summary>
    /// The three kinds are a kinematic body, a dynamic one and a bare controller, each a thing that
    /// may have moved on after the bake.
    /// </summary>
    [Theory]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    [InlineData("controller")]
    public void A_moving_body_standing_in_a_narrow_passage_at_bake_time_does_not_close_it(string kind)
    {
        // Regression: the player (controller capsule and kinematic head sphere), baked in as a wall, cut a 1.5 m
        // stair in two.
        string body = kind == "controller"
            ? """{"type":"CharacterController","Height":1.8,"Radius":0.35}"""
            : $$"""{"type":"SphereCollider","Radius":0.42},{"type":"RigidBody","IsKinematic":{{(kind == "kinematic" ? "true" : "false")}},"UseGravity":false}""";
        // The walls stand at x = -0.75 and 0.75 and run from z = 2 to 6. The sphere of radius 0.42
        // in the middle would leave 0.33 on each side if it were baked in.
        using var w = World($$"""
        {"settings":{"navMin":[-6,-1,-2],"navMax":[6,3,10]},
         "objects":[ {{Floor}},
          {"name":"WallL","position":[-3.25,1.2,4],"static":true,"mesh":{"shape":"Box","size":[5,2.4,4]},"solid":true},
          {"name":"WallR","position":[3.25,1.2,4],"static":true,"mesh":{"shape":"Box","size":[5,2.4,4]},"solid":true},
          {"name":"Mover","position":[0,1.0,4],"components":[{{body}}]}
        ]}
        """);
        var grid = ((PhysicsSystem)w.Rt.Physics).NavGrid!;
        var corners = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(0, 0, 0), new Vector3(0, 0, 8), corners));
        // A path that stops short at the passage could still be reported as found, so its last
        // corner is checked against the goal.
        Assert.True(Vector3.Distance(corners[^1], new Vector3(0, 0, 8)) < 0.2f, $"path ends at {corners[^1]}");
    }

    [Fact]
    public void A_ray_from_inside_the_players_head_and_body_reaches_what_is_in_front()
    {
        // Regression: a camera inside two colliders of its own found nothing, so no tap ever reached an item.
        using var w = World($$"""
        {"objects":[ {{Floor}},
          {"name":"Player","tag":"Player","position":[0,0,0],"components":[{"type":"CharacterController","Height":1.8,"Radius":0.35,"Center":[0,0.9,0]}],
           "children":[{"name":"PlayerHead","tag":"PlayerHead","position":[0,1.6,0],"components":[{"type":"SphereCollider","Radius":0.42},{"type":"RigidBody","IsKinematic":true}]}]},
          {"name":"Axe","position":[0,1.6,2],"mesh":{"shape":"Box","size":[0.3,0.3,0.3]},"solid":true}
        ]}
        """);
        w.Host.Step();
        // The ray starts at the centre of the head sphere and inside the body capsule, which spans
        // y 0 to 1.8, so both must be passed over.
        Assert.True(w.Rt.Physics.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitZ, 10, out var hit));
        Assert.Equal("Axe", hit.Object.Name);
        // The axe is 0.3 deep, so its near face is at 2 - 0.15 = 1.85.
        Assert.Equal(1.85f, hit.Distance, 2);
    }
}
