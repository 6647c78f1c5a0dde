using System.Globalization;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Player;

/// <summary>
/// An energy drink lying in the world (tap within 3 units): adds one to the drinks carried, shows its notice once,
/// creates the drink button "IcoBankaEnergy" under "Canvas" if there is none, and goes away.
/// </summary>
public class BankaEnergy : TapTarget, ILooseItem
{
    public const string ButtonResource = "UI/IcoBankaEnergy", ButtonName = "IcoBankaEnergy", CountText = "TextBankaEnergy";

    /// <summary>1 once this drink has shown its notice.</summary>
    public int StateMessage;

    protected override void TakeObject()
    {
        VariblesGlobal.BankaEnergy += 1;
        var text = Find(CountText)?.GetComponent<Text>();
        if (text != null) text.Content = VariblesGlobal.BankaEnergy.ToString(CultureInfo.InvariantCulture);
        if (Find(Notices.BoxName) == null && StateMessage == 0)
        {
            StateMessage = 1;
            Notices.Show(Engine, VariblesGlobalText.Text57);
        }
        if (Find(ButtonName) == null) UiAttach.Create(Engine, ButtonResource, ButtonName);
        Destroy(Owner);
    }
}
