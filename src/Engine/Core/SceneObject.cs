using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and its components.
/// The scene owns its objects; an object owns its components. Destroying is deferred to the end of the frame.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;

    public SceneObject(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; set; }

    /// <summary>Tag used by tag look-ups and by physics events; "Untagged" when none is given.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The runtime this object lives in; null while it is being built.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>True for objects kept across scene loads.</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Set when the object has been asked to be destroyed; it goes away at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the created callbacks have run (the object was active at least once).</summary>
    internal bool Created;

    /// <summary>Bumped whenever this object's world transform may have changed (own or an ancestor's move).
    /// Physics and the renderer compare it to decide what to re-sync.</summary>
    public int TransformVersion { get; private set; }

    /// <summary>Free slot for the renderer or physics bridge (one owner each, set at creation).</summary>
    internal object? RenderTag;

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Activates or deactivates the object. Components of objects that become active (in hierarchy)
    /// are created (first time) and enabled; those that become inactive are disabled.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool parentActive = _parent == null || _parent.ActiveInHierarchy;
        _activeSelf = active;
        if (Runtime == null || !parentActive) return;
        if (active) Runtime.Lifecycle.Activate(this);
        else Runtime.Lifecycle.Deactivate(this);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> the world pose stays where it is;
    /// without it the local values are kept and the object moves with its new parent.</summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new ArgumentException("An object cannot be parented under itself or its descendants.", nameof(parent));
        bool wasActive = ActiveInHierarchy;
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (parent != null && Runtime == null && parent.Runtime != null) Runtime = parent.Runtime;
        if (Runtime != null) Runtime.Scenes.OnReparented(this);
        if (keepWorld)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        bool nowActive = ActiveInHierarchy;
        if (Runtime != null && wasActive != nowActive)
        {
            if (nowActive) Runtime.Lifecycle.Activate(this); else Runtime.Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Detaches or attaches without lifecycle callbacks (scene unload, building).</summary>
    internal void SetParentRaw(SceneObject? parent)
    {
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkDirty();
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>Direct child by name (inactive included), or null.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Descendant by a "a/b/c" path or by name anywhere below (inactive included), or null.</summary>
    public SceneObject? FindDescendant(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? o = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                o = o?.FindChild(part);
                if (o == null) return null;
            }
            return o;
        }
        foreach (var c in _children)
        {
            if (c.Name == nameOrPath) return c;
            var d = c.FindDescendant(nameOrPath);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> on this object and every descendant, depth first.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    // ---------------------------------------------------------------- components

    /// <summary>Adds a component. On a live, active object it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.Owner != null) throw new InvalidOperationException("The component already belongs to an object.");
        c.Owner = this;
        _components.Add(c);
        if (Runtime != null && Created && ActiveInHierarchy) Runtime.Lifecycle.AttachLive(c);
        return c;
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>First component of type T on this object or a descendant (inactive included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var t = ch.GetComponentInChildren<T>();
            if (t != null) return t;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into);
    }

    /// <summary>First component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="MathUtil"/> for the convention).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { UpdateWorld(); return _world.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 WorldMatrix { get { UpdateWorld(); return _world; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object so its forward points at <paramref name="target"/> (world).</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(d, up);
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Rotates about its own axes by Euler degrees.</summary>
    public void Rotate(Vector3 localEulerDegrees) => LocalRotation = Quaternion.Concatenate(MathUtil.FromEuler(localEulerDegrees), _localRotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Bumped on any transform change of any object: a cheap "did anything move" test for caches.</summary>
    internal static int TransformEpoch;

    private void MarkDirty()
    {
        TransformEpoch++;
        _worldDirty = true;
        TransformVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent != null)
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
        }
        else
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        _worldDirty = false;
    }

    public override string ToString() => Name;

    /// <summary>"Root/Child/Name" for log lines.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;
}
