using System.Diagnostics;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.State;

namespace Hushhouse;

public static class Program
{
    /// <summary>The scene a plain start opens: the start-up loader when it exists.</summary>
    public static readonly string[] StartScenes = { "boot", "sandbox" };

    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Hushhouse: " + e.Message);
            return 2;
        }
        if (cl.Help) { Console.WriteLine(CommandLine.Usage); return 0; }

        GameSetup.Initialise();
        ComponentRegistry.Register(typeof(Program).Assembly);
        if (cl.BenchPhysics) return Benchmarks.Physics(Composition.Options(cl));
        if (cl.BenchAgents) return AgentBench.Run(Composition.Options(cl), cl.Frames ?? 1000);

        ScriptFile? script = null;
        string? scriptData = null;
        if (cl.Script != null)
        {
            try { script = ScriptFile.Load(cl.Script); }
            catch (ScriptFormatException e)
            {
                Console.Error.WriteLine("Hushhouse: " + e.Message);
                return 1;
            }
            // The script names how it starts; the command line still overrides.
            cl.Scene ??= script.Scene;
            cl.Mode ??= script.Mode;
            cl.Seed ??= script.Seed;
            // A replay neither reads nor changes the player's own saves and preferences.
            if (cl.DataDir == null) cl.DataDir = scriptData = Path.Combine(Path.GetTempPath(), "hushhouse-script-" + Guid.NewGuid().ToString("N"));
        }
        try
        {
            var options = Composition.Options(cl);
            if (cl.Headless) return RunHeadless(cl, options, script);
            return Composition.RunWindowed(cl, options, script);
        }
        finally
        {
            if (scriptData != null) try { Directory.Delete(scriptData, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Most frames a headless scripted session may take when --frames does not say (an hour of play).</summary>
    public const int ScriptFrameLimit = 60 * 60 * 60;

    internal static string FirstScene(CommandLine cl, AssetPaths assets)
    {
        if (cl.Scene != null) return cl.Scene;
        foreach (var s in StartScenes) if (File.Exists(assets.ScenePath(s))) return s;
        return StartScenes[^1];
    }

    private static int RunHeadless(CommandLine cl, RuntimeOptions options, ScriptFile? script)
    {
        options.WaitForSceneFiles = true; // fixed frame time: the same run on any machine
        var rt = new Runtime(options);
        rt.Host.LaunchUrls = false;
        if (!Composition.Start(rt, cl, out var scene)) return 1;
        if (script != null) Composition.AttachScript(rt, script);
        var loop = Composition.Loop(cl, script != null);
        var run = FrameDriver.RunHeadless(rt, loop);
        if (!cl.Bench) return Composition.ExitCode(rt, run, loop, script != null);
        if (run.Bench != null) Console.WriteLine(run.Bench.Line(scene));
        // The simulation runs on a fixed step from a seeded source: two machines compare their runs by this line.
        Console.WriteLine($"bench-state scene={scene} frames={rt.Time.FrameCount} hash={GameStateHash.Text(rt)}");
        return 0;
    }
}

/// <summary>Benchmarks beyond the frame driver's own: the physics system on its own.</summary>
public static class Benchmarks
{
    /// <summary>The physics scene: step time, ray time and path time through the engine's physics system.</summary>
    public static int Physics(RuntimeOptions options)
    {
        var rt = new Runtime(options);
        if (!rt.Scenes.LoadNow("physics_bench") || rt.Physics is not PhysicsSystem ps || ps.NavGrid == null)
        {
            Console.Error.WriteLine("Hushhouse: the physics benchmark scene could not be set up");
            return 1;
        }
        int colliders = 0;
        foreach (var r in rt.Scenes.AllRoots()) r.Walk(o => { if (o.GetComponent<Collider>() is { IsTrigger: false } && o.GetComponent<RigidBody>() == null) colliders++; });
        const float dt = GameTime.PhysicsStep;
        for (int i = 0; i < 200; i++) rt.Frame(dt); // crates settle, agents get going, caches fill
        for (int i = 0; i < 1000; i++) { ps.Step(dt); ps.UpdateAgents(dt); } // pair sets and pools reach their steady size
        const int steps = 1000;
        var stepMs = new double[steps];
        var sw = new Stopwatch();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            ps.Step(dt);
            stepMs[i] = sw.Elapsed.TotalMilliseconds;
            ps.UpdateAgents(dt);
        }
        long stepAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        var rng = new SeededRandom(3);
        const int rays = 2000;
        var rayUs = new double[rays];
        for (int i = 0; i < rays; i++)
        {
            var origin = new Vector3(rng.Value() * 50 - 25, 1.2f, rng.Value() * 50 - 25);
            float ang = rng.Value() * MathF.Tau;
            var dir = new Vector3(MathF.Sin(ang), -0.05f, MathF.Cos(ang));
            sw.Restart();
            ps.Raycast(origin, dir, 60f, out _);
            rayUs[i] = sw.Elapsed.TotalMilliseconds * 1000;
        }
        var corners = new List<Vector3>(256);
        const int paths = 200;
        var pathMs = new double[paths];
        var ends = new (Vector3 From, Vector3 To)[paths];
        for (int i = 0; i < paths; i++)
            ends[i] = (new Vector3(-26 + rng.Value() * 4, 0, -26 + rng.Value() * 52), new Vector3(22 + rng.Value() * 4, 0, -26 + rng.Value() * 52));
        // Timed warm, as a game queries: the first pass runs the search code through the JIT's tiers.
        for (int pass = 0; pass < 3; pass++)
            foreach (var (from, to) in ends) ps.NavGrid.FindPath(from, to, corners);
        for (int i = 0; i < paths; i++)
        {
            sw.Restart();
            ps.NavGrid.FindPath(ends[i].From, ends[i].To, corners);
            pathMs[i] = sw.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"bench-physics colliders={colliders} step_ms={Median(stepMs):F3} ray_us={Median(rayUs):F2} path_ms={Median(pathMs):F3} alloc_bytes_per_step={stepAlloc / (double)steps:F0}"));
        return 0;
    }

    private static double Median(double[] v) { Array.Sort(v); return v[v.Length / 2]; }
}
