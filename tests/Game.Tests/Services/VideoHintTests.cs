/*
 * Drives the video hint feature through a recorded Java host and checks the outcome in the scene
 * and in shared state. A test builds a chapter with Chapter, picks the held item with Hold,
 * presses the hint button, and on Android plays the host's reply with Answer. The static
 * DovSDK.Instance holds the unlock flags and VariblesGlobal the held item and ammo, so both
 * outlive a scene load. The recorded command numbers tell the outcomes apart: 5 asks for a video,
 * 3 for an interstitial, 4 for a banner, 1 logs in.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.Tests.Player;
using Hushhouse.Game.UI;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

public class VideoHintTests
{
    /// <summary>
    /// Platform and Java must be set before LoadJson, because start-up calls such as the login go
    /// out while the scene loads or in the first Step, and the recorder would miss them. With
    /// android false the recorder is still handed out but never attached.
    /// </summary>
    private static GameWorld Chapter(bool android, out RecordingJavaHost java)
    {
        java = new RecordingJavaHost();
        var w = new GameWorld();
        if (android)
        {
            w.Rt.Host.Platform = PlatformKind.Android;
            w.Rt.Host.Java = java;
        }
        w.LoadJson("""
            { "objects": [
              { "prefab": "Prefabs/Player/FPSController", "position": [0, 1, 0] },
              { "prefab": "Prefabs/Player/HUD" }
            ] }
            """);
        w.Host.Step();
        return w;
    }

    /// <summary>
    /// The item is only a static name, so the HUD has to run a few frames before it reacts to the
    /// change.
    /// </summary>
    private static void Hold(GameWorld w, string item)
    {
        VariblesGlobal.SelectObject = item;
        w.Host.Step(3);
    }

    private static VideoTip Tip(GameWorld w) => w.Rt.Scenes.FindAny("VideoTip")!.GetComponent<VideoTip>()!;
    private static void PressHint(GameWorld w) => w.Rt.Scenes.FindAny("VideoTip")!.GetComponent<Button>()!.Click();
    /// <summary>
    /// Relies on Find returning null while the card is hidden; FindAny, used above for the hint
    /// button, is the lookup that does not depend on that.
    /// </summary>
    private static bool CardShown(GameWorld w) => w.Rt.Scenes.Find("ShowVideoTip") != null;
    private static string Title(GameWorld w) => w.Find("PropName").GetComponent<Text>()!.Content;
    /// <summary>
    /// Answer(w, "1") sends {"type":7,"msg":"1"}, which counts as a watched video; "0" means it was
    /// closed early. The code is pasted in without escaping, so it must hold no quotes or
    /// backslashes.
    /// </summary>
    private static void Answer(GameWorld w, string code) =>
        w.Rt.Host.SendMessage(w.Rt, "DovReceive", "recieveMessageFromAndroid", "{\"type\":7,\"msg\":\"" + code + "\"}");

    [Fact]
    public void A_watched_video_unlocks_the_card_and_a_later_press_opens_it_at_once_with_an_interstitial()
    {
        using var w = Chapter(android: true, out var java);
        java.BoolAnswers["getVideoFlag"] = true;
        java.BoolAnswers["getIntersFlag"] = true;
        Hold(w, "KeyDark");
        // Drops the login and banner calls made so far, so that the exact list compared after the
        // press holds only what the press itself sent.
        java.Calls.Clear();
        PressHint(w);
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        Assert.False(CardShown(w));
        Assert.Equal(new[] { 5 }, java.Calls.Select(c => c.Command));
        w.Host.Step(30); // frozen: the game waits for the video
        Answer(w, "1");
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.True(DovSDK.Instance.KeyDarkTip);
        Assert.True(CardShown(w));
        Assert.Equal(UiStrings.KeyDarkName, Title(w));
        Assert.Equal(UiStrings.KeyDarkInstructions, w.Find("PropInstructions").GetComponent<Text>()!.Content);
        Assert.Equal("snapshot:item:KeyDark", w.Find("PropImg").GetComponent<Image>()!.Texture);
        Assert.Equal("snapshot:place:KeyDark", w.Find("Scene").GetComponent<Image>()!.Texture);
        Assert.DoesNotContain(3, java.Calls.Select(c => c.Command)); // no interstitial after a video

        w.Find("CloseVideoTip").GetComponent<Button>()!.Click();
        Assert.False(CardShown(w));
        java.Calls.Clear();
        PressHint(w);
        Assert.True(CardShown(w));
        // Exactly one command 3 and no 5: the flag set by the first video lets the card open
        // without asking for another, and the time scale is never left at 0.
        Assert.Equal(new[] { 3 }, java.Calls.Select(c => c.Command));
        Assert.Equal(1f, w.Rt.Time.TimeScale);
    }

    /// <summary>
    /// The answer must undo the freeze even when nothing is earned; otherwise the game would stay
    /// at time scale 0.
    /// </summary>
    [Fact]
    public void A_video_closed_early_only_restores_the_time_scale()
    {
        using var w = Chapter(android: true, out var java);
        java.BoolAnswers["getVideoFlag"] = true;
        Hold(w, "Saw");
        PressHint(w);
        Answer(w, "0");
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.False(DovSDK.Instance.SawTip);
        Assert.False(CardShown(w));
    }

    [Fact]
    public void No_video_ready_plays_the_notice_and_changes_nothing_else()
    {
        using var w = Chapter(android: true, out var java);
        java.BoolAnswers["getVideoFlag"] = false;
        Hold(w, "Axe");
        java.Calls.Clear();
        PressHint(w);
        var notice = w.Find("VideoTipNotice");
        Assert.True(notice.GetComponent<Tween>()!.IsPlaying);
        Assert.Equal(VariblesGlobalText.Text23, notice.GetComponentInChildren<Text>()!.Content);
        // Nothing was requested, so no answer would arrive to restore the time scale; that is why
        // the press must not freeze the game here.
        Assert.Empty(java.Calls);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.False(DovSDK.Instance.AxeTip);
        Assert.False(CardShown(w));
    }

    /// <summary>
    /// "keydark" differs from the working "KeyDark" only in case, which pins the name match as
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("Pistol")]
    [InlineData("map")]
    [InlineData("")]
    [InlineData("keydark")]
    public void The_stun_gun_and_names_without_a_card_do_nothing(string held)
    {
        using var w = Chapter(android: true, out var java);
        java.BoolAnswers["getVideoFlag"] = true;
        VariblesGlobal.SelectObject = held;
        w.Host.Step(3);
        // Counted after the frames have run, so an equal count afterwards means ShowTip gave up
        // before it even asked whether a video is ready.
        int queries = java.Queries.Count;
        Tip(w).ShowTip();
        Assert.Equal(queries, java.Queries.Count);
        Assert.DoesNotContain(java.Calls, c => c.Command == 5);
        Assert.False(CardShown(w));
        Assert.All(DovFlags.Names, f => Assert.False(DovFlags.Get(DovSDK.Instance, f)));
    }

    /// <summary>
    /// With no host to answer, the press itself must set the flag and open the card; no Answer
    /// follows and time keeps running.
    /// </summary>
    [Fact]
    public void Without_services_every_card_is_granted_at_once()
    {
        using var w = Chapter(android: false, out _);
        Hold(w, "jerrycan");
        PressHint(w);
        Assert.True(CardShown(w));
        Assert.True(DovSDK.Instance.JerrycanTip);
        Assert.Equal(UiStrings.JerrycanName, Title(w));
        Assert.Equal(1f, w.Rt.Time.TimeScale);
    }

    /// <summary>
    /// Both wheels share the single WheelTip flag, so one video pays for two item names.
    /// </summary>
    [Fact]
    public void Unlocking_the_first_wheel_unlocks_the_second()
    {
        using var w = Chapter(android: true, out var java);
        java.BoolAnswers["getVideoFlag"] = true;
        Hold(w, "wheel1");
        PressHint(w);
        Answer(w, "1");
        Assert.True(DovSDK.Instance.WheelTip);
        // Closed first, so that the later CardShown check can only be satisfied by the second
        // press.
        Tip(w).CloseCard();
        Hold(w, "wheel2");
        java.Calls.Clear();
        PressHint(w);
        Assert.True(CardShown(w));
        Assert.Equal(UiStrings.WheelName, Title(w));
        Assert.DoesNotContain(java.Calls, c => c.Command == 5);
        Assert.Equal(VideoTip.ScenePosition, w.Find("Scene").GetComponent<UiRect>()!.AnchoredPosition);
    }

    /// <summary>
    /// One Scene rectangle serves all the cards here, so a card has to set its position again on
    /// opening. The hammer card moves it from (328, 64) to (265, 137) to make room for Scene2.
    /// </summary>
    [Fact]
    public void The_hammer_card_shows_its_second_picture_and_moves_the_first_only_when_one_is_set()
    {
        using var w = Chapter(android: false, out _);
        Hold(w, "Molotok");
        PressHint(w);
        var scene = w.Find("Scene").GetComponent<UiRect>()!;
        Assert.Equal(VideoTip.ScenePositionWithSecond, scene.AnchoredPosition);
        Assert.Equal(new Vector2(265, 137), scene.AnchoredPosition);
        Assert.Equal("snapshot:place2:Molotok", w.Find("Scene2").GetComponent<Image>()!.Texture);

        Hold(w, "Knife"); // the next card puts the first picture back and hides the second
        PressHint(w);
        Assert.Equal(new Vector2(328, 64), scene.AnchoredPosition);
        Assert.Null(w.Rt.Scenes.Find("Scene2"));

        // The hammer card is already unlocked by now, yet the change still takes effect: the
        // layout is decided at each opening, not at the unlock.
        Tip(w).MolotokSceneImg2 = "";
        Hold(w, "Molotok");
        PressHint(w);
        Assert.Equal(new Vector2(328, 64), scene.AnchoredPosition);
        Assert.Null(w.Rt.Scenes.Find("Scene2"));
    }

    [Fact]
    public void Three_gift_videos_give_nine_charges_and_the_counter_follows()
    {
        using var w = Chapter(android: true, out var java);
        java.BoolAnswers["getVideoFlag"] = true;
        Hold(w, "Pistol");
        var present = w.Rt.Scenes.FindAny("IcoPresent")!.GetComponent<IcoPresent>()!;
        int before = VariblesGlobal.Ammo;
        // A watched video adds 3 charges, so the total runs before + 3, + 6, + 9, and time must be
        // frozen and released once per round.
        for (int i = 1; i <= 3; i++)
        {
            present.ShowRewad();
            Assert.Equal(0f, w.Rt.Time.TimeScale);
            Answer(w, "1");
            Assert.Equal(1f, w.Rt.Time.TimeScale);
            Assert.Equal(before + 3 * i, VariblesGlobal.Ammo);
            var counter = w.Rt.Scenes.Find("IcoBulletText");
            if (counter != null) Assert.Equal((before + 3 * i).ToString(), counter.GetComponent<Text>()!.Content);
        }
        // A fourth video closed early leaves the total at before + 9, not before + 12, but still
        // releases the time scale.
        present.ShowRewad();
        Answer(w, "0");
        Assert.Equal(before + 9, VariblesGlobal.Ammo);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        java.BoolAnswers["getVideoFlag"] = false;
        present.ShowRewad();
        Assert.True(w.Rt.Scenes.FindAny("VideoTipNotice")!.GetComponent<Tween>()!.IsPlaying);
    }

    /// <summary>
    /// Loading a scene must keep the same DovSDK object, not merely equal flags; only GameInit
    /// clears them.
    /// </summary>
    [Fact]
    public void Cards_stay_unlocked_across_scene_loads_until_a_new_chapter_is_chosen()
    {
        using var w = Chapter(android: false, out _);
        Hold(w, "Code");
        PressHint(w);
        Assert.True(DovSDK.Instance.CodeTip);
        var dov = DovSDK.Instance;
        w.LoadJson("""{ "objects": [ { "prefab": "Prefabs/Player/FPSController" }, { "prefab": "Prefabs/Player/HUD" } ] }""", "game2");
        w.Host.Step(2);
        Assert.Same(dov, DovSDK.Instance);
        Assert.True(DovSDK.Instance.CodeTip); // a story shortcut keeps them
        DovSDK.Instance.GameInit();           // a chapter button clears them
        Assert.All(DovFlags.Names, f => Assert.False(DovFlags.Get(DovSDK.Instance, f)));
        // Pins the size of the list, since the loop above checks only the flags that DovFlags
        // names. A new card flag must be added there and counted here.
        Assert.Equal(19, DovFlags.Names.Count);
    }

    /// <summary>
    /// Command 1 has already been sent when Chapter returns. The second scene load must not repeat
    /// it, so the record of being logged in has to outlive the scene.
    /// </summary>
    [Fact]
    public void The_chapter_logs_in_once_and_the_hint_button_asks_for_the_bottom_banner()
    {
        using var w = Chapter(android: true, out var java);
        Assert.Single(java.Calls, c => c.Command == 1);
        Hold(w, "KeyRed");
        Assert.Contains(java.Calls, c => c.Command == 4 && c.Payload == "0");
        w.LoadJson("""{ "objects": [ { "prefab": "Prefabs/Player/FPSController" }, { "prefab": "Prefabs/Player/HUD" } ] }""", "again");
        w.Host.Step(2);
        Assert.Single(java.Calls, c => c.Command == 1);
        Assert.DoesNotContain(java.Calls, c => c.Command == 0);
    }

    [Fact]
    public void A_chapter_button_locks_the_cards_again_and_a_story_shortcut_keeps_them()
    {
        using var w = Chapter(android: false, out _);
        Hold(w, "Crowbar");
        PressHint(w);
        Assert.True(DovSDK.Instance.CrowbarTip);
        Assert.True(w.Rt.Scenes.LoadNow("chapters"));
        w.Host.Step();
        w.Find("Story1").GetComponent<Button>()!.Click();
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.ActiveSceneName == "game", 120));
        Assert.True(DovSDK.Instance.CrowbarTip);
        Assert.True(w.Rt.Scenes.LoadNow("chapters"));
        w.Host.Step();
        w.Find("Chapter1").GetComponent<Button>()!.Click();
        // Checked straight after the click, before the game scene is active: the flags are cleared
        // by the button, not by the load that follows.
        Assert.False(DovSDK.Instance.CrowbarTip);
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.ActiveSceneName == "game", 200));
        Assert.All(DovFlags.Names, f => Assert.False(DovFlags.Get(DovSDK.Instance, f)));
    }
}
