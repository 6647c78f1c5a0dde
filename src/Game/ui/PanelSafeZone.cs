using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>The rating prompt of the safe zone ("PanelSafeZone" under "Canvas").</summary>
public class PanelSafeZone : Component
{
    public const string PanelName = "PanelSafeZone";

    protected override void OnCreated()
    {
        UiAttach.SetText(Engine, Owner, "TextRateZone68", VariblesGlobalText.Text33);
        UiAttach.SetText(Engine, Owner, "TextRateSafe", VariblesGlobalText.Text34);
        UiAttach.SetText(Engine, Owner, "TextRateSafe2", VariblesGlobalText.Text35);
        UiAttach.SetText(Engine, Owner, "TextCloseBtn", VariblesGlobalText.Text32);
    }

    /// <summary>Opens the game's page in the platform's app store.</summary>
    public void RateIt() => StoreLink.Open(Engine);

    /// <summary>Closes the prompt.</summary>
    public void CloseRate()
    {
        var panel = Find(PanelName) ?? (Owner.Name == PanelName ? Owner : null);
        if (panel != null) Destroy(panel);
    }
}

/// <summary>The app-store page of this game: "market://details?id=" followed by the application identifier.</summary>
public static class StoreLink
{
    public const string Prefix = "market://details?id=";

    public static string Url(Runtime rt) => Prefix + rt.Host.ApplicationId;

    public static void Open(Runtime rt) => rt.Host.OpenUrl(Url(rt));
}
