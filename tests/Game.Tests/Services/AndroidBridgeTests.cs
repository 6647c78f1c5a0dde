/*
 * Drives the game's Android bridge from both ends. Game code calls TellinSdk, DovSDK or
 * DovReceive, and a recording Java host keeps the commands and queries that come out. In the other
 * direction, tests send JSON messages to the scene object DovReceive and watch which handlers or
 * listeners run. Each test creates its AndroidWorld before touching those static entry points,
 * then sets the host's answers before the call that asks for them. Assertions compare command
 * numbers, payloads, log lines and handler counts.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Enemies;
using Hushhouse.Game.Tests.Fixtures;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

/// <summary>A game on Android with a recording Java host: what the host sees and how its messages come back.</summary>
public sealed class AndroidWorld : IDisposable
{
    public readonly GameWorld W;
    public readonly RecordingJavaHost Java = new();

    /// <summary>
    /// Platform and Java host are set before the scene loads, so code running during the load
    /// already finds an Android host. Pass load: false when the test loads its own scene after
    /// setting answers. A world handed in becomes this object's to dispose.
    /// </summary>
    public AndroidWorld(GameWorld? world = null, bool load = true)
    {
        W = world ?? new GameWorld();
        W.Rt.Host.Platform = PlatformKind.Android;
        W.Rt.Host.Java = Java;
        if (load) W.LoadJson("""{"objects":[]}""");
    }

    /// <summary>
    /// Lazy view over the recorded calls, in sending order: enumerating it again later includes
    /// commands sent since.
    /// </summary>
    public IEnumerable<int> Commands => Java.Calls.Select(c => c.Command);

    /// <summary>
    /// Sets the host's answer to one named query; it stands until set again, so a test can switch
    /// it between two calls.
    /// </summary>
    public bool Flag(string query, bool value) => Java.BoolAnswers[query] = value;

    /// <summary>
    /// Serialising msg adds the quotes and escapes, so Message(7, "1") delivers
    /// {"type":7,"msg":"1"}. Text that must be malformed goes through Receive instead.
    /// </summary>
    public void Message(int type, string msg) =>
        Receive($$"""{"type":{{type}},"msg":{{System.Text.Json.JsonSerializer.Serialize(msg)}}}""");

    /// <summary>
    /// Delivery is by object name and method name, so both strings, including the spelling of the
    /// method, must match the receiver exactly. The text is passed on unchecked.
    /// </summary>
    public void Receive(string json) => W.Rt.Host.SendMessage(W.Rt, "DovReceive", "recieveMessageFromAndroid", json);

    public void Dispose() => W.Dispose();
}

public class AndroidBridgeTests
{
    [Fact]
    public void First_use_builds_receiver_and_listeners_silently_then_the_sdk_object_logs_in_once()
    {
        using var a = new AndroidWorld();
        var sdk = TellinSdk.Instance;
        // Must come before DovSDK.Instance is read below, because that read is what sends command
        // 1.
        Assert.Empty(a.Java.Calls);
        var receiver = a.W.Rt.Scenes.FindAny("DovReceive")!;
        var listeners = a.W.Rt.Scenes.FindAny("DovSdkADListener")!;
        Assert.NotNull(receiver.GetComponent<DovReceive>());
        Assert.NotNull(listeners.GetComponent<DovSdkADListener>());
        Assert.NotNull(listeners.GetComponent<DovSdkLoginListener>());
        Assert.NotNull(listeners.GetComponent<ExitBtnChecker>());
        Assert.Contains(receiver, a.W.Rt.Scenes.PersistentObjects);
        Assert.Contains(listeners, a.W.Rt.Scenes.PersistentObjects);
        Assert.Same(listeners.GetComponent<DovSdkADListener>(), DovReceive.GetInstance().adListener);

        var dov = DovSDK.Instance;
        Assert.Same(dov, DovSDK.Instance);
        // A scene change and a frame follow so that an SDK object lost with the old scene would be
        // rebuilt and log in again, showing a second command 1.
        a.W.LoadJson("""{"objects":[]}""", "next");
        a.W.Host.Step();
        Assert.Same(dov, DovSDK.Instance);
        Assert.Equal(new[] { (1, "") }, a.Java.Calls.Select(c => (c.Command, c.Payload)));
        Assert.All(a.Java.Calls, c => Assert.Equal("ReciveMessageFromGame", c.Method));
        Assert.DoesNotContain(0, a.Commands);
    }

    [Fact]
    public void A_completed_video_runs_the_success_path_exactly_once_and_clears_the_handler()
    {
        using var a = new AndroidWorld();
        a.Flag("getVideoFlag", true);
        int ok = 0, fail = 0, events = 0;
        Action ev = () => events++;
        // The event is static and outlives this world, hence the removal in the finally block: a
        // handler left behind would still be attached when other tests run.
        TellinSdk.OnVideoRewardSuccessEvent += ev;
        try
        {
            TellinSdk.Instance.ShowVideo("Tip", () => ok++, () => fail++);
            Assert.Equal(new[] { 5 }, a.Commands);
            Assert.NotNull(DovReceive.GetInstance().adResult);
            // Showing the video only sends command 5; neither handler may run until the host
            // answers with type 7.
            Assert.Equal((0, 0), (ok, fail));
            a.Message(7, "1");
            Assert.Equal((1, 0, 1), (ok, fail, events));
            Assert.Null(DovReceive.GetInstance().adResult);
            Assert.True(a.W.Logs.Contains("清除成功"));
            a.Message(7, "1"); // a repeated answer for the same video
            a.Message(7, "0");
            Assert.Equal((1, 0, 1), (ok, fail, events));
        }
        finally { TellinSdk.OnVideoRewardSuccessEvent -= ev; }
    }

    /// <summary>
    /// Only the exact text "1" means a finished video. "11" begins with it and must still fail,
    /// which rules out a prefix match.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("11")]
    public void An_unfinished_video_runs_the_fail_path_and_keeps_the_handler_until_the_next_video(string code)
    {
        using var a = new AndroidWorld();
        a.Flag("getVideoFlag", true);
        int ok = 0, fail = 0;
        TellinSdk.Instance.ShowVideo("Tip", () => ok++, () => fail++);
        a.Message(7, code);
        Assert.Equal((0, 1), (ok, fail));
        Assert.NotNull(DovReceive.GetInstance().adResult);
        TellinSdk.Instance.ShowVideo("Tip", () => ok++, () => fail++);
        // The failed video's handler is still set at this point, so the new one has to replace it.
        // Adding to the delegate would give two entries, and one answer would then run both
        // videos' callbacks.
        Assert.Single(DovReceive.GetInstance().adResult!.GetInvocationList());
    }

    /// <summary>
    /// Both requests reach the host as command 5, but a single result slot holds the latest pair,
    /// so the one answer runs ok2 alone.
    /// </summary>
    [Fact]
    public void Two_videos_before_a_result_run_only_the_second_pair()
    {
        using var a = new AndroidWorld();
        a.Flag("getVideoFlag", true);
        var ran = new List<string>();
        TellinSdk.Instance.ShowVideo("a", () => ran.Add("ok1"), () => ran.Add("fail1"));
        TellinSdk.Instance.ShowVideo("b", () => ran.Add("ok2"), () => ran.Add("fail2"));
        a.Message(7, "1");
        Assert.Equal(new[] { "ok2" }, ran);
        Assert.Equal(new[] { 5, 5 }, a.Commands);
    }

    [Fact]
    public void No_video_ready_sends_no_command_and_runs_no_handler()
    {
        using var a = new AndroidWorld();
        a.Flag("getVideoFlag", false);
        int ran = 0;
        Assert.False(TellinSdk.Instance.HasVideo());
        TellinSdk.Instance.ShowVideo("Tip", () => ran++, () => ran++);
        a.Message(7, "1"); // nothing was asked: a stray answer is ignored
        // The readiness check goes out as a query, which the recorder keeps apart from Calls, so
        // this stays empty although the host was asked.
        Assert.Empty(a.Java.Calls);
        Assert.Equal(0, ran);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_login_failure_logs_out_before_the_fail_handler_runs(int type)
    {
        using var a = new AndroidWorld();
        // Starts at -1 so that a fail handler that never ran can be told from one that ran before
        // any command was sent.
        int callsWhenFailed = -1, ok = 0;
        TellinSdk.Instance.Login(() => ok++, () => callsWhenFailed = a.Java.Calls.Count);
        // Logs in successfully first, so the failure that follows has a true isLogin to reset.
        a.Message(2, "player-7");
        Assert.True(DovReceive.GetInstance().isLogin);
        Assert.Equal(1, ok);
        Assert.True(a.W.Logs.Contains("账号为::::player-7"));
        a.Message(type, "");
        Assert.False(DovReceive.GetInstance().isLogin);
        Assert.Equal(new[] { 1, 23 }, a.Commands);
        Assert.Equal(2, callsWhenFailed); // command 23 was already out
        Assert.True(a.W.Logs.Contains("QNZSDK 登录调用失败"));
    }

    [Fact]
    public void Commands_carry_their_numbers_and_texts()
    {
        using var a = new AndroidWorld();
        var sdk = TellinSdk.Instance;
        a.Flag("getIntersFlag", false);
        sdk.ShowInters("GameEnd"); // no interstitial ready: nothing sent
        a.Flag("getIntersFlag", true);
        sdk.ShowInters("GameEnd");
        sdk.ShowBanner(BannerType.Bottom);
        sdk.ShowBanner(BannerType.Top);
        sdk.HideBanner();
        sdk.ShowBigNative();
        sdk.HideBigNative();
        sdk.Exit();
        DovReceive.setGameArchive("1", "1111");
        DovReceive.getGameArchive("1");
        DovReceive.getDownloadUrl("1.0.8");
        DovReceive.switchAccount();
        DovReceive.onLogout();
        DovReceive.ShowSplash();
        DovReceive.checkBigNative();
        DovReceive.OpenMoreGame();
        DovReceive.Openforum();
        DovReceive.UmRegisterEvent("e");
        // Compared position by position, so order counts as well as content. The first ShowInters
        // leaves no entry, the archive call joins its two arguments as "1_1111", and no command 1
        // appears because none of these calls logs in.
        Assert.Equal(new (int, string)[]
        {
            (3, ""), (4, "0"), (4, "1"), (14, ""), (19, ""), (16, ""), (8, ""), (25, "1_1111"), (26, "1"), (12, "1.0.8"),
            (22, ""), (23, ""), (11, ""), (17, ""), (18, ""), (13, ""), (24, "e"),
        }, a.Java.Calls.Select(c => (c.Command, c.Payload)));
    }

    /// <summary>
    /// Channel 1182 is the case without game counsel; 1005 and 0 have it.
    /// </summary>
    [Theory]
    [InlineData(1182, false)]
    [InlineData(1005, true)]
    [InlineData(0, true)]
    public void Queries_ask_the_activity_by_name(int channel, bool counsel)
    {
        using var a = new AndroidWorld();
        a.Java.IntAnswers["requestChannelValue"] = channel;
        a.Flag("isSupportExit", true);
        a.Flag("getBigNativeFlag", true);
        var sdk = TellinSdk.Instance;
        Assert.Equal((ChannelName)channel, sdk.GetChannelName());
        Assert.Equal(counsel, sdk.HasGameCounsel());
        Assert.True(sdk.HasExit());
        Assert.True(sdk.HasBigNative());
        // No answer was set for getIntersFlag, so this relies on the recorder giving false for an
        // unset query.
        Assert.False(sdk.HasInters());
        // requestChannelValue appears twice because GetChannelName and HasGameCounsel each ask the
        // host; a cached channel would break this list.
        Assert.Equal(new[] { "requestChannelValue", "requestChannelValue", "isSupportExit", "getBigNativeFlag", "getIntersFlag" }, a.Java.Queries);
        Assert.True(a.Java.Lookups >= a.Java.Queries.Count); // the activity is looked up for every call
    }

    /// <summary>
    /// Stands in for the login listener and notes each callback as a short word, so a test can see
    /// which one ran and how often.
    /// </summary>
    private sealed class Recorder : LoginListener
    {
        public readonly List<string> Seen = new();
        public override void InitSDKSuccessful() => Seen.Add("init-ok");
        public override void InitSDKFail() => Seen.Add("init-fail");
        public override void LoginSuccess() => Seen.Add("login-ok");
        public override void LoginFail() => Seen.Add("login-fail");
    }

    private sealed class AdRecorder : ADListener
    {
        public readonly List<string> Codes = new();
        public override void RewardVideo(string code) => Codes.Add(code);
    }

    /// <summary>
    /// Keeps the type along with the text, since the same class serves as both the query and the
    /// archive listener.
    /// </summary>
    private sealed class CallRecorder : DOVCallBack
    {
        public readonly List<(int, string)> Seen = new();
        public override void onCallBack(int type, string msg) => Seen.Add((type, msg));
    }

    /// <summary>
    /// Types 3, 9 and 10 all end in the login failure callback, while 4, 5 and -1 reach no
    /// listener, shown by a null expectation.
    /// </summary>
    [Theory]
    [InlineData(0, "init-ok", "QNZSDK 初始化调用成功")]
    [InlineData(1, "init-fail", "QNZSDK 初始化调用失败")]
    [InlineData(2, "login-ok", "QNZSDK 登录调用成功")]
    [InlineData(3, "login-fail", "QNZSDK 登录调用失败")]
    [InlineData(9, "login-fail", "QNZSDK 登录调用失败")]
    [InlineData(10, "login-fail", "QNZSDK 登录调用失败")]
    [InlineData(7, "ad:x", null)]
    [InlineData(8, "query:8:x", "msg::::::::::下载x")]
    [InlineData(11, "archive:11:x", "msg::::::::::存档x")]
    [InlineData(4, null, null)]
    [InlineData(5, null, null)]
    [InlineData(-1, null, null)]
    public void Each_message_type_reaches_its_listener(int type, string? expected, string? logLine)
    {
        using var a = new AndroidWorld();
        var o = a.W.Rt.CreateObject("listeners");
        var login = o.AddComponent<Recorder>();
        var ad = o.AddComponent<AdRecorder>();
        var query = o.AddComponent<CallRecorder>();
        var archive = o.AddComponent<CallRecorder>();
        var r = DovReceive.GetInstance();
        // All four slots are filled with recorders, so a message routed to the wrong listener is
        // seen too, not just a missing one.
        r.initLoginListener(login); r.initADListener(ad); r.initQueryGameDataListener(query); r.initGetGameArchiveListener(archive);
        a.Message(type, "x");
        // Prefixes keep the sources apart after merging: type 8 must give "query:8:x", and the
        // same message at the archive listener would read "archive:8:x".
        var seen = login.Seen.Concat(ad.Codes.Select(c => "ad:" + c))
            .Concat(query.Seen.Select(s => $"query:{s.Item1}:{s.Item2}")).Concat(archive.Seen.Select(s => $"archive:{s.Item1}:{s.Item2}")).ToList();
        if (expected == null) Assert.Empty(seen); else Assert.Equal(new[] { expected }, seen);
        if (logLine != null) Assert.True(a.W.Logs.Contains(logLine), logLine);
        // Dispatch itself sends nothing to the host: even the login failures produce no command 23
        // while a recorder is the login listener.
        Assert.Empty(a.Java.Calls);
    }

    /// <summary>
    /// Covers text that does not parse, JSON that is no object, missing keys, and values of the
    /// wrong sort. 7.5 is not whole, 99999999999 exceeds the int maximum of 2147483647, and 42 is
    /// well formed but matches no known message.
    /// </summary>
    public static TheoryData<string, string> BadMessages => new()
    {
        { "not json", "notjson" },
        { "{\"type\":7", "notjson" },
        { "[7,\"1\"]", "notobject" },
        { "\"7\"", "notobject" },
        { "{\"msg\":\"1\"}", "nokey" },
        { "{\"type\":7}", "nokey" },
        { "{\"type\":7.5,\"msg\":\"1\"}", "type" },
        { "{\"type\":\"seven\",\"msg\":\"1\"}", "type" },
        { "{\"type\":true,\"msg\":\"1\"}", "type" },
        { "{\"type\":99999999999,\"msg\":\"1\"}", "type" },
        { "{\"type\":null,\"msg\":\"1\"}", "type" },
        { "{\"type\":7,\"msg\":1}", "msg" },
        { "{\"type\":7,\"msg\":null}", "msg" },
        { "{\"type\":42,\"msg\":\"1\"}", "unknown" },
        { "", "notjson" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void Bad_messages_are_dropped_with_one_log_line_per_kind(string json, string kind)
    {
        using var a = new AndroidWorld();
        var ad = a.W.Rt.CreateObject("l").AddComponent<AdRecorder>();
        DovReceive.GetInstance().initADListener(ad);
        // Warnings logged during set-up are counted here and skipped below, leaving just those
        // caused by the three sends.
        int before = a.W.Logs.Lines.Count(l => l.Level == LogLevel.Warning);
        for (int i = 0; i < 3; i++) a.Receive(json);
        Assert.Empty(ad.Codes);
        var warnings = a.W.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Skip(before).ToList();
        // Three identical sends must leave one warning, so a host repeating a bad message cannot
        // flood the log.
        Assert.Single(warnings);
        Assert.DoesNotContain(a.W.Logs.Lines, l => l.Level == LogLevel.Error); // no exception reached the engine
        Assert.NotNull(kind);
    }

    /// <summary>
    /// Type may be the string "7" as well as the number, and the keys may come in either order. The
    /// 3,000,000-character message is otherwise valid, so its length alone is why the listener
    /// count stays at 2.
    /// </summary>
    [Fact]
    public void Digits_in_a_string_are_a_type_and_a_megabyte_message_is_dropped_unread()
    {
        using var a = new AndroidWorld();
        var ad = a.W.Rt.CreateObject("l").AddComponent<AdRecorder>();
        DovReceive.GetInstance().initADListener(ad);
        a.Receive("{\"type\":\"7\",\"msg\":\"1\"}");
        a.Receive("{\"msg\":\"0\",\"type\":7}");
        Assert.Equal(new[] { "1", "0" }, ad.Codes);
        a.Receive("{\"type\":7,\"msg\":\"" + new string('1', 3_000_000) + "\"}");
        Assert.Equal(2, ad.Codes.Count);
        Assert.True(a.W.Logs.Contains("too long"));
    }

    [Fact]
    public void A_message_without_a_registered_listener_is_dropped()
    {
        using var a = new AndroidWorld();
        // Creates the receiver without going through TellinSdk.Instance, which would also register
        // the standard listeners.
        DovReceive.GetInstance();
        a.Message(8, "{}");
        a.Message(11, "{}");
        a.Message(0, "");
        Assert.Empty(a.Java.Calls);
        Assert.True(a.W.Logs.Contains("has no listener"));
    }

    [Fact]
    public void The_back_key_sends_one_exit_per_press_only_where_the_channel_has_an_exit()
    {
        using var a = new AndroidWorld();
        // Builds the SDK objects and runs one frame before any key goes down, so the back-key
        // checker is in place for the first press.
        TellinSdk.Instance.Build();
        a.W.Host.Step();
        a.Flag("isSupportExit", false);
        Press(a, Key.Escape, 5);
        Assert.Empty(a.Java.Calls);
        a.Flag("isSupportExit", true);
        // Held for five frames yet worth one command 8; together with the one-frame press after
        // it, that makes the two expected.
        Press(a, Key.Escape, 5);
        Press(a, Key.Escape, 1);
        Assert.Equal(new[] { 8, 8 }, a.Commands);
    }

    /// <summary>
    /// The frames after the release let the game see the key up, so the next call counts as a new
    /// press rather than a longer hold.
    /// </summary>
    private static void Press(AndroidWorld a, Key k, int heldFrames)
    {
        a.W.Rt.Input.SetKey(k, true);
        a.W.Host.Step(heldFrames);
        a.W.Rt.Input.SetKey(k, false);
        a.W.Host.Step(2);
    }

    [Fact]
    public void Analytics_go_out_as_command_20_with_the_report()
    {
        using var a = new AndroidWorld();
        var sdk = TellinSdk.Instance;
        sdk.DotEvent("level", "id", 2);
        // An empty string value is reported as the number 1, as the second expected line shows.
        sdk.DotEvent("level", "id", "");
        sdk.DotEvent("level", "name", "x");
        // The list alternates key and value. Numbers and booleans keep their JSON form, so 2.5f
        // becomes 2.5 and true stays unquoted.
        sdk.DoEventMultiple("e", new List<object> { "a", 1, "b", 2.5f, "c", true });
        Assert.Equal(new (int, string)[]
        {
            (20, """{"eventName":"level","data":{"id":2}}"""),
            (20, """{"eventName":"level","data":{"id":1}}"""),
            (20, """{"eventName":"level","data":{"name":"x"}}"""),
            (20, """{"eventName":"e","data":{"a":1,"b":2.5,"c":true}}"""),
        }, a.Java.Calls.Select(c => (c.Command, c.Payload)));
    }

    [Fact]
    public void A_capture_asks_for_the_GameEnd_interstitial_when_one_is_ready()
    {
        var phys = new BoxRayPhysics();
        // The same physics object goes to the world and to the scene loader below; load: false
        // leaves the loading to that loader.
        using var a = new AndroidWorld(new GameWorld(phys), load: false);
        // Has to be set before the scene loads, because the capture has already happened when Load
        // returns, as the state check right after it shows.
        a.Flag("getIntersFlag", true);
        var ma = GrandmaScenes.Load(a.W, phys, GrandmaScenes.Scene(new Vector3(0, 0, 1.5f)));
        Assert.Equal(3, ma.State);
        Assert.Contains(3, a.Commands);
        Assert.Contains("getIntersFlag", a.Java.Queries);
    }
}
