/*
 * Checks the grandmother's decisions with BoxRayPhysics in place of the physics engine, so only
 * simple boxes stop her sight ray. A test sets the static switches (mode, hiding, pause,
 * destination), calls Load, which has already run her first decision when it returns, then steps
 * frames of 0.02 s and reads MaSee, PositionGo, State and AnimT2. Those statics are shared by her,
 * the player and the tests, so a value meant for her first frame has to be set before Load. State
 * 0 is walking, 1 searching, and 3 and 4 are the capture.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>Set-up, sight, loss of sight and the patrol/stuck logic of the grandmother.</summary>
public class HumanMaSightTests
{
    /// <summary>
    /// Mode 0 expects the same angle and speed as mode 1; it differs in sight, which the next
    /// theory covers.
    /// </summary>
    [Theory]
    [InlineData(0, 130f, 2.4f)]
    [InlineData(1, 130f, 2.4f)]
    [InlineData(2, 160f, 3.5f)]
    [InlineData(3, 90f, 1.8f)]
    public void Start_applies_the_mode_and_parks_the_capture_camera(int mode, float angle, float speed)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        var ma = Load(w, phys, Scene(Far, PatrolPoints()), "game");

        Assert.Equal(angle, ma.AngleSee);
        Assert.Equal(speed, ma.navAgent!.Speed, 3);
        Assert.NotNull(ma.CameraGrandMA);
        Assert.False(ma.CameraGrandMA!.ActiveSelf);
        Assert.True(ma.CameraGrandMA.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(new Vector3(0, 1.5f, 0.85f), ma.CameraGrandMApos); // its close-up place in front of her face
        Assert.Equal(Vector3.Zero, ma.HumanMaPos);
        Assert.Equal(new Vector3(30, 0, 0), HumanMa.PositionGo); // "game" starts her towards "table45"
    }

    /// <summary>
    /// Three rules meet here: a near circle of 7, a far limit of 50 and the mode's angle between
    /// them. The point (10, -17.32) is 20 units away at a bearing of 150 degrees, so only the angle
    /// decides: 150 is above Classic's 130 and below Hard's 160. The edges differ, as 50 exactly
    /// still counts as seen while 90 against Easy's 90 does not.
    /// </summary>
    [Theory]
    // mode, player x, z, seen
    [InlineData(1, 0f, 10f, true)]      // in front
    [InlineData(1, 0f, -6f, true)]      // behind, within 7: every direction counts
    [InlineData(1, 0f, -8f, false)]     // behind, beyond 7
    [InlineData(1, 20f, 0f, true)]      // side (90) inside Classic's 130
    [InlineData(3, 20f, 0f, false)]     // side (90) not inside Easy's 90
    [InlineData(1, 10f, -17.32f, false)] // bearing 150: outside Classic
    [InlineData(2, 10f, -17.32f, true)]  // bearing 150: inside Hard's 160
    [InlineData(2, 0f, -8f, false)]     // straight behind in Hard
    [InlineData(1, 0f, 50f, true)]      // 50 exactly
    [InlineData(1, 0f, 50.5f, false)]   // beyond 50 in front
    [InlineData(1, 0f, -51f, false)]    // beyond 50 behind
    [InlineData(0, 0f, 5f, false)]      // ghost mode: nobody sees the player
    public void Sight_follows_range_bearing_and_mode(int mode, float x, float z, bool seen)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = mode;
        var player = new Vector3(x, 0, z);
        Load(w, phys, Scene(player));

        Assert.Equal(seen ? 1 : 0, VariblesGlobal.MaSee);
        // A sighting also redirects her: the destination becomes the player's own position in the
        // same frame.
        if (seen) Assert.Equal(player, HumanMa.PositionGo);
        Assert.True(phys.RayCount <= 1, "at most one sight ray per frame");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_wall_between_eye_and_head_blocks_sight_even_at_distance_1(bool wall, bool caught)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // The wall stands at z 0.5, halfway between her at the origin and the player at z 1. The
        // row without it is the control, proving that the same distance does lead to a capture.
        var extra = wall ? new[] { Wall(new Vector3(0, 1.5f, 0.5f), new Vector3(2, 3, 0.1f)) } : Array.Empty<string>();
        var ma = Load(w, phys, Scene(new Vector3(0, 0, 1), extra));
        // The state is read before the loop too, because a capture can already begin in the frame
        // that Load runs.
        bool everCaught = ma.State == 3;
        for (int i = 0; i < 60; i++) { w.Host.Step(); everCaught |= ma.State is 3 or 4; }
        Assert.Equal(caught, everCaught);
        if (!caught) Assert.Equal(0, VariblesGlobal.MaSee);
    }

    [Fact]
    public void A_hidden_player_is_never_seen_nor_caught()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // Hiding is set before Load, since at 1.5 units her first frame would otherwise start the
        // capture.
        VariblesGlobal.PlayerHide = 1;
        var ma = Load(w, phys, Scene(new Vector3(0, 0, 1.5f)));
        for (int i = 0; i < 150; i++)
        {
            w.Host.Step();
            Assert.Equal(0, VariblesGlobal.MaSee);
            Assert.NotEqual(3, ma.State);
        }
    }

    [Fact]
    public void After_losing_sight_she_follows_for_one_second_then_heads_for_where_the_player_was()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        Load(w, phys, Scene(new Vector3(0, 0, 10)));
        Assert.Equal(1, VariblesGlobal.MaSee);

        VariblesGlobal.PlayerHide = 1; // out of sight from now on
        var player = w.Find("FPSController");
        player.Position = new Vector3(5, 0, 12);
        // 45 frames are 0.9 s, so she still counts as seeing the player and keeps the old target.
        // Ten more make 1.1 s: the second has run out, MaSee drops and the target becomes the
        // player's position.
        w.Host.Step(45);
        Assert.Equal(1, VariblesGlobal.MaSee);
        Assert.Equal(new Vector3(0, 0, 10), HumanMa.PositionGo);

        w.Host.Step(10);
        Assert.Equal(0, VariblesGlobal.MaSee);
        Assert.Equal(new Vector3(5, 0, 12), HumanMa.PositionGo);
    }

    [Fact]
    public void In_ghost_mode_she_never_catches_but_still_walks_to_a_noise()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        VariblesGlobal.GameMode = 0;
        HumanMa.PositionGo = new Vector3(0, 0, 12); // a barrel broken over there, behind the player
        var ma = Load(w, phys, Scene(new Vector3(0, 0, 1.5f)));
        for (int i = 0; i < 150; i++) { w.Host.Step(); Assert.NotEqual(3, ma.State); }
        Assert.Equal(0, VariblesGlobal.MaSee);
        // The player stands at z 1.5, so a z above 3 means she has walked past him towards the
        // noise without catching him.
        Assert.True(ma.Owner.Position.Z > 3f, $"she should walk towards the noise, is at {ma.Owner.Position}");
    }

    [Fact]
    public void Standing_still_in_state_0_for_more_than_6_seconds_picks_a_patrol_point()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Far, PatrolPoints()), "game");
        ma.navAgent!.Speed = 0f; // blocked: the agent cannot move her
        var noise = new Vector3(-40, 0, 40);
        // The noise lies far beyond the 2 units at which she would start to search, and it is no
        // patrol point. She therefore stays in state 0, and a change of target can be told from
        // the old one.
        HumanMa.PositionGo = noise;

        int frames = 0;
        // The limit of 400 frames makes a target that does not change fail the range check below
        // instead of looping for ever.
        while (HumanMa.PositionGo == noise && frames < 400)
        {
            w.Host.Step(); frames++;
            if (frames == 200) Assert.Equal("idle", ma.Owner.GetComponent<Animator>()!.ActiveParameter);
        }

        Assert.InRange(frames, 299, 303); // 6 s of 0.02 s frames, plus the frame that exceeds it
        Assert.Contains(HumanMa.PositionGo, Patrol.Select(p => p.At));
        Assert.Equal(0f, ma.TimerZastryala);
        Assert.Equal("walk", ma.AnimT2); // GeneratePosition sets her walking
    }

    [Fact]
    public void The_stuck_timer_stays_at_zero_while_she_searches()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Far)); // PositionGo is her own place: she searches
        for (int i = 0; i < 200; i++)
        {
            w.Host.Step();
            // The check covers state 1 only; once she leaves it the timer may count again, so the
            // loop stops there.
            if (ma.State != 1) break;
            Assert.Equal(0f, ma.TimerZastryala);
        }
    }

    [Fact]
    public void Outside_the_chapter_scenes_GeneratePosition_only_sets_walking()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Far, PatrolPoints()), "sandbox");
        // Idle is set first so that finding "walk" afterwards proves GeneratePosition changed it.
        ma.SetAnimate("idle");
        var before = HumanMa.PositionGo = new Vector3(7, 0, 7);
        ma.GeneratePosition();
        Assert.Equal(before, HumanMa.PositionGo);
        Assert.Equal("walk", ma.AnimT2);
    }

    [Fact]
    public void Search_ends_after_five_seconds_with_a_patrol_point()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Far, PatrolPoints()), "game");
        HumanMa.PositionGo = new Vector3(1, 0, 0);
        w.Host.Step(); // GoDefault finds the target within 2: searching from the next frame
        Assert.Equal(1, ma.State);
        w.Host.Step();
        Assert.Equal("search", ma.AnimT2);
        // With the step above this makes 248 searching frames, or 4.96 s, just short of the end.
        // Three more give 5.02 s, which is past the five seconds.
        w.Host.Step(247);
        Assert.Equal(1, ma.State);
        w.Host.Step(3);
        Assert.Equal(0, ma.State);
        Assert.Contains(HumanMa.PositionGo, Patrol.Select(p => p.At));
    }

    [Fact]
    public void While_the_game_is_paused_she_stands_still()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // The pause is on before Load, so not even the first frame can move her, and the exact
        // comparison with zero below holds.
        VariblesGlobal.PauseGame = true;
        HumanMa.PositionGo = new Vector3(0, 0, 20);
        var ma = Load(w, phys, Scene(Far));
        w.Host.Step(50);
        Assert.Equal(Vector3.Zero, ma.Owner.Position);

        VariblesGlobal.PauseGame = false;
        w.Host.Step(50);
        Assert.True(ma.Owner.Position.Z > 1f, "a new destination makes her walk again after TeleporteT");
    }

    [Fact]
    public void SetAnimate_sets_exactly_one_parameter_and_sounds_steps_only_while_walking()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var ma = Load(w, phys, Scene(Far));
        var anim = ma.Owner.GetComponent<Animator>()!;
        // The double loop reads every parameter after each call, so one left on from the previous
        // pass is caught. The last name in the list has to be "walk", as the check after the loop
        // relies on it.
        foreach (var p in HumanMa.AnimationParameters)
        {
            ma.SetAnimate(p);
            foreach (var q in HumanMa.AnimationParameters) Assert.Equal(p == q, anim.GetBool(q));
            Assert.Equal(p == "walk" ? 1f : 0f, ma.StepSound!.Volume);
        }
        // Asking again for the one already set does nothing: a parameter set behind her back stays set.
        Assert.Equal("walk", ma.AnimT2);
        anim.SetBool("die", true);
        ma.SetAnimate("walk");
        Assert.True(anim.GetBool("die"));
    }
}
