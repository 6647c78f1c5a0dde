using Hushhouse.Desktop;
using Hushhouse.Engine;
using Hushhouse.Game;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.State;

namespace Hushhouse;

/// <summary>Puts the runtime together for the chosen host.</summary>
internal static class Composition
{
    public static RuntimeOptions Options(CommandLine cl) => new()
    {
        // Bench figures must be comparable between runs: the same draws, so the same events, unless a seed is given.
        Random = cl.Seed is ulong s ? new SeededRandom(s) : cl.Bench || cl.BenchPhysics ? new SeededRandom(1) : null,
        DataFolder = cl.DataDir,
    };

    /// <summary>The run of frames, by one rule for both hosts.</summary>
    public static FrameDriverOptions Loop(CommandLine cl, bool scripted) => new()
    {
        // Headless runs always end: by default after 600 frames, a bench measures 2000, a script has an hour.
        Frames = cl.Frames ?? (!cl.Headless ? null : cl.Bench ? 2000 : scripted ? Program.ScriptFrameLimit : 600),
        Bench = cl.Bench,
        // A window bench times whole drawn frames, far dearer than simulated ones: a shorter warm-up keeps it short.
        BenchWarmupLimit = cl.Headless ? 300 : 120,
        // A script plays by game time in a window too: the walk and the enemies do not depend on the frame rate.
        FixedFrameTime = cl.Headless || scripted ? FrameDriverOptions.StandardFrameTime : null,
        ScreenshotPath = cl.Headless ? null : cl.Screenshot,
    };

    /// <summary>The mode, the save file and the first scene, the same for every host.</summary>
    public static bool Start(Runtime rt, CommandLine cl, out string scene)
    {
        if (cl.Host == "sim") Tellin.SimulatedJavaHost.Install(rt);
        GameSetup.BeginRun(rt, cl.Mode);
        cl.ApplySets();
        scene = Program.FirstScene(cl, rt.Assets);
        if (rt.Scenes.LoadNow(scene)) return true;
        Console.Error.WriteLine($"Hushhouse: scene '{scene}' could not be loaded (see the log above)");
        return false;
    }

    public static int RunWindowed(CommandLine cl, RuntimeOptions options, ScriptFile? script)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("Hushhouse: no display found (DISPLAY/WAYLAND_DISPLAY unset). Run it on a desktop, under xvfb-run, or with --headless.");
            return 1;
        }
        DesktopHost.Prepare();
        if (script != null) options.WaitForSceneFiles = true; // the same session as headless, frame for frame
        var rt = new Runtime(options);
        string scene = Program.FirstScene(cl, rt.Assets);
        // The first scene loads on the thread pool while the window opens; nothing else touches the runtime until
        // the host has waited for it.
        var loading = Task.Run(() =>
        {
            if (!Start(rt, cl, out _)) return false;
            if (script != null) AttachScript(rt, script);
            return true;
        });
        var o = new DesktopOptions
        {
            Loading = loading,
            Width = cl.Width,
            Height = cl.Height,
            RenderScale = cl.RenderScale,
            Fullscreen = cl.Fullscreen,
            Loop = Loop(cl, script != null),
            SceneName = scene,
            ScreenshotFolder = rt.Saves.DataFolder,
            DebugView = cl.DebugView,
        };
        if (rt.Physics is PhysicsSystem ps) o.DebugDrawers = ps.DrawDebug;
        int code = DesktopHost.Run(rt, o, out var run);
        return run == null || cl.Bench ? code : ExitCode(rt, run, o.Loop, script != null);
    }

    /// <summary>The exit code of a run that was not a bench, the same for both hosts: a script must end by its own
    /// quit, so one cut off by the frame limit fails the run (a window closed by hand is not a failure).</summary>
    public static int ExitCode(Runtime rt, FrameRun run, FrameDriverOptions loop, bool scripted)
    {
        if (scripted && run.End == FrameRunEnd.FrameLimit)
        {
            Console.Error.WriteLine($"Hushhouse: the script did not finish within {loop.Frames} frames");
            return 1;
        }
        return rt.Host.ExitCode;
    }

    /// <summary>A kept object that plays the script across scene loads.</summary>
    public static void AttachScript(Runtime rt, ScriptFile script) => ScriptPlayer.Attach(rt, script);
}
