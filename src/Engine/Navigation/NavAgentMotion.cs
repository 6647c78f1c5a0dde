using System.Numerics;

namespace Hushhouse.Engine.Navigation;

/// <summary>
/// Moves one agent along paths of a <see cref="NavGrid"/>. Plain state and maths: the owner calls
/// <see cref="Tick"/> once per frame with the object's feet position and rotation.
/// <para>
/// Contract of a blocked agent: an agent without a path (none found, arrived, reset, stopped) and an agent
/// whose next move <see cref="IsBlocked"/> refuses leaves position and rotation exactly as they are, reports
/// zero <see cref="Velocity"/> and keeps its path and <see cref="RemainingDistance"/>, retrying every tick.
/// Stuck detection in the game (position unchanged over time) relies on this.
/// </para>
/// </summary>
internal sealed class NavAgentMotion
{
    private const float ArriveEpsilon = 1e-3f;

    /// <summary>Top speed, units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Turn rate towards the direction of travel, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>Speed change per second, units per second squared; 0 or less means instant.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent stops when it is this close to the end of its path (along the path).</summary>
    public float StoppingDistance;
    /// <summary>Slow down before the end of the path so the agent stops there instead of overshooting.</summary>
    public bool AutoBraking = true;
    /// <summary>Body radius, for the owner's blocking test; the grid was baked for its own radius.</summary>
    public float Radius = 0.3f;
    /// <summary>Body height, for the owner's blocking test.</summary>
    public float Height = 1.8f;
    /// <summary>How far <see cref="SetDestination"/> and <see cref="Warp"/> look for the surface around the target.</summary>
    public float SampleDistance = 5f;

    /// <summary>
    /// Optional dynamic blocker, asked once per moving tick with the current and the next feet position.
    /// Returning true refuses the move: the agent stands still this tick (see the class contract).
    /// </summary>
    public Func<Vector3, Vector3, bool>? IsBlocked;

    private readonly NavGrid _grid;
    private readonly List<Vector3> _corners = new(64);
    private Vector3 _position, _destination, _velocity;
    private int _cell = -1, _next, _goalCell = -1;
    private float _speedNow;
    private bool _hasPath, _isStopped;

    /// <summary>Places a new agent at <paramref name="position"/> (snapped to the surface when near it).</summary>
    public NavAgentMotion(NavGrid grid, Vector3 position)
    {
        _grid = grid ?? throw new ArgumentNullException(nameof(grid));
        Locate(position);
        _destination = _position;
    }

    /// <summary>Feet position as of the last tick or warp.</summary>
    public Vector3 Position => _position;
    /// <summary>Where the agent was last sent (as given, before snapping to the surface).</summary>
    public Vector3 Destination => _destination;
    /// <summary>True while the agent follows a path (set by a successful <see cref="SetDestination"/>, cleared on arrival, reset and warp).</summary>
    public bool HasPath => _hasPath;
    /// <summary>Paths are computed at once, never in the background.</summary>
    public bool PathPending => false;
    /// <summary>True while the agent is on the surface.</summary>
    public bool IsOnSurface => _cell >= 0;
    /// <summary>Velocity of the last tick, units per second (zero when it did not move).</summary>
    public Vector3 Velocity => _velocity;
    /// <summary>The current path: start point, corners, end point.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>A stopped agent keeps its path but does not move. <see cref="SetDestination"/> clears it.</summary>
    public bool IsStopped
    {
        get => _isStopped;
        set
        {
            _isStopped = value;
            if (value) Halt();
        }
    }

    /// <summary>Distance along the path from the agent to its end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            float d = Vector3.Distance(_position, _corners[_next]);
            for (int i = _next + 1; i < _corners.Count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    /// <summary>
    /// Plans a path from the agent's position to <paramref name="target"/> (or the nearest reachable walkable
    /// point within <see cref="SampleDistance"/>) and resumes a stopped agent. Returns false, with no path and
    /// the agent standing still, when nothing is reachable.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _isStopped = false;
        if (_cell < 0) Locate(_position);
        int goal = _cell < 0 ? -1 : _grid.NearestCell(target, SampleDistance, _grid.Region(_cell));
        if (goal < 0)
        {
            DropPath();
            return false;
        }
        var end = _grid.PointOn(goal, target);
        // Game logic sets the same (or a creeping) destination every frame: keep the path when the goal cell
        // is unchanged and the last leg still runs straight, so that costs no search.
        if (_hasPath && goal == _goalCell && TryMoveEnd(end)) return true;
        if (!_grid.FindPath(_cell, _grid.PointOn(_cell, _position), goal, end, _corners))
        {
            DropPath();
            return false;
        }
        _next = 1;
        _goalCell = goal;
        _hasPath = true;
        return true;
    }

    private bool TryMoveEnd(Vector3 end)
    {
        int last = _corners.Count - 1;
        Vector3 from;
        int fromCell;
        if (_next >= last)
        {
            from = _position;
            fromCell = _cell;
        }
        else
        {
            from = _corners[last - 1];
            fromCell = _grid.FindCell(from);
            if (fromCell < 0) return false;
        }
        if (!_grid.Walk(fromCell, from, end, out int reached, out _) || reached != _goalCell) return false;
        _corners[last] = end;
        return true;
    }

    private void DropPath()
    {
        _hasPath = false;
        _goalCell = -1;
        _corners.Clear();
    }

    /// <summary>Stops moving; the path is kept.</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Moves on along the kept path.</summary>
    public void Resume() => _isStopped = false;

    /// <summary>Drops the path; the agent stands still until it gets a new destination.</summary>
    public void ResetPath()
    {
        DropPath();
        Halt();
    }

    /// <summary>
    /// Puts the agent at <paramref name="position"/>, snapped to the nearest walkable point within
    /// <see cref="SampleDistance"/>, and drops its path. Returns false (agent unchanged) when there is none.
    /// The owner moves its object to <see cref="Position"/>.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        int cell = _grid.NearestCell(position, SampleDistance, -1);
        if (cell < 0) return false;
        _cell = cell;
        _position = _grid.PointOn(cell, position);
        ResetPath();
        return true;
    }

    /// <summary>
    /// Advances the agent by <paramref name="dt"/> seconds. <paramref name="position"/> is the feet position;
    /// if the owner moved it elsewhere since the last tick, the agent adopts it and replans to its destination.
    /// Moving, the agent follows the corners at up to <see cref="Speed"/>, takes its height from the surface
    /// and turns its yaw towards the direction of travel (Y up, forward +Z) at <see cref="AngularSpeed"/>.
    /// </summary>
    public void Tick(float dt, ref Vector3 position, ref Quaternion rotation)
    {
        if (!(dt > 0f)) return;
        if (Moved(position)) Adopt(position);
        if (!_hasPath || _isStopped)
        {
            Halt();
            return;
        }

        float remaining = RemainingDistance;
        float toGo = remaining - StoppingDistance;
        if (toGo <= ArriveEpsilon)
        {
            Arrive();
            return;
        }

        float target = Speed;
        if (AutoBraking && Acceleration > 0f) target = MathF.Min(target, MathF.Sqrt(2f * Acceleration * toGo));
        _speedNow = Acceleration > 0f ? MoveTowards(_speedNow, target, Acceleration * dt) : target;
        // Never stall short of the end for lack of speed while braking.
        float step = MathF.Min(MathF.Max(_speedNow * dt, MathF.Min(toGo, ArriveEpsilon)), toGo);

        // Advance along the corners.
        var p = _position;
        int next = _next;
        float budget = step;
        while (budget > 0f && next < _corners.Count)
        {
            var c = _corners[next];
            float d = Vector3.Distance(p, c);
            if (d <= budget)
            {
                p = c;
                budget -= d;
                if (next == _corners.Count - 1) break;
                next++;
            }
            else
            {
                p += (c - p) * (budget / d);
                budget = 0f;
            }
        }

        if (IsBlocked != null && IsBlocked(_position, p))
        {
            Halt();
            return;
        }

        // Follow the surface: track the cell under the agent and take the height from it.
        int cell = _cell;
        if (!_grid.Walk(cell, _position, p, out int end, out float t))
        {
            // Rounding at a cell corner: stop at the edge instead of leaving the surface.
            p = Vector3.Lerp(_position, p, t);
        }
        cell = end;
        p.Y = _grid.SurfaceHeight(cell, p.X, p.Z);

        var travel = p - _position;
        _velocity = travel / dt;
        var facing = _corners[next] - _position;
        TurnTowards(ref rotation, new Vector2(facing.X, facing.Z), dt);

        _position = p;
        _cell = cell;
        _next = next;
        position = p;

        if (RemainingDistance - StoppingDistance <= ArriveEpsilon) Arrive();
    }

    private void TurnTowards(ref Quaternion rotation, Vector2 direction, float dt)
    {
        if (direction.LengthSquared() < 1e-10f) return;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float current = MathF.Atan2(forward.X, forward.Z);
        float wanted = MathF.Atan2(direction.X, direction.Y);
        float delta = wanted - current;
        delta -= MathF.Round(delta / (2f * MathF.PI)) * 2f * MathF.PI; // shortest way round
        float maxTurn = AngularSpeed * MathUtil.Deg2Rad * dt;
        float yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private static float MoveTowards(float value, float target, float maxDelta) =>
        MathF.Abs(target - value) <= maxDelta ? target : value + MathF.Sign(target - value) * maxDelta;

    private void Arrive()
    {
        DropPath();
        Halt();
    }

    private void Halt()
    {
        _velocity = Vector3.Zero;
        _speedNow = 0f;
    }

    /// <summary>True when the owner put the object somewhere the agent did not take it.</summary>
    private bool Moved(Vector3 position)
    {
        float dx = position.X - _position.X, dz = position.Z - _position.Z;
        float tolerance = _grid.CellSize * 0.5f;
        return dx * dx + dz * dz > tolerance * tolerance || MathF.Abs(position.Y - _position.Y) > _grid.AgentHeight;
    }

    private void Adopt(Vector3 position)
    {
        Locate(position);
        if (!_hasPath) return;
        DropPath(); // plan afresh from here, never reuse the old legs
        if (!SetDestinationKeepingStop(_destination)) Halt();
    }

    private bool SetDestinationKeepingStop(Vector3 target)
    {
        bool stopped = _isStopped;
        bool ok = SetDestination(target);
        _isStopped = stopped;
        return ok;
    }

    private void Locate(Vector3 position)
    {
        _cell = _grid.FindCell(position);
        if (_cell < 0) _cell = _grid.NearestCell(position, _grid.SnapDistance, -1);
        _position = _cell >= 0 ? _grid.PointOn(_cell, position) : position;
    }
}
