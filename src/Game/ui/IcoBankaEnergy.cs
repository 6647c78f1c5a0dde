using System.Globalization;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The drink button (root of "UI/IcoBankaEnergy", count in the child text "TextBankaEnergy"): starts a 60-second
/// boost when none is running, and removes itself after the last drink.
/// </summary>
public class IcoBankaEnergy : Component
{
    public const float BoostSeconds = 60f;

    public SceneObject? TextBankaEnergy;

    protected override void OnCreated()
    {
        TextBankaEnergy = Owner.FindDescendant("TextBankaEnergy") ?? Find("TextBankaEnergy");
        ShowCount();
    }

    /// <summary>Drinks one (ignored while a boost runs).</summary>
    public void StartEnergy()
    {
        if (VariblesGlobal.BankaEnergyTime > 0f) return;
        VariblesGlobal.BankaEnergy -= 1;
        VariblesGlobal.BankaEnergyTime = BoostSeconds;
        ShowCount();
        Instantiate("Sound/SoundDrink");
        if (VariblesGlobal.BankaEnergy <= 0) Destroy(Owner);
    }

    private void ShowCount()
    {
        var t = TextBankaEnergy?.GetComponent<Text>();
        if (t != null) t.Content = VariblesGlobal.BankaEnergy.ToString(CultureInfo.InvariantCulture);
    }
}
