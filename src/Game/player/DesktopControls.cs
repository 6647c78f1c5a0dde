using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>
/// Keys for the on-screen actions on a desktop. Each key clicks the same button a thumb would, and only while that
/// button is on screen: C crouch/stand, F fire, G drop, E drink, Q leave hiding, H video hint, V gift,
/// Tab or O settings. Movement keys feed the joystick and mouse look the look field (see <see cref="FixedJoystick"/>,
/// <see cref="FixedTouchField"/>).
/// </summary>
public class DesktopControls : Component
{
    public Key CrouchKey = Key.C, FireKey = Key.F, DropKey = Key.G, DrinkKey = Key.E, LeaveHidingKey = Key.Q,
        HintKey = Key.H, GiftKey = Key.V, SettingsKey = Key.Tab, SettingsKey2 = Key.O;

    /// <summary>Button object names the keys press.</summary>
    public string CrouchButton = "IcoDown", StandButton = "IcoUp", FireButton = "IcoShoot", DropButton = "IcoDropDown",
        DrinkButton = "IcoBankaEnergy", LeaveHidingButton = "icoShowMe", HintButton = "VideoTip", GiftButton = "IcoPresent",
        SettingsButton = "IcoSetup";

    protected override void OnFrame()
    {
        var i = Input;
        // A text field being typed into keeps its letters.
        if (Ui.Selected?.GetComponent<InputField>() is { IsFocused: true }) return;
        if (i.GetKeyDown(CrouchKey)) { if (!Press(CrouchButton)) Press(StandButton); }
        if (i.GetKeyDown(FireKey)) Press(FireButton);
        if (i.GetKeyDown(DropKey)) Press(DropButton);
        if (i.GetKeyDown(DrinkKey)) Press(DrinkButton);
        if (i.GetKeyDown(LeaveHidingKey)) Press(LeaveHidingButton);
        if (i.GetKeyDown(HintKey)) Press(HintButton);
        if (i.GetKeyDown(GiftKey)) Press(GiftButton);
        if ((i.GetKeyDown(SettingsKey) || i.GetKeyDown(SettingsKey2)) && !UI.PanelSetup.CloseOpen(Engine)) Press(SettingsButton);
    }

    /// <summary>Clicks the named button when it is on screen; false when there is none.</summary>
    public bool Press(string buttonName)
    {
        var o = Find(buttonName);
        var b = o?.GetComponent<Button>();
        if (b == null || !b.Enabled || !b.Interactable) return false;
        b.Click();
        return true;
    }
}
