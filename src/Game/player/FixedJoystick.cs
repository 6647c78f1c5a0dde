using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>Which components of the joystick vector are kept.</summary>
public enum JoystickAxis { Both, Horizontal, Vertical }

/// <summary>
/// The fixed on-screen joystick "Fixed Joystick": a round background at a fixed place and a child handle
/// ("Handle") that follows the thumb. While a thumb (or the mouse, with the pointer free) drags from the background,
/// <see cref="Direction"/> is the thumb's offset from the background's centre divided by half the background's
/// width, normalised to length 1 beyond that. Released, it is (0, 0). With no thumb on it, the keyboard
/// (W A S D or the arrow keys) feeds the same vector, so both drive the player through one contract.
/// </summary>
public class FixedJoystick : Component
{
    /// <summary>Handle travel as a fraction of the background's half width.</summary>
    public float HandleRange = 1f;
    /// <summary>Restricts the vector to one axis (the other component is zeroed).</summary>
    public JoystickAxis AxisOptions = JoystickAxis.Both;
    /// <summary>Lets the movement keys feed the vector while no thumb holds the stick.</summary>
    public bool KeyboardInput = true;
    /// <summary>The handle image; found as the child "Handle" when not set.</summary>
    public SceneObject? Handle;

    private UiRect? _rect, _handleRect;
    private bool _held;
    private int _pointer;          // finger id, or -1 for the mouse
    private Vector2 _thumb;

    /// <summary>The input vector: each component in [-1, 1], length at most 1.</summary>
    public Vector2 Direction { get; private set; }
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>True while a thumb or the mouse drags the stick.</summary>
    public bool IsHeld => _held;

    protected override void OnCreated()
    {
        _rect = Owner.GetComponent<UiRect>();
        Handle ??= Owner.FindChild("Handle");
        _handleRect = Handle?.GetComponent<UiRect>();
    }

    protected override void OnDisabled()
    {
        _held = false;
        Direction = Vector2.Zero;
        PlaceHandle();
    }

    protected override void OnFrame()
    {
        TrackPointer();
        if (_held) Direction = FromThumb(_thumb);
        else Direction = KeyboardInput ? Constrain(FromKeys()) : Vector2.Zero;
        PlaceHandle();
    }

    /// <summary>The contract's mapping from a thumb position (screen pixels) to the vector.</summary>
    public Vector2 FromThumb(Vector2 screen)
    {
        if (_rect == null) return Vector2.Zero;
        var r = _rect.ScreenRect;
        float half = r.Width * 0.5f;
        if (half <= 0f) return Vector2.Zero;
        var v = (screen - r.Centre) / half;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return Vector2.Zero;
        if (v.LengthSquared() > 1f) v = Vector2.Normalize(v);
        return Constrain(v);
    }

    private Vector2 Constrain(Vector2 v) => AxisOptions switch
    {
        JoystickAxis.Horizontal => new Vector2(v.X, 0),
        JoystickAxis.Vertical => new Vector2(0, v.Y),
        _ => v,
    };

    private void TrackPointer()
    {
        var input = Input;
        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (_held && t.FingerId == _pointer)
                {
                    if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) { _held = false; return; }
                    _thumb = t.Position;
                    return;
                }
                if (!_held && t.Phase == TouchPhase.Began && IsOnStick(t.Position))
                {
                    _held = true; _pointer = t.FingerId; _thumb = t.Position;
                    return;
                }
            }
            // The followed finger is gone from the list: treat it as lifted.
            if (_held && _pointer >= 0) _held = false;
            return;
        }
        if (_held && _pointer >= 0) { _held = false; return; }
        if (_held)
        {
            if (!input.GetMouseButton(0) || input.PointerLocked) { _held = false; return; }
            _thumb = input.MousePosition;
            return;
        }
        if (!input.PointerLocked && input.GetMouseButtonDown(0) && input.GetMouseButton(0) && IsOnStick(input.MousePosition))
        {
            _held = true; _pointer = -1; _thumb = input.MousePosition;
        }
    }

    private bool IsOnStick(Vector2 screen)
    {
        for (var o = Ui.HitTest(screen); o != null; o = o.Parent)
            if (o == Owner) return true;
        return false;
    }

    private Vector2 FromKeys()
    {
        var i = Input;
        float x = 0, y = 0;
        if (i.GetKey(Key.D) || i.GetKey(Key.Right)) x += 1;
        if (i.GetKey(Key.A) || i.GetKey(Key.Left)) x -= 1;
        if (i.GetKey(Key.W) || i.GetKey(Key.Up)) y += 1;
        if (i.GetKey(Key.S) || i.GetKey(Key.Down)) y -= 1;
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    private void PlaceHandle()
    {
        if (_handleRect == null || _rect == null) return;
        float half = _rect.Size.X * 0.5f;
        _handleRect.AnchoredPosition = Direction * half * HandleRange;
    }
}
