namespace Hushhouse.Game.Enemies;

/// <summary>
/// Where the enemies ask for an interstitial advertisement after a capture. The service facade does not exist yet,
/// so this answers what the facade answers with its services switched off: nothing is ready and nothing is shown.
/// Replace the two bodies with calls into the facade when it arrives.
/// </summary>
public static class InterstitialSeam
{
    /// <summary>True when an interstitial could be shown now. Always false until the facade exists.</summary>
    public static bool HasInters() => false;

    /// <summary>Shows an interstitial for a placement ("GameEnd"). A no-op until the facade exists.</summary>
    public static void ShowInters(string placement) { }
}
