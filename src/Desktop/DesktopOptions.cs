using Hushhouse.Engine;

namespace Hushhouse.Desktop;

/// <summary>How the desktop host opens its window and runs.</summary>
public sealed class DesktopOptions
{
    /// <summary>The first scene's load, running on another thread while the window opens; the host waits for it
    /// before the audio starts and the first frame runs, and ends with exit code 1 when it yields false.</summary>
    public Task<bool>? Loading;
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Hushhouse";
    /// <summary>Internal 3D render scale 0.25..1: the world is drawn at this fraction of the window and scaled up.</summary>
    public float RenderScale = 1f;
    public bool Fullscreen;
    /// <summary>The run of frames: limit, bench (uncapped frames, then the bench lines), fixed frame time, last
    /// screenshot.</summary>
    public FrameDriverOptions Loop = new() { BenchWarmupLimit = 120 };
    /// <summary>Scene name for the bench line.</summary>
    public string SceneName = "";
    /// <summary>Folder for F12 screenshots; null uses the current directory.</summary>
    public string? ScreenshotFolder;
    /// <summary>Starts with the collider debug view on (F3 toggles).</summary>
    public bool DebugView;
    /// <summary>Extra debug drawing (nav surface, paths, sight rays), called each frame while the debug view is on.</summary>
    public Action<IDebugDraw>? DebugDrawers;
}
