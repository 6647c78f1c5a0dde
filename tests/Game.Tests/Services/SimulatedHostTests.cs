/*
 * Runs the facade against SimulatedJavaHost, which answers the game's commands itself and shows
 * its videos, banners and exit dialog as objects in the scene. A test installs the host, calls
 * TellinSdk or a sample component, steps frames or seconds, and then reads the handlers' results,
 * the panels and the host's counters. Answers wait in a queue until a later frame, so a result is
 * checked after the world has moved on, not straight after the call.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

public class SimulatedHostTests
{
    /// <summary>
    /// The host is installed before the scene loads, so it is in place when the facade is first
    /// used. A world passed as reuse gets the host but no load, and so keeps its present scene.
    /// </summary>
    private static (GameWorld W, SimulatedJavaHost Sim) World(SimulatedHostSettings? settings = null, GameWorld? reuse = null)
    {
        var w = reuse ?? new GameWorld();
        var sim = SimulatedJavaHost.Install(w.Rt, settings);
        if (reuse == null) w.LoadJson("""{"objects":[]}""");
        return (w, sim);
    }

    private static void Click(GameWorld w, string name) => w.Find(name).GetComponent<Button>()!.Click();

    [Fact]
    public void A_video_watched_to_the_end_answers_1_and_one_closed_early_answers_0()
    {
        var (w, sim) = World();
        using var _ = w;
        var results = new List<string>();
        var sdk = TellinSdk.Instance;
        Assert.True(sdk.HasVideo());
        // The game is frozen while an advert runs, so the video has to count down in real time and
        // not game time. The handlers set the scale back to 1, which is checked further down.
        w.Rt.Time.TimeScale = 0;
        sdk.ShowVideo("t", () => { results.Add("ok"); w.Rt.Time.TimeScale = 1; }, () => { results.Add("fail"); w.Rt.Time.TimeScale = 1; });
        Assert.NotNull(w.Rt.Scenes.Find(SimulatedHostPanel.Video));
        Assert.False(sdk.HasVideo()); // busy
        // At 4.8 seconds the video is still running and its counter shows 1; 0.4 seconds later it
        // has ended. That places the length near five seconds.
        w.Host.RunSeconds(4.8f);
        Assert.Empty(results);
        Assert.Equal("1", w.Find(SimulatedHostPanel.VideoCount + "Text").GetComponent<Text>()!.Content);
        w.Host.RunSeconds(0.4f);
        // The failure text carries the log and the host's counters, to show whether the answer was
        // not sent, not delivered or delivered twice.
        Assert.True(results.Count == 1, string.Join("\n", w.Logs.Lines.Select(l => l.Subsystem + ": " + l.Message)) + $" started={sim.VideosStarted} answered={sim.VideosAnswered} delivered={sim.MessagesDelivered} pending={sim.Pending}");
        Assert.Equal(new[] { "ok" }, results);
        Assert.Null(w.Rt.Scenes.Find(SimulatedHostPanel.Video));
        Assert.Equal(1f, w.Rt.Time.TimeScale);

        sdk.ShowVideo("t", () => results.Add("ok"), () => results.Add("fail"));
        w.Host.Step(10);
        Click(w, SimulatedHostPanel.VideoClose);
        w.Host.Step(2);
        Assert.Equal(new[] { "ok", "fail" }, results);
        // Runs past the point where the closed video would have ended by itself, to show that its
        // countdown does not send a second answer.
        w.Host.RunSeconds(6);
        Assert.Equal(2, results.Count);
        Assert.Equal((2, 2), (sim.VideosStarted, sim.VideosAnswered));
    }

    [Fact]
    public void The_back_key_opens_the_exit_dialog_which_cancels_or_quits()
    {
        var (w, sim) = World();
        using var _ = w;
        // Nothing else in this test touches the facade, so it is built here, before the back key
        // is pressed.
        TellinSdk.Instance.Build();
        w.Host.Step();
        Press(w, Key.Escape);
        Assert.NotNull(w.Rt.Scenes.Find(SimulatedHostPanel.ExitPanel));
        Assert.False(w.Rt.Input.PointerLocked); // the dialog's buttons can be clicked
        Click(w, SimulatedHostPanel.ExitNo);
        w.Host.Step();
        Assert.Null(w.Rt.Scenes.Find(SimulatedHostPanel.ExitPanel));
        // Answering no closes the dialog without asking to quit; yes, after the second press, sets
        // exit code 0.
        Assert.Null(w.Rt.Host.QuitCode);
        Press(w, Key.Escape);
        Click(w, SimulatedHostPanel.ExitYes);
        Assert.Equal(0, w.Rt.Host.QuitCode);
        // Both presses must send command 8, so the second dialog comes from a new request.
        Assert.Equal(2, sim.Commands.Count(c => c.Command == 8));
    }

    /// <summary>
    /// Press and release get a frame each; without the released frame a second press of the same
    /// key would look like one long hold.
    /// </summary>
    private static void Press(GameWorld w, Key k)
    {
        w.Rt.Input.SetKey(k, true);
        w.Host.Step();
        w.Rt.Input.SetKey(k, false);
        w.Host.Step();
    }

    [Fact]
    public void Login_succeeds_and_answers_arrive_in_a_later_frame_never_inside_the_call()
    {
        var (w, sim) = World();
        using var _ = w;
        int ok = 0;
        TellinSdk.Instance.Login(() => ok++, null);
        Assert.Equal(0, ok);
        // Two answers are waiting, and one step delivers both, yet the success handler runs once.
        Assert.Equal(2, sim.Pending);
        w.Host.Step();
        Assert.Equal(1, ok);
        Assert.True(DovReceive.GetInstance().isLogin);
        Assert.True(w.Logs.Contains("账号为::::sim-player"));
    }

    [Fact]
    public void The_archive_is_kept_in_a_file_under_the_data_folder_and_the_resource_query_has_a_fixed_answer()
    {
        var (w, sim) = World();
        using var _ = w;
        var o = w.Rt.CreateObject("samples");
        var store = o.AddComponent<GameArchive>();
        o.AddComponent<ExamplequeryGameDate>();
        store.setGameArchive("1", "1111");
        // The text contains the underscore that separates the parts of the payload, so 2_a_b must
        // be split at the first one to give back a_b.
        store.setGameArchive("2", "a_b");
        Assert.True(File.Exists(Path.Combine(w.DataDir, "sim-archive.json")));
        var again = SimulatedJavaHost.Install(w.Rt); // a new process on the same data folder
        // Asked of the new host, which did not receive the saves itself, so the answer has to come
        // from the file.
        again.Call("ReciveMessageFromGame", 26, "2");
        w.Host.Step();
        Assert.Equal("a_b", store.LastArchive);
        store.getGameArchive("1");
        w.Host.Step();
        Assert.Equal("1111", store.LastArchive);
        DovReceive.getDownloadUrl("1.0.8");
        w.Host.Step();
        Assert.True(w.Logs.Contains("url为这个" + new SimulatedHostSettings().ResourceUrl));
    }

    [Fact]
    public void Banner_strips_and_a_two_second_interstitial_are_shown_by_the_kit()
    {
        var (w, sim) = World();
        using var _ = w;
        var sdk = TellinSdk.Instance;
        sdk.ShowBanner(BannerType.Bottom);
        w.Host.Step();
        // Held across the next call on purpose: asking for the top moves this same strip, its
        // anchor going from 0 to 1 without a frame in between.
        var banner = w.Find(SimulatedHostPanel.Banner).GetComponent<UiRect>()!;
        Assert.Equal(0f, banner.AnchorMin.Y);
        sdk.ShowBanner(BannerType.Top);
        Assert.Equal(1f, banner.AnchorMin.Y);
        sdk.HideBanner();
        Assert.Null(w.Rt.Scenes.Find(SimulatedHostPanel.Banner));
        Assert.True(sdk.HasInters());
        sdk.ShowInters("GameEnd");
        // Still open at 1.9 seconds and gone by 2.1, which brackets the two-second length.
        w.Host.RunSeconds(1.9f);
        Assert.NotNull(w.Rt.Scenes.Find(SimulatedHostPanel.Inters));
        w.Host.RunSeconds(0.2f);
        Assert.Null(w.Rt.Scenes.Find(SimulatedHostPanel.Inters));
    }

    [Fact]
    public void A_second_video_asked_for_while_one_plays_is_answered_once_by_the_running_one()
    {
        var (w, sim) = World();
        using var _ = w;
        var runs = new List<string>();
        sim.Call("ReciveMessageFromGame", 5, ""); // a command that bypassed the ready check
        TellinSdk.Instance.ShowVideo("a", () => runs.Add("ok"), () => runs.Add("fail"));
        w.Host.RunSeconds(6);
        Assert.Equal(1, sim.VideosStarted);
        Assert.Equal(1, sim.VideosAnswered);
        // Whether the facade's handlers run at all is left open; what must not happen is both
        // running, or one running twice.
        Assert.True(runs.Count <= 1);
    }

    [Fact]
    public void With_the_kit_a_hint_card_is_unlocked_by_watching_and_stays_locked_after_closing_early()
    {
        var w = new GameWorld();
        using var _ = w;
        var sim = SimulatedJavaHost.Install(w.Rt);
        w.LoadJson("""{ "objects": [ { "prefab": "Prefabs/Player/FPSController", "position": [0, 1, 0] }, { "prefab": "Prefabs/Player/HUD" } ] }""");
        w.Host.Step(2);
        // Selects the item by its static name; the frames that follow let the HUD take up the
        // change before its button is clicked.
        Hushhouse.Game.State.VariblesGlobal.SelectObject = "Knife";
        w.Host.Step(3);
        var hint = w.Find("VideoTip").GetComponent<Button>()!;
        hint.Click();
        Assert.Equal(0f, w.Rt.Time.TimeScale);
        // Closed after 20 frames, well short of the end: time must run again, but the tip stays
        // locked and no card opens.
        w.Host.Step(20);
        Click(w, SimulatedHostPanel.VideoClose);
        w.Host.Step(2);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.False(DovSDK.Instance.KnifeTip);
        Assert.Null(w.Rt.Scenes.Find("ShowVideoTip"));
        hint.Click();
        // Long enough for the roughly five-second video to finish, so this time the tip is
        // unlocked and the card is shown.
        w.Host.RunSeconds(5.2f);
        Assert.Equal(1f, w.Rt.Time.TimeScale);
        Assert.True(DovSDK.Instance.KnifeTip);
        Assert.NotNull(w.Rt.Scenes.Find("ShowVideoTip"));
        Assert.Contains(sim.Commands, c => c.Command == 4 && c.Payload == "0"); // the hint button's banner
    }
}
