/*
 * Covers how the player walks, looks around, makes footsteps and returns after falling out of the
 * world. Walking and look tests set an input, step frames of 0.02 seconds and measure the change
 * in position or camera angle. MoveScript normally feeds that input to the controller, so tests
 * that write RunAxis or LookAxis directly disable it first. Footsteps, landing dip and head bob
 * are called directly without waiting for frames. FallOutTests alone uses real physics, because it
 * needs floors to stand on.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Player;

/// <summary>Movement and look with the null physics (no collisions, never grounded): horizontal motion is exact,
/// vertical motion is free fall, so only horizontal figures are checked here.</summary>
public class MovementTests
{
    /// <summary>
    /// Drops the height, which changes constantly in free fall and would distort every distance.
    /// </summary>
    private static Vector2 Horizontal(Vector3 v) => new(v.X, v.Z);

    /// <summary>Horizontal distance covered in one second (50 physics steps) with the feed switched off and a fixed input.</summary>
    private static float MetresPerSecond(GameWorld w, Vector2 input)
    {
        // With MoveScript enabled, its own reading of the keys would replace the fixed input. The
        // caller's speed settings must be in place before this runs, since the first frame picks
        // them up.
        var p = w.Player();
        w.Player().GetComponent<MoveScript>()!.Enabled = false;
        w.Fpc().RunAxis = input;
        w.Host.Step(); // one frame to pick up the run speed
        var a = Horizontal(p.Position);
        w.Host.Step(50);
        return Vector2.Distance(a, Horizontal(p.Position));
    }

    /// <summary>
    /// Standing gives 4 plus the boost, and crouching gives half of that sum: with a boost of 2,
    /// that is 6 and 3.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 4f)]
    [InlineData(true, 2f, 6f)]
    [InlineData(false, 0f, 2f)]
    [InlineData(false, 2f, 3f)]
    public void Speed_by_posture_and_boost(bool standing, float boost, float expected)
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        VariblesGlobal.PositionUP = standing;
        VariblesGlobal.EnergySpeed = boost;
        Assert.Equal(expected, MetresPerSecond(w, new Vector2(0, 1)), 3);
    }

    /// <summary>
    /// The length of the input plays no part in the speed. The vector (3, 4) has length 5 and
    /// becomes (0.6, 0.8), and even 0.01 walks at the full 4 metres per second.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0f)]
    [InlineData(0f, -0.2f)]
    [InlineData(0.7071f, 0.7071f)]
    [InlineData(3f, 4f)]      // longer than the contract allows: normalised
    public void Any_non_zero_input_moves_at_full_speed_in_its_direction(float x, float y)
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        // Taken before the warm-up frame inside MetresPerSecond. That is harmless because only the
        // direction is derived from it, not the distance.
        var start = Horizontal(w.Player().Position);
        Assert.Equal(4f, MetresPerSecond(w, new Vector2(x, y)), 3);
        var dir = Vector2.Normalize(Horizontal(w.Player().Position) - start);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(x, y)), dir) < 1e-3f, dir.ToString());
    }

    [Fact]
    public void Non_finite_input_does_not_move_or_throw()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        // One bad component is enough to cancel the whole input, even though the other one asks
        // for a forward walk.
        Assert.Equal(0f, MetresPerSecond(w, new Vector2(float.NaN, 1)), 5);
        Assert.True(float.IsFinite(w.Player().Position.Y));
    }

    [Fact]
    public void Hiding_blocks_walking_and_leaving_restores_it_next_frame()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        var p = w.Player();
        VariblesGlobal.PlayerHide = 1;
        w.Host.KeyDown(Key.W);
        // Two frames let the changed flag take effect before the reference position is read. The
        // same is done after leaving.
        w.Host.Step(2);
        var a = Horizontal(p.Position);
        w.Host.Step(25);
        Assert.Equal(a, Horizontal(p.Position));
        VariblesGlobal.PlayerHide = 0;
        w.Host.Step(2);
        var b = Horizontal(p.Position);
        w.Host.Step(25);
        // The key has been held down all along, so walking resumes without a new press: 25 frames
        // are half a second, which at 4 metres per second makes 2 metres.
        Assert.Equal(2f, Vector2.Distance(b, Horizontal(p.Position)), 3);
    }

    [Fact]
    public void Walking_follows_the_body_yaw()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        w.Player().GetComponent<MoveScript>()!.Enabled = false;
        var fpc = w.Fpc();
        // The look input is multiplied by the sensitivity, so dividing by it here yields exactly
        // 90 degrees. It is cleared after one frame, otherwise the body would turn again in each
        // later frame.
        fpc.m_MouseLook.LookAxis = new Vector2(90f / VariblesGlobal.Sensitivity, 0); // a quarter turn right
        w.Host.Step();
        fpc.m_MouseLook.LookAxis = Vector2.Zero;
        fpc.RunAxis = new Vector2(0, 1);
        var a = w.Player().Position;
        w.Host.Step(50);
        var d = w.Player().Position - a;
        // At rest the player faces +Z. After the quarter turn to the right, forward input has to
        // move along +X only.
        Assert.Equal(4f, d.X, 2);
        Assert.Equal(0f, d.Z, 2);
    }

    // ------------------------------------------------------------ look

    private static float CameraPitchUp(GameWorld w) =>
        MathF.Asin(Math.Clamp(w.Find("FirstPersonCharacter").Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>Drags the look field with a finger by <paramref name="dy"/> pixels in one frame.</summary>
    private static void Drag(GameWorld w, float dy, float dx = 0f)
    {
        // The finger lands without moving, travels the whole distance in one frame and lifts at
        // the same spot, so the drag is counted once. The last steps let the camera take up the
        // result.
        var start = new Vector2(900, 300);
        w.Host.SetTouches(new Touch { FingerId = 0, Position = start, Phase = TouchPhase.Began });
        w.Host.Step();
        w.Host.SetTouches(new Touch { FingerId = 0, Position = start + new Vector2(dx, dy), Phase = TouchPhase.Moved });
        w.Host.Step();
        w.Host.SetTouches(new Touch { FingerId = 0, Position = start + new Vector2(dx, dy), Phase = TouchPhase.Ended });
        w.Host.Step(3);
    }

    [Fact]
    public void Dragging_up_tilts_the_camera_up_by_drag_times_sensitivity()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        Drag(w, 50f);
        // A drag of 50 pixels at sensitivity 0.4 gives 20 degrees. The following 25 pixels down
        // take off 10, which shows that the pitch builds on its previous value.
        Assert.Equal(50f * 0.4f, CameraPitchUp(w), 2);
        Drag(w, -25f);
        Assert.Equal(10f, CameraPitchUp(w), 2);
    }

    [Theory]
    [InlineData(1000f, 90f)]
    [InlineData(-1000f, -90f)]
    [InlineData(1e9f, 90f)]
    public void The_pitch_never_passes_straight_up_or_down(float dy, float expected)
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        Drag(w, dy);
        Assert.Equal(expected, CameraPitchUp(w), 1);
        Drag(w, dy); // pushing on at the limit stays there
        Assert.Equal(expected, CameraPitchUp(w), 1);
        // Drags 25 pixels the other way, which is 10 degrees. If the 400 degrees from a 1000 pixel
        // drag were stored unclamped, the camera would remain stuck at the limit instead of moving
        // to 80.
        Drag(w, -dy / MathF.Abs(dy) * 25f); // and the way back works at once
        Assert.Equal(expected - MathF.Sign(expected) * 10f, CameraPitchUp(w), 1);
    }

    [Fact]
    public void Look_input_is_ignored_while_look_control_is_off_and_nan_never_poisons_it()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        VariblesGlobal.MouseLookControll = false;
        Drag(w, 100f);
        Assert.Equal(0f, CameraPitchUp(w), 3);
        VariblesGlobal.MouseLookControll = true;
        // MoveScript is disabled so that it cannot replace the bad values before the look code
        // reads them.
        w.Player().GetComponent<MoveScript>()!.Enabled = false;
        w.Fpc().m_MouseLook.LookAxis = new Vector2(float.NaN, float.PositiveInfinity);
        w.Host.Step();
        // Turning goes to the body and tilting to the camera, so both rotations are checked.
        Assert.True(float.IsFinite(w.Player().Rotation.W) && float.IsFinite(w.Find("FirstPersonCharacter").Rotation.X));
    }

    [Fact]
    public void Clamp_keeps_rotations_within_limits_for_any_angle()
    {
        var look = new MouseLook();
        for (float a = -720f; a <= 720f; a += 7.5f)
        {
            // Turning +Z about the X axis by a positive angle points it downwards, so the pitch
            // upwards is the negated Y. The second check is needed because the pitch alone cannot
            // tell 30 degrees from 150, where the view has tipped over backwards.
            var q = look.ClampRotationAroundXAxis(Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * MathUtil.Deg2Rad));
            var f = Vector3.Transform(Vector3.UnitZ, q);
            float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathUtil.Rad2Deg;
            Assert.True(pitch is >= -90.01f and <= 90.01f, $"{a}: {pitch}");
            Assert.True(f.Z >= -1e-3f, $"{a}: looking backwards {f}");
        }
    }

    [Fact]
    public void Pointer_lock_starts_locked_escape_frees_and_a_click_locks()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        w.Host.Step();
        Assert.True(w.Rt.Input.PointerLocked);
        w.Host.TapKey(Key.Escape);
        Assert.False(w.Rt.Input.PointerLocked);
        w.Host.Tap(new Vector2(640, 360));
        w.Host.Step();
        Assert.True(w.Rt.Input.PointerLocked);
    }

    [Fact]
    public void Locked_mouse_motion_is_the_look_input()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        w.Host.Step();
        w.Rt.Input.AddMouseDelta(new Vector2(0, 30));
        w.Host.Step(3);
        // A motion of 30 at sensitivity 0.4 gives 12 degrees. Three frames are stepped, so a
        // motion used more than once would show up as 24 or 36.
        Assert.Equal(12f, CameraPitchUp(w), 2);
    }

    // ------------------------------------------------------------ footsteps and camera helpers

    [Fact]
    public void Footsteps_never_repeat_a_clip_and_a_single_clip_is_never_heard()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        var fpc = w.Fpc();
        // Even the first pick must differ from the clip at index 0, so the comparison starts with
        // that one.
        string? last = fpc.m_FootstepSounds[0];
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var clip = fpc.NextFootstep();
            Assert.NotNull(clip);
            Assert.NotEqual(last, clip);
            seen.Add(clip!);
            last = clip;
        }
        // After 200 picks all four clips must have been heard, so avoiding repeats does not shut
        // any of them out.
        Assert.Equal(4, seen.Count);
        // The only clip would have to repeat itself, so nothing is returned. An empty list gives
        // the same result without throwing.
        fpc.m_FootstepSounds = new[] { "footstep1" };
        Assert.Null(fpc.NextFootstep());
        fpc.m_FootstepSounds = Array.Empty<string>();
        Assert.Null(fpc.NextFootstep());
    }

    [Fact]
    public void Landing_dip_goes_down_and_comes_back()
    {
        var dip = new LandingDip();
        dip.DoBobCycle();
        float max = 0;
        // Ten updates of 0.02 seconds cover the way down, where the offset must reach BobAmount.
        // Twenty more are ample for the return, which has to end at exactly zero.
        for (int i = 0; i < 10; i++) { dip.Update(0.02f); max = MathF.Max(max, dip.Offset); }
        Assert.Equal(dip.BobAmount, max, 2);
        for (int i = 0; i < 20; i++) dip.Update(0.02f);
        Assert.Equal(0f, dip.Offset);
    }

    [Fact]
    public void Head_bob_stays_near_the_rest_position_and_moves_with_speed()
    {
        var bob = new HeadBob();
        var cam = new SceneObject("cam") { LocalPosition = new Vector3(0, 0.8f, 0) };
        bob.Setup(cam, 3f);
        var lowest = float.MaxValue; float widest = 0;
        for (int i = 0; i < 200; i++)
        {
            var p = bob.DoHeadBob(4f, 0.02f);
            lowest = MathF.Min(lowest, p.Y); widest = MathF.Max(widest, MathF.Abs(p.X));
            // The bob only dips below the rest height of 0.8 and never rises above it. The small
            // allowance is for rounding.
            Assert.True(p.Y <= 0.8f + 1e-5f);
        }
        Assert.Equal(0.8f - bob.VerticalBobRange, lowest, 2);
        Assert.Equal(bob.HorizontalBobRange, widest, 2);
        float c = bob.Cycle;
        // At speed 0 the cycle must not advance, so the head keeps still while the player stands.
        bob.DoHeadBob(0f, 0.02f);
        Assert.Equal(c, bob.Cycle);
    }
}

/// <summary>The player's way back into the world after falling out of it.</summary>
public class FallOutTests
{
    [Fact]
    public void A_player_below_the_lowest_floor_is_put_back_at_the_spawn_point_with_one_log_line()
    {
        // Two floors are loaded, with their tops at y 0 and y 3, so the fall has to be judged
        // against the lower one. SpawnPoint is away from the player's start, which makes the
        // return measurable.
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.LoadJson("""
            { "objects": [
              { "name": "Floor", "position": [0, -0.05, 0], "mesh": { "shape": "Box", "size": [20, 0.1, 20] }, "solid": true },
              { "name": "Upstairs", "position": [5, 2.95, 5], "mesh": { "shape": "Box", "size": [4, 0.1, 4] }, "solid": true },
              { "name": "SpawnPoint", "position": [-3, 1, 2] },
              { "prefab": "Prefabs/Player/FPSController", "position": [0, 0.92, 0] },
              { "prefab": "Prefabs/Player/HUD" }
            ] }
            """);
        w.Host.Step(30);
        var p = w.Player();
        float settled = p.Position.Y;
        w.Host.Step(100); // standing still on the floor is no fall
        Assert.Equal(settled, p.Position.Y, 2);
        // At this height the player is 2.5 below the lower floor but 5.5 below the upper one.
        // Falling on from here shows that the upper floor is not the reference.
        Teleport.Controller(p, new Vector3(8, -2.5f, 8)); // under the floor, not yet a storey down: falls on
        w.Host.Step(5);
        Assert.True(p.Position.Y < -2.5f);
        w.Host.Step(60);
        // Height is left out because the player may still be dropping from the spawn point. Only X
        // and Z have to match it.
        Assert.InRange(Vector3.Distance(new Vector3(-3, 0, 2), p.Position with { Y = 0 }), 0, 0.01f);
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("fell below the lowest floor") && l.Message.Contains("SpawnPoint"));
        w.Host.Step(60);
        Assert.True(p.Position.Y > -0.5f, $"the player stands again at y {p.Position.Y}");
        // Counted again after the player has landed, so a repeated return or repeated logging
        // would be caught.
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("fell below the lowest floor"));
    }
}
