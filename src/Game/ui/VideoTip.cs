/*
 * Turns a press on the hint button into a hint card for the held item, and a press on the gift
 * button into stun-gun charges, with a rewarded video in between. ShowTip gets the held name from
 * the hand, RowOf maps it to a row, and the row's flag in DovSDK decides: set, the card opens;
 * clear, a video runs and Unlocked sets the flag and opens the card. With no video ready, both
 * buttons fall back to PlayTip. Both also set the time scale to 0 before a video, so the success
 * and failure callbacks must each put it back to 1.
 */
using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Tellin;

namespace Hushhouse.Game.UI;

/// <summary>
/// The video-hint button: shows the hint card of the held object. A card is unlocked by one rewarded video watched to
/// the end and then opens at once (with an interstitial when one is ready) until the next chapter is chosen. The game
/// stands still (time-scale 0) while a video plays; whichever handler ends the video restores 1.
///
/// Pictures are image textures: "snapshot:NAME" asks the renderer for an offscreen view described by a
/// <see cref="SnapshotView"/> named NAME (the item's model, its place of use); where it cannot render one, it draws
/// the picture instead.
/// </summary>
public class VideoTip : Component
{
    public const string PlayerName = "FPSController";
    public const string VideoPlacement = "VideoTip";
    public static readonly Vector2 ScenePosition = new(328, 64);
    /// <summary>
    /// Used while Scene2 is shown too: the first picture moves from x 328 to 265 and from y 64 to
    /// 137.
    /// </summary>
    public static readonly Vector2 ScenePositionWithSecond = new(265, 137);

    public SceneObject? Player;
    public SceneObject? ShowVideoTip;
    public Text? PropName;
    public Text? PropInstructions;
    public Image? PropImg;
    public Image? Scene;
    public Image? Scene2;
    public SceneObject? Tip;

    /// <summary>
    /// Texture strings that RowOf copies into a row and ShowCard assigns unchanged, so a name left
    /// empty here reaches the image as an empty texture.
    /// </summary>
    public string KeyDarkImg = "", KeyGreenImg = "", KeyRedImg = "", SawImg = "", PistolImg = "", CrowbarImg = "", AxeImg = "",
        ScrewdriverImg = "", KnifeImg = "", WrenchImg = "", KusachkiImg = "", WoodImg = "", CodeImg = "", MolotokImg = "",
        WheelImg = "", JerrycanImg = "", KeycarImg = "", CanoePaddleImg = "", MeatImg = "";

    public string KeyDarkSceneImg = "", KeyGreenSceneImg = "", KeyRedSceneImg = "", SawSceneImg = "", PistolSceneImg = "",
        CrowbarSceneImg = "", AxeSceneImg = "", ScrewdriverSceneImg = "", KnifeSceneImg = "", WrenchSceneImg = "",
        KusachkiSceneImg = "", WoodSceneImg = "", CodeSceneImg = "", MolotokSceneImg = "", WheelSceneImg = "",
        JerrycanSceneImg = "", KeycarSceneImg = "", CanoePaddleSceneImg = "", MeatSceneImg = "";

    /// <summary>Second place-of-use pictures of the hammer and the wrench; empty when a scene has none.</summary>
    public string MolotokSceneImg2 = "", WrenchSceneImg2 = "";

    /// <summary>
    /// Copied from UiStrings when the component is constructed; a later change to those texts does
    /// not reach an existing component.
    /// </summary>
    public string KeyDarkName = UiStrings.KeyDarkName, KeyGreenName = UiStrings.KeyGreenName, KeyRedName = UiStrings.KeyRedName,
        SawName = UiStrings.SawName, PistolName = UiStrings.PistolName, CrowbarName = UiStrings.CrowbarName,
        AxeName = UiStrings.AxeName, ScrewdriverName = UiStrings.ScrewdriverName, KnifeName = UiStrings.KnifeName,
        WrenchName = UiStrings.WrenchName, KusachkiName = UiStrings.KusachkiName, WoodName = UiStrings.WoodName,
        CodeName = UiStrings.CodeName, MolotokName = UiStrings.MolotokName, WheelName = UiStrings.WheelName,
        JerrycanName = UiStrings.JerrycanName, KeycarName = UiStrings.KeycarName, CanoePaddleName = UiStrings.CanoePaddleName,
        MeatName = UiStrings.MeatName;

    public string KeyDarkInstructions = UiStrings.KeyDarkInstructions, KeyGreenInstructions = UiStrings.KeyGreenInstructions,
        KeyRedInstructions = UiStrings.KeyRedInstructions, SawInstructions = UiStrings.SawInstructions,
        PistolInstructions = UiStrings.PistolInstructions, CrowbarInstructions = UiStrings.CrowbarInstructions,
        AxeInstructions = UiStrings.AxeInstructions, ScrewdriverInstructions = UiStrings.ScrewdriverInstructions,
        KnifeInstructions = UiStrings.KnifeInstructions, WrenchInstructions = UiStrings.WrenchInstructions,
        KusachkiInstructions = UiStrings.KusachkiInstructions, WoodInstructions = UiStrings.WoodInstructions,
        CodeInstructions = UiStrings.CodeInstructions, MolotokInstructions = UiStrings.MolotokInstructions,
        WheelInstructions = UiStrings.WheelInstructions, JerrycanInstructions = UiStrings.JerrycanInstructions,
        KeycarInstructions = UiStrings.KeycarInstructions, CanoePaddleInstructions = UiStrings.CanoePaddleInstructions,
        MeatInstructions = UiStrings.MeatInstructions;

    /// <summary>
    /// Cached hand component; HeldName looks it up again when it is null or its object has been
    /// destroyed.
    /// </summary>
    private MeHuman? _hand;

    /// <summary>One row of the hint table.</summary>
    public sealed record Row(string Flag, string Name, string Instructions, string Img, string SceneImg, string? SceneImg2);

    protected override void OnCreated()
    {
        Player = Find(PlayerName);
        _hand = Player?.GetComponentInChildren<MeHuman>();
    }

    /// <summary>
    /// Runs on every enabling, not only the first, so the banner is asked for again whenever the
    /// button comes back.
    /// </summary>
    protected override void OnEnabled() => TellinSdk.Instance.ShowBanner(BannerType.Bottom);

    /// <summary>The row for a held name; null for the stun gun, an empty hand and anything not in the table.</summary>
    public Row? RowOf(string held) => held switch
    {
        "KeyDark" => new(nameof(DovSDK.KeyDarkTip), KeyDarkName, KeyDarkInstructions, KeyDarkImg, KeyDarkSceneImg, null),
        "KeyGreen" => new(nameof(DovSDK.KeyGreenTip), KeyGreenName, KeyGreenInstructions, KeyGreenImg, KeyGreenSceneImg, null),
        "KeyRed" => new(nameof(DovSDK.KeyRedTip), KeyRedName, KeyRedInstructions, KeyRedImg, KeyRedSceneImg, null),
        "Saw" => new(nameof(DovSDK.SawTip), SawName, SawInstructions, SawImg, SawSceneImg, null),
        "Crowbar" => new(nameof(DovSDK.CrowbarTip), CrowbarName, CrowbarInstructions, CrowbarImg, CrowbarSceneImg, null),
        "Axe" => new(nameof(DovSDK.AxeTip), AxeName, AxeInstructions, AxeImg, AxeSceneImg, null),
        "Screwdriver" => new(nameof(DovSDK.ScrewdriverTip), ScrewdriverName, ScrewdriverInstructions, ScrewdriverImg, ScrewdriverSceneImg, null),
        "Knife" => new(nameof(DovSDK.KnifeTip), KnifeName, KnifeInstructions, KnifeImg, KnifeSceneImg, null),
        "wrench01" => new(nameof(DovSDK.WrenchTip), WrenchName, WrenchInstructions, WrenchImg, WrenchSceneImg, WrenchSceneImg2),
        "Kusachki" => new(nameof(DovSDK.KusachkiTip), KusachkiName, KusachkiInstructions, KusachkiImg, KusachkiSceneImg, null),
        "Wood" => new(nameof(DovSDK.WoodTip), WoodName, WoodInstructions, WoodImg, WoodSceneImg, null),
        "Code" => new(nameof(DovSDK.CodeTip), CodeName, CodeInstructions, CodeImg, CodeSceneImg, null),
        "Molotok" => new(nameof(DovSDK.MolotokTip), MolotokName, MolotokInstructions, MolotokImg, MolotokSceneImg, MolotokSceneImg2),
        "wheel1" or "wheel2" => new(nameof(DovSDK.WheelTip), WheelName, WheelInstructions, WheelImg, WheelSceneImg, null),
        "jerrycan" => new(nameof(DovSDK.JerrycanTip), JerrycanName, JerrycanInstructions, JerrycanImg, JerrycanSceneImg, null),
        "keycar" => new(nameof(DovSDK.KeycarTip), KeycarName, KeycarInstructions, KeycarImg, KeycarSceneImg, null),
        "canoePaddle" => new(nameof(DovSDK.CanoePaddleTip), CanoePaddleName, CanoePaddleInstructions, CanoePaddleImg, CanoePaddleSceneImg, null),
        "meat" => new(nameof(DovSDK.MeatTip), MeatName, MeatInstructions, MeatImg, MeatSceneImg, null),
        _ => null,
    };

    /// <summary>The hint press.</summary>
    public void ShowTip()
    {
        // ShowCard only ever switches the second picture on, so it is hidden and the first one
        // moved back here. Without this, a wrench card with two pictures would leave its second
        // picture and shifted layout on the next item's card.
        if (Scene2 != null) Scene2.Owner.SetActive(false);
        SetScenePosition(ScenePosition);

        var row = RowOf(HeldName());
        if (row == null) return;
        var dov = DovSDK.Instance;
        var sdk = TellinSdk.Instance;
        // The row carries the flag as a member name, taken with nameof in RowOf, and DovFlags
        // reads it by that name. A new item therefore needs both a DovSDK member and a row.
        if (DovFlags.Get(dov, row.Flag))
        {
            ShowCard(row);
            if (sdk.HasInters()) sdk.ShowInters(VideoPlacement);
            return;
        }
        if (sdk.HasVideo())
        {
            // Time stops before the video is requested. If a callback ran before ShowVideo
            // returned, setting 0 afterwards would undo its restore and leave the game frozen.
            Time.TimeScale = 0f;
            // The lambda captures the row of this press, so the reward goes to the item held then,
            // even if the hand holds something else when the video ends.
            sdk.ShowVideo(VideoPlacement, () => Unlocked(row), VideoFailed);
            return;
        }
        PlayTip(Tip);
    }

    /// <summary>The close control of the card.</summary>
    public void CloseCard()
    {
        // The card is hidden, not destroyed, because ShowCard switches the same object on again.
        if (ShowVideoTip != null) ShowVideoTip.SetActive(false);
    }

    private void Unlocked(Row row)
    {
        Time.TimeScale = 1f;
        // With the flag set, the next press opens the card without a video. Flags belong to rows,
        // not to object names: a video watched with "wheel1" in hand also unlocks "wheel2", as
        // both use WheelTip.
        DovFlags.Set(DovSDK.Instance, row.Flag, true);
        ShowCard(row);
    }

    /// <summary>
    /// The flag stays clear, so another press can offer the video again.
    /// </summary>
    private void VideoFailed() => Time.TimeScale = 1f;

    private string HeldName()
    {
        // Covers a player that did not exist yet when this component was created, and a hand
        // replaced since.
        if (_hand == null || _hand.Owner.IsDestroyed) _hand = (Player ?? Find(PlayerName))?.GetComponentInChildren<MeHuman>();
        // Without a hand the name is empty, RowOf returns null and ShowTip ends without a card or
        // a video.
        return _hand?.GetSelectObject() ?? "";
    }

    private void ShowCard(Row row)
    {
        // SceneImg2 is null for items that never have a second picture and empty when the scene
        // supplies none; both keep the single layout. For "wrench01", an empty WrenchSceneImg2
        // leaves Scene at (328, 64), while a filled one shows Scene2 and moves Scene to (265,
        // 137).
        if (row.SceneImg2 is { Length: > 0 } second && Scene2 != null)
        {
            Scene2.Owner.SetActive(true);
            Scene2.Texture = second;
            SetScenePosition(ScenePositionWithSecond);
        }
        if (ShowVideoTip != null) ShowVideoTip.SetActive(true);
        if (PropName != null) PropName.Content = row.Name;
        if (PropInstructions != null) PropInstructions.Content = row.Instructions;
        if (PropImg != null) PropImg.Texture = row.Img;
        if (Scene != null) Scene.Texture = row.SceneImg;
    }

    private void SetScenePosition(Vector2 p)
    {
        // A missing Scene short-circuits the whole chain to null, so the move is skipped.
        var r = Scene?.Owner.GetComponent<UiRect>();
        if (r != null) r.AnchoredPosition = p;
    }

    /// <summary>Plays the "no video is ready" notice: its text from the table, its own fade.</summary>
    public static void PlayTip(SceneObject? tip)
    {
        if (tip == null) return;
        // A notice that is already up stays active, and the press just calls Play on its tween
        // again.
        if (!tip.ActiveSelf) tip.SetActive(true);
        var text = tip.GetComponentInChildren<Text>();
        if (text != null) text.Content = VariblesGlobalText.Text23;
        tip.GetComponent<Tween>()?.Play();
    }
}

/// <summary>The gift button: three stun-gun charges for each rewarded video watched to the end.</summary>
public class IcoPresent : Component
{
    public const string VideoPlacement = "AddBullet";
    public const string AmmoTextName = "IcoBulletText";
    public const int ChargesPerVideo = 3;

    public SceneObject? Tip;

    public void ShowRewad()
    {
        var sdk = TellinSdk.Instance;
        // No video means no charges: the notice plays and time is never stopped.
        if (!sdk.HasVideo()) { VideoTip.PlayTip(Tip); return; }
        Time.TimeScale = 0f;
        // The failure callback only restores time; charges are added in Rewarded alone.
        sdk.ShowVideo(VideoPlacement, Rewarded, () => Time.TimeScale = 1f);
    }

    private void Rewarded()
    {
        Time.TimeScale = 1f;
        // Added to what is left, with no upper limit here: 2 charges become 5.
        VariblesGlobal.Ammo += ChargesPerVideo;
        // The counter is found by name at reward time; if it is absent, the charges still count
        // and only the display is skipped.
        var counter = Find(AmmoTextName);
        if (counter?.GetComponent<Text>() is { } t) t.Content = VariblesGlobal.Ammo.ToString(CultureInfo.InvariantCulture);
    }
}
