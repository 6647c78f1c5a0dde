namespace Hushhouse.Engine;

/// <summary>
/// What the frame driver draws with: the desktop window, or nothing in a headless run. Each frame the driver calls
/// <see cref="BeginFrame"/>, runs the runtime's frame, then <see cref="Draw"/>, <see cref="Screenshot"/> for each
/// picture wanted of this frame, and <see cref="Present"/>. All calls come from the thread that runs the frames.
/// </summary>
internal interface IFrameRenderer
{
    /// <summary>The window was asked to close; the driver stops before the next frame. Never true headless.</summary>
    bool CloseRequested { get; }

    /// <summary>Real seconds the previous frame took by the host's clock: the frame time unless the run has a fixed
    /// one.</summary>
    float RealFrameSeconds { get; }

    /// <summary>Before the runtime's frame: the host's keys, mouse and touches into <see cref="Runtime.Input"/>,
    /// and the host's own keys (fullscreen, debug view ...).</summary>
    void BeginFrame(Runtime rt);

    /// <summary>After the runtime's frame: the world from the active camera, then the UI over it, not yet shown.</summary>
    void Draw(Runtime rt);

    /// <summary>Writes everything drawn this frame as PNG at <paramref name="path"/>; logs and goes on on failure.</summary>
    void Screenshot(string path);

    /// <summary>Shows the frame; where the display is synchronised this is where the loop waits.</summary>
    void Present();

    /// <summary>Bench: the measured frames begin with the next one (counters start from here).</summary>
    void BeginMeasure(int frames);

    /// <summary>Bench: measured frame <paramref name="index"/> has been presented; <paramref name="simMs"/> of its
    /// <paramref name="frameMs"/> were input and simulation.</summary>
    void Measured(int index, double simMs, double frameMs);
}

/// <summary>The headless renderer: draws nothing, keeps no picture, never closes.</summary>
internal sealed class NullFrameRenderer : IFrameRenderer
{
    public static readonly NullFrameRenderer Instance = new();

    public bool CloseRequested => false;
    /// <summary>No clock of its own: a headless run is paced by its fixed frame time.</summary>
    public float RealFrameSeconds => FrameDriverOptions.StandardFrameTime;
    public void BeginFrame(Runtime rt) { }
    public void Draw(Runtime rt) { }
    public void Screenshot(string path) { }
    public void Present() { }
    public void BeginMeasure(int frames) { }
    public void Measured(int index, double simMs, double frameMs) { }
}
