using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop.Tests;

/// <summary>Presses that begin and end between two polls: the device's state never shows them, only its press
/// edges do. Each must reach the game as one press (held one frame, released the next), for keys and buttons.</summary>
public class InputPollerTests
{
    private sealed class FakeDevice : IButtonDevice
    {
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly Queue<KeyboardKey> KeyPresses = new();
        public readonly bool[] MouseDown = new bool[3];
        public readonly int[] MousePresses = new int[3];
        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public KeyboardKey NextKeyPressed() => KeyPresses.Count > 0 ? KeyPresses.Dequeue() : KeyboardKey.Null;
        public bool IsMouseDown(int button) => MouseDown[button];
        public int TakeMousePresses(int button) { int n = MousePresses[button]; MousePresses[button] = 0; return n; }
    }

    private static (Runtime rt, InputPoller poller, FakeDevice dev) Make()
    {
        var dev = new FakeDevice();
        return (new Runtime(), new InputPoller(dev), dev);
    }

    private static void Frame(Runtime rt, InputPoller poller)
    {
        poller.PollButtons(rt.Input);
        rt.Frame(1 / 60f);
    }

    [Fact]
    public void A_click_within_one_poll_is_one_press_then_a_release()
    {
        var (rt, poller, dev) = Make();
        Frame(rt, poller);
        dev.MousePresses[0] = 1; // pressed and released again before the poll: the state says up
        Frame(rt, poller);
        Assert.True(rt.Input.GetMouseButtonDown(0));
        Assert.True(rt.Input.GetMouseButton(0));
        Frame(rt, poller);
        Assert.False(rt.Input.GetMouseButton(0));
        Assert.True(rt.Input.GetMouseButtonUp(0));
        Assert.False(rt.Input.GetMouseButtonDown(0));
        Frame(rt, poller);
        Assert.False(rt.Input.GetMouseButtonDown(0) || rt.Input.GetMouseButtonUp(0));
        Assert.False(rt.Input.GetMouseButtonDown(1), "only the clicked button");
    }

    [Fact]
    public void A_quick_key_press_within_one_poll_is_one_press_then_a_release()
    {
        var (rt, poller, dev) = Make();
        Frame(rt, poller);
        dev.KeyPresses.Enqueue(KeyboardKey.C);
        Frame(rt, poller);
        Assert.True(rt.Input.GetKeyDown(Key.C));
        Assert.True(rt.Input.GetKey(Key.C));
        Assert.False(rt.Input.GetKeyDown(Key.D));
        Frame(rt, poller);
        Assert.False(rt.Input.GetKey(Key.C));
        Assert.True(rt.Input.GetKeyUp(Key.C));
        // Enter on the keypad is Enter, also when quick.
        dev.KeyPresses.Enqueue(KeyboardKey.KpEnter);
        Frame(rt, poller);
        Assert.True(rt.Input.GetKeyDown(Key.Enter));
    }

    /// <summary>Per poll: the state after it and whether a press arrived during it; the expected state per frame.
    /// "d" down, "." up, "p" a press edge with the state up after it (a tap), "P" a press edge and still down.</summary>
    [Theory]
    [InlineData("p.", "10")]          // tap: one frame held, then up
    [InlineData("pp..", "1010")]      // two taps in consecutive polls: both show, each with its release
    [InlineData("Pdd.", "1110")]      // an ordinary press held three polls
    [InlineData("PdP.", "1101")]      // released and pressed again inside one poll: a release frame, then held
    [InlineData("Pdp..", "11010")]    // released, tapped and released inside one poll: release, tap, release
    [InlineData("pP.", "101")]        // a tap, then a press released by the next poll: the release shows first
    [InlineData("pPd.", "1010")]      // ... and one still held: it shows one poll late and stays held
    [InlineData("dd..", "1100")]      // state only (a slow press whose edge was already seen)
    public void Latch_keeps_every_press_and_release_in_order(string polls, string expected)
    {
        var latch = new PressLatch();
        var got = new System.Text.StringBuilder();
        foreach (char c in polls)
        {
            bool down = c is 'd' or 'P', pressed = c is 'p' or 'P';
            got.Append(latch.Step(down, pressed) ? '1' : '0');
        }
        Assert.Equal(expected, got.ToString());
    }
}
