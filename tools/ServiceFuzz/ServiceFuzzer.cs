/*
 * Feeds one game runtime a long stream of odd host messages, then plays short random command
 * sequences, each on a fresh runtime with a simulated Java host. Run swaps in an error-counting
 * log sink for the duration and seeds one Random that both phases draw from in turn, so adding or
 * reordering a draw changes everything after it. Guard turns an exception from a fuzzed call into
 * a count and a problem, and VideoLedger counts how often the handlers of each video request run.
 * Both write to the shared FuzzReport, whose problem list decides the outcome.
 */
using System.Globalization;
using System.Text;
using Hushhouse.Engine;
using Hushhouse.Game;
using Tellin;

namespace Hushhouse.Tools.ServiceFuzz;

/// <summary>What a fuzz run saw. <see cref="Problems"/> is empty when every guarantee held.</summary>
public sealed class FuzzReport
{
    /// <summary>
    /// Exceptions takes in logged errors as well as escaped exceptions. VideoCalls counts ledger
    /// requests from both phases, while VideosStarted and VideosAnswered come from the simulated
    /// host in the sequences alone, so they need not add up to it.
    /// </summary>
    public int Messages, Sequences, Steps, Exceptions, DoubleRuns, VideoCalls, HandlerRuns, VideosStarted, VideosAnswered, Frozen;
    public readonly List<string> Problems = new();

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"service fuzz: messages={Messages} sequences={Sequences} steps={Steps} cases={Messages + Steps} exceptions={Exceptions} " +
        $"double_runs={DoubleRuns} video_calls={VideoCalls} handler_runs={HandlerRuns} videos_started={VideosStarted} " +
        $"videos_answered={VideosAnswered} frozen={Frozen}");
}

/// <summary>
/// Throws random and mutated host messages at the receiver and its listeners, and random command sequences at the
/// simulated kit. Guarantees checked: no exception escapes (nor reaches the engine's error log), no video's handlers
/// run more than once, every video the kit started is answered and the game is never left at time-scale 0.
/// </summary>
public static class ServiceFuzzer
{
    public static FuzzReport Run(int messages, int sequences, ulong seed)
    {
        GameSetup.Initialise();
        var report = new FuzzReport();
        var sink = new CountingSink();
        // The sink is static state, so the previous one is kept here and put back in the finally
        // block even if a phase throws.
        var old = Log.Sink;
        Log.Sink = sink;
        string data = Path.Combine(Path.GetTempPath(), "hh-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Folds the 64-bit seed into the int that Random takes by XORing its halves. Seed 1
            // stays 1, and 0x100000001 gives 0.
            var rng = new Random(unchecked((int)seed ^ (int)(seed >> 32)));
            FuzzMessages(report, rng, messages, data);
            for (int i = 0; i < sequences; i++) FuzzSequence(report, rng, data, i);
        }
        finally
        {
            Log.Sink = old;
            // A file still held open must not turn a finished run into a failure, so the folder is
            // then left behind.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        // Errors the engine logged instead of throwing count as exceptions too, but add one
        // problem between them, with the first message as a sample.
        report.Exceptions += sink.Errors;
        if (sink.Errors > 0) report.Problems.Add($"{sink.Errors} errors logged, first: {sink.FirstError}");
        return report;
    }

    /// <summary>
    /// Builds a headless game at 0.02 seconds a frame with an empty scene loaded. The seed drives
    /// the runtime's own random source, separate from the fuzzer's Random.
    /// </summary>
    private static HeadlessHost NewGame(string data, ulong seed)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataFolder = data, Random = new SeededRandom(seed) }) { FrameTime = 0.02f };
        host.Runtime.Scenes.LoadBuilt(host.Runtime.Resources.BuildScene("""{"objects":[]}""", "fuzz"));
        AppConfig.SDK_ON = true;
        return host;
    }

    // ------------------------------------------------------------ messages

    private static void FuzzMessages(FuzzReport report, Random rng, int count, string data)
    {
        var host = NewGame(data, 1);
        var rt = host.Runtime;
        var java = new RecordingJavaHost();
        rt.Host.Platform = PlatformKind.Android;
        rt.Host.Java = java;
        var sdk = TellinSdk.Instance;
        var listeners = rt.CreateObject("FuzzListeners");
        listeners.AddComponent<GameArchive>();
        listeners.AddComponent<ExamplequeryGameDate>();
        var videos = new VideoLedger(report);
        for (int i = 0; i < count; i++)
        {
            // Every 37th message, starting with the first, redraws the host's answers (video
            // available three times in four) and asks for a video, so the messages that follow
            // meet changing states.
            if (i % 37 == 0)
            {
                java.BoolAnswers["getVideoFlag"] = rng.Next(4) != 0;
                java.BoolAnswers["getIntersFlag"] = rng.Next(2) == 0;
                Guard(report, () => videos.Show(sdk, rt, checkFirst: rng.Next(3) != 0));
            }
            string msg = RandomMessage(rng);
            report.Messages++;
            // Object and method are addressed by text, so the spelling here has to match the
            // receiver's method exactly.
            Guard(report, () => rt.Host.SendMessage(rt, DovReceive.ObjectName, "recieveMessageFromAndroid", msg));
            if (i % 11 == 0)
            {
                // The listeners are also reached directly, as a registered sample would be.
                string inner = RandomInner(rng);
                // 11 and 8 are also the type numbers for which Valid fills msg from RandomInner.
                Guard(report, () => listeners.GetComponent<GameArchive>()!.onCallBack(11, inner));
                Guard(report, () => listeners.GetComponent<ExamplequeryGameDate>()!.onCallBack(8, inner));
            }
            // The recording host keeps its calls in a list, which would otherwise grow through the
            // whole run.
            if (java.Calls.Count > 4096) java.Calls.Clear();
            if (i % 500 == 0) host.Step();
        }
        videos.Check();
    }

    // ------------------------------------------------------------ command sequences

    private static void FuzzSequence(FuzzReport report, Random rng, string data, int index)
    {
        // Sequence 0 gets seed 2, which keeps clear of the 1 used by the message phase. These
        // seeds do not depend on the run's seed.
        var host = NewGame(data, (ulong)index + 2);
        var rt = host.Runtime;
        // Videos last 0.02 to 0.42 seconds, at most about 21 frames. Four archive files are shared
        // in rotation, so sequence 4 uses the path sequence 0 had and can meet what it left there.
        var settings = new SimulatedHostSettings
        {
            VideoReady = rng.Next(5) != 0,
            IntersReady = rng.Next(2) == 0,
            BigNativeReady = rng.Next(2) == 0,
            SupportsExit = rng.Next(4) != 0,
            LoginSucceeds = rng.Next(4) != 0,
            VideoSeconds = 0.02f + (float)rng.NextDouble() * 0.4f,
            IntersSeconds = 0.02f + (float)rng.NextDouble() * 0.2f,
            ArchiveFile = Path.Combine(data, $"archive-{index % 4}.json"),
        };
        var sim = SimulatedJavaHost.Install(rt, settings);
        var videos = new VideoLedger(report);
        // Between 10 and 59 commands.
        int steps = 10 + rng.Next(50);
        report.Sequences++;
        for (int s = 0; s < steps; s++)
        {
            report.Steps++;
            int op = rng.Next(16);
            Guard(report, () => Step(op, rng, host, sim, videos));
        }
        // Drain: whatever was started is answered within its own length.
        for (int f = 0; f < 200 && (sim.Panel().VideoPlaying || sim.Pending > 0); f++) Guard(report, () => host.Step());
        // The loop above gives up after 200 frames, 4 seconds of game time, so a video that never
        // ends shows up in the counts below and not as a hang.
        Guard(report, () => host.Step(2));
        report.VideosStarted += sim.VideosStarted;
        report.VideosAnswered += sim.VideosAnswered;
        if (sim.VideosStarted != sim.VideosAnswered)
            report.Problems.Add($"sequence {index}: {sim.VideosStarted} videos started, {sim.VideosAnswered} answered");
        // An exact comparison suits the values the ledger writes, which are 0 and 1.
        if (rt.Time.TimeScale != 1f)
        {
            report.Frozen++;
            report.Problems.Add($"sequence {index}: left at time-scale {rt.Time.TimeScale}");
        }
        videos.Check();
    }

    /// <summary>
    /// Runs one command. Ops with two labels are twice as likely, so a checked video request comes
    /// up in 2 of 16 draws. An exception ends this command, and the sequence carries on with the
    /// next.
    /// </summary>
    private static void Step(int op, Random rng, HeadlessHost host, SimulatedJavaHost sim, VideoLedger videos)
    {
        var rt = host.Runtime;
        var sdk = TellinSdk.Instance;
        switch (op)
        {
            case 0: case 1: videos.Show(sdk, rt, checkFirst: true); break;
            case 2: videos.Show(sdk, rt, checkFirst: false); break;
            case 3: ClickIfShown(rt, SimulatedHostPanel.VideoClose); break;
            // 1 to 30 frames is up to 0.6 seconds, longer than the longest simulated video, so a
            // single command can outlast one.
            case 4: case 5: host.Step(1 + rng.Next(30)); break;
            case 6: if (sdk.HasInters()) sdk.ShowInters("GameEnd"); break;
            case 7: if (rng.Next(2) == 0) sdk.ShowBanner((BannerType)rng.Next(2)); else sdk.HideBanner(); break;
            // If the exit panel came up, it is answered with No straight away.
            case 8: if (sdk.HasExit()) sdk.Exit(); ClickIfShown(rt, SimulatedHostPanel.ExitNo); break;
            case 9: DovSDK.Instance.Build(); sdk.Login(null, null); break;
            case 10: DovReceive.setGameArchive(RandomText(rng, 6), RandomText(rng, 20)); DovReceive.getGameArchive(RandomText(rng, 3)); break;
            case 11: DovReceive.getDownloadUrl(RandomText(rng, 8)); break;
            case 12: rt.Host.SendMessage(rt, DovReceive.ObjectName, "recieveMessageFromAndroid", RandomMessage(rng)); break;
            case 13: sdk.DotEvent(RandomText(rng, 5), RandomText(rng, 4), rng.Next()); sdk.DoEventMultiple("e", new List<object> { "a", rng.Next(), "b" }); break;
            // Loads a scene in mid-sequence, when a video request may still be open.
            case 14: rt.Scenes.LoadBuilt(rt.Resources.BuildScene("""{"objects":[]}""", "fuzz" + rng.Next(3))); break;
            case 15:
                // Key down for one frame and up for the next, so that a frame runs in each state.
                rt.Input.SetKey(Key.Escape, true); host.Step();
                rt.Input.SetKey(Key.Escape, false); host.Step();
                ClickIfShown(rt, SimulatedHostPanel.ExitNo);
                break;
        }
    }

    /// <summary>
    /// Does nothing when the object or its button is absent, so a click can be drawn in any state.
    /// </summary>
    private static void ClickIfShown(Runtime rt, string name) => rt.Scenes.Find(name)?.GetComponent<Button>()?.Click();

    private static void Guard(FuzzReport report, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            report.Exceptions++;
            // The cap limits the texts, not the count: once 50 problems of any kind are listed,
            // further exceptions only raise Exceptions.
            if (report.Problems.Count < 50) report.Problems.Add($"exception: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Each video request gets its own pair of handlers; a pair that runs twice (or both) is a fault.</summary>
    private sealed class VideoLedger(FuzzReport report)
    {
        /// <summary>
        /// Handler runs per request, indexed by request id.
        /// </summary>
        private readonly List<int> _runs = new();

        public void Show(TellinSdk sdk, Runtime rt, bool checkFirst)
        {
            if (checkFirst && !sdk.HasVideo()) return;
            // The list length before Add is the new entry's index, so ids run from 0 without gaps.
            int id = _runs.Count;
            _runs.Add(0);
            report.VideoCalls++;
            // Must come before ShowVideo: if a handler runs inside that call, its reset to 1 has
            // to be the last write.
            if (checkFirst) rt.Time.TimeScale = 0f; // as the game does while a video plays
            // Both handlers share one id, so one run of each counts as two.
            sdk.ShowVideo("fuzz", () => Ran(rt, id), () => Ran(rt, id));
        }

        private void Ran(Runtime rt, int id)
        {
            rt.Time.TimeScale = 1f;
            report.HandlerRuns++;
            // Testing for exactly 2 reports a request once. A third run raises HandlerRuns but not
            // DoubleRuns.
            if (++_runs[id] == 2)
            {
                report.DoubleRuns++;
                report.Problems.Add($"the handlers of video request {id} ran twice");
            }
        }

        public void Check() { }
    }

    // ------------------------------------------------------------ generators

    private static readonly string[] Inner =
    {
        "", "{}", "[]", "null", "1", "\"x\"", "{\"gameArchive\":\"1111\"}", "{\"gameArchive\":null}", "{\"gameArchive\":{\"a\":[1,2]}}",
        "{\"data\":[{\"fileUrl\":\"https://example.org/a.zip\"}]}", "{\"data\":[]}", "{\"data\":{}}", "{\"data\":[1]}",
        "{\"data\":[{\"fileUrl\":7}]}", "{\"data\":[{}]}", "{\"data\":\"x\"}", "{", "not json", "\ud800", "{\"gameArchive\":\"\u0000\"}",
    };

    private static string RandomInner(Random rng) => rng.Next(4) == 0 ? Mutate(rng, Inner[rng.Next(Inner.Length)]) : Inner[rng.Next(Inner.Length)];

    /// <summary>
    /// Builds a well-formed message with type and msg in either order. The type runs from -2 to 13,
    /// since the upper bound is excluded, and one time in five it is written as a string, such as
    /// "7".
    /// </summary>
    private static string Valid(Random rng)
    {
        int type = rng.Next(-2, 14);
        string msg = type switch
        {
            7 => rng.Next(3) switch { 0 => "1", 1 => "0", _ => RandomText(rng, 3) },
            8 or 11 => RandomInner(rng),
            _ => RandomText(rng, 10),
        };
        string t = rng.Next(5) == 0 ? "\"" + type.ToString(CultureInfo.InvariantCulture) + "\"" : type.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder();
        if (rng.Next(2) == 0) sb.Append("{\"type\":").Append(t).Append(",\"msg\":").Append(Quote(msg)).Append('}');
        else sb.Append("{\"msg\":").Append(Quote(msg)).Append(",\"type\":").Append(t).Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Picks a kind of message: 4 draws in 14 are well formed, and most others break one thing,
    /// such as the type's JSON kind, a missing member or the length.
    /// </summary>
    public static string RandomMessage(Random rng)
    {
        switch (rng.Next(14))
        {
            case 0: case 1: case 2: case 3: return Valid(rng);
            case 4: return "{\"type\":" + rng.Next(6) switch { 0 => "7.5", 1 => "true", 2 => "null", 3 => "{}", 4 => "99999999999999", _ => "\"7x\"" } + ",\"msg\":\"1\"}";
            case 5: return rng.Next(3) switch { 0 => "{\"type\":7}", 1 => "{\"msg\":\"1\"}", _ => "{\"type\":7,\"msg\":" + rng.Next(3) switch { 0 => "1", 1 => "null", _ => "[\"1\"]" } + "}" };
            // Cuts the message short. Next stays below the length, so at least the closing brace
            // is lost and the result may be empty.
            case 6: { var v = Valid(rng); return v[..rng.Next(v.Length)]; }
            case 7: return RandomText(rng, rng.Next(200));
            case 8: case 9: return Mutate(rng, Valid(rng));
            // Up to 2999 nested arrays, left unclosed half the time, to strain a parser's depth
            // handling.
            case 10: { int n = rng.Next(1, 3000); return new string('[', n) + new string(']', rng.Next(2) == 0 ? n : 0); }
            case 11: return rng.Next(2) == 0 ? "[7,\"1\"]" : rng.Next(2) == 0 ? "\"{\\\"type\\\":7}\"" : "7";
            // Names type twice with different values, beside a nested member the other messages
            // lack.
            case 12: return "{\"type\":7,\"msg\":\"1\",\"type\":3,\"extra\":{\"deep\":[1,2,{\"x\":null}]}}";
            default:
                // Rarely, a message of megabytes.
                if (rng.Next(400) != 0) return Valid(rng);
                // Reached about once in 14 * 400 = 5600 messages, some 21 times in a default run.
                // The length is 1,000,000 to 2,999,999 characters.
                int len = 1_000_000 + rng.Next(2_000_000);
                return rng.Next(2) == 0 ? "{\"type\":7,\"msg\":\"" + new string('1', len) + "\"}" : new string('x', len);
        }
    }

    /// <summary>
    /// JSON punctuation and number characters, plus an accented letter and half a surrogate pair,
    /// which makes the text invalid UTF-16 when inserted alone.
    /// </summary>
    private const string Noise = "{}[]\",:\\0-e.x\u00e9\ud83d";

    /// <summary>
    /// Applies one to four random edits: delete, insert noise, overwrite, or repeat the start of
    /// the text.
    /// </summary>
    private static string Mutate(Random rng, string s)
    {
        var sb = new StringBuilder(s);
        int edits = 1 + rng.Next(4);
        for (int i = 0; i < edits; i++)
        {
            // An empty text gives position 0, where inserting is allowed. Removing and overwriting
            // need a character and are skipped.
            int at = sb.Length == 0 ? 0 : rng.Next(sb.Length);
            switch (rng.Next(4))
            {
                case 0: if (sb.Length > 0) sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Noise[rng.Next(Noise.Length)]); break;
                case 2: if (sb.Length > 0) sb[at] = (char)rng.Next(0x20, 0x7f); break;
                // Copies up to 11 characters from the start of the unedited text, which can double
                // an opening such as {"type":.
                default: sb.Insert(at, s.AsSpan(0, Math.Min(s.Length, rng.Next(12)))); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns 0 to max characters. Half are printable ASCII; the rest are split evenly between
    /// underscores, quotes, backslashes, CJK characters, control characters and unpaired
    /// surrogates.
    /// </summary>
    private static string RandomText(Random rng, int max)
    {
        int n = rng.Next(max + 1);
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++)
            sb.Append(rng.Next(12) switch { 0 => '_', 1 => '"', 2 => '\\', 3 => (char)rng.Next(0x4e00, 0x4e80), 4 => (char)rng.Next(0, 0x20), 5 => (char)rng.Next(0xd800, 0xe000), _ => (char)rng.Next(0x20, 0x7f) });
        return sb.ToString();
    }

    // Escapes by hand so that broken surrogates reach the receiver as \uD800 escapes.
    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\').Append(c);
            else if (c < 0x20 || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Counts error-level entries and keeps the text of the first. Lower levels are dropped, so
    /// warnings do not fail a run.
    /// </summary>
    private sealed class CountingSink : ILogSink
    {
        public int Errors;
        public string? FirstError;
        public void Write(LogLevel level, string subsystem, string message)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            FirstError ??= subsystem + ": " + message;
        }
    }
}
