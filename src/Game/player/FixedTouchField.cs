using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>
/// The invisible look field "TouchField": a screen rectangle whose image catches presses. While a press on it is
/// followed, <see cref="TouchDist"/> is how far that finger (or the mouse) moved since the previous frame, in screen
/// pixels; otherwise (0, 0). With the pointer locked on a desktop, the mouse motion itself is the look input.
/// </summary>
public class FixedTouchField : Component
{
    /// <summary>Finger motion since the previous frame, screen pixels (Y up).</summary>
    public Vector2 TouchDist;
    /// <summary>Finger position in the previous frame, screen pixels.</summary>
    public Vector2 PointerOld;
    /// <summary>Identifier of the followed press: a finger id, -1 for the mouse. Used as an index into the touch list.</summary>
    public int PointerId;
    /// <summary>A press on the field is being followed.</summary>
    public bool Pressed;

    protected override void OnCreated()
    {
        // Invisible but still catching presses.
        var img = Owner.GetComponent<Image>();
        if (img != null) img.Color = img.Color.WithAlpha(0f);
    }

    protected override void OnDisabled() { Pressed = false; TouchDist = Vector2.Zero; }

    /// <summary>A pointer went down on the field.</summary>
    public void PointerDown(int pointerId, Vector2 position)
    {
        Pressed = true;
        PointerId = pointerId;
        PointerOld = position;
    }

    /// <summary>The followed pointer went up.</summary>
    public void PointerUp() => Pressed = false;

    protected override void OnFrame()
    {
        PollPointerEvents();
        var input = Input;
        if (input.PointerLocked && input.TouchCount == 0)
        {
            // Desktop mouse look: the pointer stays at the crosshair and reports relative motion only.
            var d = input.MouseDelta;
            TouchDist = float.IsFinite(d.X) && float.IsFinite(d.Y) ? d : Vector2.Zero;
            return;
        }
        if (!Pressed) { TouchDist = Vector2.Zero; return; }
        if (PointerId >= 0 && PointerId < input.TouchCount)
        {
            var p = input.GetTouch(PointerId).Position;
            TouchDist = p - PointerOld;
            PointerOld = p;
        }
        else
        {
            var m = input.MousePosition;
            TouchDist = m - PointerOld;
            PointerOld = m;
        }
    }

    // Presses and releases of this frame, as the engine reports them to UI elements.
    private void PollPointerEvents()
    {
        var input = Input;
        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase == TouchPhase.Began && IsOnField(t.Position)) PointerDown(t.FingerId, t.Position);
                else if (Pressed && t.FingerId == PointerId && t.Phase is TouchPhase.Ended or TouchPhase.Canceled) PointerUp();
            }
            return;
        }
        if (input.PointerLocked) { Pressed = false; return; }
        if (input.GetMouseButtonDown(0) && IsOnField(input.MousePosition)) PointerDown(-1, input.MousePosition);
        // A mouse press released between two frames is never reported as "up": the button is simply not held.
        if (Pressed && PointerId == -1 && !input.GetMouseButton(0)) PointerUp();
    }

    private bool IsOnField(Vector2 screen) => Ui.HitTest(screen) == Owner;
}
