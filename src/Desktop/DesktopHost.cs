using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The desktop window: polls mouse, keyboard and touch into the runtime's input model, runs one frame of the
/// runtime per presented frame, then draws the world and the UI. The only place (with its helpers in this
/// assembly) where Raylib types exist.
/// </summary>
public static class DesktopHost
{
    /// <summary>True when an X11 or Wayland display is reachable. Opening a window without one kills the process,
    /// so callers check this first and exit with a message.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>One start-up phase line: milliseconds since the process started.</summary>
    private static void Phase(string what)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info("startup", string.Create(CultureInfo.InvariantCulture, $"{what} at {since.TotalMilliseconds:F0} ms"));
    }

    /// <summary>Work that needs no window, started early so that it overlaps the scene load: the procedural
    /// textures' pixels are generated on the thread pool.</summary>
    public static void Prepare() => TextureCache.Prefetch();

    /// <summary>
    /// Opens the window and runs until it is closed, the game quits (<see cref="HostServices.QuitCode"/>) or the
    /// frame limit is reached. Returns the exit code: the game's quit code, 0 otherwise, 1 when there is no display.
    /// The runtime may already hold a loaded scene; the renderer picks up whatever is current.
    /// </summary>
    public static int Run(Runtime rt, DesktopOptions o)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(o);
        if (!HasDisplay())
        {
            Log.Error("desktop", "no display (neither DISPLAY nor WAYLAND_DISPLAY is set): cannot open a window");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!o.Bench) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Phase("window opening");
        Raylib.InitWindow(Math.Max(320, o.Width), Math.Max(240, o.Height), o.Title);
        Phase("window open");
        if (!Raylib.IsWindowReady())
        {
            Log.Error("desktop", "the window could not be opened");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it frees the pointer)
        int fps = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(o.Bench ? 0 : (fps >= 30 && fps <= 360 ? fps : 60));
        if (o.Fullscreen) ToggleFullscreen();

        var audio = new RaylibAudio();
        var font = new FontAtlas(rt.Assets);
        var uiTextures = new TextureCache();
        var renderer = new Renderer3D(font) { RenderScale = Math.Clamp(o.RenderScale, 0.25f, 1f), DebugDrawers = o.DebugDrawers };
        var ui = new UiRenderer(font, uiTextures) { Snapshots = renderer };
        var debug = new DebugView();
        bool debugOn = o.DebugView;
        var input = new InputPoller();
        Phase("renderer ready");
        if (o.Loading != null && !o.Loading.GetAwaiter().GetResult())
        {
            renderer.Dispose(); uiTextures.Dispose(); font.Dispose(); audio.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        rt.Audio.Backend = audio; // only now: the load thread is done with the runtime

        int limit = o.Frames ?? int.MaxValue;
        int warm = o.Bench ? Math.Min(120, Math.Max(0, limit == int.MaxValue ? 120 : limit / 4)) : 0;
        int measured = o.Bench ? (o.Frames ?? 600) : 0;
        var times = o.Bench ? new double[measured] : Array.Empty<double>();
        // Phase split of measured frames (ms): simulation, world pass, UI, present (where the GPU work is waited on).
        var phases = o.Bench ? new double[4, measured] : new double[0, 0];
        long drawCalls = 0, lightsTotal = 0, slotsTotal = 0;
        long alloc0 = 0;
        int textRenders0 = 0;
        var sw = new Stopwatch();
        bool first = true;
        int frame = 0, total = o.Bench ? warm + measured : limit;
        int exit = 0;

        while (!Raylib.WindowShouldClose())
        {
            if (frame == warm && o.Bench) { alloc0 = GC.GetAllocatedBytesForCurrentThread(); textRenders0 = renderer.TextRenders; }
            sw.Restart();
            input.Poll(rt.Input);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) debugOn = !debugOn;
            if (Raylib.IsKeyPressed(KeyboardKey.F9)) rt.Display.StepBrightness(-1);
            if (Raylib.IsKeyPressed(KeyboardKey.F10)) rt.Display.StepBrightness(+1);
            renderer.Exposure = rt.Display.Brightness / 100f;
            bool f12 = Raylib.IsKeyPressed(KeyboardKey.F12);

            rt.Frame(o.FixedFrameTime ?? Raylib.GetFrameTime());
            double tSim = sw.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            renderer.Render(rt, debugOn ? debug : null);
            if (first) Phase("first world pass drawn");
            renderer.RenderSnapshots(rt);
            double tWorld = sw.Elapsed.TotalMilliseconds;
            ui.Draw(rt);
            Rlgl.DrawRenderBatchActive();
            double tUi = sw.Elapsed.TotalMilliseconds;
            bool last = frame + 1 >= total || rt.Host.QuitCode != null;
            if (last && o.ScreenshotPath != null) Screenshot(o.ScreenshotPath);
            while (rt.Host.TryTakeScreenshotRequest(out var requested)) Screenshot(requested);
            if (f12) Screenshot(Path.Combine(o.ScreenshotFolder ?? Directory.GetCurrentDirectory(),
                "hushhouse-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
            Raylib.EndDrawing();

            if (first)
            {
                first = false;
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info("desktop", string.Create(CultureInfo.InvariantCulture, $"first frame presented {since.TotalMilliseconds:F0} ms after start"));
            }
            if (o.Bench && frame >= warm && frame - warm < measured)
            {
                int k = frame - warm;
                double tEnd = sw.Elapsed.TotalMilliseconds;
                times[k] = tEnd;
                phases[0, k] = tSim; phases[1, k] = tWorld - tSim; phases[2, k] = tUi - tWorld; phases[3, k] = tEnd - tUi;
                drawCalls += renderer.DrawCalls;
                lightsTotal += renderer.LightCount;
                slotsTotal += renderer.LightSlots;
            }
            frame++;
            if (rt.Host.QuitCode is int q) { exit = q; break; }
            if (frame >= total) break;
        }
        if (rt.Host.QuitCode == null) exit = rt.Host.ExitCode;

        if (o.Bench && frame > warm)
        {
            int n = Math.Min(measured, frame - warm);
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Array.Sort(times, 0, n);
            double median = times[n / 2], p99 = times[Math.Min(n - 1, (int)(n * 0.99))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench scene={o.SceneName} frames={n} median_ms={median:F3} p99_ms={p99:F3} alloc_bytes_per_frame={alloc / (double)n:F0}"));
            // Shading cost of the last view: lights per shaded pixel and overdraw.
            Raylib.BeginDrawing();
            var shading = renderer.MeasureShading(rt);
            Raylib.EndDrawing();
            string shade = shading is var (shaded, lps, raster)
                ? string.Create(CultureInfo.InvariantCulture, $" shaded_per_pixel={shaded:F2} lights_per_shaded_pixel={lps:F2} rasterised_per_pixel={raster:F2} prepass={(renderer.DepthPrepass ? 1 : 0)}")
                : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench-render draw_calls={drawCalls / (double)n:F1} lights_per_draw={lightsTotal / (double)Math.Max(1, drawCalls):F2} light_slots_per_draw={slotsTotal / (double)Math.Max(1, drawCalls):F2} cell_meshes={renderer.CellMeshes} text_renders={renderer.TextRenders - textRenders0} sim_ms={PhaseMedian(phases, 0, n):F3} world_ms={PhaseMedian(phases, 1, n):F3} ui_ms={PhaseMedian(phases, 2, n):F3} present_ms={PhaseMedian(phases, 3, n):F3}") + shade);
        }

        rt.Audio.StopAll();
        rt.Audio.Backend = new NullAudioBackend(audio.ClipLength);
        renderer.Dispose();
        uiTextures.Dispose();
        font.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return exit;
    }

    private static double PhaseMedian(double[,] phases, int phase, int n)
    {
        var v = new double[n];
        for (int i = 0; i < n; i++) v[i] = phases[phase, i];
        Array.Sort(v);
        return v[n / 2];
    }

    private static int _savedW, _savedH;

    private static void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _savedW = Raylib.GetScreenWidth(); _savedH = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_savedW > 0) Raylib.SetWindowSize(_savedW, _savedH);
        }
    }

    /// <summary>Writes the back buffer as PNG. Reads the pixels itself, so the file goes exactly where asked and
    /// everything drawn so far (the batch is flushed first) is in it.</summary>
    internal static unsafe bool Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) { Log.Warn("desktop", $"screenshot folder for '{path}': {e.Message}"); return false; }
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        byte* px = Rlgl.ReadScreenPixels(w, h);
        if (px == null) { Log.Warn("desktop", "screenshot: the frame buffer could not be read"); return false; }
        var img = new Raylib_cs.Image { Data = px, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool ok = Raylib.ExportImage(img, path);
        Raylib.MemFree(px);
        if (ok) Log.Info("desktop", "screenshot written to " + Path.GetFullPath(path));
        else Log.Warn("desktop", "screenshot could not be written to " + path);
        return ok;
    }
}
