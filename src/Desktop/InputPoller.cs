using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>What one poll of the device tells about keys and buttons: the state now and the presses that arrived
/// since the last poll (a press may have been released again before the state was read).</summary>
internal interface IButtonDevice
{
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key pressed since the last poll, <see cref="KeyboardKey.Null"/> when there is none.</summary>
    KeyboardKey NextKeyPressed();
    bool IsMouseDown(int button);
    int TakeMousePresses(int button);
}

/// <summary>Turns state-plus-edges into what a frame sees: a press and release inside one poll shows as held this
/// frame and released the next, so code that reads the state and code that reads the edges both see it.</summary>
internal struct PressLatch
{
    private bool _shown, _releaseNext, _pending;

    public bool Step(bool down, bool pressed)
    {
        if (_releaseNext || (_shown && pressed))
        {
            // A release must show before the next press can; that press shows next frame.
            _releaseNext = false;
            _pending |= pressed;
            _shown = false;
        }
        else if (_pending || pressed)
        {
            _pending = false;
            _shown = true;
            _releaseNext = !down;
        }
        else _shown = down;
        return _shown;
    }
}

internal sealed class RaylibButtons : IButtonDevice
{
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public bool IsMouseDown(int button) => Raylib.IsMouseButtonDown(Buttons[button]);
    public int TakeMousePresses(int button) => GlfwButtonHook.TakePresses((int)Buttons[button]);
}

/// <summary>Copies raylib's keyboard, mouse and touch state into the engine's input model once per frame.
/// Converts positions to the engine's bottom-left origin and applies the game's pointer-lock request.</summary>
internal sealed class InputPoller
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    private readonly IButtonDevice _buttons;
    private readonly PressLatch[] _keyLatch = new PressLatch[(int)Key.Count];
    private readonly bool[] _keyPressed = new bool[(int)Key.Count];
    private readonly PressLatch[] _mouseLatch = new PressLatch[3];

    /// <summary>Without a device the poller reads raylib's window (open it first) and hooks its click counting.</summary>
    public unsafe InputPoller(IButtonDevice? buttons = null)
    {
        if (buttons == null) GlfwButtonHook.Install((nint)Raylib.GetWindowHandle());
        _buttons = buttons ?? new RaylibButtons();
    }
    private bool _locked;
    private const int MaxTouches = 10;
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly int[] _prevIds = new int[MaxTouches];
    private readonly Vector2[] _prevPos = new Vector2[MaxTouches];
    private int _prevCount;
    private readonly Touch[] _ended = new Touch[MaxTouches];

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.Add((Key.Space, KeyboardKey.Space)); list.Add((Key.Escape, KeyboardKey.Escape));
        list.Add((Key.Enter, KeyboardKey.Enter)); list.Add((Key.Tab, KeyboardKey.Tab));
        list.Add((Key.Backspace, KeyboardKey.Backspace)); list.Add((Key.Delete, KeyboardKey.Delete));
        list.Add((Key.LeftShift, KeyboardKey.LeftShift)); list.Add((Key.RightShift, KeyboardKey.RightShift));
        list.Add((Key.LeftControl, KeyboardKey.LeftControl)); list.Add((Key.RightControl, KeyboardKey.RightControl));
        list.Add((Key.LeftAlt, KeyboardKey.LeftAlt)); list.Add((Key.RightAlt, KeyboardKey.RightAlt));
        list.Add((Key.Up, KeyboardKey.Up)); list.Add((Key.Down, KeyboardKey.Down));
        list.Add((Key.Left, KeyboardKey.Left)); list.Add((Key.Right, KeyboardKey.Right));
        return list.ToArray();
    }

    public void Poll(Input input)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        input.SetScreenSize(w, h);

        // Pointer lock is the game's request; the host applies it.
        if (input.PointerLocked != _locked)
        {
            _locked = input.PointerLocked;
            if (_locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }

        PollButtons(input);

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x10000) input.AddTyped((char)ch);
            else
            {
                int v = ch - 0x10000;
                input.AddTyped((char)(0xD800 + (v >> 10)));
                input.AddTyped((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        var mp = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(mp.X, h - mp.Y));
        var md = Raylib.GetMouseDelta();
        input.AddMouseDelta(new Vector2(md.X, -md.Y));
        input.AddWheel(Raylib.GetMouseWheelMove());

        PollTouches(input, h);
    }

    /// <summary>Keys and mouse buttons of one poll, with presses that were released before the poll kept.</summary>
    public void PollButtons(Input input)
    {
        Array.Clear(_keyPressed);
        for (var rk = _buttons.NextKeyPressed(); rk != KeyboardKey.Null; rk = _buttons.NextKeyPressed())
        {
            var k = ToKey(rk);
            if (k != Key.None) _keyPressed[(int)k] = true;
        }
        foreach (var (k, rk) in Map)
        {
            bool down = _buttons.IsKeyDown(rk) || (k == Key.Enter && _buttons.IsKeyDown(KeyboardKey.KpEnter));
            input.SetKey(k, _keyLatch[(int)k].Step(down, _keyPressed[(int)k]));
        }
        for (int b = 0; b < 3; b++)
            input.SetMouseButton(b, _mouseLatch[b].Step(_buttons.IsMouseDown(b), _buttons.TakeMousePresses(b) > 0));
    }

    private static Key ToKey(KeyboardKey rk)
    {
        if (rk == KeyboardKey.KpEnter) return Key.Enter; // Enter on the keypad acts as Enter.
        foreach (var (k, r) in Map) if (r == rk) return k;
        return Key.None;
    }

    /// <summary>Real touch screens only: raylib reports no touches on a plain desktop (and mirrors the mouse as
    /// touch 0 position), so an empty list is the usual case. Phases come from comparing ids with last frame.</summary>
    private void PollTouches(Input input, int h)
    {
        int n = Math.Min(MaxTouches, Raylib.GetTouchPointCount());
        if (n == 0 && _prevCount == 0) return;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            int prev = IndexOf(id);
            _touches[count++] = new Touch
            {
                FingerId = id,
                Position = pos,
                DeltaPosition = prev >= 0 ? pos - _prevPos[prev] : Vector2.Zero,
                Phase = prev < 0 ? TouchPhase.Began : (pos == _prevPos[prev] ? TouchPhase.Stationary : TouchPhase.Moved),
            };
        }
        // Fingers that were down last frame and are gone now end this frame.
        int ended = 0;
        for (int j = 0; j < _prevCount; j++)
        {
            bool still = false;
            for (int i = 0; i < count; i++) if (_touches[i].FingerId == _prevIds[j]) { still = true; break; }
            if (!still && count + ended < MaxTouches)
                _ended[ended++] = new Touch { FingerId = _prevIds[j], Position = _prevPos[j], Phase = TouchPhase.Ended };
        }
        for (int i = 0; i < ended; i++) _touches[count + i] = _ended[i];
        input.SetTouches(new ReadOnlySpan<Touch>(_touches, 0, count + ended));
        _prevCount = count;
        for (int i = 0; i < count; i++) { _prevIds[i] = _touches[i].FingerId; _prevPos[i] = _touches[i].Position; }
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _prevCount; i++) if (_prevIds[i] == id) return i;
        return -1;
    }
}
