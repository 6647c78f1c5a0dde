using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The desktop window: opens it, starts the audio and runs the engine's frame driver with the window's renderer
/// (<see cref="DesktopRenderer"/>: input, world, UI, screenshots). The only place (with its helpers in this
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
    internal static void Phase(string what)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info("startup", string.Create(CultureInfo.InvariantCulture, $"{what} at {since.TotalMilliseconds:F0} ms"));
    }

    /// <summary>Work that needs no window, started early so that it overlaps the scene load: the procedural
    /// textures' pixels are generated on the thread pool.</summary>
    public static void Prepare() => TextureCache.Prefetch();

    /// <summary>
    /// Opens the window and runs the frame driver in it until the window is closed, the game quits
    /// (<see cref="HostServices.QuitCode"/>) or the frame limit is reached; a bench prints its <c>bench</c> and
    /// <c>bench-render</c> lines. Returns the runtime's exit code (<see cref="HostServices.ExitCode"/>), 1 when there
    /// is no display or the first load failed. The runtime may already hold a loaded scene; the renderer picks up
    /// whatever is current.
    /// </summary>
    public static int Run(Runtime rt, DesktopOptions o) => Run(rt, o, out _);

    /// <summary>As <see cref="Run(Runtime, DesktopOptions)"/>; <paramref name="run"/> says how the frames ended, null
    /// when none ran (no display, no window, the first load failed).</summary>
    public static int Run(Runtime rt, DesktopOptions o, out FrameRun? run)
    {
        run = null;
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(o);
        if (!HasDisplay())
        {
            Log.Error("desktop", "no display (neither DISPLAY nor WAYLAND_DISPLAY is set): cannot open a window");
            return 1;
        }

        FontAtlas.Prefetch(rt.Assets);
        // The loaded scene's meshes and light reach are baked on the thread pool while the window opens.
        var world = new Renderer3D();
        var baking = o.Loading?.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully || !t.Result) return;
            world.PrepareScene(rt);
            Phase("world baked");
        }, TaskScheduler.Default);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!o.Loop.Bench) flags |= ConfigFlags.VSyncHint;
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
        Raylib.SetTargetFPS(o.Loop.Bench ? 0 : (fps >= 30 && fps <= 360 ? fps : 60));
        if (o.Fullscreen) ToggleFullscreen();

        var audio = new RaylibAudio();
        var renderer = new DesktopRenderer(rt, o, world);
        Phase("renderer ready");
        if (o.Loading != null && !o.Loading.GetAwaiter().GetResult())
        {
            baking?.Wait();
            renderer.Dispose(); audio.Dispose();
            Raylib.CloseWindow();
            return 1;
        }
        baking?.GetAwaiter().GetResult();
        rt.Audio.Backend = audio; // only now: the load and bake threads are done with the runtime

        run = FrameDriver.Run(rt, renderer, o.Loop);
        if (run.Bench is { } bench)
        {
            Console.WriteLine(bench.Line(o.SceneName));
            Console.WriteLine(renderer.BenchRenderLine(rt, bench.Frames));
        }

        rt.Audio.StopAll();
        rt.Audio.Backend = new NullAudioBackend(audio.ClipLength);
        renderer.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        return rt.Host.ExitCode;
    }

    private static int _savedW, _savedH;

    internal static void ToggleFullscreen()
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
