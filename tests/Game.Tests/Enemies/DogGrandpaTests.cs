/*
 * Drives the dog's behaviour through small JSON scenes whose distances and timers are set by the
 * test. DogScenes puts the yard together, loads it, registers its box colliders with the ray
 * physics and makes one step, so a test starts with the dog's first decision already taken. From
 * there a test changes VariblesGlobal, the static PositionGo, the dog's fields or the objects
 * around it, steps the host and checks the state number: 0 going, 1 waiting, 2 stunned, 3 and 4
 * the two phases of a capture, 5 bait. Durations are counted in frames of 0.02 s, with some slack.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>A small yard around the dog: it stands at the origin facing +Z; the grandfather, the four patrol points,
/// the shed door, the bait parked far below and the spawn point around it.</summary>
public static class DogScenes
{
    /// <summary>
    /// Straight ahead of the dog on +Z, so following him is a plain walk forward.
    /// </summary>
    public static readonly Vector3 Grandpa = new(0, 0, 30);
    /// <summary>
    /// Fifty below the dog, far outside the 7 at which bait draws it. Load also stores this as the
    /// place the bait is returned to.
    /// </summary>
    public static readonly Vector3 MeatPark = new(0, -50, 0);
    /// <summary>
    /// The index is the number in the object's name, DogPos0 to DogPos3, and the patrol tests
    /// report their choices by it.
    /// </summary>
    public static readonly Vector3[] DogPos = { new(30, 0, 0), new(-30, 0, 0), new(0, 0, -30), new(20, 0, 20) };

    // The dog inline (not the prefab): the behaviour is tested apart from the figure.
    public const string Dog = """
        {"name":"DogGrandPa","tag":"Bot","components":[
          {"type":"DogGrandpa"},
          {"type":"NavAgent","Speed":2,"AngularSpeed":600,"Acceleration":30,"StoppingDistance":0.1,"Radius":0.3,"AgentHeight":0.9},
          {"type":"Animator","Parameters":["isIdle","isWalking","isWalking2","isAttacking","isEat","die"]},
          {"type":"AudioSource","Clip":"stepDog","Loop":true,"Volume":0},
          {"type":"RigidBody","IsKinematic":true,"UseGravity":false},
          {"type":"CapsuleCollider","IsTrigger":true,"Radius":0.4,"Height":1.0,"Center":[0,0.5,0]}],
         "children":[{"name":"CameraDogPA","position":[0,0.4,1.2],"rotation":[0,180,0],
           "components":[{"type":"Camera"},{"type":"RigidBody","IsKinematic":true,"UseGravity":false}]}]}
        """;

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
    /// literal. The flag is spelled out because a C# bool would print as "True", which is not JSON.
    /// </summary>
    public static string Door(bool locked) => $$"""
        {"name":"doorKeyDark","position":[50,0,50],"components":[{"type":"Door","Lock":{{(locked ? "true" : "false")}},"LockNameKey":"KeyDark"}]}
        """;

    public static string Meat(Vector3 at) => $$"""{"name":"gm_meat","position":{{V(at)}}}""";

    /// <summary>
    /// An object with this name in the scene stands for a notice that is already up.
    /// </summary>
    public const string InfoboxUp = """{"name":"infobox"}""";

    /// <summary>Every piece the dog looks for, less the names in <paramref name="without"/>.</summary>
    public static string Yard(Vector3 player, bool locked = true, string[]? without = null, params string[] extra)
    {
        // Each piece is paired with its name so that a test can leave it out by that name.
        var parts = new List<(string Name, string Json)>
        {
            ("Canvas", CanvasWithSkull), ("FPSController", PlayerAt(player)), ("SpawnPoint", Point("SpawnPoint", Spawn)),
            ("GrandPA", Point("GrandPA", Grandpa)), ("doorKeyDark", Door(locked)), ("gm_meat", Meat(MeatPark)),
        };
        for (int i = 0; i < 4; i++) parts.Add(($"DogPos{i}", Point($"DogPos{i}", DogPos[i])));
        var all = parts.Where(p => without == null || !without.Contains(p.Name)).Select(p => p.Json).ToList();
        // The camera is a child inside the dog's own JSON and can't be dropped like the other
        // pieces. It is renamed instead, so a search for "CameraDogPA" finds nothing while the
        // rest of the dog stays as it was. The quotes in the pattern limit the match to the whole
        // name.
        all.Add(without != null && without.Contains("CameraDogPA") ? Dog.Replace("\"CameraDogPA\"", "\"DogEyes\"") : Dog);
        all.AddRange(extra);
        return "{\"objects\":[" + string.Join(",", all) + "]}";
    }

    /// <summary>
    /// Loads the yard and returns the dog after one step. The order counts: the colliders exist
    /// only once the scene is loaded, and both they and the bait's return place must be set before
    /// the dog's first frame. What that frame decides, such as seeing or catching the player, can
    /// be checked as soon as this returns, and tests that count frames have to allow for it.
    /// </summary>
    public static DogGrandpa Load(GameWorld w, BoxRayPhysics physics, string sceneJson, string sceneName = "game2")
    {
        w.LoadJson(sceneJson, sceneName);
        physics.CollectFrom(w.Rt);
        VariblesGlobal.game2_meatCoor = MeatPark;
        w.Host.Step();
        return w.Rt.Scenes.FindAny("DogGrandPa")!.GetComponent<DogGrandpa>()!;
    }

    /// <summary>Records a scene load asked for during a frame (the load itself runs at the end of that frame).</summary>
    public sealed class LoadProbe : Component
    {
        public string? Asked;
        public string? PanelParent;
        protected override void OnLateFrame()
        {
            // Keeps the first request only. The panel's parent is read in the same frame, because
            // the load at its end replaces the scene.
            if (Scenes.PendingLoad == null || Asked != null) return;
            Asked = Scenes.PendingLoad;
            PanelParent = Scenes.Find("PanelLoad")?.Parent?.Name;
        }
    }

    /// <summary>
    /// Tests the condition before each step, so it returns 0 when that already holds, and otherwise
    /// the number of steps made. It doesn't throw on a time-out but returns max, so the caller must
    /// check the count or the state. At 0.02 s a frame, a wait of 5 s gives about 250.
    /// </summary>
    public static int StepUntil(GameWorld w, Func<bool> done, int max)
    {
        int n = 0;
        while (!done() && n < max) { w.Host.Step(); n++; }
        return n;
    }
}

/// <summary>Start, following, patrol choice, sight and stun of the dog.</summary>
public class DogGrandpaTests
{
    [Theory]
    [InlineData(0, 210f)]
    [InlineData(1, 210f)]
    [InlineData(2, 240f)]
    [InlineData(3, 140f)]
    public void Start_reads_the_points_parks_the_camera_and_heads_for_the_grandfather(int mode, float angle)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // Set ahead of Load, since the dog takes its angle of sight from the mode when it starts.
        VariblesGlobal.GameMode = mode;
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));

        Assert.Equal(angle, dog.AngleSee);
        // The yard's JSON gives the agent a speed of 2, so 3.6 shows that the dog sets its own.
        Assert.Equal(3.6f, dog.navAgent!.Speed, 3); // the mode does not change its speed
        Assert.Equal(DogScenes.Grandpa, DogGrandpa.PositionGo);
        Assert.Equal((DogScenes.DogPos[0], DogScenes.DogPos[1], DogScenes.DogPos[2], DogScenes.DogPos[3]),
            (dog.DogPos0, dog.DogPos1, dog.DogPos2, dog.DogPos3));
        // The points are read once and then no longer found in the scene, so later code must use
        // the dog's stored copies.
        for (int i = 0; i < 4; i++) Assert.Null(w.Rt.Scenes.Find($"DogPos{i}"));
        Assert.False(dog.CameraGrandMA!.ActiveSelf);
        Assert.True(dog.CameraGrandMA.GetComponent<RigidBody>()!.IsKinematic);
        // The camera's local position from the JSON, kept so that it can be put back after a
        // capture has let it fall.
        Assert.Equal(new Vector3(0, 0.4f, 1.2f), dog.CameraGrandMApos);
        w.Host.Step(5);
        Assert.Equal("isWalking", dog.AnimT2);
        Assert.Equal(1f, dog.StepSound!.Volume);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// While game2_PosGrandPA is not set, the grandfather himself is the target. Arriving switches
    /// to state 1 with no wait, and the next frame goes back to 0 with a fresh target, so beside
    /// him the state flips on each frame.
    /// </summary>
    [Fact]
    public void Before_the_arrival_it_follows_the_grandfather_and_retargets_him_every_other_frame()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));
        var pa = w.Find("GrandPA");
        // He walks off; the dog trots after him at 3.6.
        var start = dog.Owner.Position;
        w.Host.Step(50);
        Assert.Equal(0, dog.State);
        Assert.True(dog.Owner.Position.Z > start.Z + 1f, $"it should trot after him, is at {dog.Owner.Position}");

        // He stands right beside it: arrive (wait 0 s), re-target, arrive, ... one frame each.
        pa.Position = dog.Owner.Position + new Vector3(1f, 0, 0);
        DogGrandpa.PositionGo = pa.Position; // it has caught up with him
        var states = new List<int>();
        var targets = new List<Vector3>();
        var his = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // He shifts by 0.1 a frame, so a target left over from an earlier frame differs from
            // his present position and fails the check below.
            pa.Position = dog.Owner.Position + new Vector3(1f, 0, 0.1f * i);
            his.Add(pa.Position);
            w.Host.Step();
            states.Add(dog.State);
            targets.Add(DogGrandpa.PositionGo);
        }
        // Neighbouring frames must differ, which proves the strict alternation whichever of the
        // two states comes first.
        for (int i = 1; i < states.Count; i++) Assert.NotEqual(states[i - 1], states[i]);
        // Each frame that ends the wait takes his position of that very frame.
        for (int i = 0; i < states.Count; i++)
            if (states[i] == 0) Assert.Equal(his[i], targets[i]);
        Assert.Equal(3.6f, dog.navAgent!.Speed, 3);
    }

    [Theory]
    // door locked, held object, the points it may choose
    [InlineData(true, "", new[] { 0, 1 })]
    [InlineData(false, "", new[] { 0, 1, 2, 3 })]
    [InlineData(true, "canoePaddle", new[] { 2 })]
    [InlineData(false, "canoePaddle", new[] { 2 })]
    [InlineData(true, "Wood", new[] { 3 })]
    [InlineData(false, "Wood", new[] { 3 })]
    [InlineData(false, "KeyDark", new[] { 0, 1, 2, 3 })]
    public void After_the_arrival_the_patrol_follows_the_lock_and_the_hand(bool locked, string held, int[] points)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far, locked));
        // Marks the grandfather as arrived, which turns GeneratePosition from following him to
        // choosing among the patrol points.
        VariblesGlobal.game2_PosGrandPA = 1;
        VariblesGlobal.SelectObject = held;
        var seen = new HashSet<int>();
        // The choice varies, so it is repeated until each allowed point has surely come up. If
        // four points are equally likely, 200 draws miss a given one with a chance of 0.75 to the
        // power 200, about 1 in 10 to the 25th.
        for (int i = 0; i < 200; i++)
        {
            dog.GeneratePosition();
            // IndexOf gives -1 for a target that is none of the four, such as the grandfather's
            // place.
            int k = Array.IndexOf(DogScenes.DogPos, DogGrandpa.PositionGo);
            Assert.True(k >= 0, $"PositionGo {DogGrandpa.PositionGo} is no patrol point");
            seen.Add(k);
        }
        Assert.Equal(points, seen.OrderBy(k => k).ToArray());
    }

    /// <summary>
    /// The lock is read at each choice, not just at the start. The set is kept across both loops:
    /// it holds 2 points while the door is locked, and reaches 4 only if the other two turn up
    /// after the unlocking.
    /// </summary>
    [Fact]
    public void Unlocking_the_door_opens_the_other_two_points_in_the_same_run()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far, locked: true));
        VariblesGlobal.game2_PosGrandPA = 1;
        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 100; i++) { dog.GeneratePosition(); seen.Add(DogGrandpa.PositionGo); }
        Assert.Equal(2, seen.Count);
        w.Find("doorKeyDark").GetComponent<Door>()!.Lock = false;
        for (int i = 0; i < 100; i++) { dog.GeneratePosition(); seen.Add(DogGrandpa.PositionGo); }
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void At_a_patrol_point_it_waits_five_seconds_and_runs_on_at_9()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));
        VariblesGlobal.game2_PosGrandPA = 1;
        // Two ahead is near enough to count as arrived, so the next step begins the wait.
        DogGrandpa.PositionGo = dog.Owner.Position + new Vector3(0, 0, 2f);
        w.Host.Step();
        Assert.Equal(1, dog.State);
        Assert.Equal(5f, dog.TimerSearch);
        Assert.Equal(9f, dog.navAgent!.Speed, 3);
        int waited = DogScenes.StepUntil(w, () => dog.State != 1, 400);
        // 5 s at 0.02 s a frame is 250 steps. One either way allows for rounding as the timer is
        // counted down.
        Assert.InRange(waited, 249, 251);
        // The door is locked by default in Yard, which leaves only the first two points.
        Assert.Contains(DogGrandpa.PositionGo, DogScenes.DogPos[..2]);
    }

    /// <summary>
    /// The dog looks along +Z, so a player at negative z is 180 degrees off its view. That is
    /// inside 210 and 240 but outside the 140 of mode 3, where only the nearness rule of 12 still
    /// finds him: 11.9 is seen and 13 is not. Load's single step has already decided the result.
    /// </summary>
    [Theory]
    // mode, player x, z, seen
    [InlineData(1, 0f, -11.9f, true)]  // behind, within 12
    [InlineData(1, 0f, -30f, true)]    // behind, far: 210 covers every bearing
    [InlineData(2, 0f, -40f, true)]
    [InlineData(3, 0f, -11.9f, true)]  // Easy: behind but within 12
    [InlineData(3, 0f, -13f, false)]   // Easy: its blind sector behind, beyond 12
    [InlineData(3, 10f, 0f, true)]     // Easy: the side is inside 140
    [InlineData(1, 0f, 50.5f, false)]  // beyond 50
    [InlineData(0, 0f, 3f, false)]     // ghost mode
    public void It_sees_all_round_within_12_and_beyond_unless_the_mode_narrows_it(int mode, float x, float z, bool seen)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(new Vector3(x, 0, z)));
        Assert.Equal(seen ? 1 : 0, VariblesGlobal.DogSee);
        Assert.Equal(seen ? 9f : 3.6f, dog.navAgent!.Speed, 3);
    }

    /// <summary>
    /// Losing sight starts a grace time of 4 s, or 200 frames, in which DogSee stays 1. The player
    /// moves only after he is hidden, so a target at his new place shows that it is still updated
    /// without sight.
    /// </summary>
    [Fact]
    public void It_keeps_following_for_four_seconds_after_losing_sight()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(new Vector3(0, 0, 20)));
        Assert.Equal(1, VariblesGlobal.DogSee);
        VariblesGlobal.PlayerHide = 1; // out of sight
        var player = w.Find("FPSController");
        player.Position = new Vector3(15, 0, 25);
        dog.navAgent!.Speed = 0f; // held where it lost sight, so no arrival overwrites the target
        int frames = DogScenes.StepUntil(w, () => VariblesGlobal.DogSee == 0, 400);
        Assert.InRange(frames, 199, 201);
        Assert.Equal(new Vector3(15, 0, 25), DogGrandpa.PositionGo); // where the player was when it gave up
    }

    [Fact]
    public void A_bullet_stuns_it_for_five_seconds_with_none_of_its_five_poses_set()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far, extra: """{"name":"Bullet","tag":"bullet","components":[{"type":"SphereCollider","Radius":0.05,"IsTrigger":true}]}"""));
        // The physics here has no solver to report overlaps, so the trigger is sent by hand. The
        // dog reacts within the call, which is why the state is checked before a step is made.
        Runtime.SendTrigger(dog.Owner.GetComponent<CapsuleCollider>()!, w.Find("Bullet").GetComponent<SphereCollider>()!, enter: true);
        Assert.Equal(2, dog.State);
        Assert.Equal(5f, dog.TimerDie);
        w.Host.Step();
        var anim = dog.Owner.GetComponent<Animator>()!;
        foreach (var p in DogGrandpa.AnimationParameters) Assert.False(anim.GetBool(p), p);
        Assert.Equal(0f, dog.StepSound!.Volume);
        int frames = DogScenes.StepUntil(w, () => dog.State != 2, 400);
        // The stun lasts 250 frames and one was already stepped above, so about 249 remain.
        Assert.InRange(frames, 248, 251);
        Assert.Equal(0, dog.State);
    }
}

/// <summary>The meat bait and the capture's two outcomes.</summary>
public class DogGrandpaBaitAndCaptureTests
{
    [Theory]
    // the state the bait meets, whether it starts eating
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Bait_within_7_interrupts_going_waiting_and_stun_but_not_a_capture(int state, bool eats)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));
        dog.State = state;
        // These states end when their timer runs out. Each gets its usual time, so that a change
        // of state in the tested frame can only come from the bait.
        if (state == 1) dog.TimerSearch = 5f;
        if (state == 2) dog.TimerDie = 5f;
        if (state == 3) dog.TimerAttack = 1.5f;
        w.Find("gm_meat").Position = dog.Owner.Position + new Vector3(0, 0, 6.9f);
        w.Host.Step();
        Assert.Equal(eats ? 5 : state, dog.State);
        if (eats)
        {
            Assert.Equal(60f, dog.TimerEat);
            Assert.Equal(3f, dog.navAgent!.Speed, 3);
        }
    }

    [Fact]
    public void Bait_at_7_point_1_is_ignored()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));
        // The bait lies in the direction the dog is walking. Stopping it keeps the distance from
        // shrinking below the 7.1 under test.
        dog.navAgent!.Speed = 0f;
        w.Find("gm_meat").Position = dog.Owner.Position + new Vector3(0, 0, 7.1f);
        w.Host.Step();
        Assert.NotEqual(5, dog.State);
    }

    [Fact]
    public void It_goes_to_the_bait_eats_there_and_gives_up_after_sixty_seconds()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));
        var meat = w.Find("gm_meat");
        var baitAt = dog.Owner.Position + new Vector3(4, 0, 0);
        meat.Position = baitAt;
        w.Host.Step();
        Assert.Equal(5, dog.State);
        int toEat = DogScenes.StepUntil(w, () => dog.AnimT2 == "isEat", 200);
        // StepUntil returns 200 on a time-out, so a smaller count means that it did get there.
        Assert.True(toEat < 200, "it should reach the bait and eat");
        Assert.True(Vector3.Distance(dog.Owner.Position, baitAt) <= 2f);
        Assert.True(dog.Owner.GetComponent<Animator>()!.GetBool("isEat"));

        int eating = DogScenes.StepUntil(w, () => dog.State != 5, 4000);
        // The 60 s run from the moment it takes the bait, so the walk there counts too. That is
        // why both counts are added to reach about 3000.
        Assert.InRange(toEat + eating, 2995, 3002); // 60 s of 0.02 s frames from the start of the meal
        Assert.Equal(0, dog.State);
        Assert.Equal(9f, dog.navAgent!.Speed, 3);
        Assert.Equal(DogScenes.MeatPark, meat.Position); // put back at the bait's start place
    }

    /// <summary>
    /// Ending takes two frames: the first sees the bait too far away and sets the timer to 0, the
    /// second finds it run out, leaves state 5 and parks the bait.
    /// </summary>
    [Fact]
    public void Eating_ends_at_once_when_the_bait_moves_more_than_7_away()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Far));
        var meat = w.Find("gm_meat");
        meat.Position = dog.Owner.Position + new Vector3(1, 0, 0);
        w.Host.Step(30);
        Assert.Equal(5, dog.State);
        meat.Position = dog.Owner.Position + new Vector3(20, 0, 0); // taken away (the hand parks it elsewhere)
        w.Host.Step();
        Assert.Equal(0f, dog.TimerEat);
        w.Host.Step();
        Assert.Equal(0, dog.State);
        Assert.Equal(DogScenes.MeatPark, meat.Position);
    }

    [Theory]
    // player distance from the dog, another notice up, Text51 shown
    [InlineData(9.5f, false, true)]
    [InlineData(10.5f, false, false)]
    [InlineData(9.5f, true, false)]
    public void The_eating_notice_needs_the_player_within_10_and_no_other_notice(float playerDistance, bool otherNotice, bool shown)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = 0; // nobody sees the player: only the bait matters
        var extra = otherNotice ? new[] { DogScenes.InfoboxUp } : Array.Empty<string>();
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(new Vector3(0, 0, -playerDistance), extra: extra));
        // Cleared after Load, so that a text found below was written in the frame in which the
        // bait is noticed.
        VariblesGlobal.infoboxText = "";
        w.Find("gm_meat").Position = dog.Owner.Position + new Vector3(0, 0, 3);
        w.Host.Step();
        Assert.Equal(5, dog.State);
        Assert.Equal(shown, VariblesGlobal.infoboxText == VariblesGlobalText.Text51);
    }

    /// <summary>
    /// So close in front of the dog that the one step in Load already makes the catch.
    /// </summary>
    private static readonly Vector3 Near = new(0, 0, 1.5f);

    [Fact]
    public void Caught_while_the_door_is_locked_restarts_the_chapter()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.SelectObject = "Knife";
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Near, locked: true));
        var cam = dog.CameraGrandMA!;

        // The catch: blood at once, the attack sound, the capture view live.
        Assert.Equal(3, dog.State);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        Assert.Equal(1, VariblesGlobal.PlayerHide);
        Assert.True(cam.ActiveSelf);
        Assert.NotNull(w.Rt.Scenes.Find("soundDogAttack"));
        Assert.Equal("isAttacking", dog.AnimT2);

        // The 1 stands for the step in Load, in which the capture began. 1.5 s is 75 frames in
        // all.
        int attack = 1 + DogScenes.StepUntil(w, () => dog.State != 3, 200);
        Assert.InRange(attack, 74, 76); // 1.5 s
        Assert.Equal(4, dog.State);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal(1, VariblesGlobal.ActionDropDown);
        Assert.Equal(1.5f, dog.TimerAttack);
        // 315 is a roll of -45 degrees. With the body no longer kinematic, the tilted camera is
        // free to fall.
        Assert.Equal(315f, cam.EulerAngles.Z, 2);
        Assert.False(cam.GetComponent<RigidBody>()!.IsKinematic);
        Assert.NotNull(w.Rt.Scenes.Find("deadman"));
        Assert.Null(w.Rt.Scenes.Find("kickSound"));
        Assert.Equal("isIdle", dog.AnimT2);

        // The request must be caught from inside the frame, since the load is carried out before
        // Step returns. Adding the probe only now is early enough, as the second phase has 200
        // frames to go.
        var probe = w.Find("Canvas").AddComponent<DogScenes.LoadProbe>();
        int after = DogScenes.StepUntil(w, () => probe.Asked != null, 400);
        Assert.InRange(after, 199, 201); // 4 s
        Assert.Equal(SceneNames.Game2, probe.Asked);
        Assert.Equal("Canvas", probe.PanelParent);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Equal(0, VariblesGlobal.BadEndNumber);
        Assert.Null(w.Rt.Scenes.Find("mPanelDead")); // never the death panel, whatever the mode
    }

    /// <summary>
    /// With the door open a capture costs a life instead of the chapter. Both phases take 5.5 s, or
    /// 275 frames, of which Load has made one, so about 274 are left. Dog, player and camera are
    /// then back in their places, and the dog goes into its wait rather than straight after the
    /// player again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Caught_after_the_door_is_open_the_player_respawns_and_the_count_goes_up(int mode)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(Near, locked: false));
        var home = dog.HumanMaPos;
        int frames = DogScenes.StepUntil(w, () => VariblesGlobal.Death > 0, 500);
        Assert.InRange(frames, 273, 276); // 1.5 s + 4 s
        Assert.Equal(1, VariblesGlobal.Death);
        Assert.Equal("1", w.Find("IcoSkullText").GetComponent<Text>()!.Content);
        Assert.Equal(Spawn, w.Find("FPSController").Position);
        Assert.Equal(home, dog.Owner.Position);
        Assert.Equal(1, dog.State);
        Assert.Null(w.Rt.Scenes.PendingLoad);
        Assert.Null(w.Rt.Scenes.Find("mPanelDead"));
        Assert.False(dog.CameraGrandMA!.ActiveSelf);
        Assert.Equal(dog.CameraGrandMApos, dog.CameraGrandMA.LocalPosition);
        Assert.Equal(0, VariblesGlobal.PlayerHide);
    }

    /// <summary>
    /// The dog must do without any one of these pieces. With the door left out the capture still
    /// ends in the respawn, so a missing door counts as an open one.
    /// </summary>
    [Theory]
    [InlineData("DogPos2")]
    [InlineData("GrandPA")]
    [InlineData("gm_meat")]
    [InlineData("doorKeyDark")]
    [InlineData("CameraDogPA")]
    public void A_missing_piece_is_logged_once_by_name_and_the_dog_goes_on(string missing)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var dog = DogScenes.Load(w, phys, DogScenes.Yard(new Vector3(0, 0, 1.5f), locked: false, without: [missing]));
        VariblesGlobal.game2_PosGrandPA = 1;
        // 400 frames cover the whole capture of about 275 and some time after it. GeneratePosition
        // is called by hand in the middle of the attack, when the dog wouldn't choose a target
        // itself, so that the door and the points are looked up as well.
        for (int i = 0; i < 400; i++) { w.Host.Step(); if (i == 50) dog.GeneratePosition(); }

        var lines = w.Logs.Lines.Where(l => l.Message.Contains($"'{missing}'")).ToList();
        // Exactly one line over hundreds of frames: the lack must be reported, but not again on
        // each use.
        Assert.Single(lines);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(1, VariblesGlobal.Death); // it still caught the player and let them wake up
    }
}
