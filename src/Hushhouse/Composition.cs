using Hushhouse.Desktop;
using Hushhouse.Engine;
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

    /// <summary>Every start binds the save store and loads the save: a start past the start-up scene (--scene game)
    /// still keeps progress and achievements in the save file.</summary>
    public static void BindSave(Runtime rt)
    {
        SaveLoadG.Bind(rt.Saves);
        if (rt.Saves.Exists(SaveLoadG.StoreName)) SaveLoadG.LoadData();
    }

    public static int RunWindowed(CommandLine cl, RuntimeOptions options)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine("Hushhouse: no display found (DISPLAY/WAYLAND_DISPLAY unset). Run it on a desktop, under xvfb-run, or with --headless.");
            return 1;
        }
        var rt = new Runtime(options);
        BindSave(rt);
        if (cl.Mode is int m) VariblesGlobal.GameMode = m;
        cl.ApplySets();
        var scene = Program.FirstScene(cl, rt.Assets);
        if (!rt.Scenes.LoadNow(scene))
        {
            Console.Error.WriteLine($"Hushhouse: scene '{scene}' could not be loaded (see the log above)");
            return 1;
        }
        if (cl.Script != null) AttachScript(rt, cl.Script);
        var o = new DesktopOptions
        {
            Width = cl.Width, Height = cl.Height, RenderScale = cl.RenderScale, Fullscreen = cl.Fullscreen,
            Bench = cl.Bench, Frames = cl.Frames, ScreenshotPath = cl.Screenshot, SceneName = scene,
            ScreenshotFolder = rt.Saves.DataFolder, DebugView = cl.DebugView,
        };
        if (rt.Physics is PhysicsSystem ps) o.DebugDrawers = ps.DrawDebug;
        return DesktopHost.Run(rt, o);
    }

    /// <summary>A kept object that plays the script across scene loads.</summary>
    public static void AttachScript(Runtime rt, string path)
    {
        var o = rt.CreateObject("ScriptPlayer");
        rt.Scenes.KeepAcrossLoads(o);
        o.AddComponent(new ScriptPlayer { ScriptPath = Path.GetFullPath(path) });
    }
}
