using System.Numerics;

namespace Hushhouse.Engine.Content;

/// <summary>
/// Smooth shapes described by data: a lathe (a profile revolved about Y), a loft (ellipses along a path) and a sweep
/// (a circle of varying radius along a path, with rounded ends). All three are a stack of rings; normals come from
/// the surface's own slope (central differences over the ring grid), so they stay smooth across rings of different
/// size. A point repeated in a profile or path makes a sharp edge there. u runs once around each ring, v along the
/// profile or path, both in world units over the UV scale.
/// </summary>
public static partial class MeshGen
{
    /// <summary>
    /// Revolves <paramref name="profile"/> ((radius, height) pairs, in either order along the outline) about Y.
    /// Ends with a radius above zero get flat caps, so the solid is always closed.
    /// </summary>
    public static MeshData Lathe(ReadOnlySpan<Vector2> profile, int sides = 16, float uvScale = 1f)
    {
        CheckPositive(uvScale, nameof(uvScale));
        if (profile.Length < 2) throw new ArgumentException("a profile needs at least two points", nameof(profile));
        bool any = false;
        for (int i = 0; i < profile.Length; i++)
        {
            var p = profile[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException($"profile point {i} is not finite", nameof(profile));
            // A hair below zero is rounding (a sine at pi), not a mistake.
            if (p.X < -1e-6f) throw new ArgumentException($"profile point {i} has a negative radius", nameof(profile));
            any |= p.X > 0f;
        }
        if (!any) throw new ArgumentException("every profile radius is zero", nameof(profile));
        // The outline closed along the axis must run counter-clockwise in (radius, height) for the outside to face out.
        float area = 0f;
        int m = profile.Length + 2;
        for (int i = 0; i < m; i++)
        {
            Vector2 a = Outline(profile, i), b = Outline(profile, (i + 1) % m);
            area += a.X * b.Y - b.X * a.Y;
        }
        bool reverse = area < 0f;
        var rings = new Ring[profile.Length];
        for (int i = 0; i < rings.Length; i++)
        {
            var p = profile[reverse ? profile.Length - 1 - i : i];
            float r = MathF.Max(0f, p.X);
            rings[i] = new Ring(new Vector3(0f, p.Y, 0f), Vector3.UnitX, -Vector3.UnitZ, r, r);
        }
        return Tube(rings, Math.Max(3, sides), uvScale, -Vector3.UnitY, Vector3.UnitY);
    }

    private static Vector2 Outline(ReadOnlySpan<Vector2> profile, int i) =>
        i < profile.Length ? profile[i] : i == profile.Length ? new Vector2(0f, profile[^1].Y) : new Vector2(0f, profile[0].Y);

    /// <summary>
    /// Ellipses along <paramref name="path"/>, one per point, each across the path: the first radius of
    /// <paramref name="radii"/> lies along the side axis (world X where the path allows, carried along the path
    /// without twisting), the second along the remaining axis (for a path along +Y the depth, along +Z the height).
    /// Both ends are capped flat.
    /// </summary>
    public static MeshData Loft(ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector2> radii, int sides = 16, float uvScale = 1f)
    {
        CheckPositive(uvScale, nameof(uvScale));
        if (radii.Length != path.Length) throw new ArgumentException($"{path.Length} path points but {radii.Length} sections", nameof(radii));
        var rx = new float[path.Length]; var ry = new float[path.Length];
        for (int i = 0; i < radii.Length; i++) { rx[i] = radii[i].X; ry[i] = radii[i].Y; }
        var rings = PathRings(path, rx, ry, nameof(path));
        var t0 = rings[0].Up; var t1 = rings[^1].Up;   // PathRings leaves the end tangents in Up until the frame is set
        return Tube(Frame(rings), Math.Max(3, sides), uvScale, -t0, t1);
    }

    /// <summary>
    /// A tube along <paramref name="path"/> with a circular cross-section of <paramref name="radii"/> (one for the whole
    /// tube, or one per point). Each end is closed by a dome of its radius that stands out beyond the end point, as a
    /// capsule's does, so bent limbs overlap at their joints without a gap.
    /// </summary>
    public static MeshData Sweep(ReadOnlySpan<Vector3> path, ReadOnlySpan<float> radii, int sides = 12, float uvScale = 1f)
    {
        CheckPositive(uvScale, nameof(uvScale));
        if (radii.Length != 1 && radii.Length != path.Length) throw new ArgumentException($"{path.Length} path points but {radii.Length} radii", nameof(radii));
        var r = new float[path.Length];
        for (int i = 0; i < r.Length; i++) r[i] = radii[radii.Length == 1 ? 0 : i];
        var mid = Frame(PathRings(path, r, r, nameof(path)));
        const int domeRings = 3;
        var rings = new List<Ring>(mid.Length + 2 * domeRings);
        var first = mid[0]; var last = mid[^1];
        var tFirst = Vector3.Cross(first.Side, first.Up); var tLast = Vector3.Cross(last.Side, last.Up);
        for (int k = first.IsPole ? 0 : domeRings; k >= 1; k--) rings.Add(Dome(first, -tFirst, k, domeRings));
        rings.AddRange(mid);
        for (int k = 1; k <= (last.IsPole ? 0 : domeRings); k++) rings.Add(Dome(last, tLast, k, domeRings));
        return Tube(rings.ToArray(), Math.Max(3, sides), uvScale, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>The k-th of <paramref name="count"/> rings of a round end beyond <paramref name="end"/>; the last is the tip.</summary>
    private static Ring Dome(in Ring end, Vector3 outward, int k, int count)
    {
        float a = MathF.PI * 0.5f * k / count, s = MathF.Sin(a), c = k == count ? 0f : MathF.Cos(a);
        return end with { Centre = end.Centre + outward * end.RadiusX * s, RadiusX = end.RadiusX * c, RadiusY = end.RadiusY * c };
    }

    /// <summary>A ring of the grid: centre, the two axes of its plane (Side x Up points along the tube) and radii.</summary>
    private readonly record struct Ring(Vector3 Centre, Vector3 Side, Vector3 Up, float RadiusX, float RadiusY)
    {
        public bool IsPole => RadiusX <= 0f && RadiusY <= 0f;
        public bool SameAs(in Ring o) => Vector3.DistanceSquared(Centre, o.Centre) < 1e-12f && MathF.Abs(RadiusX - o.RadiusX) < 1e-6f && MathF.Abs(RadiusY - o.RadiusY) < 1e-6f;
    }

    /// <summary>Checks a path and its radii; returns rings with the tangent parked in Up (Frame replaces it).</summary>
    private static Ring[] PathRings(ReadOnlySpan<Vector3> path, float[] rx, float[] ry, string name)
    {
        if (path.Length < 2) throw new ArgumentException("a path needs at least two points", name);
        bool any = false;
        for (int i = 0; i < path.Length; i++)
        {
            var p = path[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException($"path point {i} is not finite", name);
            if (!float.IsFinite(rx[i]) || !float.IsFinite(ry[i]) || rx[i] < 0f || ry[i] < 0f) throw new ArgumentException($"radius {i} must be finite and not negative", name);
            any |= rx[i] > 0f || ry[i] > 0f;
        }
        if (!any) throw new ArgumentException("every radius is zero", name);
        var rings = new Ring[path.Length];
        Vector3 lastT = Vector3.Zero;
        for (int i = 0; i < path.Length; i++)
        {
            // Tangent: the direction between the neighbours that differ from this point (a repeated point is an edge).
            int a = i, b = i;
            while (a > 0 && Vector3.DistanceSquared(path[a], path[i]) < 1e-12f) a--;
            while (b < path.Length - 1 && Vector3.DistanceSquared(path[b], path[i]) < 1e-12f) b++;
            var d = path[b] - path[a];
            if (i > 0 && Vector3.DistanceSquared(path[i - 1], path[i]) < 1e-12f) d = path[b] - path[i];
            else if (i < path.Length - 1 && Vector3.DistanceSquared(path[i + 1], path[i]) < 1e-12f) d = path[i] - path[a];
            var t = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : lastT;
            if (t == Vector3.Zero) throw new ArgumentException("the path has no length", name);
            lastT = t;
            rings[i] = new Ring(path[i], Vector3.Zero, t, rx[i], ry[i]);
        }
        return rings;
    }

    /// <summary>Sets each ring's axes: the side axis starts as world X (or -Z when the path runs along X) and is
    /// carried from ring to ring by the rotation between their tangents, so the tube never twists.</summary>
    private static Ring[] Frame(Ring[] rings)
    {
        var t = rings[0].Up;
        var side = Vector3.UnitX - t * Vector3.Dot(Vector3.UnitX, t);
        if (side.LengthSquared() < 0.01f) side = -Vector3.UnitZ - t * Vector3.Dot(-Vector3.UnitZ, t);
        side = Vector3.Normalize(side);
        for (int i = 0; i < rings.Length; i++)
        {
            var ti = rings[i].Up;
            if (i > 0)
            {
                var axis = Vector3.Cross(t, ti);
                float sin = axis.Length(), cos = Vector3.Dot(t, ti);
                if (sin > 1e-6f) side = Vector3.Transform(side, Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos)));
                side = Vector3.Normalize(side - ti * Vector3.Dot(side, ti));
                t = ti;
            }
            rings[i] = rings[i] with { Side = side, Up = Vector3.Cross(ti, side) };
        }
        return rings;
    }

    /// <summary>
    /// The ring grid as triangles, with a duplicated seam column for UVs, and flat caps facing
    /// <paramref name="startCap"/> / <paramref name="endCap"/> (zero: none) on ends whose radius is above zero.
    /// </summary>
    private static MeshData Tube(Ring[] rings, int sides, float uvScale, Vector3 startCap, Vector3 endCap)
    {
        int n = rings.Length, stride = sides + 1;
        var pos = new List<Vector3>(n * stride + 2 * (sides + 2));
        var nrm = new List<Vector3>(pos.Capacity);
        var uv = new List<Vector2>(pos.Capacity);
        var idx = new List<int>(n * sides * 6 + sides * 6);
        float meanCirc = 0f, along = 0f;
        foreach (var r in rings) meanCirc += MathF.PI * (r.RadiusX + r.RadiusY);
        meanCirc /= n;
        var grid = new Vector3[n * stride];
        for (int i = 0; i < n; i++)
            for (int s = 0; s <= sides; s++) grid[i * stride + s] = RingPoint(rings[i], s % sides, sides);
        for (int i = 0; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(grid[i * stride], grid[(i - 1) * stride]);
            // Neighbours along the tube, stopping at a repeated ring (a sharp edge).
            int prev = i > 0 && !rings[i - 1].SameAs(rings[i]) ? i - 1 : i;
            int next = i < n - 1 && !rings[i + 1].SameAs(rings[i]) ? i + 1 : i;
            for (int s = 0; s <= sides; s++)
            {
                int sm = (s + sides - 1) % sides, sp = (s + 1) % sides;
                var dTheta = grid[i * stride + sp] - grid[i * stride + sm];
                var dT = grid[next * stride + s % sides] - grid[prev * stride + s % sides];
                var nn = Vector3.Cross(dTheta, dT);
                pos.Add(grid[i * stride + s]);
                nrm.Add(nn.LengthSquared() > 1e-20f ? Vector3.Normalize(nn) : Vector3.Zero);
                uv.Add(new Vector2(meanCirc * s / sides / uvScale, along / uvScale));
            }
        }
        // A pole has no slope around it: it takes the mean of the normals on the ring next to it.
        for (int i = 0; i < n; i++)
        {
            bool needs = false;
            for (int s = 0; s <= sides && !needs; s++) needs = nrm[i * stride + s] == Vector3.Zero;
            if (!needs) continue;
            int j = i + 1 < n && !rings[i + 1].IsPole ? i + 1 : i - 1 >= 0 && !rings[i - 1].IsPole ? i - 1 : i;
            var sum = Vector3.Zero;
            for (int s = 0; s < sides; s++) sum += nrm[j * stride + s];
            var fallback = Vector3.Cross(rings[i].Side, rings[i].Up) * (j > i ? -1f : 1f);
            var poleN = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : fallback;
            for (int s = 0; s <= sides; s++) if (nrm[i * stride + s] == Vector3.Zero || rings[i].IsPole) nrm[i * stride + s] = poleN;
        }
        for (int i = 0; i < n - 1; i++)
        {
            if (rings[i].SameAs(rings[i + 1])) continue;
            for (int s = 0; s < sides; s++)
            {
                int a = i * stride + s, b = a + 1, c = b + stride, d = a + stride;
                if (!rings[i].IsPole) { idx.Add(a); idx.Add(b); idx.Add(c); }
                if (!rings[i + 1].IsPole) { idx.Add(a); idx.Add(c); idx.Add(d); }
            }
        }
        if (startCap != Vector3.Zero && !rings[0].IsPole) Cap(rings[0], sides, startCap, pos, nrm, uv, idx, uvScale);
        if (endCap != Vector3.Zero && !rings[^1].IsPole) Cap(rings[^1], sides, endCap, pos, nrm, uv, idx, uvScale);
        return new MeshData(pos.ToArray(), nrm.ToArray(), uv.ToArray(), idx.ToArray());
    }

    private static Vector3 RingPoint(in Ring r, int s, int sides)
    {
        float th = MathF.Tau * s / sides;
        return r.Centre + r.Side * (r.RadiusX * MathF.Cos(th)) + r.Up * (r.RadiusY * MathF.Sin(th));
    }

    private static void Cap(in Ring r, int sides, Vector3 facing, List<Vector3> pos, List<Vector3> nrm, List<Vector2> uv, List<int> idx, float uvScale)
    {
        var normal = Vector3.Normalize(facing);
        // The ring's angle turns counter-clockwise seen from Side x Up.
        bool ccw = Vector3.Dot(normal, Vector3.Cross(r.Side, r.Up)) > 0f;
        int centre = pos.Count;
        pos.Add(r.Centre); nrm.Add(normal); uv.Add(Vector2.Zero);
        for (int s = 0; s < sides; s++)
        {
            float th = MathF.Tau * s / sides;
            pos.Add(RingPoint(r, s, sides)); nrm.Add(normal);
            uv.Add(new Vector2(r.RadiusX * MathF.Cos(th), r.RadiusY * MathF.Sin(th)) / uvScale);
        }
        for (int s = 0; s < sides; s++)
        {
            int a = centre + 1 + s, b = centre + 1 + (s + 1) % sides;
            if (ccw) { idx.Add(centre); idx.Add(a); idx.Add(b); } else { idx.Add(centre); idx.Add(b); idx.Add(a); }
        }
    }
}
