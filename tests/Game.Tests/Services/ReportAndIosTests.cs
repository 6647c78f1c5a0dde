/*
 * Checks the exact JSON that ReportDataCreator builds, how ShuShu passes events on to its caller,
 * and how the iOS callback object handles pause and video messages. The report tests take their
 * input and full expected text from tables, so property order, number format and escaping are all
 * fixed. The iOS tests load a world first, because an IOSSdkInstance built with true has a
 * callback component on a named scene object, and that component raises the static pause event or
 * runs the handler given to Initialize.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

public class ReportAndIosTests
{
    public static TheoryData<string, string, object, string> SingleValues => new()
    {
        { "level", "id", 2, """{"eventName":"level","data":{"id":2}}""" },
        { "level", "id", 2.5f, """{"eventName":"level","data":{"id":2.5}}""" },
        { "level", "id", "x\"y", """{"eventName":"level","data":{"id":"x\u0022y"}}""" },
        { "level", "", 2, """{"eventName":"level","data":{}}""" },
        { "level", "   ", "x", """{"eventName":"level","data":{}}""" },
        { "", "id", -1, """{"eventName":"","data":{"id":-1}}""" },
    };

    [Theory]
    [MemberData(nameof(SingleValues))]
    public void A_single_value_keeps_its_type_and_an_empty_field_name_gives_empty_data(string ev, string field, object value, string expected)
    {
        var c = new ReportDataCreator();
        // The table holds plain objects but overloads are chosen at compile time, so the switch
        // unboxes the value to reach the int, float or string overload. A row with any other type
        // would fail at the cast.
        string json = value switch
        {
            int i => c.CreateReportJson(ev, field, i),
            float f => c.CreateReportJson(ev, field, f),
            _ => c.CreateReportJson(ev, field, (string)value),
        };
        Assert.Equal(expected, json);
    }

    /// <summary>
    /// Lists are flat and read two at a time, name then value: a, 1, b, 2.5, c, true makes three
    /// pairs. The expected text is the data object alone; the test adds the envelope around it.
    /// </summary>
    public static TheoryData<object[], string> Lists => new()
    {
        { new object[] { "a", 1, "b", 2.5f, "c", true }, """{"a":1,"b":2.5,"c":true}""" },
        { new object[] { "a", 1, "a", "two" }, """{"a":"two"}""" },          // a later pair replaces
        { new object[] { "a", 1, "b" }, """{"a":1}""" },                     // odd: the complete pairs only
        { new object[] { "n", null!, 7, 8 }, """{"n":null,"7":8}""" },        // a number as a name is its text
        { new object[] { "d", 1.25 }, """{"d":1.25}""" },
        { new object[] { "v", new Version(1, 2) }, """{"v":"1.2"}""" },       // anything else as its text
        { new object[] { }, "{}" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_reports_its_pairs_in_order(object[] values, string data)
    {
        var c = new ReportDataCreator();
        // Both methods must render the pairs alike, one inside the eventName and data envelope and
        // one bare. Separate ToList copies keep one call from affecting the input of the other.
        Assert.Equal("{\"eventName\":\"e\",\"data\":" + data + "}", c.CreateReportJson("e", values.ToList()!));
        Assert.Equal(data, c.CreateDataReportJson(values.ToList()!));
    }

    [Fact]
    public void The_reused_objects_start_empty_for_every_report()
    {
        var c = new ReportDataCreator();
        // These two results are ignored; the calls exist to fill the creator's objects. If x or y
        // were left behind, it would show up in the exact comparisons that follow.
        c.CreateReportJson("a", "x", 1);
        c.CreateReportJson("b", new List<object?> { "y", 2 });
        Assert.Equal("""{"eventName":"c","data":{"z":"w"}}""", c.CreateReportJson("c", "z", "w"));
        Assert.Equal("""{"k":3}""", c.CreateDataReportJson("k", 3));
    }

    /// <summary>
    /// Records which overload was reached through a one-letter prefix: s for string, f for float, i
    /// for int, l for list. A null string is written as &lt;null&gt; so that it can be told from an
    /// empty one.
    /// </summary>
    private sealed class Caller : IShuShuDotEventCaller
    {
        public readonly List<string> Seen = new();
        public void ShuShuDotEvent(string eventName, string data, string value) => Seen.Add($"s:{eventName}:{data}:{value ?? "<null>"}");
        public void ShuShuDotEvent(string eventName, string data, float value) => Seen.Add($"f:{eventName}:{data}:{value}");
        public void ShuShuDotEvent(string eventName, string data, int value) => Seen.Add($"i:{eventName}:{data}:{value}");
        public void ShuShuDotEvent(string eventName, List<object> values) => Seen.Add($"l:{eventName}:{values.Count}");
    }

    [Fact]
    public void ShuShu_reports_an_empty_value_as_the_integer_one_and_passes_the_rest()
    {
        var caller = new Caller();
        var s = new ShuShu(caller);
        s.DotEvent("e", "f", "");
        s.DotEvent("e", "f", "x");
        // Null is not treated like empty text: it goes through the string overload unchanged,
        // while the empty string above becomes the integer 1.
        s.DotEvent("e", "f", (string?)null);
        s.DotEvent("e", "f", 3);
        s.DotEvent("e", "f", 0.5f);
        s.DotEvent("e", new List<object> { "a", 1 });
        Assert.Equal(new[] { "i:e:f:1", "s:e:f:x", "s:e:f:<null>", "i:e:f:3", "f:e:f:0.5", "l:e:2" }, caller.Seen);
        new ShuShu(null).DotEvent("e", "f", ""); // no caller: nothing happens
    }

    [Fact]
    public void iOS_pause_caches_the_time_scale_once_and_resume_restores_it()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[]}""");
        var ios = new IOSSdkInstance(true);
        var cb = w.Rt.Scenes.FindAny("TELLIN_SDK_IOS_CALLBACK")!.GetComponent<IOSSdkCallBack>()!;
        Assert.Same(ios.CallBack, cb);
        var events = new List<bool>();
        Action<bool> h = events.Add;
        TellinSdk.OnIOSPauseGameEvent += h;
        try
        {
            cb.ResumeGame(); // not paused: nothing
            Assert.Empty(events);
            w.Rt.Time.TimeScale = 0.5f;
            // Sent by object name and method name, as the host does it, so this also fixes both
            // names; the calls below go straight to the component.
            w.Rt.Host.SendMessage(w.Rt, "TELLIN_SDK_IOS_CALLBACK", "StopGame", "");
            Assert.Equal(0f, w.Rt.Time.TimeScale);
            // The first pause cached 0.5 and set the scale to 0. Caching again here would store 0,
            // and resuming would leave the game frozen. The second resume must do nothing, hence
            // exactly one true and one false in events.
            cb.StopGame(); // a second pause keeps the first cached value
            cb.ResumeGame();
            cb.ResumeGame();
            Assert.Equal(0.5f, w.Rt.Time.TimeScale);
            Assert.Equal(new[] { true, false }, events);
            Assert.True(w.Logs.Contains("##Tellin IOS端暂停游戏"));
            Assert.True(w.Logs.Contains("##Tellin IOS端恢复游戏"));
        }
        finally { TellinSdk.OnIOSPauseGameEvent -= h; }
    }

    [Fact]
    public void iOS_video_completion_reaches_the_video_callback_and_nothing_else_is_sent()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[]}""");
        var ios = new IOSSdkInstance(true);
        var results = new List<bool>();
        // The handler has to be registered before the completion messages arrive. The video
        // message yields true and the interstitial one adds nothing, so a single entry is
        // expected.
        ios.Initialize(results.Add);
        ios.CallBack!.VideoPlaybackComplete();
        ios.CallBack.IntersPlaybackComplete();
        Assert.Equal(new[] { true }, results);
        Assert.False(ios.HasVideo());
        Assert.False(ios.HasInters());
        Assert.Null(new IOSSdkInstance(false).CallBack);
    }
}
