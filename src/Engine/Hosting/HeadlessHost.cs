using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// The game without a window or audio, stepped frame by frame: a fixed frame time per step, input injection and
/// state reads. Tests and tools drive the real game through it; a run to an end is <see cref="FrameDriver.RunHeadless"/>.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(RuntimeOptions? options = null, int width = 1280, int height = 720)
    {
        options ??= new RuntimeOptions();
        options.Random ??= new SeededRandom(12345);
        options.Host ??= new HostServices { LaunchUrls = false };
        options.WaitForSceneFiles = true;
        Runtime = new Runtime(options);
        Runtime.Input.SetScreenSize(width, height);
    }

    public Runtime Runtime { get; }
    public Input Input => Runtime.Input;

    /// <summary>Real seconds per frame.</summary>
    public float FrameTime = FrameDriverOptions.StandardFrameTime;

    /// <summary>Runs frames through the frame driver (nothing drawn), however far the game has got: a quit does not
    /// stop them.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameDriver.Step(Runtime, NullFrameRenderer.Instance, FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(Math.Max(1, n));
    }

    /// <summary>Runs frames until the condition holds or the frame budget is used; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public bool LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    // ------------------------------------------------------------ pointer

    /// <summary>Mouse press at a screen point (pixels, origin bottom left), seen by the next frame.</summary>
    public void MouseDown(Vector2 screen) { Input.SetMousePosition(screen); Input.SetMouseButton(0, true); }
    public void MouseUp(Vector2 screen) { Input.SetMousePosition(screen); Input.SetMouseButton(0, false); }

    /// <summary>A tap: press in one frame, release in the next.</summary>
    public void Tap(Vector2 screen)
    {
        MouseDown(screen); Step();
        MouseUp(screen); Step();
    }

    /// <summary>Screen point of a world position through the active camera; false when behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        screen = default;
        var cam = Runtime.ActiveCamera;
        if (cam == null) return false;
        var o = cam.Owner;
        var d = world - o.Position;
        float z = Vector3.Dot(d, o.Forward);
        if (z <= 1e-4f) return false;
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), tanX = tanY * w / h;
        float x = Vector3.Dot(d, o.Right) / (z * tanX), y = Vector3.Dot(d, o.Up) / (z * tanY);
        screen = new Vector2((x + 1) * 0.5f * w, (y + 1) * 0.5f * h);
        return true;
    }

    /// <summary>Centre of a UI element on screen (after layout).</summary>
    public Vector2 ScreenCentreOf(SceneObject uiElement)
    {
        Runtime.Ui.EnsureLayout();
        var r = uiElement.GetComponent<UiRect>() ?? throw new ArgumentException($"'{uiElement.Name}' has no UiRect", nameof(uiElement));
        return r.ScreenRect.Centre;
    }

    /// <summary>Sends a press directly to a world object, as if the pointer ray had hit its collider.</summary>
    public void PressObject(SceneObject target, int pointerId = 7) => Runtime.InjectWorldPress(pointerId, target);
    public void ReleaseObject(int pointerId = 7) => Runtime.InjectWorldRelease(pointerId);

    // ------------------------------------------------------------ keys and touches

    public void KeyDown(Key k) => Input.SetKey(k, true);
    public void KeyUp(Key k) => Input.SetKey(k, false);

    /// <summary>Press and release within one frame: reported as went-down for that frame.</summary>
    public void TapKey(Key k) { Input.SetKey(k, true); Step(); Input.SetKey(k, false); Step(); }

    public void SetTouches(params Touch[] touches) => Input.SetTouches(touches);
}
