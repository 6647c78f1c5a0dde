using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>Keys the game can ask for. The desktop host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Escape, Enter, Tab, Backspace, Delete, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame. Positions are screen pixels, origin at the bottom left, Y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// The input of one frame. Hosts write the raw state (keys held, mouse, touches) before the frame; the frame
/// loop turns it into went-down/went-up edges. Screen positions are pixels with the origin at the bottom left
/// and Y up, in every host.
/// </summary>
public sealed class Input
{
    private readonly bool[] _held = new bool[(int)Key.Count], _prevHeld = new bool[(int)Key.Count];
    private readonly bool[] _heldNext = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3], _mouseNext = new bool[3];
    private readonly bool[] _downLatch = new bool[(int)Key.Count];
    private readonly bool[] _mouseDownLatch = new bool[3];
    private readonly List<Touch> _touches = new(), _touchesNext = new();
    private Vector2 _mouseDeltaNext;
    private readonly System.Text.StringBuilder _typedNext = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse motion since the last frame in pixels (Y up); exact while the pointer is locked.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    private float _wheelNext;

    /// <summary>Characters typed this frame (for text fields).</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Pointer lock as asked by the game: locked (hidden, relative motion) or free. The host applies it.</summary>
    public bool PointerLocked { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    // Keys outside the enum's range (a cast from a device's own code) are never held, as mouse buttons beyond 3.
    private static bool InRange(Key k) => (uint)k < (uint)Key.Count;
    public bool GetKey(Key k) => InRange(k) && _held[(int)k];
    public bool GetKeyDown(Key k) => InRange(k) && (_held[(int)k] && !_prevHeld[(int)k] || _downLatch[(int)k]);
    public bool GetKeyUp(Key k) => InRange(k) && !_held[(int)k] && _prevHeld[(int)k];
    public bool AnyKeyDown
    {
        get { for (int i = 1; i < _held.Length; i++) if (GetKeyDown((Key)i)) return true; return false; }
    }

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int b) => (uint)b < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && (_mouse[b] && !_prevMouse[b] || _mouseDownLatch[b]);
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && !_mouse[b] && _prevMouse[b];

    public Vector2 ScreenCentre => new(ScreenWidth * 0.5f, ScreenHeight * 0.5f);

    // ------------------------------------------------------------ host side

    public void SetScreenSize(int width, int height) { ScreenWidth = Math.Max(1, width); ScreenHeight = Math.Max(1, height); }

    /// <summary>Holds or releases a key from the next frame on. A press and release within one host frame still
    /// counts as went-down.</summary>
    public void SetKey(Key k, bool down)
    {
        if (!InRange(k)) return;
        if (down && !_heldNext[(int)k]) _downPending[(int)k] = true;
        _heldNext[(int)k] = down;
    }
    private readonly bool[] _downPending = new bool[(int)Key.Count];

    /// <summary>Holds or releases a key for a second source beside the device (a scripted session), from the next
    /// frame on: a key counts as held while either source holds it, so a device that reports every key each frame
    /// does not cancel it.</summary>
    public void SetScriptedKey(Key k, bool down)
    {
        if (InRange(k)) _scripted[(int)k] = down;
    }
    private readonly bool[] _scripted = new bool[(int)Key.Count];
    private readonly bool[] _mouseDownPending = new bool[3];

    public void SetMouseButton(int b, bool down)
    {
        if ((uint)b >= 3) return;
        if (down && !_mouseNext[b]) _mouseDownPending[b] = true;
        _mouseNext[b] = down;
    }

    private Vector2 _mousePosNext;
    private bool _mousePosSet;
    public void SetMousePosition(Vector2 p) { _mousePosNext = p; _mousePosSet = true; }
    public void AddMouseDelta(Vector2 d) => _mouseDeltaNext += d;
    public void AddWheel(float w) => _wheelNext += w;
    public void AddTyped(char c) => _typedNext.Append(c);

    /// <summary>Replaces the touch list of the next frame.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touchesNext.Clear();
        foreach (var t in touches) _touchesNext.Add(t);
    }

    /// <summary>Frame loop: makes the host's state current and computes the edges.</summary>
    internal void BeginFrame()
    {
        Array.Copy(_held, _prevHeld, _held.Length);
        Array.Copy(_heldNext, _held, _held.Length);
        for (int i = 0; i < _held.Length; i++) _held[i] |= _scripted[i];
        for (int i = 0; i < _downLatch.Length; i++)
        {
            // A key pressed and released between two frames is reported down for one frame.
            _downLatch[i] = _downPending[i] && !(_held[i] && !_prevHeld[i]);
            _downPending[i] = false;
        }
        Array.Copy(_mouse, _prevMouse, 3);
        Array.Copy(_mouseNext, _mouse, 3);
        for (int i = 0; i < 3; i++)
        {
            _mouseDownLatch[i] = _mouseDownPending[i] && !(_mouse[i] && !_prevMouse[i]);
            _mouseDownPending[i] = false;
        }
        if (_mousePosSet) { MousePosition = _mousePosNext; _mousePosSet = false; }
        MouseDelta = _mouseDeltaNext; _mouseDeltaNext = Vector2.Zero;
        MouseWheel = _wheelNext; _wheelNext = 0;
        TypedText = _typedNext.Length == 0 ? "" : _typedNext.ToString();
        _typedNext.Clear();
        _touches.Clear();
        _touches.AddRange(_touchesNext);
        // Ended/cancelled touches are reported for one frame only.
        for (int i = _touchesNext.Count - 1; i >= 0; i--)
        {
            var t = _touchesNext[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _touchesNext.RemoveAt(i);
            else if (t.Phase == TouchPhase.Began || t.Phase == TouchPhase.Moved) { t.Phase = TouchPhase.Stationary; t.DeltaPosition = Vector2.Zero; _touchesNext[i] = t; }
        }
    }
}
