/*
 * Exercises the TellinSdk facade where no platform service answers it: fallback results, the life
 * of the singleton, use from several threads, and the order in which handlers and events run.
 * World builds an empty game world with a chosen platform and SDK switch, and a test then reaches
 * the facade through TellinSdk.Instance. The switch and the events are static and so outlive a
 * world, which is why World sets the switch on each call and why tests that subscribe to an event
 * also unsubscribe.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

public class FacadeTests
{
    private const string Empty = """{"objects":[]}""";

    /// <summary>
    /// Platform and switch are set before the scene loads, so code that runs during the load or on
    /// first use of the facade already sees them. The caller owns the returned world and has to
    /// dispose it.
    /// </summary>
    private static GameWorld World(PlatformKind platform = PlatformKind.Desktop, bool sdkOn = true)
    {
        var w = new GameWorld();
        w.Rt.Host.Platform = platform;
        AppConfig.SDK_ON = sdkOn;
        w.LoadJson(Empty);
        return w;
    }

    [Theory]
    [InlineData(PlatformKind.Android, false)] // services switched off
    [InlineData(PlatformKind.Desktop, true)]  // on, but no platform instance: the same fallbacks
    [InlineData(PlatformKind.IPhone, true)]
    public void Without_services_every_operation_takes_its_fallback(PlatformKind platform, bool sdkOn)
    {
        using var w = World(platform, sdkOn);
        // Installed before the first use of Instance, so a Java call made while the facade is
        // being created would be recorded too.
        var java = new RecordingJavaHost();
        w.Rt.Host.Java = java;
        var sdk = TellinSdk.Instance;
        int ok = 0, failed = 0, logins = 0, events = 0;
        Action counter = () => events++;
        // Removed again in the finally block, since a handler left on a static event would also
        // run for later tests.
        TellinSdk.OnVideoRewardSuccessEvent += counter;
        try
        {
            sdk.ShowVideo("Tip", () => ok++, () => failed++);
            Assert.Equal((1, 0), (ok, failed)); // granted at once, inside the call
            Assert.Equal(0, events); // the global event belongs to a platform result
            sdk.Login(() => logins++, null);
            // Null handlers have to be accepted; this call has nothing to run, so logins stays at
            // 1.
            sdk.Login(null, null);
            Assert.Equal(1, logins);
            Assert.True(sdk.HasVideo());
            Assert.False(sdk.HasInters());
            Assert.False(sdk.HasBigNative());
            Assert.False(sdk.HasExit());
            Assert.False(sdk.HasGameCounsel());
            Assert.Equal(ChannelName.UNKNOWN, sdk.GetChannelName());
            Assert.Equal(SdkType.Dov, sdk.SdkType);
            // IsEnable follows the switch and says nothing about a usable platform: the last two
            // rows expect true here although their operations still fall back.
            Assert.Equal(sdkOn, sdk.IsEnable);
            sdk.ShowBanner(BannerType.Bottom); sdk.HideBanner(); sdk.ShowInters("GameEnd"); sdk.Exit();
            sdk.ShowBigNative(); sdk.HideBigNative();
            sdk.DotEvent("level", "id", 2); sdk.DoEventMultiple("level", new List<object> { "a", 1 });
            // The void operations above return nothing to compare, so the proof that they did
            // nothing is an untouched recorder: no command, no query, no class lookup, and no
            // DovReceive object in the scene.
            Assert.Empty(java.Calls);
            Assert.Empty(java.Queries);
            Assert.Equal(0, java.Lookups);
            Assert.Null(w.Rt.Scenes.FindAny("DovReceive"));
        }
        finally { TellinSdk.OnVideoRewardSuccessEvent -= counter; }
    }

    [Fact]
    public void Recording_operations_answer_their_fixed_values_and_share_runs_no_handler()
    {
        using var w = World();
        var sdk = TellinSdk.Instance;
        Assert.False(sdk.CanRecord());
        Assert.False(sdk.StartRecord());
        Assert.True(sdk.StopRecord());
        Assert.False(sdk.CanShareRecord());
        Assert.Equal(0f, sdk.GetRecordDuration());
        int ran = 0;
        // All three handlers raise the same counter, so zero rules out success, failure and the
        // remaining callback at once.
        sdk.ShareRecord(() => ran++, _ => ran++, () => ran++, "t", new List<string> { "x" });
        Assert.Equal(0, ran);
    }

    [Fact]
    public void The_singleton_lives_on_one_kept_object_until_it_is_destroyed_or_forgotten()
    {
        using var w = World();
        var a = TellinSdk.Instance;
        Assert.Same(a, TellinSdk.Instance);
        Assert.True(TellinSdk.HasInstance);
        Assert.Equal("TellinSdk", a.Owner.Name);
        Assert.Contains(a.Owner, w.Rt.Scenes.PersistentObjects);
        w.LoadJson(Empty, "other");
        w.Host.Step();
        Assert.Same(a, TellinSdk.Instance); // survives a scene load

        // HasInstance is read after a step, when the destruction has been carried out; the next
        // use of Instance must then build a new facade and not hand back the destroyed one.
        w.Rt.Destroy(a.Owner);
        w.Host.Step();
        Assert.False(TellinSdk.HasInstance);
        var b = TellinSdk.Instance;
        Assert.NotSame(a, b);

        TellinSdk.SetInstanceNull();
        Assert.False(TellinSdk.HasInstance);
        var c = TellinSdk.Instance;
        Assert.NotSame(b, c);
        Assert.False(b.Owner.IsDestroyed); // forgetting leaves the old object in place
    }

    [Fact]
    public void Concurrent_first_use_creates_one_facade()
    {
        using var w = World();
        // One slot per thread, so the writes need no lock; Join makes them visible before the
        // array is read.
        var seen = new TellinSdk[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() => seen[i] = TellinSdk.Instance)).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // Equal references alone would miss a thread that created a second object and then dropped
        // it, so the kept objects are counted by name as well.
        int objects = w.Rt.Scenes.PersistentObjects.Count(o => o.Name == "TellinSdk");
        Assert.Equal(1, objects);
    }

    [Fact]
    public void Subscriptions_from_many_threads_lose_no_handler_and_unsubscribing_removes_each()
    {
        using var w = World();
        int calls = 0;
        // These delegates share one method and one captured counter, so they compare equal and a
        // removal takes away one matching entry. The test therefore works by count: 400 added, 300
        // removed, 100 calls left.
        var handlers = Enumerable.Range(0, 400).Select(_ => (Action)(() => Interlocked.Increment(ref calls))).ToArray();
        Parallel.ForEach(handlers, h => TellinSdk.OnVideoRewardSuccessEvent += h);
        TellinSdk.Instance.InvokeVideoSuccess();
        Assert.Equal(400, calls);
        Parallel.ForEach(handlers.Take(300), h => TellinSdk.OnVideoRewardSuccessEvent -= h);
        calls = 0;
        TellinSdk.Instance.InvokeVideoSuccess();
        Assert.Equal(100, calls);
        foreach (var h in handlers.Skip(300)) TellinSdk.OnVideoRewardSuccessEvent -= h;

        var pauses = new List<bool>();
        Action<bool> p = pauses.Add;
        TellinSdk.OnIOSPauseGameEvent += p;
        TellinSdk.InvokeIOSPauseEvent(true);
        TellinSdk.OnIOSPauseGameEvent -= p;
        // Raised after the handler was removed, so the list must still hold just the first value,
        // true.
        TellinSdk.InvokeIOSPauseEvent(false);
        Assert.Equal(new[] { true }, pauses);
    }

    [Fact]
    public void Platform_results_run_the_stored_handlers_then_the_global_event()
    {
        using var w = World();
        var sdk = TellinSdk.Instance;
        var order = new List<string>();
        Action global = () => order.Add("event");
        TellinSdk.OnVideoRewardSuccessEvent += global;
        try
        {
            sdk.ShowVideo("x", () => order.Add("ok"), () => order.Add("fail"));
            // With no platform instance ShowVideo grants at once and has already added "ok";
            // clearing leaves the entries made by the platform results below.
            order.Clear();
            // A true result gives "ok" and then "event". The false result and InvokeVideoFail give
            // one "fail" apiece and do not raise the success event.
            sdk.OnRewardVideoCallBack(true);
            sdk.OnRewardVideoCallBack(false);
            sdk.InvokeVideoFail();
            Assert.Equal(new[] { "ok", "event", "fail", "fail" }, order); // handlers stay stored after they ran
        }
        finally { TellinSdk.OnVideoRewardSuccessEvent -= global; }
    }

    [Fact]
    public void Create_by_type_name_names_the_type_and_the_interface_when_it_cannot_convert()
    {
        using var w = World();
        // A type that cannot be converted and a name that matches no type must give the same
        // wording. ThrowsAny accepts any exception class, so the message text is what is held
        // fixed.
        var e = Assert.ThrowsAny<Exception>(() => TellinSdk.CreateSdk<IDovSdk>("Tellin.IOSSdkInstance"));
        Assert.Equal("Tellin.IOSSdkInstance 不可转为 IDovSdk,请检查是否引入Tellin.IOSSdkInstance", e.Message);
        var missing = Assert.ThrowsAny<Exception>(() => TellinSdk.CreateSdk<IDovSdk>("Tellin.NoSuchSdk"));
        Assert.Equal("Tellin.NoSuchSdk 不可转为 IDovSdk,请检查是否引入Tellin.NoSuchSdk", missing.Message);
    }
}
