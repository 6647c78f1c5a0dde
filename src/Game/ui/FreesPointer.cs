using Hushhouse.Engine;
using Hushhouse.Game.Player;

namespace Hushhouse.Game.UI;

/// <summary>
/// On a panel with buttons (the death panel, later the settings): while the panel is shown the desktop pointer is
/// free, so its buttons can be clicked without pressing Escape first. The look component locks the pointer again on
/// the next click once the panel has gone.
/// </summary>
public class FreesPointer : Component
{
    private FirstPersonController? _fpc;

    protected override void OnEnabled() => _fpc = Find(HumanPlayerName)?.GetComponent<FirstPersonController>();

    private const string HumanPlayerName = "FPSController";

    protected override void OnLateFrame()
    {
        if (_fpc != null && !_fpc.Owner.IsDestroyed) _fpc.m_MouseLook.m_cursorIsLocked = false;
        Input.PointerLocked = false;
    }
}
