using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>What a host hands the runtime when it starts.</summary>
public sealed class RuntimeOptions
{
    public AssetPaths? Assets;
    public IRandomSource? Random;
    /// <summary>The stream for looks and sounds; null forks it from <see cref="Random"/> (see <see cref="Runtime.CosmeticRandom"/>).</summary>
    public IRandomSource? CosmeticRandom;
    public IAudioBackend? Audio;
    public IPhysicsSystem? Physics;
    /// <summary>Builds the physics system for this runtime (used when <see cref="Physics"/> is null).</summary>
    public Func<Runtime, IPhysicsSystem>? PhysicsFactory;
    public HostServices? Host;
    /// <summary>Persistent data folder; null uses <see cref="SaveStore.DefaultDataFolder"/>.</summary>
    public string? DataFolder;
    /// <summary>A background load waits for its scene file to be read instead of reporting it pending. A host with a
    /// fixed frame time then loads a scene in the same number of frames however busy the machine is (the file is
    /// read on a worker thread, which a fast headless loop can outrun by hundreds of frames).</summary>
    public bool WaitForSceneFiles;
}

/// <summary>
/// One running game: the services components reach through their base class, and the frame loop, which owns the
/// clock and the fixed-step accumulator. Frame order (docs/frame-loop.md): input, pointer events, physics steps,
/// frame callbacks (starts first), late-frame callbacks, agents/audio, end-of-frame destroys and scene load.
/// Rendering is the host's, after <see cref="Frame"/>.
/// </summary>
public sealed class Runtime
{
    private readonly List<Camera> _cameras = new();
    private long _cameraStamp;
    private readonly Dictionary<int, SceneObject> _worldPressed = new();

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Assets = options.Assets ?? AssetPaths.Discover();
        Random = options.Random ?? SeededRandom.FromClock();
        CosmeticRandom = options.CosmeticRandom ?? (Random as SeededRandom)?.Fork() ?? new SeededRandom(1);
        Time = new GameTime();
        Input = new Input();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceLibrary(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.Audio ?? new NullAudioBackend(Content.ClipSynth.LengthOf));
        Host = options.Host ?? new HostServices();
        WaitForSceneFiles = options.WaitForSceneFiles;
        Saves = new SaveStore(options.DataFolder ?? SaveStore.DefaultDataFolder());
        Display = new DisplaySettings(Saves.Preferences);
        Physics = options.Physics ?? options.PhysicsFactory?.Invoke(this) ?? new PhysicsSystem(this);
        Current = this;
    }

    /// <summary>The runtime created or stepped most recently: where process-wide service objects (created on
    /// first use from static code, without a component at hand) are placed. One per process in the game; tests
    /// that build a fresh runtime move it there.</summary>
    public static Runtime? Current { get; private set; }

    public AssetPaths Assets { get; }
    public GameTime Time { get; }
    public Input Input { get; }
    public SceneManager Scenes { get; }
    public ResourceLibrary Resources { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public IPhysicsSystem Physics { get; set; }
    /// <summary>Draws that decide what happens (enemy choices, item places, the code): a seeded run replays them.</summary>
    public IRandomSource Random { get; set; }
    /// <summary>Draws that only change what is seen or heard (a bulb's flicker, which footstep or laugh plays). They
    /// have their own stream, forked from the run's seed, so that adding a flickering bulb or a sound does not move
    /// where the enemies walk: a seeded script keeps winning across cosmetic changes.</summary>
    public IRandomSource CosmeticRandom { get; set; }
    public HostServices Host { get; }
    public SaveStore Saves { get; }
    /// <summary>See <see cref="RuntimeOptions.WaitForSceneFiles"/>.</summary>
    internal bool WaitForSceneFiles { get; }
    /// <summary>Brightness and other display preferences the renderer reads.</summary>
    public DisplaySettings Display { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Raised when the current scene's objects have gone (before the next one is built).</summary>
    public event Action? SceneUnloaded;
    internal void OnSceneUnloaded() { _worldPressed.Clear(); Ui.Selected = null; Ui.Focused = null; SceneUnloaded?.Invoke(); }

    // ------------------------------------------------------------ objects

    /// <summary>Destroys an object (and its subtree) at the end of this frame.</summary>
    public void Destroy(SceneObject o) => Lifecycle.RequestDestroy(o);

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component c) => Lifecycle.RequestDestroy(c);

    /// <summary>Creates an empty live object as a root of the current scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) { o.Runtime = this; o.SetParentRaw(parent); if (parent.Created && o.ActiveInHierarchy) Lifecycle.Activate(o); Scenes.Current.StructureVersion++; }
        else Scenes.AddRoot(o);
        return o;
    }

    // ------------------------------------------------------------ cameras

    internal void RegisterCamera(Camera c) { c.EnableStamp = ++_cameraStamp; _cameras.Add(c); }
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The enabled camera that ranks highest: depth, then the most recently enabled. Null when none.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.EnableStamp > best.EnableStamp)) best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras (for the renderer's debug view and tools).</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Where the mouse pointer acts: the screen centre while locked, else the mouse position.</summary>
    public Vector2 PointerPosition => Input.PointerLocked ? Input.ScreenCentre : Input.MousePosition;

    /// <summary>A world ray through a screen point from the active camera (origin, unit direction).</summary>
    public bool ScreenRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        origin = default; direction = default;
        var cam = ActiveCamera;
        if (cam == null) return false;
        float w = Input.ScreenWidth, h = Input.ScreenHeight;
        float ndcX = screen.X / w * 2f - 1f, ndcY = screen.Y / h * 2f - 1f;
        float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * w / h;
        var o = cam.Owner;
        var dir = o.Forward + o.Right * (ndcX * tanX) + o.Up * (ndcY * tanY);
        origin = o.Position;
        direction = Vector3.Normalize(dir);
        return true;
    }

    // ------------------------------------------------------------ the loop

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(float realDelta)
    {
        Current = this;
        var t = Time;
        float real = Math.Clamp(float.IsFinite(realDelta) ? realDelta : 0f, 0f, t.MaximumDelta);
        t.UnscaledDelta = real;
        t.UnscaledSeconds += real;
        float scaled = real * t.TimeScale;
        t.FrameDelta = scaled;

        // 1. input
        Input.BeginFrame();

        // 2. pointer events: UI first, then the world object under the pointer; both get every press.
        t.Delta = scaled;
        DispatchPointers();

        // 3. physics steps at 50 Hz of scaled time
        t.PhysicsAccumulator += scaled;
        int steps = 0;
        if (t.PhysicsAccumulator >= GameTime.PhysicsStep - 1e-6f) Lifecycle.RunPendingStarts();
        while (t.PhysicsAccumulator >= GameTime.PhysicsStep - 1e-6f && steps < 8)
        {
            t.PhysicsAccumulator -= GameTime.PhysicsStep;
            t.Delta = GameTime.PhysicsStep;
            Lifecycle.RunList(Lifecycle.PhysicsStep, static c => c.CallPhysicsStep(), "physics step");
            Physics.Step(GameTime.PhysicsStep);
            steps++;
        }
        if (steps == 8) t.PhysicsAccumulator = 0; // never spiral: drop what could not be simulated

        // 4. frame callbacks
        t.Delta = scaled;
        t.GameSeconds += scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunList(Lifecycle.Frame, static c => c.CallFrame(), "frame");
        Lifecycle.RunList(Lifecycle.LateFrame, static c => c.CallLateFrame(), "late frame");
        Physics.UpdateAgents(scaled);
        Audio.Update(scaled);

        // 5. end of frame
        Lifecycle.FlushDestroys();
        Scenes.EndOfFrame();
        t.FrameCount++;
    }

    private void DispatchPointers()
    {
        var input = Input;
        if (input.TouchCount > 0)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.Phase == TouchPhase.Began) PointerDown(touch.FingerId, touch.Position);
                else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) PointerUp(touch.FingerId, touch.Position);
            }
            Ui.UpdateHover(default, pointerFree: false);
            return;
        }
        if (input.GetMouseButtonDown(0)) PointerDown(-1, PointerPosition);
        if (input.GetMouseButtonUp(0)) PointerUp(-1, PointerPosition);
        Ui.UpdateHover(input.MousePosition, !input.PointerLocked);
    }

    /// <summary>Pointer id -1 is the mouse; touches use their finger id.</summary>
    internal void PointerDown(int id, Vector2 screen)
    {
        Ui.Press(id, screen);
        if (!ScreenRay(screen, out var origin, out var dir)) return;
        if (!Physics.Raycast(origin, dir, float.PositiveInfinity, out var hit)) return;
        var target = hit.Collider.Owner;
        _worldPressed[id] = target;
        SendPointer(target, press: true);
    }

    internal void PointerUp(int id, Vector2 screen)
    {
        Ui.Release(id, screen);
        if (_worldPressed.Remove(id, out var target) && !target.IsDestroyed)
            SendPointer(target, press: false);
    }

    /// <summary>A pointer press or release at a screen point, dispatched as the loop does for a click or touch
    /// (tools and scripted checks). Id -1 is the mouse.</summary>
    public void InjectPointer(int id, Vector2 screen, bool down)
    {
        if (down) PointerDown(id, screen); else PointerUp(id, screen);
    }

    /// <summary>A press on a world object without a ray (tests, tools). The release goes to it as usual.</summary>
    public void InjectWorldPress(int id, SceneObject target)
    {
        _worldPressed[id] = target;
        SendPointer(target, press: true);
    }

    public void InjectWorldRelease(int id)
    {
        if (_worldPressed.Remove(id, out var target) && !target.IsDestroyed) SendPointer(target, press: false);
    }

    private static void SendPointer(SceneObject target, bool press)
    {
        if (!target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive || (c.Callbacks & CallbackMask.Pointer) == 0) continue;
            try { if (press) c.CallPointerPress(); else c.CallPointerRelease(); }
            catch (Exception e) { Lifecycle.ReportException(c, press ? "pointer press" : "pointer release", e); }
        }
    }

    // ------------------------------------------------------------ physics event fan-out (used by the physics system)

    /// <summary>Tells every live component of the collider's object (and its body's object) about a trigger event.</summary>
    public static void SendTrigger(Collider self, Collider other, bool enter)
    {
        Fan(self.Owner, other, enter ? 0 : 1);
        var body = self.AttachedBody;
        if (body != null && body.Owner != self.Owner) Fan(body.Owner, other, enter ? 0 : 1);
    }

    public static void SendCollision(Collider self, in Collision c)
    {
        FanCollision(self.Owner, c);
        var body = self.AttachedBody;
        if (body != null && body.Owner != self.Owner) FanCollision(body.Owner, c);
    }

    private static void FanCollision(SceneObject o, in Collision c)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsLive || (comp.Callbacks & CallbackMask.Collision) == 0) continue;
            try { comp.CallCollisionEnter(c); } catch (Exception e) { Lifecycle.ReportException(comp, "collision enter", e); }
        }
    }

    public static void SendControllerHit(CharacterController cc, in ControllerHit hit)
    {
        var comps = cc.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsLive || (comp.Callbacks & CallbackMask.ControllerHit) == 0) continue;
            try { comp.CallControllerHit(hit); } catch (Exception e) { Lifecycle.ReportException(comp, "controller hit", e); }
        }
    }

    private static void Fan(SceneObject o, Collider other, int kind)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsLive || (comp.Callbacks & CallbackMask.Trigger) == 0) continue;
            try { if (kind == 0) comp.CallTriggerEnter(other); else comp.CallTriggerExit(other); }
            catch (Exception e) { Lifecycle.ReportException(comp, kind == 0 ? "trigger enter" : "trigger exit", e); }
        }
    }
}
