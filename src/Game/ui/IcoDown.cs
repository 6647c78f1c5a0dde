using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The crouch/stand pair of buttons ("IcoDown" crouches, "IcoUp" stands), on their container "icoDownUp".
/// Crouching shrinks the player's controller to 0.2 and raises the drop point by 0.7; standing restores 1.8,
/// lowers the drop point again and lifts the player by 1 (the controller is off during the lift, so it teleports).
/// Each operation ends by copying its own posture into <see cref="VariblesGlobal.PositionUP"/>.
/// </summary>
public class IcoDown : Component
{
    public const float CrouchHeight = 0.2f, StandHeight = 1.8f;

    public SceneObject? Player;
    public SceneObject? FPSimpulse;
    public SceneObject? icoUp;
    public SceneObject? icoDown;
    /// <summary>Own copy of the posture: true standing.</summary>
    public bool PositionUP = true;

    protected override void OnCreated()
    {
        Player = Find("FPSController");
        FPSimpulse = Find("FPSimpulse");
        VariblesGlobal.PositionUP = PositionUP;
        icoUp = Find("IcoUp");
        icoDown = Find("IcoDown");
        icoUp?.SetActive(false);
    }

    /// <summary>Crouches (only when standing).</summary>
    public void HumanDown()
    {
        if (PositionUP)
        {
            icoUp?.SetActive(true);
            icoDown?.SetActive(false);
            PositionUP = false;
            var cc = Player?.GetComponent<CharacterController>();
            if (cc != null) cc.Height = CrouchHeight;
            if (FPSimpulse != null) FPSimpulse.Position += new Vector3(0f, 0.7f, 0f);
        }
        VariblesGlobal.PositionUP = PositionUP;
    }

    /// <summary>Stands up (only when crouched).</summary>
    public void HumanUp()
    {
        if (!PositionUP)
        {
            icoUp?.SetActive(false);
            icoDown?.SetActive(true);
            PositionUP = true;
            if (FPSimpulse != null) FPSimpulse.Position -= new Vector3(0f, 0.7f, 0f);
            if (Player != null)
            {
                if (Player.GetComponent<CharacterController>() is { } cc) cc.Height = StandHeight;
                Teleport.Controller(Player, Player.Position + new Vector3(0f, 1f, 0f));
            }
        }
        VariblesGlobal.PositionUP = PositionUP;
    }
}
