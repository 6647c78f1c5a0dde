using System.Numerics;
using System.Reflection;
using Hushhouse.Engine;
using Hushhouse.Engine.Navigation;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;
using Xunit.Sdk;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// Drives the player of a loaded scene through its <see cref="CharacterController"/> along nav-grid paths, with
/// gravity, over the real physics. Player input (joystick and look) is switched off while it drives. Plain doors on
/// the way are opened by tapping them; locked ones open only when the right key is in the hand. A walk that makes no
/// progress for <see cref="StuckSeconds"/> fails, naming the place and what stands in the way.
/// </summary>
internal sealed class HouseWalker
{
    public const float RunSpeed = 4f, CrouchSpeed = 2f, StuckSeconds = 1.5f;
    private const float StickToGround = 10f, GravityMultiplier = 2f, Margin = 0.1f;

    private readonly GameWorld _w;
    private readonly List<Vector3> _corners = new();
    private readonly List<DoorBase> _doors = new();
    private readonly HashSet<DoorBase> _refused = new();
    private float _vy;

    public readonly SceneObject Player;
    public readonly CharacterController Cc;
    public int Frames;
    public CollisionFlags LastFlags;

    public HouseWalker(GameWorld w)
    {
        _w = w;
        Player = w.Find("FPSController");
        Cc = Player.GetComponent<CharacterController>()!;
        Player.GetComponent<FirstPersonController>()!.Enabled = false;
        Player.GetComponent<MoveScript>()!.Enabled = false;
        foreach (var d in All<DoorBase>()) if (d is Door or DoorCode) _doors.Add(d);
        _hits = Player.AddComponent<HitLog>();
    }

    private readonly HitLog _hits;

    /// <summary>The colliders the controller touched in its latest moves, for failure messages.</summary>
    private sealed class HitLog : Component
    {
        public readonly List<string> Recent = new();
        public SceneObject? LastObject;
        protected override void OnControllerHit(ControllerHit h)
        {
            if (h.Flags == CollisionFlags.Below && h.Normal.Y > 0.9f) return; // plain floor
            Recent.Add($"{h.Object.Path} n={h.Normal:0.00}");
            if (h.Object.GetComponent<TapTarget>() is { } t && t is not DoorBase) LastObject = h.Object;
            if (Recent.Count > 6) Recent.RemoveAt(0);
        }
    }

    public NavGrid Grid => ((PhysicsSystem)_w.Rt.Physics).NavGrid ?? throw new XunitException("scene 'game' has no nav grid");

    /// <summary>Feet of the controller's capsule (the player's origin is the capsule centre).</summary>
    public Vector3 Feet
    {
        get
        {
            float half = MathF.Max(Cc.Height * 0.5f, Cc.Radius);
            return Player.Position + Cc.Center - new Vector3(0, half, 0);
        }
    }

    public bool Crouched => Cc.Height < IcoDown.StandHeight;

    /// <summary>Every component of type T in the scene, inactive objects included.</summary>
    public List<T> All<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var r in _w.Rt.Scenes.AllRoots())
            r.Walk(o => { foreach (var c in o.Components) if (c is T t) list.Add(t); });
        return list;
    }

    public static float RangeOf(TapTarget t) =>
        (float)typeof(TapTarget).GetProperty("Range", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(t)!;

    // ------------------------------------------------------------ walking

    /// <summary>
    /// Walks until the player's capsule centre is within <paramref name="range"/> of <paramref name="point"/>: to the
    /// nearest walkable cell inside that range that the grid connects to the player, then along the path.
    /// </summary>
    /// <remarks>With <paramref name="seen"/> the place must also let the eye see the object (a ray from the eye meets
    /// it first), as a finger's tap needs; without it, the point itself (nothing solid in between).</remarks>
    public void Reach(string place, Vector3 point, float range, SceneObject? seen = null, bool mustSee = true)
    {
        float r = range - Margin;
        if (Within(point, r) && (!mustSee || Sees(Eye.Position, point, seen))) return;
        var grid = Grid;
        float lift = MathF.Max(Cc.Height * 0.5f, Cc.Radius) - Cc.Center.Y;
        var eyeOverFeet = Eye.Position - Feet;
        var candidates = new List<(float D, Vector3 C)>();
        int near = 0;
        for (int i = 0; i < grid.CellCount; i++)
        {
            var c = grid.CellCentre(i);
            float d = Vector3.Distance(c + new Vector3(0, lift, 0), point);
            if (d > r - 0.05f) continue;
            near++;
            if (!mustSee || Sees(c + eyeOverFeet, point, seen)) candidates.Add((d, c));
        }
        if (candidates.Count == 0)
            throw new XunitException(near == 0
                ? $"{place}: no walkable floor puts the player within {range} m of {point} (item out of reach)"
                : $"{place}: {near} places lie within {range} m of {point}, but from none of them can the eye see it (walls, floors or furniture in between)");
        candidates.Sort((a, b) => a.D.CompareTo(b.D));
        var from = Feet;
        Vector3? goal = null;
        // The closest cells first; a cell the path cannot end on lies in another region.
        for (int k = 0, tries = 0; k < candidates.Count && tries < 40; k += Math.Max(1, candidates.Count / 40), tries++)
        {
            var c = candidates[k].C;
            if (grid.FindPath(from, c, _corners) && Vector3.Distance(_corners[^1], c) < 0.3f) { goal = c; break; }
        }
        if (goal == null)
            throw new XunitException($"{place}: no walkable path from {from} to a place within {range} m of {point} (closest floor there {candidates[0].C})");
        grid.FindPath(from, goal.Value, _corners);
        var path = _corners.ToArray();
        Follow(place, path, () => Within(point, r) && (!mustSee || Sees(Eye.Position, point, seen)));
        if (!Within(point, range))
            throw new XunitException($"{place}: walked the path but ended {Vector3.Distance(Player.Position, point):0.00} m from {point} (range {range}), at {Player.Position}");
    }

    private bool Within(Vector3 point, float range) => Vector3.Distance(Player.Position, point) <= range;

    /// <summary>Walks straight through the given feet-level waypoints (places the grid does not cover: the duct).</summary>
    public void WalkStraight(string place, params Vector3[] waypoints) => Follow(place, waypoints, () => false);

    private void Follow(string place, Vector3[] corners, Func<bool> done)
    {
        int next = corners.Length > 1 ? 1 : 0;
        float best = float.MaxValue;
        int sinceProgress = 0;
        int stuckFrames = (int)(StuckSeconds / _w.Host.FrameTime);
        while (next < corners.Length)
        {
            if (done()) return;
            OpenDoorsNear(1.8f);
            var feet = Feet;
            var to = corners[next] - feet;
            to.Y = 0;
            float dist = to.Length();
            if (dist < 0.12f)
            {
                next++;
                best = float.MaxValue;
                sinceProgress = 0;
                continue;
            }
            if (dist < best - 0.02f) { best = dist; sinceProgress = 0; }
            else if (++sinceProgress > stuckFrames)
            {
                if (OpenDoorsNear(2.6f)) { sinceProgress = 0; continue; }
                if (TakeBlockingItem()) { sinceProgress = 0; continue; }
                throw new XunitException($"{place}: stuck at {Player.Position} (feet {feet}) on the way to {corners[next]}" +
                                         $" (corner {next} of {corners.Length}){Blocker()}{Ahead(Vector3.Normalize(to))} [last move {LastFlags}; touched {string.Join(" | ", _hits.Recent.Distinct())}]");
            }
            MoveFrame(Vector3.Normalize(to), dist);
        }
    }

    /// <summary>One frame of movement at run (or crouch) speed, with the controller's gravity.</summary>
    public void MoveFrame(Vector3 flatDir, float maxDistance = float.MaxValue)
    {
        float dt = _w.Host.FrameTime;
        float speed = Crouched ? CrouchSpeed : RunSpeed;
        var step = flatDir * MathF.Min(speed * dt, maxDistance);
        if (Cc.IsGrounded) _vy = -StickToGround;
        else _vy += FirstPersonController.Gravity.Y * GravityMultiplier * dt;
        if (flatDir.LengthSquared() > 1e-6f) Player.Rotation = MathUtil.FromEuler(0, MathF.Atan2(flatDir.X, flatDir.Z) * MathUtil.Rad2Deg, 0);
        LastFlags = Cc.Move(step + new Vector3(0, _vy * dt, 0));
        _w.Host.Step();
        Frames++;
    }

    /// <summary>Lets the player settle on the floor for a few frames (after a teleport or a posture change).</summary>
    public void Settle(int frames = 15)
    {
        for (int i = 0; i < frames; i++) MoveFrame(Vector3.Zero);
    }

    // ------------------------------------------------------------ doors and taps

    /// <summary>Taps an object as a finger would: the ray from the player's eye to one of its colliders must meet
    /// that object first (nothing solid in between), or the walk fails naming what is in the way.</summary>
    public void Tap(SceneObject o)
    {
        CheckAim(o);
        _w.Host.PressObject(o);
        _w.Host.Step();
        _w.Host.ReleaseObject();
        _w.Host.Step();
        Frames += 2;
    }

    private SceneObject Eye => _eye ??= Player.FindDescendant("FirstPersonCharacter") ?? throw new XunitException("the player has no camera 'FirstPersonCharacter'");
    private SceneObject? _eye;

    /// <summary>Whether the eye sees the object (a ray to one of its solid colliders meets it first) or, without an
    /// object, the point (nothing solid closer than it).</summary>
    private bool Sees(Vector3 eye, Vector3 point, SceneObject? o)
    {
        if (o == null)
        {
            var to = point + new Vector3(0, 0.05f, 0) - eye;
            float d = to.Length();
            // What lies at the point itself (an item placed there) does not count.
            return d < 0.5f || !_w.Rt.Physics.Raycast(eye, to / d, d - 0.4f, out _);
        }
        foreach (var c in CollidersOf(o))
        {
            var centre = c.Owner.Position + Vector3.Transform(c.Center * c.Owner.LossyScale, c.Owner.Rotation);
            var to = centre - eye;
            float d = to.Length();
            if (d < 1e-3f) return true;
            if (_w.Rt.Physics.Raycast(eye, to / d, d + 0.5f, out var hit) && IsUnder(hit.Object, o)) return true;
        }
        return false;
    }

    private void CheckAim(SceneObject o)
    {
        var eye = Eye.Position;
        string blocked = "";
        bool any = false;
        foreach (var c in CollidersOf(o))
        {
            any = true;
            var centre = c.Owner.Position + Vector3.Transform(c.Center * c.Owner.LossyScale, c.Owner.Rotation);
            var to = centre - eye;
            float d = to.Length();
            if (d < 1e-3f) return;
            if (_w.Rt.Physics.Raycast(eye, to / d, d + 0.5f, out var hit) && IsUnder(hit.Object, o)) return;
            blocked = _w.Rt.Physics.Raycast(eye, to / d, d + 0.5f, out hit) ? $"{hit.Object.Path} at {hit.Point}" : "nothing (the ray missed)";
        }
        if (!any) throw new XunitException($"{o.Path}: no solid collider to tap");
        throw new XunitException($"{o.Path}: the ray from the eye {eye} to it meets {blocked} first; a finger cannot reach it");
    }

    private static List<Collider> CollidersOf(SceneObject o)
    {
        var list = new List<Collider>();
        o.Walk(x => { if (x.ActiveInHierarchy) foreach (var c in x.Components) if (c is Collider { IsTrigger: false } col && col.Enabled) list.Add(col); });
        return list;
    }

    private static bool IsUnder(SceneObject x, SceneObject root)
    {
        for (var p = x; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Taps a carried item in range and checks the hand holds it.</summary>
    public void Take(TapTarget item, string held)
    {
        Reach(item.Owner.Name, item.Owner.Position, RangeOf(item), item.Owner);
        Tap(item.Owner);
        if (VariblesGlobal.SelectObject != held)
            throw new XunitException($"{item.Owner.Name}: tapping it in range left '{VariblesGlobal.SelectObject}' in the hand, not '{held}'");
    }

    /// <summary>An item put down in the air ahead (a swap leaves the old item at the drop point) blocks the capsule
    /// as a player would not let it: the walker takes it, as a player would, and goes on.</summary>
    private bool TakeBlockingItem()
    {
        var o = _hits.LastObject;
        _hits.LastObject = null;
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy || o.GetComponent<TapTarget>() is not { } item || item is DoorBase) return false;
        if (Vector3.Distance(Player.Position, o.Position) > RangeOf(item) || !Sees(Eye.Position, o.Position, o)) return false;
        Tap(o);
        return !o.ActiveInHierarchy;
    }

    /// <summary>Taps every closed door whose leaf is near; true when one opened.</summary>
    private bool OpenDoorsNear(float distance)
    {
        bool opened = false;
        foreach (var d in _doors)
        {
            if (d.Open || d.Owner.IsDestroyed || !d.Owner.ActiveInHierarchy) continue;
            if (Vector3.Distance(LeafCentre(d), Player.Position) > distance) continue;
            if (d is Door { Lock: true } door && door.LockNameKey != VariblesGlobal.SelectObject) { _refused.Add(d); continue; }
            if (_refused.Contains(d) && d is DoorCode && VariblesGlobal.CODEnumberGenerateOpen != "OPEN") continue;
            Tap(d.Owner);
            if (d.Open) opened = true;
            else _refused.Add(d);
        }
        return opened;
    }

    private static Vector3 LeafCentre(DoorBase d) => d.Owner.Position + d.Owner.Right * 0.45f + new Vector3(0, 1f, 0);

    private string Blocker()
    {
        DoorBase? nearest = null;
        float best = 2.6f;
        foreach (var d in _doors)
        {
            if (d.Open || d.Owner.IsDestroyed) continue;
            float dd = Vector3.Distance(LeafCentre(d), Player.Position);
            if (dd < best) { best = dd; nearest = d; }
        }
        if (nearest == null) return " (a step too high, a gap too narrow for the capsule, or a wall)";
        return nearest switch
        {
            Door { Lock: true } k => $"; closed door '{k.Owner.Name}' locked, needs '{k.LockNameKey}', the hand holds '{VariblesGlobal.SelectObject}'",
            DoorCode => $"; code door '{nearest.Owner.Name}' shut, code state '{VariblesGlobal.CODEnumberGenerateOpen}'",
            _ => $"; closed door '{nearest.Owner.Name}' did not open",
        };
    }

    // What the capsule runs into: the first solid collider along the way at a few heights.
    private string Ahead(Vector3 dir)
    {
        var names = new List<string>();
        foreach (float h in new[] { 0.05f, 0.25f, 0.6f, 1.2f, 1.75f })
        {
            var from = Feet + new Vector3(0, h, 0);
            if (_w.Rt.Physics.Raycast(from, dir, Cc.Radius + 0.4f, out var hit) && hit.Collider.Owner != Player)
                names.Add($"{hit.Object.Path}@{h}");
        }
        return names.Count == 0 ? "" : "; ahead: " + string.Join(", ", names.Distinct());
    }

    /// <summary>Rebuilds the walkable grid from the world as it is now (after a wall has gone).</summary>
    public void Rebake() => ((PhysicsSystem)_w.Rt.Physics).OnSceneLoaded(_w.Rt.Scenes.Current);
}
