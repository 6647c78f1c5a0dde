/*
 * Drives the on-screen joystick and the look field with simulated touches, keys and mouse, then
 * reads the vectors they publish. Each test builds a fresh world through one of two helpers, which
 * return it with the control under test, and the test disposes it. Input is set on the host and
 * takes effect on the next step, so every check follows a step. Expected values come from the
 * pointer's offset, for the stick from its centre and for the field from its last position.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Player;

public class TouchControlsTests
{
    /// <summary>
    /// Returns the stick with its screen rectangle, from which the tests work out thumb positions
    /// instead of fixed pixels. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (GameWorld W, FixedJoystick Stick, Rect R) Joystick()
    {
        var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        w.Rt.Ui.EnsureLayout();
        var o = w.Find("Fixed Joystick");
        return (w, o.GetComponent<FixedJoystick>()!, o.GetComponent<UiRect>()!.ScreenRect);
    }

    /// <summary>
    /// Reports one finger in one phase and steps once, so each call is one frame of a gesture. A
    /// drag therefore needs separate Began, Moved and Ended calls with the same finger id.
    /// </summary>
    private static void Thumb(GameWorld w, Vector2 p, TouchPhase phase, int finger = 1)
    {
        w.Host.SetTouches(new Touch { FingerId = finger, Position = p, Phase = phase });
        w.Host.Step();
    }

    [Theory]
    [InlineData(2f, 0f, 1f, 0f)]         // twice the half width: length exactly 1
    [InlineData(0.25f, 0f, 0.25f, 0f)]   // a quarter out: 0.25
    [InlineData(0f, -0.5f, 0f, -0.5f)]
    [InlineData(3f, 4f, 0.6f, 0.8f)]     // far out on a diagonal: normalised
    public void Joystick_vector_is_offset_over_half_width_capped_at_one(float fx, float fy, float ex, float ey)
    {
        var (w, stick, r) = Joystick();
        using var _ = w;
        float half = r.Width / 2;
        Thumb(w, r.Centre, TouchPhase.Began);
        // For the (3, 4) case the offset is five half widths long, so it is divided by its length
        // and gives (0.6, 0.8); (0.25, 0) is under the cap and passes unchanged.
        Thumb(w, r.Centre + new Vector2(fx, fy) * half, TouchPhase.Moved);
        Assert.Equal(ex, stick.Direction.X, 4);
        Assert.Equal(ey, stick.Direction.Y, 4);
        var handle = w.Find("Handle").GetComponent<UiRect>()!;
        Assert.Equal(stick.Direction * 115f * stick.HandleRange, handle.AnchoredPosition);
        Thumb(w, r.Centre + new Vector2(fx, fy) * half, TouchPhase.Ended);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
    }

    [Fact]
    public void One_axis_option_zeroes_the_other_component()
    {
        var (w, stick, r) = Joystick();
        using var _ = w;
        stick.AxisOptions = JoystickAxis.Horizontal;
        Thumb(w, r.Centre, TouchPhase.Began);
        // This offset has length 0.5, under the cap, so X stays exactly 0.3 and only the axis
        // option removes the 0.4.
        Thumb(w, r.Centre + new Vector2(0.3f, 0.4f) * r.Width / 2, TouchPhase.Moved);
        Assert.Equal(new Vector2(0.3f, 0f), stick.Direction);
    }

    [Fact]
    public void A_press_outside_the_stick_does_not_take_it()
    {
        var (w, stick, r) = Joystick();
        using var _ = w;
        Thumb(w, new Vector2(900, 400), TouchPhase.Began);
        Thumb(w, r.Centre, TouchPhase.Moved);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    /// <summary>
    /// Opposite keys cancel, and two keys on different axes are scaled to length 1: S with D is (1,
    /// -1) over the square root of 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.S, Key.D }, 0.70711f, -0.70711f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void Movement_keys_feed_the_joystick_vector(Key[] keys, float x, float y)
    {
        var (w, stick, _) = Joystick();
        using var __ = w;
        foreach (var k in keys) w.Host.KeyDown(k);
        w.Host.Step();
        Assert.Equal(x, stick.Direction.X, 4);
        Assert.Equal(y, stick.Direction.Y, 4);
    }

    [Fact]
    public void A_thumb_on_the_stick_wins_over_the_keys_while_held()
    {
        var (w, stick, r) = Joystick();
        using var _ = w;
        w.Host.KeyDown(Key.W);
        Thumb(w, r.Centre, TouchPhase.Began);
        // A quarter of the width is half of the half width, hence 0.5. W stays down throughout, so
        // its (0, 1) returns once the thumb lifts.
        Thumb(w, r.Centre + new Vector2(r.Width / 4, 0), TouchPhase.Moved);
        Assert.Equal(new Vector2(0.5f, 0f), stick.Direction);
        Thumb(w, r.Centre, TouchPhase.Ended);
        w.Host.Step();
        Assert.Equal(new Vector2(0f, 1f), stick.Direction);
    }

    // ------------------------------------------------------------ look field

    private static (GameWorld W, FixedTouchField F) Field()
    {
        var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        return (w, w.Find("TouchField").GetComponent<FixedTouchField>()!);
    }

    [Fact]
    public void The_field_is_invisible_but_catches_presses()
    {
        var (w, f) = Field();
        using var _ = w;
        Assert.Equal(0f, f.Owner.GetComponent<Image>()!.Color.A);
        Assert.Equal(f.Owner, w.Rt.Ui.HitTest(new Vector2(900, 500)));
    }

    [Fact]
    public void Touch_dist_is_a_per_frame_delta()
    {
        var (w, f) = Field();
        using var _ = w;
        // The finger id doubles as an index into the touch list, so a lone touch must have id 0
        // for its own position to be read.
        Thumb(w, new Vector2(800, 300), TouchPhase.Began, finger: 0);
        Assert.True(f.Pressed);
        Thumb(w, new Vector2(830, 290), TouchPhase.Moved, finger: 0);
        Assert.Equal(new Vector2(30, -10), f.TouchDist);
        Thumb(w, new Vector2(830, 290), TouchPhase.Stationary, finger: 0);
        Assert.Equal(Vector2.Zero, f.TouchDist); // resting thumb
        Thumb(w, new Vector2(830, 290), TouchPhase.Ended, finger: 0);
        Assert.False(f.Pressed);
        Assert.Equal(Vector2.Zero, f.TouchDist);
    }

    [Fact]
    public void A_press_released_before_the_next_frame_leaves_no_look_input()
    {
        var (w, f) = Field();
        using var _ = w;
        w.Host.TapKey(Key.Escape); // free the pointer so the mouse acts where it is
        w.Rt.Input.SetMousePosition(new Vector2(900, 400));
        w.Rt.Input.SetMouseButton(0, true);
        w.Rt.Input.SetMouseButton(0, false); // down and up between two frames
        w.Host.Step();
        // Were the press still held, this move would show up as a look delta of (50, 20).
        w.Rt.Input.SetMousePosition(new Vector2(950, 420));
        w.Host.Step();
        Assert.False(f.Pressed);
        Assert.Equal(Vector2.Zero, f.TouchDist);
    }

    [Fact]
    public void A_pointer_id_beyond_the_touch_list_reads_the_mouse()
    {
        var (w, f) = Field();
        using var _ = w;
        w.Rt.Input.SetMousePosition(new Vector2(810, 320));
        Thumb(w, new Vector2(800, 300), TouchPhase.Began, finger: 5); // id 5, one touch: index out of range
        Assert.True(f.Pressed);
        Assert.Equal(new Vector2(10, 20), f.TouchDist); // mouse position minus the press position
        // The delta runs from the previous mouse position, (805, 300) minus (810, 320), while the
        // finger's own move would have given (-100, -200).
        w.Rt.Input.SetMousePosition(new Vector2(805, 300));
        Thumb(w, new Vector2(700, 100), TouchPhase.Moved, finger: 5);
        Assert.Equal(new Vector2(-5, -20), f.TouchDist); // the finger itself is not read
    }
}
