/*
 * Builds the small world the engine tests run in: a temporary folder on disk, a captured log and a
 * headless host over both. A test makes a TestWorld, writes scene or resource JSON into it, loads
 * a scene by name through Host and steps frames. Recorder and FieldBag are components a scene can
 * name, and Recorder notes its callbacks in a journal that tests compare. Log.Sink and that
 * journal are static, so a world must be disposed before the next is made.
 */
using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Engine.Tests.Core;

/// <summary>A temporary assets folder and data folder with a headless host over them.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "hh-test-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Logs = new();
    private readonly ILogSink _oldSink;
    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;

    public TestWorld(IPhysicsSystem? physics = null, Func<Runtime, IPhysicsSystem>? physicsFactory = null)
    {
        Directory.CreateDirectory(Path.Combine(Dir, "assets", "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "assets", "resources"));
        // Read before the sink is replaced, so that Dispose can put the former one back.
        _oldSink = Log.Sink;
        Log.Sink = Logs;
        Log.ResetOnce();
        // Scene JSON names component types such as Recorder by their bare name, so this assembly
        // is registered before any scene loads.
        ComponentRegistry.Register(typeof(TestWorld).Assembly);
        // The journal outlives a world; entries left by an earlier test would break the exact
        // comparisons.
        Recorder.Journal.Clear();
        Host = new HeadlessHost(new RuntimeOptions
        {
            Assets = new AssetPaths(Path.Combine(Dir, "assets")),
            DataFolder = Path.Combine(Dir, "data"),
            Physics = physics,
            PhysicsFactory = physicsFactory,
        });
    }

    public void Scene(string name, string json) => File.WriteAllText(Path.Combine(Dir, "assets", "scenes", name + ".json"), json);

    public void Resource(string path, string json)
    {
        // The path may hold subfolders: "a/b" becomes assets/resources/a/b.json, and the folder is
        // made first because WriteAllText does not create it.
        var f = Path.Combine(Dir, "assets", "resources", path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, json);
    }

    public void Dispose()
    {
        Log.Sink = _oldSink;
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Writes every callback it receives into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// One list for all recorders, so the order between components can be checked too; the Label
    /// prefix tells them apart.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "r";
    protected override void OnCreated() => Journal.Add(Label + ":created");
    protected override void OnEnabled() => Journal.Add(Label + ":enabled");
    protected override void OnDisabled() => Journal.Add(Label + ":disabled");
    protected override void OnStart() => Journal.Add(Label + ":start");
    protected override void OnFrame() => Journal.Add(Label + ":frame");
    protected override void OnLateFrame() => Journal.Add(Label + ":late");
    protected override void OnPhysicsStep() => Journal.Add(Label + ":step");
    protected override void OnDestroyed() => Journal.Add(Label + ":destroyed");
    protected override void OnPointerPress() => Journal.Add(Label + ":press");
    protected override void OnPointerRelease() => Journal.Add(Label + ":release");
}

/// <summary>A component with one field of each kind a scene file can set.</summary>
public sealed class FieldBag : Component
{
    public float Speed = 1;
    public int Count;
    public bool Flag;
    public string Label = "";
    public Vector3 Offset;
    public Color Tint = Color.White;
    public LightKind Kind;
    public SceneObject? Target;
    public Recorder? Other;
    public string[] Names = Array.Empty<string>();
    public SceneObject[] Points = Array.Empty<SceneObject>();
    public int Clicks;
    public void Hit() => Clicks++;
    public void Add(int n) => Clicks += n;
}

/// <summary>Physics whose ray always hits one given collider.</summary>
public sealed class FixedRayPhysics : NullPhysics
{
    /// <summary>
    /// While this is null, every ray misses.
    /// </summary>
    public Collider? HitCollider;
    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (HitCollider == null || !HitCollider.IsActiveAndEnabled) return false;
        // The distance is 1 whatever maxDistance says, and the point lies one unit away only when
        // direction has unit length.
        hit.Collider = HitCollider; hit.Distance = 1; hit.Point = origin + direction;
        return true;
    }
}
