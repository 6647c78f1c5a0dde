using System.Diagnostics;
using System.Globalization;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The window's side of the frame driver: polls the window's input and the host keys (F3 debug view, F9/F10
/// brightness, F11 fullscreen, F12 screenshot), draws the world and the UI, writes screenshots and presents. In a
/// bench it splits each measured frame into simulation, world pass, UI and present, and counts the renderer's work.
/// Needs an open window; disposing it frees what it put on the GPU.
/// </summary>
internal sealed class DesktopRenderer : IFrameRenderer, IDisposable
{
    private readonly FontAtlas _font;
    private readonly TextureCache _uiTextures = new();
    private readonly Renderer3D _renderer;
    private readonly UiRenderer _ui;
    private readonly DebugView _debug = new();
    private readonly InputPoller _input = new();
    private readonly string? _screenshotFolder;
    private bool _debugOn, _f12, _drawn, _presented;

    // Bench: per measured frame (ms) simulation, world pass, UI, present (where the GPU work is waited on).
    private double[,] _phases = new double[0, 0];
    private long _drawStart, _worldDone, _uiDone;
    private long _drawCalls, _lightsTotal, _slotsTotal;
    private int _textRenders0;

    /// <summary>Opens <paramref name="world"/> (a renderer that may have baked the scene already) or a new one.</summary>
    public DesktopRenderer(Runtime rt, DesktopOptions o, Renderer3D? world = null)
    {
        _font = new FontAtlas(rt.Assets);
        _renderer = world ?? new Renderer3D();
        _renderer.Open(_font);
        _renderer.RenderScale = Math.Clamp(o.RenderScale, 0.25f, 1f);
        _renderer.DebugDrawers = o.DebugDrawers;
        _ui = new UiRenderer(_font, _uiTextures) { Snapshots = _renderer };
        _debugOn = o.DebugView;
        _screenshotFolder = o.ScreenshotFolder;
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public float RealFrameSeconds => Raylib.GetFrameTime();

    public void BeginFrame(Runtime rt)
    {
        _input.Poll(rt.Input);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) DesktopHost.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F3)) _debugOn = !_debugOn;
        if (Raylib.IsKeyPressed(KeyboardKey.F9)) rt.Display.StepBrightness(-1);
        if (Raylib.IsKeyPressed(KeyboardKey.F10)) rt.Display.StepBrightness(+1);
        _renderer.Exposure = rt.Display.Brightness / 100f;
        _f12 = Raylib.IsKeyPressed(KeyboardKey.F12);
    }

    public void Draw(Runtime rt)
    {
        _drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _renderer.Veil = _ui.Veils(rt);
        _renderer.Render(rt, _debugOn ? _debug : null);
        if (!_drawn) DesktopHost.Phase("first world pass drawn");
        _drawn = true;
        _renderer.RenderSnapshots(rt);
        _worldDone = Stopwatch.GetTimestamp();
        _ui.Draw(rt);
        Rlgl.DrawRenderBatchActive();
        _uiDone = Stopwatch.GetTimestamp();
    }

    public void Screenshot(string path) => DesktopHost.Screenshot(path);

    public void Present()
    {
        if (_f12) Screenshot(Path.Combine(_screenshotFolder ?? Directory.GetCurrentDirectory(),
            "hushhouse-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png"));
        Raylib.EndDrawing();
        if (_presented) return;
        _presented = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Log.Info("desktop", string.Create(CultureInfo.InvariantCulture, $"first frame presented {since.TotalMilliseconds:F0} ms after start"));
    }

    public void BeginMeasure(int frames)
    {
        _phases = new double[4, frames];
        _drawCalls = _lightsTotal = _slotsTotal = 0;
        _textRenders0 = _renderer.TextRenders;
    }

    public void Measured(int index, double simMs, double frameMs)
    {
        double world = Stopwatch.GetElapsedTime(_drawStart, _worldDone).TotalMilliseconds;
        double ui = Stopwatch.GetElapsedTime(_worldDone, _uiDone).TotalMilliseconds;
        _phases[0, index] = simMs;
        _phases[1, index] = world;
        _phases[2, index] = ui;
        _phases[3, index] = frameMs - simMs - world - ui;
        _drawCalls += _renderer.DrawCalls;
        _lightsTotal += _renderer.LightCount;
        _slotsTotal += _renderer.LightSlots;
    }

    /// <summary>The <c>bench-render</c> line over <paramref name="n"/> measured frames: draws and lights per frame,
    /// the phase medians, and the shading cost of the last view (lights per shaded pixel and overdraw), which draws
    /// one more frame to count it.</summary>
    public string BenchRenderLine(Runtime rt, int n)
    {
        Raylib.BeginDrawing();
        var shading = _renderer.MeasureShading(rt);
        Raylib.EndDrawing();
        string shade = shading is var (shaded, lps, raster)
            ? string.Create(CultureInfo.InvariantCulture, $" shaded_per_pixel={shaded:F2} lights_per_shaded_pixel={lps:F2} rasterised_per_pixel={raster:F2} prepass={(_renderer.DepthPrepass ? 1 : 0)}")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"bench-render draw_calls={_drawCalls / (double)n:F1} lights_per_draw={_lightsTotal / (double)Math.Max(1, _drawCalls):F2} light_slots_per_draw={_slotsTotal / (double)Math.Max(1, _drawCalls):F2} cell_meshes={_renderer.CellMeshes} text_renders={_renderer.TextRenders - _textRenders0} sim_ms={PhaseMedian(0, n):F3} world_ms={PhaseMedian(1, n):F3} ui_ms={PhaseMedian(2, n):F3} present_ms={PhaseMedian(3, n):F3}") + shade;
    }

    private double PhaseMedian(int phase, int n)
    {
        var v = new double[n];
        for (int i = 0; i < n; i++) v[i] = _phases[phase, i];
        Array.Sort(v);
        return v[n / 2];
    }

    public void Dispose()
    {
        _renderer.Dispose();
        _uiTextures.Dispose();
        _font.Dispose();
    }
}
