using System.Numerics;
using Hushhouse.Engine.Navigation;
using Hushhouse.Engine.Physics;

namespace Hushhouse.Engine;

/// <summary>
/// The engine's physics and navigation over <see cref="PhysicsWorld"/> (Jitter2) and <see cref="NavGrid"/>:
/// colliders, bodies, controllers and agents declared by components get their behaviour here.
///
/// Ownership: a <see cref="RigidBody"/> owns one simulated body and the shapes of the colliders on its object and
/// below it; a collider without a rigid body owns a body of its own, static until a script moves its object (it then
/// becomes kinematic, so moving doors and enemies are seen by triggers and push what they touch). Changes made by
/// components (added, removed, moved) are applied lazily before the next step or query.
/// </summary>
public sealed class PhysicsSystem : IPhysicsSystem, IPhysicsEvents, IDisposable
{
    private readonly Runtime _rt;
    private readonly PhysicsWorld _world;
    private readonly List<BodyRecord> _bodies = new();
    private readonly HashSet<Collider> _pendingColliders = new();
    private readonly List<Collider> _pendingList = new();
    private readonly List<CharacterController> _controllers = new();
    private readonly List<NavAgent> _agents = new();
    private NavGrid? _grid;
    private NavBakeSettings? _bakeSettings;

    /// <summary>The per-body bookkeeping; <see cref="PhysicsBody.UserData"/> points at it.</summary>
    private sealed class BodyRecord
    {
        public required PhysicsBody Body;
        public required SceneObject Owner;
        public RigidBody? Rigid;
        public Collider? Single;           // the collider of a body without a rigid body
        public int SyncedVersion;
        public bool Promoted;              // a static body made kinematic because its object moves
        public readonly List<(Collider Collider, PhysicsShape Shape)> Shapes = new();
    }

    private sealed class ControllerState
    {
        public required CharacterMotor Motor;
        public required CapsuleCollider Proxy; // what triggers and rays report for the controller
        public int SyncedVersion;
        public float Height, Radius; public Vector3 Center;
    }

    private sealed class AgentState
    {
        public NavAgentMotion? Motion;
        public Vector3 PendingDestination;
        public bool HasPending;
    }

    public PhysicsSystem(Runtime rt, bool deterministic = true)
    {
        _rt = rt;
        _world = new PhysicsWorld(deterministic) { Events = this, Log = m => Log.Warn("physics", m) };
        _world.TouchListened = HearsCollisions;
    }

    /// <summary>The world underneath, for benchmarks and the debug view.</summary>
    internal PhysicsWorld World => _world;

    /// <summary>True when a solid or trigger collider that <paramref name="accept"/> takes overlaps the upright capsule
    /// (centre, radius, total height); for tools and scripted sessions that must know what stands somewhere.</summary>
    public bool OverlapCapsuleAny(Vector3 center, float radius, float height, Func<Collider, bool> accept)
    {
        ArgumentNullException.ThrowIfNull(accept);
        Flush();
        return _world.OverlapCapsuleAny(center, radius, height, s => s.UserData is Collider c && accept(c));
    }
    public NavGrid? NavGrid => _grid;

    private float _lowestFloor = float.NegativeInfinity;
    public float LowestFloor => _lowestFloor;

    public void Dispose() => _world.Dispose();

    // ------------------------------------------------------------ registration

    public void Add(Collider c) { if (_pendingColliders.Add(c)) _pendingList.Add(c); }

    public void Remove(Collider c)
    {
        if (_pendingColliders.Remove(c)) { _pendingList.Remove(c); return; }
        if (c.Handle is not BodyRecord rec) return;
        c.Handle = null;
        for (int i = rec.Shapes.Count - 1; i >= 0; i--)
        {
            if (rec.Shapes[i].Collider != c) continue;
            if (!rec.Body.IsDestroyed) rec.Body.RemoveShape(rec.Shapes[i].Shape);
            rec.Shapes.RemoveAt(i);
        }
        if (rec.Rigid == null && rec.Shapes.Count == 0) DestroyRecord(rec);
    }

    public void Add(RigidBody b)
    {
        if (b.Handle != null) return;
        var o = b.Owner;
        var body = _world.CreateBody(b.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic, o.Position, o.Rotation);
        var rec = new BodyRecord { Body = body, Owner = o, Rigid = b, SyncedVersion = o.TransformVersion };
        body.UserData = rec;
        body.Mass = b.Mass;
        body.UseGravity = b.UseGravity;
        b.Handle = rec;
        _bodies.Add(rec);
        // Colliders already simulated on their own now belong to this body.
        var cols = new List<Collider>();
        o.GetComponentsInChildren(cols);
        foreach (var c in cols)
        {
            if (!c.IsActiveAndEnabled || c.AttachedBody != b) continue;
            if (c.Handle is BodyRecord other && other != rec) Remove(c);
            if (!_pendingColliders.Contains(c)) Add(c);
        }
    }

    public void Remove(RigidBody b)
    {
        if (b.Handle is not BodyRecord rec) return;
        b.Handle = null;
        var cols = new List<Collider>();
        foreach (var (c, _) in rec.Shapes) cols.Add(c);
        foreach (var c in cols) c.Handle = null;
        rec.Shapes.Clear();
        DestroyRecord(rec);
        // Colliders that stay live fall back to bodies of their own.
        foreach (var c in cols) if (c.IsActiveAndEnabled) Add(c);
    }

    public void OnKinematicChanged(RigidBody b)
    {
        if (b.Handle is BodyRecord rec) rec.Body.Kind = b.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    private void DestroyRecord(BodyRecord rec)
    {
        if (!rec.Body.IsDestroyed) _world.DestroyBody(rec.Body);
        _bodies.Remove(rec);
    }

    /// <summary>Builds shapes for colliders added since the last flush.</summary>
    private void Flush()
    {
        if (_pendingList.Count == 0) return;
        for (int i = 0; i < _pendingList.Count; i++)
        {
            var c = _pendingList[i];
            if (!c.IsActiveAndEnabled || c.Owner.IsDestroyed) continue;
            Attach(c);
        }
        _pendingList.Clear();
        _pendingColliders.Clear();
    }

    private void Attach(Collider c)
    {
        var rb = c.AttachedBody;
        BodyRecord rec;
        if (rb != null && rb.IsActiveAndEnabled)
        {
            if (rb.Handle == null) Add(rb);
            rec = (BodyRecord)rb.Handle!;
        }
        else
        {
            var o = c.Owner;
            var body = _world.CreateBody(BodyKind.Static, o.Position, o.Rotation);
            rec = new BodyRecord { Body = body, Owner = o, Single = c, SyncedVersion = o.TransformVersion };
            body.UserData = rec;
            _bodies.Add(rec);
            // Objects that are known to move from the start are kinematic at once.
            if (o.GetComponentInParent<NavAgent>() != null) { body.Kind = BodyKind.Kinematic; rec.Promoted = true; body.IsAgent = true; }
        }
        var desc = Describe(c, rec.Owner);
        if (desc == null) { if (rec.Single != null) DestroyRecord(rec); return; }
        var shape = rec.Body.AddShape(desc.Value);
        rec.Shapes.Add((c, shape));
        c.Handle = rec;
    }

    /// <summary>The collider's shape relative to the body's object (scale baked into the sizes).</summary>
    private ShapeDesc? Describe(Collider c, SceneObject bodyOwner)
    {
        var o = c.Owner;
        var scale = o.LossyScale;
        var abs = new Vector3(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        Vector3 centre = c.Center * scale;
        Quaternion rot = Quaternion.Identity;
        if (o != bodyOwner)
        {
            // Pose of the collider's object in the body's frame.
            var rel = o.WorldMatrix * Inverse(bodyOwner.WorldMatrix);
            Matrix4x4.Decompose(rel, out _, out rot, out var t);
            centre = t + Vector3.Transform(centre, rot);
        }
        ShapeDesc d;
        switch (c)
        {
            case BoxCollider b:
                d = ShapeDesc.Box(Sanitise(b.Size * abs * 0.5f, c), centre, c, c.IsTrigger);
                break;
            case SphereCollider s:
                d = ShapeDesc.Sphere(SanitiseF(s.Radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), c), centre, c, c.IsTrigger);
                break;
            case CapsuleCollider cap:
                {
                    float axisScale = cap.Direction == 0 ? abs.X : cap.Direction == 2 ? abs.Z : abs.Y;
                    float radScale = cap.Direction == 0 ? MathF.Max(abs.Y, abs.Z) : cap.Direction == 2 ? MathF.Max(abs.X, abs.Y) : MathF.Max(abs.X, abs.Z);
                    float r = SanitiseF(cap.Radius * radScale, c);
                    d = ShapeDesc.Capsule(r, MathF.Max(cap.Height * axisScale, 2 * r), centre, c, c.IsTrigger);
                    if (cap.Direction == 0) rot = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), rot);
                    else if (cap.Direction == 2) rot = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), rot);
                    break;
                }
            case MeshCollider:
                {
                    var mr = o.GetComponent<MeshRenderer>();
                    if (mr == null) { Log.Warn("physics", $"mesh collider on '{o.Path}' has no mesh; ignored"); return null; }
                    var (verts, idx) = MeshColliderData.Build(mr, scale);
                    d = ShapeDesc.Mesh(verts, idx, c);
                    d.Center = centre;
                    break;
                }
            default:
                return null;
        }
        d.LocalRotation = rot;
        return d;
    }

    private static Matrix4x4 Inverse(Matrix4x4 m) { Matrix4x4.Invert(m, out var inv); return inv; }

    private static Vector3 Sanitise(Vector3 half, Collider c)
    {
        if (half.X > 0 && half.Y > 0 && half.Z > 0 && float.IsFinite(half.X + half.Y + half.Z)) return half;
        Log.Once(LogLevel.Warning, "size:" + c.Owner.Path, "physics", $"collider on '{c.Owner.Path}' has a zero or negative size; using a tiny one");
        return Vector3.Max(new Vector3(PhysicsWorld.MinSize), new Vector3(MathF.Abs(half.X), MathF.Abs(half.Y), MathF.Abs(half.Z)));
    }

    private static float SanitiseF(float r, Collider c)
    {
        if (r > 0 && float.IsFinite(r)) return r;
        Log.Once(LogLevel.Warning, "size:" + c.Owner.Path, "physics", $"collider on '{c.Owner.Path}' has a zero or negative size; using a tiny one");
        return MathF.Max(PhysicsWorld.MinSize, MathF.Abs(r));
    }

    // ------------------------------------------------------------ stepping

    private int _syncedEpoch = -1;

    /// <summary>Copies moved objects into bodies and controllers; nothing to do when no object has moved.</summary>
    private void SyncIn()
    {
        Flush();
        if (_syncedEpoch == SceneObject.TransformEpoch) return;
        SyncControllersIn();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            var o = rec.Owner;
            if (o.TransformVersion == rec.SyncedVersion) continue;
            rec.SyncedVersion = o.TransformVersion;
            var body = rec.Body;
            if (rec.Rigid != null && !rec.Rigid.IsKinematic)
            {
                // A script placed a dynamic body: teleport it.
                body.Position = o.Position; body.Orientation = o.Rotation;
                continue;
            }
            if (rec.Rigid == null && !rec.Promoted) { body.Kind = BodyKind.Kinematic; rec.Promoted = true; }
            body.MoveKinematic(o.Position, o.Rotation);
        }
        _syncedEpoch = SceneObject.TransformEpoch;
    }

    public void Step(float dt)
    {
        SyncIn();
        _world.Step(dt);
        // Dynamic bodies drive their objects.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rec = _bodies[i];
            if (rec.Rigid == null || rec.Rigid.IsKinematic || rec.Body.IsDestroyed) continue;
            rec.Owner.Position = rec.Body.Position;
            rec.Owner.Rotation = rec.Body.Orientation;
            rec.SyncedVersion = rec.Owner.TransformVersion;
        }
        _syncedEpoch = -1; // dynamic bodies moved their objects
    }

    // ------------------------------------------------------------ events

    void IPhysicsEvents.OnTriggerEnter(PhysicsShape trigger, PhysicsShape other) => Trigger(trigger, other, true);
    void IPhysicsEvents.OnTriggerExit(PhysicsShape trigger, PhysicsShape other) => Trigger(trigger, other, false);

    private static void Trigger(PhysicsShape trigger, PhysicsShape other, bool enter)
    {
        if (trigger.UserData is not Collider t || other.UserData is not Collider o) return;
        Runtime.SendTrigger(t, o, enter);
        Runtime.SendTrigger(o, t, enter);
    }

    void IPhysicsEvents.OnCollisionEnter(PhysicsBody a, PhysicsBody b, Vector3 point, Vector3 normal)
    {
        var ca = FirstCollider(a); var cb = FirstCollider(b);
        if (ca == null || cb == null) return;
        var rel = a.Velocity - b.Velocity;
        Runtime.SendCollision(ca, new Collision(cb, point, normal, rel));
        Runtime.SendCollision(cb, new Collision(ca, point, -normal, -rel));
    }

    /// <summary>True when a live component on the body's object (or its rigid body's) takes collision enters.</summary>
    private static bool HearsCollisions(PhysicsBody b)
    {
        var c = FirstCollider(b);
        if (c == null) return false;
        if (Listens(c.Owner)) return true;
        var body = c.AttachedBody;
        return body != null && body.Owner != c.Owner && Listens(body.Owner);
    }

    private static bool Listens(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].IsLive && (comps[i].Callbacks & CallbackMask.Collision) != 0) return true;
        return false;
    }

    private static Collider? FirstCollider(PhysicsBody b)
    {
        var shapes = b.ShapeList;   // the list itself: the read-only view would box its enumerator per call
        for (int i = 0; i < shapes.Count; i++) if (shapes[i].UserData is Collider c) return c;
        return null;
    }

    // ------------------------------------------------------------ queries

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        bool found = Cast(origin, 0f, direction, maxDistance, out hit);
        if (direction.LengthSquared() >= 1e-12f) RecordRay(origin, Vector3.Normalize(direction), maxDistance, found, hit.Distance);
        return found;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Cast(origin, radius, direction, maxDistance, out hit);

    /// <summary>First solid hit of a ray (radius 0) or sphere sweep. A cast that starts inside shapes (the camera
    /// inside the player's head and body, the player's ground probe) reports each at distance 0: those bodies are
    /// skipped and the cast repeated, as a caster inside its own colliders expects.</summary>
    private bool Cast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        SyncIn();
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var dir = Vector3.Normalize(direction);
        PhysicsBody? ignoreA = null, ignoreB = null, ignoreC = null;
        for (int tries = 0; tries < 4; tries++)
        {
            if (!_world.SphereCast(origin, radius, dir, maxDistance, out var h, ignoreA, ignoreB, ignoreC)) return false;
            if (h.Distance > 1e-5f || h.Normal != Vector3.Zero)
            {
                if (h.Shape.UserData is not Collider col) return false;
                hit = new RaycastHit { Collider = col, Point = h.Point, Normal = h.Normal, Distance = h.Distance };
                return true;
            }
            if (ignoreA == null) ignoreA = h.Body; else if (ignoreB == null) ignoreB = h.Body; else ignoreC = h.Body;
        }
        return false;
    }

    // ------------------------------------------------------------ rigid bodies

    public Vector3 GetVelocity(RigidBody b) => b.Handle is BodyRecord r ? r.Body.Velocity : Vector3.Zero;
    public void SetVelocity(RigidBody b, Vector3 v) { if (b.Handle is BodyRecord r) r.Body.Velocity = v; }
    public Vector3 GetAngularVelocity(RigidBody b) => b.Handle is BodyRecord r ? r.Body.AngularVelocity : Vector3.Zero;
    public void SetAngularVelocity(RigidBody b, Vector3 v) { if (b.Handle is BodyRecord r) r.Body.AngularVelocity = v; }

    public void AddForce(RigidBody b, Vector3 force, ForceMode mode, Vector3? atPoint)
    {
        if (b.Handle is not BodyRecord r || b.IsKinematic) return;
        var body = r.Body;
        float mass = MathF.Max(body.Mass, 1e-6f);
        Vector3 impulse = mode switch
        {
            ForceMode.Force => force * GameTime.PhysicsStep,
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * mass,
            ForceMode.Acceleration => force * GameTime.PhysicsStep * mass,
            _ => force,
        };
        // A force in the default mode acts for one step; as an impulse it takes effect at once rather than a step late.
        if (atPoint is Vector3 p) body.ApplyImpulseAtPoint(impulse, p);
        else body.ApplyImpulse(impulse);
    }

    // ------------------------------------------------------------ character controllers

    public void Add(CharacterController c)
    {
        if (c.Handle != null) return;
        var o = c.Owner;
        var proxy = new CapsuleCollider { Radius = c.Radius, Height = c.Height, Center = c.Center };
        proxy.Owner = o;
        var motor = new CharacterMotor(_world, o.Position, c.Height, c.Radius, c.Center, proxy)
        {
            SlopeLimit = c.SlopeLimit,
            StepOffset = c.StepOffset,
            SkinWidth = c.SkinWidth,
        };
        var st = new ControllerState { Motor = motor, Proxy = proxy, SyncedVersion = o.TransformVersion, Height = c.Height, Radius = c.Radius, Center = c.Center };
        motor.Hit = h => OnMotorHit(c, h);
        // Colliders on the controller's own object and below it (the head that enemies' sight rays aim at) move with
        // it; the capsule must not bump into them.
        motor.Ignore = s => s.UserData is Collider col && col.Owner != null && IsUnder(col.Owner, o);
        c.Handle = st;
        _controllers.Add(c);
    }

    public void Remove(CharacterController c)
    {
        if (c.Handle is not ControllerState st) return;
        c.Handle = null;
        st.Motor.Dispose();
        _controllers.Remove(c);
    }

    private void SyncControllersIn()
    {
        for (int i = 0; i < _controllers.Count; i++) SyncController(_controllers[i]);
    }

    private static void SyncController(CharacterController c)
    {
        var st = (ControllerState)c.Handle!;
        if (st.Height != c.Height || st.Radius != c.Radius || st.Center != c.Center)
        {
            st.Height = c.Height; st.Radius = c.Radius; st.Center = c.Center;
            st.Proxy.Height = c.Height; st.Proxy.Radius = c.Radius; st.Proxy.Center = c.Center;
            st.Motor.Radius = c.Radius;
            st.Motor.Height = c.Height;
            st.Motor.Center = c.Center;
            st.Motor.Position = c.Owner.Position;
            st.SyncedVersion = c.Owner.TransformVersion;
        }
        if (c.Owner.TransformVersion != st.SyncedVersion)
        {
            // Moved by a script: a teleport.
            st.Motor.Position = c.Owner.Position;
            st.SyncedVersion = c.Owner.TransformVersion;
        }
    }

    public CollisionFlags Move(CharacterController c, Vector3 displacement)
    {
        if (c.Handle is not ControllerState st) { c.Owner.Position += displacement; return CollisionFlags.None; }
        SyncIn();
        SyncController(c);
        float dt = _rt.Time.Delta > 0 ? _rt.Time.Delta : GameTime.PhysicsStep;
        var flags = st.Motor.Move(displacement, dt);
        c.Owner.Position = st.Motor.Position;
        st.SyncedVersion = c.Owner.TransformVersion;
        c.IsGrounded = st.Motor.IsGrounded;
        c.Velocity = st.Motor.Velocity;
        return (CollisionFlags)(int)flags;
    }

    private static bool IsUnder(SceneObject x, SceneObject root)
    {
        for (SceneObject? p = x; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static void OnMotorHit(CharacterController c, MotorHit h)
    {
        if (h.Shape?.UserData is not Collider col) return;
        var hit = new ControllerHit(c, col, h.Point, h.Normal, h.MoveDirection, h.MoveLength, (CollisionFlags)(int)h.Flags);
        Runtime.SendControllerHit(c, hit);
    }

    // ------------------------------------------------------------ navigation

    public void OnSceneLoaded(Scene scene)
    {
        Flush();
        _grid = null;
        _lowestFloor = float.NegativeInfinity;
        var s = scene.Settings;
        Vector3 min = s.NavMin, max = s.NavMax;
        if (min == max && !StaticBounds(out min, out max)) { RebindAgents(); return; }
        _bakeSettings = new NavBakeSettings(min, max);
        try
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            string? cache = NavCachePath(scene.Name, _bakeSettings);
            _grid = cache != null ? LoadCachedGrid(cache, _bakeSettings) : null;
            if (_grid != null)
                Log.Info("navigation", $"scene '{scene.Name}': {_grid.CellCount} walkable cells in {_grid.RegionCount} regions, read from the cache in {sw.ElapsedMilliseconds} ms");
            else
            {
                _grid = NavGrid.Bake(new WorldNavGeometry(this), _bakeSettings);
                Log.Info("navigation", $"scene '{scene.Name}': {_grid.CellCount} walkable cells in {_grid.RegionCount} regions, baked in {sw.ElapsedMilliseconds} ms");
                if (cache != null) SaveCachedGrid(cache, _grid);
            }
            _lowestFloor = _grid.CellCount > 0 ? _grid.LowestSurface : float.NegativeInfinity;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warn("navigation", $"scene '{scene.Name}': no walkable surface: {e.Message}");
        }
        RebindAgents();
    }

    // ---- the baked grid kept by content: the same static geometry, settings and engine build read it back

    /// <summary>Where the grid of this content is kept ("&lt;data&gt;/cache/nav/&lt;scene&gt;-&lt;hash&gt;.bin"), or null when the
    /// runtime has no data folder. The hash covers every body and shape the bake sees (pose, kind, sizes, mesh data),
    /// the bake settings and the engine build; what the bake leaves out (moving bodies, triggers, doors, loose items)
    /// does not change it.</summary>
    private string? NavCachePath(string sceneName, NavBakeSettings settings)
    {
        var folder = _rt.Saves.DataFolder;
        if (string.IsNullOrEmpty(folder) || sceneName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        ulong h = StateHash.Start;
        h = StateHash.Add(h, typeof(NavGrid).Assembly.ManifestModule.ModuleVersionId.ToString());
        h = StateHash.Add(StateHash.Add(h, settings.BoundsMin), settings.BoundsMax);
        h = StateHash.Add(h, $"{settings.CellSize:R}/{settings.AgentRadius:R}/{settings.AgentHeight:R}/{settings.MaxStep:R}/{settings.MaxSlopeDegrees:R}/{settings.ErodeLedges}/{settings.MaxLevelsPerColumn}");
        foreach (var rec in _bodies)
        {
            bool any = false;
            foreach (var (col, _) in rec.Shapes) any |= CountsForNavigation(col);
            if (!any) continue; // the bake never sees it: where it stands must not change the key
            var b = rec.Body;
            h = StateHash.Add(h, (uint)b.Kind);
            h = StateHash.Add(h, b.Position);
            var q = b.Orientation;
            h = StateHash.Add(StateHash.Add(h, new Vector3(q.X, q.Y, q.Z)), BitConverter.SingleToUInt32Bits(q.W));
            foreach (var (col, shape) in rec.Shapes)
            {
                if (!CountsForNavigation(col)) continue;
                var d = shape.Desc;
                h = StateHash.Add(h, (uint)d.Kind);
                h = StateHash.Add(StateHash.Add(StateHash.Add(h, d.Center), d.HalfExtents), new Vector3(d.Radius, d.Height, d.LocalRotation.W));
                h = StateHash.Add(h, new Vector3(d.LocalRotation.X, d.LocalRotation.Y, d.LocalRotation.Z));
                if (d.MeshVertices != null) foreach (var v in d.MeshVertices) h = StateHash.Add(h, v);
                if (d.MeshIndices != null) foreach (int i in d.MeshIndices) h = StateHash.Add(h, (uint)i);
            }
        }
        return Path.Combine(folder, "cache", "nav", $"{sceneName}-{h:x16}.bin");
    }

    private static NavGrid? LoadCachedGrid(string path, NavBakeSettings settings)
    {
        try
        {
            if (!SaveStore.IsRegularFile(path)) return null;
            using var f = File.OpenRead(path);
            var grid = NavGrid.TryLoad(f, settings);
            if (grid == null) Log.Warn("navigation", $"cached grid '{Path.GetFileName(path)}' is damaged: baking again");
            return grid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Keeps the grid for the next load of the same content; older grids of the scene go (one per scene).</summary>
    private static void SaveCachedGrid(string path, NavGrid grid)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var scene = Path.GetFileName(path);
            scene = scene[..scene.LastIndexOf('-')];
            foreach (var old in Directory.GetFiles(dir, scene + "-*.bin")) File.Delete(old);
            var tmp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write)) grid.Save(f);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("navigation", $"could not keep the baked grid: {e.Message}");
        }
    }

    private bool StaticBounds(out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var rec in _bodies)
        {
            if (rec.Rigid != null || rec.Promoted) continue;
            foreach (var (col, _) in rec.Shapes)
            {
                if (col.IsTrigger || col.Owner.GetComponentInParent<ILooseItem>() != null) continue;
                var p = col.Owner.Position;
                var ext = col is BoxCollider b ? b.Size * col.Owner.LossyScale * 0.5f : new Vector3(1);
                float r = ext.Length();
                min = Vector3.Min(min, p - new Vector3(r)); max = Vector3.Max(max, p + new Vector3(r));
                any = true;
            }
        }
        if (!any) return false;
        max.Y += 2.5f;
        return true;
    }

    private void RebindAgents()
    {
        foreach (var a in _agents)
        {
            var st = (AgentState)a.Handle!;
            st.Motion = _grid == null ? null : MakeMotion(a);
            ApplyPending(a, st);
        }
    }

    /// <summary>A destination sent before the agent could plan (the grid not baked yet, or the agent not yet live,
    /// as when an ending sends its actor off at creation) is planned as soon as it can be.</summary>
    private static void ApplyPending(NavAgent a, AgentState st)
    {
        if (!st.HasPending || st.Motion == null) return;
        st.HasPending = false;
        st.Motion.SetDestination(st.PendingDestination);
        a.IsStopped = st.Motion.IsStopped;
    }

    private NavAgentMotion MakeMotion(NavAgent a)
    {
        var m = new NavAgentMotion(_grid!, a.Owner.Position)
        {
            Speed = a.Speed,
            AngularSpeed = a.AngularSpeed,
            Acceleration = a.Acceleration,
            StoppingDistance = a.StoppingDistance,
            Radius = a.Radius,
            Height = a.AgentHeight,
        };
        float r = a.Radius, h = a.AgentHeight;
        m.IsBlocked = (from, to) => AgentBlocked(from, to, r, h);
        return m;
    }

    // Overlap buffers of the agents' blocking test; one set serves every agent (one thread).
    private readonly PhysicsShape[] _agentTo = new PhysicsShape[64], _agentFrom = new PhysicsShape[64];

    /// <summary>
    /// The grid treats doors as open floor; a shut one stops the agent until it opens (an enemy's touch opens it).
    /// A leaf the agent already stands in (it swung or was shut into her) never holds her: only moves into a door
    /// she is clear of are refused, so she walks out of it.
    /// </summary>
    private bool AgentBlocked(Vector3 from, Vector3 to, float r, float h)
    {
        var lift = new Vector3(0, h * 0.5f + 0.05f, 0);
        int n = _world.OverlapCapsule(to + lift, r, h - 0.1f, _agentTo);
        int m = -1;
        bool blocked = false;
        for (int i = 0; i < n && !blocked; i++)
        {
            var s = _agentTo[i];
            if (!BlocksAgents(s)) continue;
            if (m < 0) m = _world.OverlapCapsule(from + lift, r, h - 0.1f, _agentFrom);
            blocked = Array.IndexOf(_agentFrom, s, 0, m) < 0;
        }
        Array.Clear(_agentTo, 0, n);
        if (m > 0) Array.Clear(_agentFrom, 0, m);
        return blocked;
    }

    private static bool BlocksAgents(PhysicsShape s) =>
        s.UserData is Collider { NavPassable: true, IsTrigger: false } c && c.Owner.GetComponent<IAgentObstacle>() is not { BlocksAgents: false };

    public void Add(NavAgent a)
    {
        var st = new AgentState();
        a.Handle = st;
        _agents.Add(a);
        if (a.DestinationBeforeLive) { st.HasPending = true; st.PendingDestination = a.Destination; a.DestinationBeforeLive = false; }
        if (_grid != null) st.Motion = MakeMotion(a);
        ApplyPending(a, st);
    }

    public void Remove(NavAgent a) { a.Handle = null; _agents.Remove(a); }

    public void UpdateAgents(float dt)
    {
        if (dt <= 0) return;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.Handle is not AgentState st || st.Motion == null) continue;
            var m = st.Motion;
            m.Speed = a.Speed; m.AngularSpeed = a.AngularSpeed; m.Acceleration = a.Acceleration; m.StoppingDistance = a.StoppingDistance;
            if (a.IsStopped != m.IsStopped) { if (a.IsStopped) m.Stop(); else m.Resume(); }
            var pos = a.Owner.Position; var rot = a.Owner.Rotation;
            m.Tick(dt, ref pos, ref rot);
            if (pos != a.Owner.Position) a.Owner.Position = pos;
            if (rot != a.Owner.Rotation) a.Owner.Rotation = rot;
        }
    }

    public bool AgentSetDestination(NavAgent a, Vector3 target)
    {
        if (a.Handle is not AgentState { Motion: { } m } st)
        {
            if (a.Handle is AgentState waiting) { waiting.HasPending = true; waiting.PendingDestination = target; }
            return false;
        }
        st.HasPending = false;
        bool ok = m.SetDestination(target);
        a.IsStopped = m.IsStopped;
        return ok;
    }

    public void AgentResetPath(NavAgent a)
    {
        if (a.Handle is not AgentState st) return;
        st.HasPending = false;
        st.Motion?.ResetPath();
    }

    public bool AgentWarp(NavAgent a, Vector3 point)
    {
        if (a.Handle is not AgentState { Motion: { } m }) { a.Owner.Position = point; return true; }
        bool ok = m.Warp(point);
        a.Owner.Position = m.Position;
        return ok;
    }

    public bool AgentHasPath(NavAgent a) => a.Handle is AgentState { Motion: { } m } && m.HasPath;
    public float AgentRemainingDistance(NavAgent a) => a.Handle is AgentState { Motion: { } m } ? m.RemainingDistance : 0f;
    public Vector3 AgentVelocity(NavAgent a) => a.Handle is AgentState { Motion: { } m } ? m.Velocity : Vector3.Zero;

    // Recent rays (sight tests, taps), kept only while the debug view draws, so normal frames pay nothing.
    private readonly (Vector3 From, Vector3 To, bool Hit)[] _rays = new (Vector3, Vector3, bool)[32];
    private int _rayNext;
    private long _debugFrame = -10;

    private void RecordRay(Vector3 origin, Vector3 dir, float maxDistance, bool hit, float distance)
    {
        if (_rt.Time.FrameCount - _debugFrame > 2) return;
        _rays[_rayNext] = (origin, origin + dir * (hit ? distance : MathF.Min(maxDistance, 60f)), hit);
        _rayNext = (_rayNext + 1) % _rays.Length;
    }

    /// <summary>Debug view: the walkable surface near the camera, each agent's path and the latest rays.</summary>
    public void DrawDebug(IDebugDraw draw)
    {
        _debugFrame = _rt.Time.FrameCount;
        if (_grid != null && _rt.ActiveCamera is { } cam)
        {
            var eye = cam.Owner.Position;
            var cellColour = new Color(0.2f, 0.8f, 0.4f);
            float half = _grid.CellSize * 0.3f;
            for (int i = 0; i < _grid.CellCount; i++)
            {
                var p = _grid.CellCentre(i);
                if (Vector3.DistanceSquared(p, eye) > 100f) continue;
                p.Y += 0.03f;
                draw.Line(p - new Vector3(half, 0, 0), p + new Vector3(half, 0, 0), cellColour);
                draw.Line(p - new Vector3(0, 0, half), p + new Vector3(0, 0, half), cellColour);
            }
        }
        foreach (var (from, to, hit) in _rays)
            if (from != to) draw.Line(from, to, hit ? new Color(1f, 0.9f, 0.2f) : new Color(0.5f, 0.5f, 1f));
        var pathColour = new Color(1f, 0.3f, 0.2f);
        foreach (var a in _agents)
        {
            if (a.Handle is not AgentState { Motion: { } m }) continue;
            var prev = a.Owner.Position + new Vector3(0, 0.05f, 0);
            foreach (var c in m.Corners)
            {
                var p = c + new Vector3(0, 0.05f, 0);
                draw.Line(prev, p, pathColour);
                prev = p;
            }
            draw.Sphere(m.Destination, 0.15f, pathColour);
        }
    }

    /// <summary>The nav bake's view of the world: static, solid, non-passable colliders.</summary>
    private sealed class WorldNavGeometry : INavGeometry
    {
        private readonly PhysicsSystem _ps;
        public WorldNavGeometry(PhysicsSystem ps) => _ps = ps;

        public int CastDown(Vector3 from, float maxDrop, Span<NavSurfaceHit> hits)
        {
            int n = 0;
            var origin = from;
            float left = maxDrop;
            PhysicsBody? ignoreA = null, ignoreB = null, ignoreC = null;
            while (n < hits.Length && left > 0)
            {
                if (!_ps._world.Raycast(origin, -Vector3.UnitY, left, out var h, ignoreA, ignoreB, ignoreC)) break;
                bool usable = h.Shape.UserData is Collider c && Counts(c) && h.Normal.Y > 0.05f;
                if (usable)
                {
                    // Continue below this surface.
                    hits[n++] = new NavSurfaceHit(h.Point.Y, h.Normal);
                    float step = MathF.Max(h.Distance, 0) + 0.05f;
                    origin.Y -= step; left -= step;
                    ignoreA = ignoreB = ignoreC = null;
                }
                else
                {
                    // Look through it from where it was hit: a thin thing that does not count (a key on the floor)
                    // must not hide the surface it lies on, as a step past it as deep as below a surface would.
                    float step = MathF.Max(h.Distance, 0) + 1e-4f;
                    origin.Y -= step; left -= step;
                    ignoreC = ignoreB; ignoreB = ignoreA; ignoreA = h.Body;
                }
            }
            return n;
        }

        public bool IsClear(Vector3 feet, float radius, float height) =>
            !_ps._world.OverlapCapsuleAny(feet + new Vector3(0, height * 0.5f, 0), radius, height, s => s.UserData is Collider c && Counts(c));

        private static bool Counts(Collider c) => CountsForNavigation(c);
    }

    // Whatever moves (rigid bodies, kinematic or dynamic; character controllers and what they carry; agents; loose
    // items) is left out of the bake, or the place it stood at bake time would stay closed after it has gone.
    private static bool CountsForNavigation(Collider c) =>
        !c.IsTrigger && !c.NavPassable && c.AttachedBody == null &&
        c.Owner.GetComponentInParent<NavAgent>() == null && c.Owner.GetComponentInParent<CharacterController>() == null &&
        c.Owner.GetComponentInParent<ILooseItem>() == null;
}
