using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Tools.Soak;

public sealed class SoakOptions
{
    public string Scene = "game";
    public double Minutes = 30;
    public int Seed = 1;
    public int Mode = 1;
    public double ReportSeconds = 60;
}

/// <summary>
/// Plays a chapter headless with random player input (walking, looking, taps, the action keys) for a wall time and
/// prints a line per report interval: frames, exceptions, live heap after a full collection, scene objects and
/// frame times. Anything that leaves the chapter (an ending, a menu) is followed back into it after a while, so the
/// whole time is spent in the chapter. Exit code 1 when any frame threw.
/// </summary>
public sealed class Soaker
{
    private const float Dt = 1f / 60f;
    private static readonly Key[] Moves = { Key.W, Key.A, Key.S, Key.D };
    private static readonly Key[] Actions = { Key.C, Key.F, Key.G, Key.E, Key.Q };

    private readonly SoakOptions _o;
    private readonly Random _rng;
    private readonly CountingSink _log = new();

    public Soaker(SoakOptions o) { _o = o; _rng = new Random(o.Seed); }

    private sealed class CountingSink : ILogSink
    {
        public int Warnings, Errors;
        public readonly Dictionary<string, int> Distinct = new();
        public void Write(LogLevel level, string subsystem, string message)
        {
            if (level == LogLevel.Info) return;
            if (level == LogLevel.Warning) Warnings++; else Errors++;
            string key = subsystem + ": " + (message.Length > 90 ? message[..90] : message);
            Distinct[key] = Distinct.TryGetValue(key, out int n) ? n + 1 : 1;
        }
    }

    public int Run(TextWriter output)
    {
        GameSetup.Initialise();
        Log.Sink = _log;
        var data = Path.Combine(Path.GetTempPath(), "hh-soak-" + Guid.NewGuid().ToString("N"));
        var rt = new Runtime(new RuntimeOptions { DataFolder = data, Random = new SeededRandom((ulong)_o.Seed) });
        rt.Host.LaunchUrls = false;
        GameSetup.BeginRun(rt, _o.Mode);
        if (!rt.Scenes.LoadNow(_o.Scene)) { output.WriteLine($"soak: scene '{_o.Scene}' could not be loaded"); return 1; }

        var wall = Stopwatch.StartNew();
        var end = TimeSpan.FromMinutes(_o.Minutes);
        var nextReport = TimeSpan.FromSeconds(_o.ReportSeconds);
        // Frame times of the report interval as a histogram of 0.01 ms buckets: a list of every frame grew with the
        // frame rate (four million frames an hour headless) and its doublings showed up as the live heap's growth.
        var times = new FrameTimes();
        var sw = new Stopwatch();
        long frames = 0, exceptions = 0, reloads = 0;
        int away = 0, minute = 0; // minute: the report number
        var held = new HashSet<Key>();
        int moveFrames = 0, lookFrames = 0;
        Vector2 look = default;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak scene={_o.Scene} mode={_o.Mode} seed={_o.Seed} minutes={_o.Minutes} objects={CountObjects(rt)}"));
        while (wall.Elapsed < end)
        {
            // Random player: hold a direction for a while, turn for a while, tap now and then, press action keys.
            var input = rt.Input;
            if (--moveFrames <= 0)
            {
                foreach (var k in held) input.SetKey(k, false);
                held.Clear();
                if (_rng.Next(4) != 0) { var k = Moves[_rng.Next(Moves.Length)]; input.SetKey(k, true); held.Add(k); }
                moveFrames = 20 + _rng.Next(120);
            }
            if (--lookFrames <= 0) { look = new Vector2(_rng.NextSingle() * 16 - 8, _rng.NextSingle() * 4 - 2); lookFrames = 10 + _rng.Next(60); }
            input.PointerLocked = true;
            input.AddMouseDelta(look);
            if (_rng.Next(30) == 0) input.SetMouseButton(0, true);
            else input.SetMouseButton(0, false);
            if (_rng.Next(240) == 0) { var k = Actions[_rng.Next(Actions.Length)]; input.SetKey(k, true); input.SetKey(k, false); }

            sw.Restart();
            try { rt.Frame(Dt); }
            catch (Exception e)
            {
                exceptions++;
                if (exceptions <= 5) output.WriteLine($"soak: exception in frame {frames}: {e}");
            }
            times.Add(sw.Elapsed.TotalMilliseconds);
            frames++;

            if (rt.Host.QuitCode != null || rt.Scenes.ActiveSceneName != _o.Scene) away++;
            else away = 0;
            if (away > 60 * 30)
            {
                // An ending, a menu or a quit: back into the chapter, as a player would start it again.
                reloads++; away = 0;
                rt = Restart(rt, data);
            }

            if (wall.Elapsed >= nextReport || wall.Elapsed >= end)
            {
                nextReport += TimeSpan.FromSeconds(_o.ReportSeconds);
                minute++;
                double med = times.Quantile(0.5), p99 = times.Quantile(0.99), max = times.Max;
                long heap = GC.GetTotalMemory(forceFullCollection: true);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak report={minute} wall_s={wall.Elapsed.TotalSeconds:F0} frames={frames} exceptions={exceptions} live_heap_kb={heap / 1024} objects={CountObjects(rt)} scene={rt.Scenes.ActiveSceneName} reloads={reloads} median_ms={med:F3} p99_ms={p99:F3} max_ms={max:F2} warnings={_log.Warnings} errors={_log.Errors} deaths={VariblesGlobal.Death}"));
                output.Flush();
                times.Clear();
            }
        }
        output.WriteLine("soak: distinct warnings and errors (count, first 90 characters):");
        foreach (var (k, n) in _log.Distinct.OrderByDescending(p => p.Value).Take(25)) output.WriteLine($"  {n,7} {k}");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return exceptions == 0 ? 0 : 1;
    }

    /// <summary>Frame times in 0.01 ms buckets up to 100 ms (longer ones in the last bucket) and the exact longest.</summary>
    private sealed class FrameTimes
    {
        private const double Bucket = 0.01;
        private readonly long[] _counts = new long[10_001];
        private long _n;
        public double Max { get; private set; }

        public void Add(double ms)
        {
            _counts[(int)Math.Clamp(ms / Bucket, 0, _counts.Length - 1)]++;
            _n++;
            Max = Math.Max(Max, ms);
        }

        /// <summary>The upper edge of the bucket holding the quantile (0 when empty).</summary>
        public double Quantile(double q)
        {
            if (_n == 0) return 0;
            long rank = Math.Min(_n - 1, (long)(_n * q)), seen = 0;
            for (int i = 0; i < _counts.Length; i++)
            {
                seen += _counts[i];
                if (seen > rank) return Math.Min((i + 1) * Bucket, Max);
            }
            return Max;
        }

        public void Clear() { Array.Clear(_counts); _n = 0; Max = 0; }
    }

    private Runtime Restart(Runtime old, string data)
    {
        var rt = new Runtime(new RuntimeOptions { DataFolder = data, Random = new SeededRandom((ulong)_rng.Next()) });
        rt.Host.LaunchUrls = false;
        GameSetup.BeginRun(rt, _o.Mode);
        rt.Scenes.LoadNow(_o.Scene);
        return rt;
    }

    private static int CountObjects(Runtime rt)
    {
        int n = 0;
        foreach (var r in rt.Scenes.AllRoots()) r.Walk(_ => n++);
        return n;
    }
}
