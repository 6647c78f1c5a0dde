using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>Look and feel settings of a scene: ambient light, fog, background.</summary>
public sealed class SceneSettings
{
    public Color Ambient = new(0.12f, 0.12f, 0.14f);
    public Color Background = new(0.01f, 0.01f, 0.02f);
    public Color FogColor = new(0.02f, 0.02f, 0.03f);
    /// <summary>Exponential-squared fog density per world unit; 0 disables fog.</summary>
    public float FogDensity = 0.05f;
    /// <summary>Navigation bake bounds (min, max); empty means the bounds of the static colliders.</summary>
    public Vector3 NavMin, NavMax;
}

/// <summary>A loaded scene: its name, settings and root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();
    public Scene(string name) => Name = name;
    public string Name { get; }
    public SceneSettings Settings { get; internal set; } = new();
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    /// <summary>Bumped whenever objects are added under the scene (renderer caches compare it).</summary>
    public int StructureVersion { get; internal set; }
}

/// <summary>A scene load in the background, with its progress.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;
    public string SceneName { get; }
    /// <summary>0..1; 1 when the scene is live.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>False keeps the built scene waiting at 0.9 until it is set back to true.</summary>
    public bool AllowActivation { get; set; } = true;
    public bool Failed { get; internal set; }

    internal Task<SceneFile?>? Parse;
    internal SceneBuilder? Builder;
    /// <summary>Wall time from the start of the load until the scene was built (the wait for activation excluded).</summary>
    internal readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
}

/// <summary>
/// Scenes by name: the current scene, objects kept across loads, find by name and tag, and loading (deferred to the
/// end of the frame, or in the background with progress). A scene that cannot load leaves the current one in place,
/// or falls back to an empty scene when there is none.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly List<SceneObject> _persistent = new();
    private string? _pendingLoad;
    private SceneLoadOperation? _async;

    internal SceneManager(Runtime rt) { _rt = rt; Current = new Scene(""); }

    public Scene Current { get; private set; }

    /// <summary>Name of the active scene.</summary>
    public string ActiveSceneName => Current.Name;

    /// <summary>Raised after a scene has been loaded and its objects are live.</summary>
    public event Action<Scene>? Loaded;

    public IReadOnlyList<SceneObject> PersistentObjects => _persistent;

    // ------------------------------------------------------------ queries

    /// <summary>The first active object with this name (scene first, then kept objects), or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in Current.Roots) { var o = FindActive(r, name); if (o != null) return o; }
        foreach (var r in _persistent) { var o = FindActive(r, name); if (o != null) return o; }
        return null;
    }

    /// <summary>Like <see cref="Find"/> but includes inactive objects (scene bindings, tools).</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var r in Current.Roots) { var o = FindIncl(r, name); if (o != null) return o; }
        foreach (var r in _persistent) { var o = FindIncl(r, name); if (o != null) return o; }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf) return null;
        if (o.Name == name) return o;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) { var f = FindActive(ch[i], name); if (f != null) return f; }
        return null;
    }

    private static SceneObject? FindIncl(SceneObject o, string name)
    {
        if (o.IsDestroyed) return null;
        if (o.Name == name) return o;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) { var f = FindIncl(ch[i], name); if (f != null) return f; }
        return null;
    }

    /// <summary>One active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in Current.Roots) { var o = FindTag(r, tag); if (o != null) return o; }
        foreach (var r in _persistent) { var o = FindTag(r, tag); if (o != null) return o; }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) { var f = FindTag(ch[i], tag); if (f != null) return f; }
        return null;
    }

    /// <summary>Every active object with this tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var r in Current.Roots) CollectTag(r, tag, into);
        foreach (var r in _persistent) CollectTag(r, tag, into);
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        if (o.Tag == tag) into.Add(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectTag(ch[i], tag, into);
    }

    /// <summary>Every root of the scene and of the kept objects.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var r in Current.Roots) yield return r;
        foreach (var r in _persistent) yield return r;
    }

    // ------------------------------------------------------------ structure

    /// <summary>Adds a built root to the current scene and brings it to life if active.</summary>
    internal void AddRoot(SceneObject o, bool activate = true)
    {
        AttachRuntime(o);
        if (o.Parent == null && !Current.Roots.Contains(o) && !_persistent.Contains(o)) Current.Roots.Add(o);
        Current.StructureVersion++;
        if (activate && o.ActiveInHierarchy) _rt.Lifecycle.Activate(o);
    }

    internal void AttachRuntime(SceneObject o) => o.Walk(x => x.Runtime = _rt);

    internal void OnReparented(SceneObject o)
    {
        if (o.Parent != null) { Current.Roots.Remove(o); _persistent.Remove(o); AttachRuntime(o); }
        else if (!Current.Roots.Contains(o) && !_persistent.Contains(o)) { if (o.Persistent) _persistent.Add(o); else Current.Roots.Add(o); }
        Current.StructureVersion++;
        _rt.Ui.Invalidate();
    }

    internal void Detach(SceneObject o)
    {
        if (o.Parent != null) o.SetParentRaw(null);
        Current.Roots.Remove(o);
        _persistent.Remove(o);
        Current.StructureVersion++;
        _rt.Ui.Invalidate();
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        root.Walk(static x => x.Persistent = true);
        if (Current.Roots.Remove(root)) _persistent.Add(root);
        else if (!_persistent.Contains(root)) _persistent.Add(root);
    }

    // ------------------------------------------------------------ loading

    /// <summary>The scene that <see cref="Load"/> asked for in this frame, or null.</summary>
    public string? PendingLoad => _pendingLoad;

    /// <summary>Replaces the current scene by the named one at the end of this frame.</summary>
    public void Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _pendingLoad = name;
    }

    /// <summary>Starts loading a scene in the background; it replaces the current one when done and allowed.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var op = new SceneLoadOperation(name);
        var path = _rt.Assets.ScenePath(name);
        op.Parse = Task.Run(() => SceneFile.TryRead(path, name));
        _async = op;
        return op;
    }

    /// <summary>True when a scene file of that name exists.</summary>
    public bool Exists(string name) => File.Exists(_rt.Assets.ScenePath(name));

    /// <summary>End of frame: advances a background load by a slice, then runs a pending load.</summary>
    internal void EndOfFrame()
    {
        if (_async != null) AdvanceAsync(_async);
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
        }
    }

    private void AdvanceAsync(SceneLoadOperation op)
    {
        if (op.Builder == null)
        {
            if (!op.Parse!.IsCompleted)
            {
                if (!_rt.WaitForSceneFiles) { op.Progress = 0.1f; return; }
                op.Parse.Wait();
            }
            var file = op.Parse.Result;
            if (file == null) { op.Failed = true; op.IsDone = true; op.Progress = 1; _async = null; return; }
            op.Builder = new SceneBuilder(_rt, file);
        }
        if (!op.Builder.Done)
        {
            op.Clock.Start();
            // A slice of objects per frame so the loading screen keeps drawing.
            try { op.Builder.BuildSome(40); }
            catch (Exception e) when (SceneFile.IsContentFault(e))
            {
                Log.Error("scene", SceneFile.Describe(e, _rt.Assets.ScenePath(op.SceneName))); op.Failed = true; op.IsDone = true; _async = null; return;
            }
            op.Progress = 0.1f + 0.8f * op.Builder.Fraction;
            if (op.Builder.Done) op.Clock.Stop();
            return;
        }
        op.Clock.Stop();
        op.Progress = 0.9f;
        if (!op.AllowActivation) return;
        _async = null;
        op.Clock.Start();
        try { Activate(op.Builder.Finish()); op.Progress = 1; LogLoaded(op.SceneName, op.Clock.Elapsed.TotalMilliseconds, background: true); }
        catch (Exception e) when (SceneFile.IsContentFault(e)) { Log.Error("scene", SceneFile.Describe(e, _rt.Assets.ScenePath(op.SceneName))); op.Failed = true; }
        op.IsDone = true;
    }

    /// <summary>Loads at once (tools, tests and the end-of-frame load). Returns false when the scene could not load.</summary>
    public bool LoadNow(string name)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var file = SceneFile.TryRead(_rt.Assets.ScenePath(name), name);
        if (file == null)
        {
            if (Current.Name.Length == 0) Activate(new Scene("empty"));
            return false;
        }
        try
        {
            var b = new SceneBuilder(_rt, file);
            while (!b.Done) b.BuildSome(int.MaxValue);
            Activate(b.Finish());
            LogLoaded(name, clock.Elapsed.TotalMilliseconds, background: false);
            return true;
        }
        catch (Exception e) when (SceneFile.IsContentFault(e))
        {
            Log.Error("scene", SceneFile.Describe(e, file.FilePath));
            if (Current.Name.Length == 0) Activate(new Scene("empty"));
            return false;
        }
    }

    /// <summary>One info line per scene load: the name and the time from reading the file to live objects (every
    /// object's created and enabled callbacks included).</summary>
    private static void LogLoaded(string name, double ms, bool background) =>
        Log.Info("scene", string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"loaded '{name}' in {ms:F0} ms{(background ? " (in the background)" : "")}"));

    /// <summary>Loads a scene built in code (tests, tools).</summary>
    public void LoadBuilt(Scene scene) => Activate(scene);

    private void Activate(Scene next)
    {
        // Old scene: every object goes, kept objects stay.
        var old = Current;
        for (int i = old.Roots.Count - 1; i >= 0; i--) _rt.Lifecycle.DestroyNow(old.Roots[i]);
        old.Roots.Clear();
        _rt.OnSceneUnloaded();
        Current = next;
        var roots = next.Roots.ToArray();
        foreach (var r in roots) AttachRuntime(r);
        foreach (var r in roots) if (r.ActiveInHierarchy && !r.IsDestroyed) _rt.Lifecycle.Activate(r);
        next.StructureVersion++;
        _rt.Physics.OnSceneLoaded(next);
        Loaded?.Invoke(next);
    }
}
