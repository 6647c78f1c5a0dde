using System.Diagnostics;
using System.Globalization;

namespace Hushhouse.Engine;

/// <summary>How a run of frames goes: how long, at what frame time, measured or not.</summary>
public sealed class FrameDriverOptions
{
    /// <summary>The frame time of headless and scripted runs: 60 frames a second of game time.</summary>
    public const float StandardFrameTime = 1f / 60f;

    /// <summary>Measured frames of a bench when <see cref="Frames"/> does not say.</summary>
    internal const int DefaultBenchFrames = 600;

    /// <summary>Stop after this many frames (null: when the game quits or the window closes). In a bench, the
    /// number of measured frames, run after the warm-up.</summary>
    public int? Frames;

    /// <summary>Time the frames after a warm-up: see <see cref="FrameRun.Bench"/>.</summary>
    public bool Bench;

    /// <summary>Most warm-up frames before a bench measures; never more than a quarter of the measured frames.</summary>
    public int BenchWarmupLimit = 300;

    /// <summary>Real seconds handed to every frame whatever it took, or null for the host's clock. A slow machine
    /// then draws fewer frames a second but plays the same game as any other.</summary>
    public float? FixedFrameTime;

    /// <summary>The last frame (the frame limit's, or the one in which the game quit) is written here as PNG.</summary>
    public string? ScreenshotPath;
}

/// <summary>Why a run of frames ended.</summary>
public enum FrameRunEnd
{
    /// <summary>The frame limit was reached.</summary>
    FrameLimit,
    /// <summary>The game asked to quit (<see cref="HostServices.QuitCode"/>).</summary>
    Quit,
    /// <summary>The window was closed.</summary>
    Closed,
}

/// <summary>Frame figures of a bench's measured frames.</summary>
public sealed class BenchFigures
{
    internal BenchFigures(int frames, double medianMs, double p99Ms, double allocBytesPerFrame)
    {
        Frames = frames; MedianMs = medianMs; P99Ms = p99Ms; AllocBytesPerFrame = allocBytesPerFrame;
    }

    public int Frames { get; }
    public double MedianMs { get; }
    public double P99Ms { get; }
    /// <summary>Managed bytes the frame thread allocated per measured frame.</summary>
    public double AllocBytesPerFrame { get; }

    /// <summary>The one-line format tools read: <c>bench scene=… frames=… median_ms=… p99_ms=… alloc_bytes_per_frame=…</c>.</summary>
    public string Line(string scene) => string.Create(CultureInfo.InvariantCulture,
        $"bench scene={scene} frames={Frames} median_ms={MedianMs:F3} p99_ms={P99Ms:F3} alloc_bytes_per_frame={AllocBytesPerFrame:F0}");
}

/// <summary>What a run of frames did.</summary>
public sealed class FrameRun
{
    internal FrameRun(int frames, FrameRunEnd end, BenchFigures? bench)
    {
        Frames = frames; End = end; Bench = bench;
    }

    /// <summary>Frames run.</summary>
    public int Frames { get; }
    public FrameRunEnd End { get; }
    /// <summary>With <see cref="FrameDriverOptions.Bench"/>: the measured frames' figures; null when the run ended
    /// before any was measured.</summary>
    public BenchFigures? Bench { get; }
}

/// <summary>
/// The outer loop, the same for the window and headless: each frame the renderer takes the host's input, the
/// runtime runs one frame (<see cref="Runtime.Frame"/>), the renderer draws, the pictures wanted of the frame are
/// written, and the frame is shown. The run ends when the game quits, the window closes or the frame limit is
/// reached; a bench first runs a warm-up, then times every frame and counts the managed bytes allocated.
/// </summary>
public static class FrameDriver
{
    /// <summary>Runs frames without a window (nothing drawn, no screenshots), by default at
    /// <see cref="FrameDriverOptions.StandardFrameTime"/>.</summary>
    public static FrameRun RunHeadless(Runtime rt, FrameDriverOptions options) => Run(rt, NullFrameRenderer.Instance, options);

    internal static FrameRun Run(Runtime rt, IFrameRenderer renderer, FrameDriverOptions o)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(o);
        int measured = o.Bench ? o.Frames ?? FrameDriverOptions.DefaultBenchFrames : 0;
        int warm = o.Bench ? Math.Min(Math.Max(0, o.BenchWarmupLimit), measured / 4) : 0;
        int total = o.Bench ? warm + measured : o.Frames ?? int.MaxValue;
        var times = new double[measured];
        long alloc0 = 0;
        int frame = 0;
        FrameRunEnd end;

        while (true)
        {
            if (rt.Host.QuitCode != null) { end = FrameRunEnd.Quit; break; }
            if (frame >= total) { end = FrameRunEnd.FrameLimit; break; }
            if (renderer.CloseRequested) { end = FrameRunEnd.Closed; break; }
            if (o.Bench && frame == warm)
            {
                renderer.BeginMeasure(measured);
                alloc0 = GC.GetAllocatedBytesForCurrentThread();
            }
            long start = Stopwatch.GetTimestamp();
            long simulated = Step(rt, renderer, o.FixedFrameTime, frame + 1 >= total, o.ScreenshotPath);
            if (o.Bench && frame >= warm)
            {
                int k = frame - warm;
                double frameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                times[k] = frameMs;
                renderer.Measured(k, Stopwatch.GetElapsedTime(start, simulated).TotalMilliseconds, frameMs);
            }
            frame++;
        }

        BenchFigures? bench = null;
        if (o.Bench && frame > warm)
        {
            int n = frame - warm;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Array.Sort(times, 0, n);
            bench = new BenchFigures(n, times[n / 2], times[Math.Min(n - 1, (int)(n * 0.99))], alloc / (double)n);
        }
        return new FrameRun(frame, end, bench);
    }

    /// <summary>One frame: input, the runtime's frame, drawing, pictures, showing. <paramref name="screenshotPath"/>
    /// is written when this is the last frame or the game quit during it. Returns the timestamp taken after the
    /// runtime's frame.</summary>
    internal static long Step(Runtime rt, IFrameRenderer renderer, float? fixedFrameTime, bool lastFrame = false, string? screenshotPath = null)
    {
        renderer.BeginFrame(rt);
        rt.Frame(fixedFrameTime ?? renderer.RealFrameSeconds);
        long simulated = Stopwatch.GetTimestamp();
        renderer.Draw(rt);
        if (screenshotPath != null && (lastFrame || rt.Host.QuitCode != null)) renderer.Screenshot(screenshotPath);
        while (rt.Host.TryTakeScreenshotRequest(out var requested)) renderer.Screenshot(requested);
        renderer.Present();
        return simulated;
    }
}
