/*
 * Drives component callbacks from the flags IsCreated, IsLive, IsStarted and IsDestroyed.
 * Activate, AttachLive and OnComponentEnabledChanged bring components up through Create and then
 * Enable, which files them in the walk lists their callback mask names; Deactivate and the destroy
 * paths take them out through Disable. RunPendingStarts runs the waiting start callbacks, RunList
 * walks one list, and FlushDestroys carries out queued destroy requests. Flags and lists change
 * before the matching callback runs, so a callback that re-enters this class sees the new state.
 */
namespace Hushhouse.Engine;

/// <summary>
/// Owns the component lifecycle: created, enabled, started, disabled, destroyed, and the lists of live
/// components that the frame loop walks. Lists are compacted between phases, so callbacks may enable,
/// disable, create and destroy freely while a list is being walked.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime _rt;
    internal readonly LiveList Frame = new(), LateFrame = new(), PhysicsStep = new();
    /// <summary>
    /// Can hold a component twice, as after enable, disable, enable before its start; IsStarted
    /// makes the second entry drop out.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startNow = new();
    private readonly List<SceneObject> _pendingDestroyObjects = new();
    private readonly List<Component> _pendingDestroyComponents = new();
    private readonly List<SceneObject> _walk = new();
    private readonly List<Component> _comps = new();

    internal Lifecycle(Runtime rt) => _rt = rt;

    /// <summary>Live components in enable order; removal marks a hole that is compacted later.</summary>
    internal sealed class LiveList
    {
        public readonly List<Component?> Items = new();
        private int _holes;
        public void Add(Component c) => Items.Add(c);
        public void Remove(Component c)
        {
            int i = Items.IndexOf(c);
            // The null keeps later indexes in place, so a walk in progress neither skips nor
            // repeats a component.
            if (i >= 0) { Items[i] = null; _holes++; }
        }
        public void Compact()
        {
            if (_holes == 0) return;
            Items.RemoveAll(static x => x == null);
            _holes = 0;
        }
        /// <summary>
        /// Includes holes until the next Compact.
        /// </summary>
        public int Count => Items.Count;
    }

    // ------------------------------------------------------------ activation

    /// <summary>Brings a subtree that became active in the hierarchy to life.</summary>
    internal void Activate(SceneObject root)
    {
        var objs = Collect(root, activeOnly: true);
        // Created callbacks for every object first, so enable handlers can see a fully created subtree.
        foreach (var o in objs)
        {
            if (o.Created || o.IsDestroyed) continue;
            o.Created = true;
            var comps = SnapshotComponents(o);
            foreach (var c in comps) Create(c);
        }
        foreach (var o in objs)
        {
            // Tested again because a created callback can deactivate an object after it was
            // collected.
            if (!o.ActiveInHierarchy) continue;
            var comps = SnapshotComponents(o);
            foreach (var c in comps)
                if (c.Enabled && !c.IsLive && !c.IsDestroyed) Enable(c);
        }
        ReturnList(objs);
    }

    /// <summary>
    /// Collects inactive objects too: an active-only collection is empty once the root's ActiveSelf
    /// is false. The IsLive test then limits the callback to components that were running.
    /// </summary>
    internal void Deactivate(SceneObject root)
    {
        var objs = Collect(root, activeOnly: false);
        foreach (var o in objs)
        {
            var comps = SnapshotComponents(o);
            foreach (var c in comps)
                if (c.IsLive) Disable(c);
        }
        ReturnList(objs);
    }

    /// <summary>A component added to an object that is already live.</summary>
    internal void AttachLive(Component c)
    {
        Create(c);
        // Read after Create, whose callback can change Enabled or already have brought the
        // component live.
        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.IsLive) Enable(c);
    }

    /// <summary>
    /// Does nothing until the owner is created; Activate reads Enabled when the object comes up.
    /// </summary>
    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Owner.Runtime == null || !c.Owner.Created || c.IsDestroyed) return;
        if (c.Enabled && c.Owner.ActiveInHierarchy && !c.IsLive) { if (!c.IsCreated) Create(c); Enable(c); }
        else if (!c.Enabled && c.IsLive) Disable(c);
    }

    /// <summary>
    /// Caches the type's callback mask, which Enable needs to choose lists, so it must come before
    /// Enable. IsCreated is set first to keep the created callback to one run.
    /// </summary>
    private void Create(Component c)
    {
        if (c.IsCreated) return;
        c.IsCreated = true;
        c.Callbacks = ComponentRegistry.Info(c.GetType()).Callbacks;
        Guard(c, "created", static x => x.CallCreated());
    }

    private void Enable(Component c)
    {
        c.IsLive = true;
        var m = c.Callbacks;
        if ((m & CallbackMask.Frame) != 0) Frame.Add(c);
        if ((m & CallbackMask.LateFrame) != 0) LateFrame.Add(c);
        if ((m & CallbackMask.PhysicsStep) != 0) PhysicsStep.Add(c);
        if (!c.IsStarted && (m & CallbackMask.Start) != 0) _pendingStart.Add(c);
        Guard(c, "enabled", static x => x.CallEnabled());
    }

    /// <summary>
    /// Uses the same cached mask as Enable, so a component leaves exactly the lists it joined.
    /// </summary>
    private void Disable(Component c)
    {
        c.IsLive = false;
        var m = c.Callbacks;
        if ((m & CallbackMask.Frame) != 0) Frame.Remove(c);
        if ((m & CallbackMask.LateFrame) != 0) LateFrame.Remove(c);
        if ((m & CallbackMask.PhysicsStep) != 0) PhysicsStep.Remove(c);
        Guard(c, "disabled", static x => x.CallDisabled());
    }

    // ------------------------------------------------------------ frame phases

    /// <summary>Start callbacks of components that became live before this point.</summary>
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Moved to a second list because a start callback can enable components, and adding to a
        // list under foreach throws. Those newcomers wait for the next call.
        _startNow.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startNow)
        {
            // Already started entries and destroyed ones that are no longer live are dropped; one
            // merely disabled before its start is queued again.
            if (c.IsStarted || !c.IsLive) { if (!c.IsStarted && !c.IsDestroyed && !c.IsLive) _pendingStart.Add(c); continue; }
            c.IsStarted = true;
            Guard(c, "start", static x => x.CallStart());
        }
        _startNow.Clear();
    }

    /// <summary>True when the component has been started (frame callbacks only run after start).</summary>
    internal static bool Ready(Component c) => c.IsLive && (c.IsStarted || (c.Callbacks & CallbackMask.Start) == 0);

    internal void RunList(LiveList list, Action<Component> call, string what)
    {
        var items = list.Items;
        // With five items, if item 1 disables and re-enables item 3, slot 3 becomes null and the
        // component moves to index 5, past n, so this walk misses it.
        int n = items.Count; // components that become live during the walk wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !Ready(c)) continue;
            try { call(c); }
            catch (Exception e) { ReportException(c, what, e); }
        }
        list.Compact();
    }

    // ------------------------------------------------------------ destroy

    internal void RequestDestroy(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Marking the whole subtree turns a later request for a child into a no-op; the child goes
        // with this root.
        o.Walk(static x => x.IsDestroyed = true);
        _pendingDestroyObjects.Add(o);
    }

    /// <summary>
    /// Only marks and queues: the component stays live, and in its lists, until FlushDestroys.
    /// </summary>
    internal void RequestDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _pendingDestroyComponents.Add(c);
    }

    /// <summary>End-of-frame destroys, in request order; an object's subtree goes with it.</summary>
    internal void FlushDestroys()
    {
        // Indexed loop, so a component destroy requested by one of these callbacks is appended and
        // handled in this same pass.
        for (int i = 0; i < _pendingDestroyComponents.Count; i++)
        {
            var c = _pendingDestroyComponents[i];
            if (c.IsLive) Disable(c);
            if (c.IsCreated) Guard(c, "destroyed", static x => x.CallDestroyed());
            c.Owner.RemoveComponentInternal(c);
        }
        _pendingDestroyComponents.Clear();
        for (int i = 0; i < _pendingDestroyObjects.Count; i++)
            DestroyNow(_pendingDestroyObjects[i]);
        _pendingDestroyObjects.Clear();
    }

    /// <summary>Destroys at once (scene unload): disabled and destroyed callbacks, then detached.</summary>
    internal void DestroyNow(SceneObject root)
    {
        var objs = Collect(root, activeOnly: false);
        foreach (var o in objs)
        {
            o.IsDestroyed = true;
            var comps = SnapshotComponents(o);
            foreach (var c in comps) { c.IsDestroyed = true; if (c.IsLive) Disable(c); }
        }
        // A second pass, so the whole subtree is disabled before the first destroyed callback
        // runs.
        foreach (var o in objs)
        {
            var comps = SnapshotComponents(o);
            foreach (var c in comps) if (c.IsCreated) Guard(c, "destroyed", static x => x.CallDestroyed());
        }
        _rt.Scenes.Detach(root);
        ReturnList(objs);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    // ------------------------------------------------------------ helpers

    private List<SceneObject> Collect(SceneObject root, bool activeOnly)
    {
        // Reuses the shared list unless an outer call still has it filled; a nested activation
        // from a callback then gets its own list.
        var list = _walk.Count == 0 ? _walk : new List<SceneObject>();
        list.Clear();
        CollectInto(root, activeOnly, list);
        return list;
    }

    private static void CollectInto(SceneObject o, bool activeOnly, List<SceneObject> into)
    {
        // An inactive object hides its whole branch, even children whose own flag is on. Parents
        // come before their children.
        if (activeOnly && !o.ActiveSelf) return;
        into.Add(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectInto(ch[i], activeOnly, into);
    }

    private void ReturnList(List<SceneObject> l)
    {
        if (l == _walk) _walk.Clear();
    }

    /// <summary>
    /// A copy, so callbacks can add or remove components while the caller iterates.
    /// </summary>
    private static Component[] SnapshotComponents(SceneObject o) => o.Components.Count == 0 ? Array.Empty<Component>() : o.Components.ToArray();

    /// <summary>
    /// Logs a callback's exception and carries on, so one failing component does not stop the
    /// others.
    /// </summary>
    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { ReportException(c, what, e); }
    }

    internal static void ReportException(Component c, string what, Exception e) =>
        Log.Error("engine", $"{c.GetType().Name} on '{c.Owner?.Path}' threw in {what}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
