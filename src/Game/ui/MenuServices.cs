namespace Hushhouse.Game.UI;

/// <summary>What the menus ask of the platform services: banner, interstitial, rewarded video, hint unlocks.</summary>
internal static class MenuServices
{
    public static void ShowBottomBanner() { }
    public static bool HasInterstitial() => false;
    public static void ShowInterstitial(string placement) { }
    public static bool HasVideo() => true;
    public static void ShowVideo(string scene, Action success, Action fail) => success();
    public static void ClearHintUnlocks() { }
}
