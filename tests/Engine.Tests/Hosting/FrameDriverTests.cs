using System.Text.RegularExpressions;
using Hushhouse.Engine.Tests.Core;

namespace Hushhouse.Engine.Tests.Hosting;

/// <summary>Quits the game in the frame numbered <see cref="At"/> (1 = the first frame run).</summary>
public sealed class QuitInFrame : Component
{
    public int At;
    public int Code = 3;
    protected override void OnFrame()
    {
        if (Time.FrameCount + 1 == At) Host.Quit(Code);
    }
}

/// <summary>Asks the host for a picture in the frame numbered <see cref="At"/>.</summary>
public sealed class ShotInFrame : Component
{
    public int At;
    protected override void OnFrame()
    {
        if (Time.FrameCount + 1 == At) Host.RequestScreenshot("asked.png");
    }
}

/// <summary>A renderer that writes down what the driver asks of it, tagged with the runtime's frame count.</summary>
internal sealed class FakeRenderer : IFrameRenderer
{
    private readonly Runtime _rt;
    public readonly List<string> Calls = new();
    public float RealSeconds = 1f / 30f;
    /// <summary>The window reports a close request once this many frames were presented.</summary>
    public int CloseAfter = int.MaxValue;
    public int Presents;
    public readonly List<(int Index, double SimMs, double FrameMs)> MeasuredFrames = new();

    public FakeRenderer(Runtime rt) => _rt = rt;

    public bool CloseRequested => Presents >= CloseAfter;
    public float RealFrameSeconds => RealSeconds;
    public void BeginFrame(Runtime rt) => Calls.Add("begin@" + rt.Time.FrameCount);
    public void Draw(Runtime rt) => Calls.Add("draw@" + rt.Time.FrameCount);
    public void Screenshot(string path) => Calls.Add("shot:" + path + "@" + _rt.Time.FrameCount);
    public void Present() { Calls.Add("present@" + _rt.Time.FrameCount); Presents++; }
    public void BeginMeasure(int frames) => Calls.Add("measure:" + frames + "@" + _rt.Time.FrameCount);
    public void Measured(int index, double simMs, double frameMs) => MeasuredFrames.Add((index, simMs, frameMs));
}

public class FrameDriverTests
{
    private static TestWorld World(int quitAt = 0, int shotAt = 0)
    {
        var w = new TestWorld();
        w.Scene("s", $$"""{"objects":[{"name":"G","components":[{"type":"QuitInFrame","At":{{quitAt}}},{"type":"ShotInFrame","At":{{shotAt}}}]}]}""");
        Assert.True(w.Host.LoadScene("s"));
        return w;
    }

    [Theory]
    // frame limit, quit in frame, window closes after, frames run, end
    [InlineData(5, 0, int.MaxValue, 5, FrameRunEnd.FrameLimit)]
    [InlineData(10, 3, int.MaxValue, 3, FrameRunEnd.Quit)]
    [InlineData(null, 4, int.MaxValue, 4, FrameRunEnd.Quit)]
    [InlineData(3, 3, int.MaxValue, 3, FrameRunEnd.Quit)]
    [InlineData(null, 0, 2, 2, FrameRunEnd.Closed)]
    [InlineData(6, 5, 2, 2, FrameRunEnd.Closed)]
    public void A_run_ends_at_the_frame_limit_a_quit_or_a_closed_window_whichever_comes_first(int? limit, int quitAt, int closeAfter, int frames, FrameRunEnd end)
    {
        using var w = World(quitAt);
        var r = new FakeRenderer(w.Rt) { CloseAfter = closeAfter };
        var run = FrameDriver.Run(w.Rt, r, new FrameDriverOptions { Frames = limit, FixedFrameTime = 1f / 60f });
        Assert.Equal(frames, run.Frames);
        Assert.Equal(end, run.End);
        Assert.Equal(frames, w.Rt.Time.FrameCount);
        Assert.Equal(frames, r.Presents);
        Assert.Equal(end == FrameRunEnd.Quit ? 3 : 0, w.Rt.Host.ExitCode);
        Assert.Null(run.Bench);
    }

    [Fact]
    public void A_game_that_quit_before_the_run_gets_no_frame()
    {
        using var w = World();
        w.Rt.Host.Quit(0);
        var r = new FakeRenderer(w.Rt);
        var run = FrameDriver.Run(w.Rt, r, new FrameDriverOptions { Frames = 10 });
        Assert.Equal((0, FrameRunEnd.Quit), (run.Frames, run.End));
        Assert.Empty(r.Calls);
    }

    [Theory]
    [InlineData(4, 0)] // the frame limit's last frame
    [InlineData(10, 2)] // the frame in which the game quit
    public void Each_frame_takes_input_runs_draws_and_presents_and_the_last_one_is_written(int limit, int quitAt)
    {
        using var w = World(quitAt);
        var r = new FakeRenderer(w.Rt);
        FrameDriver.Run(w.Rt, r, new FrameDriverOptions { Frames = limit, ScreenshotPath = "last.png" });
        int n = quitAt > 0 ? quitAt : limit;
        var expected = new List<string>();
        for (int f = 0; f < n; f++)
        {
            expected.Add($"begin@{f}");
            expected.Add($"draw@{f + 1}"); // drawn after the runtime's frame
            if (f == n - 1) expected.Add($"shot:last.png@{f + 1}");
            expected.Add($"present@{f + 1}");
        }
        Assert.Equal(expected, r.Calls);
    }

    [Fact]
    public void A_picture_the_game_asks_for_is_written_in_the_same_frame_before_it_is_shown()
    {
        using var w = World(shotAt: 2);
        var r = new FakeRenderer(w.Rt);
        FrameDriver.Run(w.Rt, r, new FrameDriverOptions { Frames = 3 });
        Assert.Equal(new[] { "draw@2", "shot:asked.png@2", "present@2" }, r.Calls.Skip(4).Take(3));
        Assert.Single(r.Calls, c => c.StartsWith("shot:", StringComparison.Ordinal));
    }

    [Theory]
    // fixed frame time, the host clock's frame time, game seconds per frame
    [InlineData(1f / 60f, 0.05f, 1f / 60f)] // a fixed step ignores the clock (scripted and headless runs)
    [InlineData(null, 0.05f, 0.05f)] // real time
    [InlineData(null, 0.5f, 0.1f)] // a stall is clamped by the runtime
    public void Frames_get_the_fixed_frame_time_when_there_is_one_else_the_host_clock(float? fixedTime, float clock, float perFrame)
    {
        using var w = World();
        var r = new FakeRenderer(w.Rt) { RealSeconds = clock };
        FrameDriver.Run(w.Rt, r, new FrameDriverOptions { Frames = 30, FixedFrameTime = fixedTime });
        Assert.Equal(30 * perFrame, w.Rt.Time.UnscaledSeconds, 3);
        Assert.Equal(perFrame, w.Rt.Time.UnscaledDelta, 5);
    }

    [Theory]
    // measured frames, warm-up limit, warm-up frames
    [InlineData(8, 300, 2)] // a quarter of the measured frames
    [InlineData(40, 3, 3)] // the limit
    [InlineData(3, 300, 0)]
    public void A_bench_warms_up_then_measures_the_asked_frames_and_reports_them_in_the_tools_line(int frames, int warmLimit, int warm)
    {
        using var w = World();
        var r = new FakeRenderer(w.Rt);
        var run = FrameDriver.Run(w.Rt, r, new FrameDriverOptions { Bench = true, Frames = frames, BenchWarmupLimit = warmLimit, FixedFrameTime = 1f / 60f });
        Assert.Equal(warm + frames, run.Frames);
        Assert.Equal(FrameRunEnd.FrameLimit, run.End);
        // The counters start just before the first measured frame's input.
        int m = r.Calls.IndexOf($"measure:{frames}@{warm}");
        Assert.True(m >= 0, string.Join(" ", r.Calls));
        Assert.Equal($"begin@{warm}", r.Calls[m + 1]);
        Assert.Equal(Enumerable.Range(0, frames), r.MeasuredFrames.Select(f => f.Index));
        Assert.All(r.MeasuredFrames, f => Assert.InRange(f.SimMs, 0, f.FrameMs));
        var bench = run.Bench!;
        Assert.Equal(frames, bench.Frames);
        Assert.True(bench.MedianMs <= bench.P99Ms);
        Assert.Matches(new Regex(@"^bench scene=s frames=\d+ median_ms=\d+\.\d{3} p99_ms=\d+\.\d{3} alloc_bytes_per_frame=\d+$"), bench.Line("s"));
        Assert.Contains($" frames={frames} ", bench.Line("s"));
    }

    [Theory]
    [InlineData(30, 20)] // quit while measuring: the figures cover the frames measured
    [InlineData(3, 0)] // quit in the warm-up: nothing measured, no figures
    public void A_bench_cut_short_by_a_quit_reports_only_what_it_measured(int quitAt, int measured)
    {
        using var w = World(quitAt);
        var run = FrameDriver.Run(w.Rt, new FakeRenderer(w.Rt), new FrameDriverOptions { Bench = true, Frames = 40, FixedFrameTime = 1f / 60f });
        Assert.Equal((quitAt, FrameRunEnd.Quit), (run.Frames, run.End));
        Assert.Equal(measured, run.Bench?.Frames ?? 0);
    }

    [Fact]
    public void Headless_steady_frames_allocate_nothing_in_the_driver()
    {
        using var w = World(shotAt: 5);
        var run = FrameDriver.RunHeadless(w.Rt, new FrameDriverOptions { Bench = true, Frames = 400 });
        Assert.Equal(500, w.Rt.Time.FrameCount);
        Assert.Equal(500 / 60f, w.Rt.Time.UnscaledSeconds, 2); // headless runs at the standard frame time
        // An allocation of the driver's own repeats every frame and shows in both runs; the runtime may allocate
        // once on this thread in a run on a loaded machine (seen once in a full suite), which the second run does not.
        double first = run.Bench!.AllocBytesPerFrame;
        double second = first == 0 ? 0 : FrameDriver.RunHeadless(w.Rt, new FrameDriverOptions { Bench = true, Frames = 400 }).Bench!.AllocBytesPerFrame;
        Assert.True(first == 0 || second == 0, $"steady frames allocated {first} and then {second} bytes per frame");
    }
}
