using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hushhouse.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with collide-and-slide on capsule sweeps: it steps up onto
/// ledges up to <see cref="StepOffset"/> high, walks slopes up to <see cref="SlopeLimit"/> degrees, slides along
/// walls and down steeper slopes, and never passes through thin geometry whatever the speed. Gravity is the
/// caller's: put it in the displacement. Its kinematic <see cref="Body"/> is in the world, so triggers see it and
/// rays hit it; it reports no collision enter against static bodies (its touches come through <see cref="Hit"/>).
/// </summary>
internal sealed class CharacterMotor : IDisposable
{
    private const int MaxSlides = 4;
    private const float Epsilon = 1e-5f;
    private readonly PhysicsWorld _w;
    private PhysicsShape _shape;
    private float _height, _radius;
    private Vector3 _center;
    private object? _userData;
    private readonly MotorHit[] _hits = new MotorHit[16], _savedHits = new MotorHit[16];
    private int _hitCount;
    private RigidBodyShape[] _parts = new RigidBodyShape[32];   // solids near this move, gathered once per move
    private PhysicsShape[] _owners = new PhysicsShape[32];
    private int _partCount;
    private CollisionFlags _flags;

    /// <summary>Steepest walkable slope, degrees.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Highest ledge climbed without jumping, world units.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Gap kept between the capsule and what it touches, world units.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Called after each <see cref="Move"/> once per collider touched during it, in the order touched.</summary>
    public Action<MotorHit>? Hit;

    /// <summary>Shapes the capsule passes through (those carried along with its owner, such as a head collider that
    /// only rays should meet). Asked once per nearby shape per move; null ignores nothing.</summary>
    public Func<PhysicsShape, bool>? Ignore;

    /// <param name="position">Origin of the owner; the capsule centre is <paramref name="position"/> + <paramref name="center"/>.</param>
    /// <param name="height">Total capsule height (clamped to at least 2 x radius).</param>
    public CharacterMotor(PhysicsWorld world, Vector3 position, float height, float radius, Vector3 center, object? userData = null)
    {
        _w = world ?? throw new ArgumentNullException(nameof(world));
        _userData = userData;
        _height = SaneSize(height, nameof(Height));
        _radius = SaneSize(radius, nameof(Radius));
        _center = PhysicsWorld.Finite(center) ? center : Vector3.Zero;
        Body = world.CreateBody(BodyKind.Kinematic, position + _center, Quaternion.Identity, userData);
        Body.IsCharacter = true;
        Body.UseGravity = false;
        _shape = Body.AddShape(ShapeDesc.Capsule(_radius, EffectiveHeight, default, userData));
    }

    /// <summary>The kinematic capsule body (tag it like the owner so rays and triggers can name it).</summary>
    public PhysicsBody Body { get; }
    /// <summary>The capsule shape of <see cref="Body"/>; rebuilt when the size changes.</summary>
    public PhysicsShape Shape => _shape;

    /// <summary>Owner origin (capsule centre minus <see cref="Center"/>). Setting it teleports: no sweep, no hits.</summary>
    public Vector3 Position
    {
        get => Body.Position - _center;
        set => Body.Position = value + _center;
    }

    /// <summary>Total height; changing it resizes the capsule about its centre at once (no room check).</summary>
    public float Height
    {
        get => _height;
        set { float h = SaneSize(value, nameof(Height)); if (h != _height) { _height = h; Rebuild(); } }
    }

    public float Radius
    {
        get => _radius;
        set { float r = SaneSize(value, nameof(Radius)); if (r != _radius) { _radius = r; Rebuild(); } }
    }

    /// <summary>Capsule centre relative to <see cref="Position"/>; changing it keeps <see cref="Position"/>.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsWorld.Finite(value)) return;
            var p = Position; _center = value; Position = p;
        }
    }

    /// <summary>
    /// Disabled, the motor collides with nothing and its body leaves the world (trigger exits after the next step).
    /// "Disable, set position, enable" teleports with only the trigger events the new place implies.
    /// </summary>
    public bool Enabled
    {
        get => Body.Enabled;
        set => Body.Enabled = value;
    }

    /// <summary>True when the last move ended standing on something (its flags contain Below).</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Displacement actually made by the last move divided by its time.</summary>
    public Vector3 Velocity { get; private set; }
    public CollisionFlags LastFlags => _flags;

    /// <summary>Removes the motor's body from the world; trigger pairs it was in report their exit after the next step.</summary>
    public void Dispose() => _w.DestroyBody(Body);

    private float EffectiveHeight => MathF.Max(_height, 2 * _radius);
    private float HalfLength => EffectiveHeight * 0.5f - _radius;

    /// <summary>
    /// Moves by a world displacement with collide-and-slide; <paramref name="deltaTime"/> (seconds) only sets
    /// <see cref="Velocity"/>. Returns where the move was blocked.
    /// </summary>
    public CollisionFlags Move(Vector3 displacement, float deltaTime = 0.02f)
    {
        if (!PhysicsWorld.Finite(displacement))
        {
            _w.Warn($"non-finite character move for {_userData?.ToString() ?? "a motor"} ignored");
            return CollisionFlags.None;
        }
        if (!Enabled)
        {
            Position += displacement;
            Velocity = deltaTime > 0 ? displacement / deltaTime : Vector3.Zero;
            _flags = CollisionFlags.None; IsGrounded = false;
            return CollisionFlags.None;
        }

        Vector3 start = Body.Position;
        Vector3 pos = start;
        {
            // One broad-phase query covers every pass of this move; the passes sweep only these shapes.
            float reach = displacement.Length() + StepOffset + 4 * SkinWidth + 0.2f;
            var ext = new Vector3(_radius + reach, EffectiveHeight * 0.5f + reach, _radius + reach);
            _partCount = _w.GatherSolids(start - ext, start + ext, Body, ref _parts, ref _owners);
            if (Ignore is { } skip)
            {
                int kept = 0;
                for (int i = 0; i < _partCount; i++)
                {
                    if (skip(_owners[i])) continue;
                    _parts[kept] = _parts[i]; _owners[kept] = _owners[i]; kept++;
                }
                Array.Clear(_parts, kept, _partCount - kept); Array.Clear(_owners, kept, _partCount - kept);
                _partCount = kept;
            }
        }
        Depenetrate(ref pos);
        Vector3 horiz = new(displacement.X, 0, displacement.Z);
        float vert = displacement.Y;
        float up = MathF.Max(0, vert), down = MathF.Max(0, -vert);
        bool accepted = false;
        Vector3 p = pos;

        if (IsGrounded && StepOffset > 0 && horiz.LengthSquared() > Epsilon * Epsilon)
        {
            // Step path: rise by the step offset, move, come down. Kept only if it lands on walkable ground
            // (or on nothing at all: walking off an edge), so steep slopes are not climbed stair by stair.
            _flags = CollisionFlags.None; _hitCount = 0;
            float risen = RiseUp(ref p, up + StepOffset, up > 0);
            float stepRisen = MathF.Max(0, risen - up);
            Slide(ref p, horiz, true);
            int landing = ComeDown(ref p, stepRisen + down, out float groundY);
            // A rounded bottom can rest on an edge above the step offset: that is not a step.
            float feet = pos.Y - EffectiveHeight * 0.5f;
            accepted = landing == 0 || (landing == 1 && groundY <= feet + StepOffset + 0.01f);
            float hLen = horiz.Length();
            Vector3 along = horiz / hLen;
            if (accepted && Vector3.Dot(p - pos, along) < hLen - 1e-4f)
            {
                // Held back while raised (a low beam ahead): the level path may get further.
                Vector3 stepP = p; var stepFlags = _flags; int stepHits = _hitCount;
                Array.Copy(_hits, _savedHits, stepHits);
                Vector3 flatP = FlatPath(pos, horiz, up, down);
                if (Vector3.Dot(flatP - pos, along) <= Vector3.Dot(stepP - pos, along) + 1e-4f)
                {
                    p = stepP; _flags = stepFlags; _hitCount = stepHits;
                    Array.Copy(_savedHits, _hits, stepHits);
                }
                else p = flatP;
            }
        }
        if (!accepted) p = FlatPath(pos, horiz, up, down);

        Body.Position = p;
        IsGrounded = (_flags & CollisionFlags.Below) != 0;
        Velocity = deltaTime > 0 ? (p - start) / deltaTime : Vector3.Zero;
        Array.Clear(_parts, 0, _partCount); Array.Clear(_owners, 0, _partCount); _partCount = 0;
        var cb = Hit;
        if (cb != null)
            for (int i = 0; i < _hitCount; i++) cb(_hits[i]);
        return _flags;
    }

    /// <summary>The move without stepping: rise (jump), slide, come down.</summary>
    private Vector3 FlatPath(Vector3 pos, Vector3 horiz, float up, float down)
    {
        Vector3 p = pos; _flags = CollisionFlags.None; _hitCount = 0;
        if (up > 0) RiseUp(ref p, up, true);
        Slide(ref p, horiz, true);
        ComeDown(ref p, down, out _);
        return p;
    }

    /// <summary>Sweeps up; returns the height gained.</summary>
    private float RiseUp(ref Vector3 p, float dist, bool report)
    {
        if (dist <= 0) return 0;
        var dir = Vector3.UnitY;
        if (!Sweep(p, dir, dist + SkinWidth, out var s, out var pt, out var n, out float d))
        {
            p.Y += dist;
            return dist;
        }
        float travel = Math.Clamp(d - SkinWidth, 0, dist);
        p.Y += travel;
        if (report) Record(s, pt, n, dir, dist);
        return travel;
    }

    /// <summary>
    /// Sweeps down by <paramref name="dist"/> (and probes a little further for ground).
    /// Returns 0 when nothing is below, 1 on walkable ground, 2 on a steep surface (then slid down along it).
    /// </summary>
    private int ComeDown(ref Vector3 p, float dist, out float groundY)
    {
        var dir = -Vector3.UnitY;
        groundY = float.NegativeInfinity;
        float probe = dist + 2 * SkinWidth;
        if (!Sweep(p, dir, probe, out var s, out var pt, out var n, out float d))
        {
            p.Y -= dist;
            return 0;
        }
        float travel = Math.Clamp(d - SkinWidth / MathF.Max(n.Y, 0.2f), 0, dist);
        p.Y -= travel;
        groundY = pt.Y;
        Record(s, pt, n, dir, dist);
        if (Walkable(GroundNormal(p, pt, n))) return 1;
        float rest = dist - travel;
        if (rest > Epsilon) Slide(ref p, dir * rest, false);
        return 2;
    }

    /// <summary>Collide-and-slide along up to four planes. Horizontal passes treat steep slopes as walls.</summary>
    private void Slide(ref Vector3 p, Vector3 move, bool horizontal)
    {
        Span<Vector3> planes = stackalloc Vector3[MaxSlides];
        int np = 0;
        Vector3 original = move, remaining = move;
        for (int iter = 0; iter < MaxSlides; iter++)
        {
            float len = remaining.Length();
            if (len < Epsilon) break;
            Vector3 dir = remaining / len;
            if (!Sweep(p, dir, len + SkinWidth, out var s, out var pt, out var n, out float d))
            {
                p += remaining;
                break;
            }
            float facing = MathF.Max(-Vector3.Dot(dir, n), 0.2f);
            float travel = Math.Clamp(d - SkinWidth / facing, 0, len);
            p += dir * travel;
            Record(s, pt, n, dir, len);
            remaining = dir * (len - travel);

            if (horizontal && (n.Y < 0 || !Walkable(n)))
            {
                // Steep slopes and ceilings must not lift or press the capsule during a horizontal move.
                n.Y = 0;
                float l = n.Length();
                if (l < 1e-3f) break;
                n /= l;
            }
            if (np == MaxSlides) break;
            planes[np++] = n;
            remaining = Clip(remaining, planes, np);
            if (Vector3.Dot(remaining, original) <= 0) break;   // never turn back: no jitter in corners
        }
    }

    private static Vector3 Clip(Vector3 v, ReadOnlySpan<Vector3> planes, int np)
    {
        Vector3 n = planes[np - 1];
        float dn = Vector3.Dot(v, n);
        if (dn < 0) v -= n * dn;
        for (int i = 0; i < np - 1; i++)
        {
            if (Vector3.Dot(v, planes[i]) >= -Epsilon) continue;
            // Blocked by two planes: move along their crease only.
            Vector3 c = Vector3.Cross(n, planes[i]);
            float cl = c.Length();
            if (cl < 1e-4f) return Vector3.Zero;
            c /= cl;
            v = c * Vector3.Dot(v, c);
            for (int k = 0; k < np; k++)
                if (k != i && k != np - 1 && Vector3.Dot(v, planes[k]) < -Epsilon) return Vector3.Zero;
            return v;
        }
        return v;
    }

    private bool Walkable(Vector3 n) => n.Y >= MathF.Cos((SlopeLimit + 0.5f) * (MathF.PI / 180f));

    /// <summary>
    /// The face normal under a ground contact: the sweep normal at an edge is rounded, so a short ray just beside the
    /// contact (away from the capsule axis) reads the surface actually stood on.
    /// </summary>
    private Vector3 GroundNormal(Vector3 centre, Vector3 contact, Vector3 sweepNormal)
    {
        Vector3 outward = new(contact.X - centre.X, 0, contact.Z - centre.Z);
        float l = outward.Length();
        Vector3 origin = contact + Vector3.UnitY * 0.05f;
        if (l > 1e-4f) origin += outward / l * 0.01f;
        if (_w.Raycast(origin, -Vector3.UnitY, 0.1f, out var hit, Body) && hit.Normal.LengthSquared() > 0.5f)
            return hit.Normal;
        return sweepNormal;
    }

    private bool Sweep(Vector3 centre, Vector3 dir, float dist, out PhysicsShape shape, out Vector3 point, out Vector3 normal, out float distance)
    {
        if (PhysicsWorld.SweepCapsuleAgainst(_parts.AsSpan(0, _partCount), centre, _radius, HalfLength, dir, dist,
                out int i, out point, out normal, out distance))
        {
            shape = _owners[i];
            return true;
        }
        shape = null!;
        return false;
    }

    private void Record(PhysicsShape s, Vector3 point, Vector3 n, Vector3 dir, float len)
    {
        if (n.Y >= 0.3f) _flags |= CollisionFlags.Below;
        else if (n.Y <= -0.3f) _flags |= CollisionFlags.Above;
        else _flags |= CollisionFlags.Sides;
        for (int i = 0; i < _hitCount; i++) if (_hits[i].Shape == s) return;
        if (_hitCount == _hits.Length) return;
        _hits[_hitCount++] = new MotorHit
        {
            Shape = s,
            Body = s.Body,
            Point = point,
            Normal = n,
            MoveDirection = dir,
            MoveLength = len,
            Flags = _flags,
        };
    }

    /// <summary>
    /// Pushes the capsule out of anything it overlaps (grown height, a body moved into it). Out of static geometry
    /// it goes straight through the shape it is in; a moving body (an agent, a door) pushes it by a sweep; either
    /// way other shapes stop it, so that however deep or long the push, walls and floors stop it: pressed against
    /// a wall, the capsule stays inside the pusher rather than pass.
    /// </summary>
    private void Depenetrate(ref Vector3 p)
    {
        float half = HalfLength;
        var parts = _parts.AsSpan(0, _partCount);
        for (int iter = 0; iter < 4; iter++)
        {
            if (!PhysicsWorld.CapsulePenetration(parts, p, _radius, half, out var push, out float depth, out int index)) break;
            var pusher = _owners[index].Body;
            Vector3 before = p;
            if (pusher.Kind == BodyKind.Static) SlideOutOf(ref p, push * (depth + SkinWidth * 0.5f), index);
            else Slide(ref p, push * (depth + SkinWidth * 0.5f), false);
            if (Vector3.DistanceSquared(before, p) < Epsilon * Epsilon) break;
        }
    }

    /// <summary>
    /// Moves out of the static shape <paramref name="index"/> along <paramref name="push"/>, through that shape but
    /// stopped and slid by everything else: the narrow phase's way out of a tall wall overlapped near its foot (a
    /// capsule wedged into a corner) can point down, and a jump that way went through the floor beneath.
    /// </summary>
    private void SlideOutOf(ref Vector3 p, Vector3 push, int index)
    {
        int last = _partCount - 1;
        (_parts[index], _parts[last]) = (_parts[last], _parts[index]);
        (_owners[index], _owners[last]) = (_owners[last], _owners[index]);
        _partCount = last;
        try { Slide(ref p, push, false); }
        finally
        {
            _partCount = last + 1;
            (_parts[index], _parts[last]) = (_parts[last], _parts[index]);
            (_owners[index], _owners[last]) = (_owners[last], _owners[index]);
        }
    }

    private void Rebuild()
    {
        Body.RemoveShape(_shape);
        _shape = Body.AddShape(ShapeDesc.Capsule(_radius, EffectiveHeight, default, _userData));
    }

    private float SaneSize(float v, string what)
    {
        if (v > 0 && float.IsFinite(v)) return v;
        _w.Warn($"character {what.ToLowerInvariant()} {v} of '{_userData?.ToString() ?? "a motor"}' is not positive; using {PhysicsWorld.MinSize}");
        return PhysicsWorld.MinSize;
    }
}
