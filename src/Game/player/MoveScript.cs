using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Player;

/// <summary>
/// The input feed on "FPSController": every frame copies the joystick's vector into the controller's
/// <see cref="FirstPersonController.RunAxis"/> (zero while the player hides) and the look field's drag into the
/// look input.
/// </summary>
public class MoveScript : Component
{
    /// <summary>"Fixed Joystick", found at creation.</summary>
    public SceneObject? MoveJoystick;
    /// <summary>"TouchField", found at creation.</summary>
    public SceneObject? TouchField;

    private FixedJoystick? _joystick;
    private FixedTouchField? _field;
    private FirstPersonController? _controller;

    protected override void OnCreated()
    {
        MoveJoystick = Find("Fixed Joystick");
        TouchField = Find("TouchField");
        _joystick = MoveJoystick?.GetComponent<FixedJoystick>();
        _field = TouchField?.GetComponent<FixedTouchField>();
        _controller = Owner.GetComponent<FirstPersonController>();
    }

    protected override void OnFrame()
    {
        var fpc = _controller;
        if (fpc == null) return;
        fpc.RunAxis = VariblesGlobal.PlayerHide != 0 ? Vector2.Zero : _joystick?.Direction ?? Vector2.Zero;
        fpc.m_MouseLook.LookAxis = _field?.TouchDist ?? Vector2.Zero;
    }
}
