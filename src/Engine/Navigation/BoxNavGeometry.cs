/*
 * Answers the two questions the navigation bake asks of the world, which floors lie below a point
 * and whether a standing body fits, by exact arithmetic on boxes and wedges. Adding a solid only
 * stores it and marks the buckets stale; the next lookup rebuilds them before reading, so solids
 * may be added at any time between lookups. The rebuild lists each solid's index in every bucket
 * its XZ footprint touches. A downward cast therefore reads a single bucket, while a clearance
 * test reads those under the body's square. Both take surface heights from the same ramp formula.
 */
using System.Numerics;

namespace Hushhouse.Engine.Navigation;

/// <summary>Which way a ramp's top surface rises.</summary>
internal enum NavRampRise { PositiveX, NegativeX, PositiveZ, NegativeZ }

/// <summary>
/// Analytic navigation geometry made of axis-aligned solid boxes and ramps (wedges). Used by the
/// navigation benchmark and by tests; a scene uses an implementation over its colliders instead.
/// Lookups go through a coarse XZ bucket grid, rebuilt after the set of solids changes.
/// </summary>
internal sealed class BoxNavGeometry : INavGeometry
{
    /// <summary>
    /// Min is at most Max on each axis, because both public adders sort the corners. Rise is read
    /// only when IsRamp is set.
    /// </summary>
    private struct Solid
    {
        public Vector3 Min, Max;
        public bool IsRamp;
        public NavRampRise Rise;
    }

    private const float BucketSize = 2f;
    private readonly List<Solid> _solids = new();
    /// <summary>
    /// Bucket b owns the entries of _bucketItems from _bucketStart[b] up to, not including,
    /// _bucketStart[b + 1]; each entry is an index into _solids. Hence one more start than there
    /// are buckets.
    /// </summary>
    private int[] _bucketStart = Array.Empty<int>();
    private int[] _bucketItems = Array.Empty<int>();
    private Vector2 _bucketOrigin;
    private int _bucketsX, _bucketsZ;
    private bool _dirty = true;

    public int Count => _solids.Count;

    /// <summary>Adds a solid box; its top is a floor, its sides are walls.</summary>
    public void AddBox(Vector3 min, Vector3 max)
    {
        Add(new Solid { Min = Vector3.Min(min, max), Max = Vector3.Max(min, max) });
    }

    /// <summary>Adds a solid wedge over the box <paramref name="min"/>..<paramref name="max"/>: its top rises
    /// linearly from <c>min.Y</c> on one side to <c>max.Y</c> on the opposite side.</summary>
    public void AddRamp(Vector3 min, Vector3 max, NavRampRise rise)
    {
        Add(new Solid { Min = Vector3.Min(min, max), Max = Vector3.Max(min, max), IsRamp = true, Rise = rise });
    }

    private void Add(Solid s)
    {
        _solids.Add(s);
        _dirty = true;
    }

    /// <inheritdoc />
    public int CastDown(Vector3 from, float maxDrop, Span<NavSurfaceHit> hits)
    {
        EnsureBuckets();
        if (hits.Length == 0) return 0;
        int b = BucketOf(from.X, from.Z);
        // Outside the grid there is no solid at all, so no floor.
        if (b < 0) return 0;
        float lowest = from.Y - maxDrop;
        int count = 0;
        for (int k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
        {
            // A reference into the list's own storage avoids copying the struct; nothing may be
            // added to _solids while it is held.
            ref readonly var s = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_solids)[_bucketItems[k]];
            // Edges are inclusive: on the shared edge of two adjoining boxes both tops are
            // reported.
            if (from.X < s.Min.X || from.X > s.Max.X || from.Z < s.Min.Z || from.Z > s.Max.Z) continue;
            float top = TopAt(in s, from.X, from.Z, out var normal);
            if (top > from.Y || top < lowest) continue; // above: the cast starts inside this solid
            count = InsertSorted(hits, count, new NavSurfaceHit(top, normal));
        }
        return count;
    }

    /// <inheritdoc />
    public bool IsClear(Vector3 feet, float radius, float height)
    {
        EnsureBuckets();
        float bottom = feet.Y, top = feet.Y + height;
        int x0 = BucketX(feet.X - radius), x1 = BucketX(feet.X + radius);
        int z0 = BucketZ(feet.Z - radius), z1 = BucketZ(feet.Z + radius);
        var solids = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_solids);
        // Clamping skips the part of the square outside the grid. With no solids the bucket counts
        // are 0, the loops don't run and the answer is clear. A solid spanning several buckets may
        // be tested repeatedly, which cannot change a yes/no result.
        for (int bz = Math.Max(z0, 0); bz <= Math.Min(z1, _bucketsZ - 1); bz++)
            for (int bx = Math.Max(x0, 0); bx <= Math.Min(x1, _bucketsX - 1); bx++)
            {
                int b = bz * _bucketsX + bx;
                for (int k = _bucketStart[b]; k < _bucketStart[b + 1]; k++)
                {
                    ref readonly var s = ref solids[_bucketItems[k]];
                    if (s.Min.Y >= top) continue;
                    // The footprint point nearest the circle's centre decides the overlap. With
                    // radius 0.3, feet.X 5 and a box ending at X 4.6, dx is 0.4 and 0.16 >= 0.09,
                    // so the box is passed over.
                    float cx = Math.Clamp(feet.X, s.Min.X, s.Max.X), cz = Math.Clamp(feet.Z, s.Min.Z, s.Max.Z);
                    float dx = feet.X - cx, dz = feet.Z - cz;
                    if (dx * dx + dz * dz >= radius * radius) continue;
                    float solidTop = s.Max.Y;
                    if (s.IsRamp)
                    {
                        // Highest point of the wedge inside the square around the circle: conservative.
                        float ax = Math.Clamp(feet.X - radius, s.Min.X, s.Max.X), bxx = Math.Clamp(feet.X + radius, s.Min.X, s.Max.X);
                        float az = Math.Clamp(feet.Z - radius, s.Min.Z, s.Max.Z), bzz = Math.Clamp(feet.Z + radius, s.Min.Z, s.Max.Z);
                        // The top is a plane, so its maximum over a rectangle lies at a corner;
                        // taking all four covers every rise direction.
                        solidTop = Math.Max(Math.Max(TopAt(in s, ax, az, out _), TopAt(in s, bxx, bzz, out _)),
                                            Math.Max(TopAt(in s, ax, bzz, out _), TopAt(in s, bxx, az, out _)));
                    }
                    // Strict, so a body standing exactly on a top is not blocked by it.
                    if (solidTop > bottom) return false;
                }
            }
        return true;
    }

    /// <summary>
    /// Height and unit normal of the solid's top at (x, z). A PositiveX ramp over X 0..4 and Y 0..2
    /// gives, at x = 1, t = 0.25 and height 0.5; its normal is (-2, 4, 0) normalised, leaning
    /// towards the low side.
    /// </summary>
    private static float TopAt(in Solid s, float x, float z, out Vector3 normal)
    {
        if (!s.IsRamp)
        {
            normal = Vector3.UnitY;
            return s.Max.Y;
        }
        float rise = s.Max.Y - s.Min.Y;
        float t, run;
        Vector3 n;
        switch (s.Rise)
        {
            case NavRampRise.PositiveX: run = s.Max.X - s.Min.X; t = (x - s.Min.X) / run; n = new Vector3(-rise, run, 0); break;
            case NavRampRise.NegativeX: run = s.Max.X - s.Min.X; t = (s.Max.X - x) / run; n = new Vector3(rise, run, 0); break;
            case NavRampRise.PositiveZ: run = s.Max.Z - s.Min.Z; t = (z - s.Min.Z) / run; n = new Vector3(0, run, -rise); break;
            default: run = s.Max.Z - s.Min.Z; t = (s.Max.Z - z) / run; n = new Vector3(0, run, rise); break;
        }
        normal = Vector3.Normalize(n);
        return s.Min.Y + rise * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Inserts keeping the span sorted by height, highest first; drops the lowest when full.</summary>
    private static int InsertSorted(Span<NavSurfaceHit> hits, int count, NavSurfaceHit hit)
    {
        // Needs a span of at least one element, which CastDown ensures. With room for two and
        // heights 3, 1 stored, inserting 2 overwrites the 1 and gives 3, 2.
        int i = count;
        if (count == hits.Length)
        {
            if (hit.Height <= hits[count - 1].Height) return count;
            i = count - 1;
        }
        else count++;
        while (i > 0 && hits[i - 1].Height < hit.Height)
        {
            hits[i] = hits[i - 1];
            i--;
        }
        hits[i] = hit;
        return count;
    }

    /// <summary>
    /// Floor, not a plain cast: a cast would turn -0.5 into bucket 0 and hide that the point is
    /// outside the grid.
    /// </summary>
    private int BucketX(float x) => (int)MathF.Floor((x - _bucketOrigin.X) / BucketSize);
    /// <summary>
    /// The origin is a 2D vector in XZ, so its Y holds the world Z.
    /// </summary>
    private int BucketZ(float z) => (int)MathF.Floor((z - _bucketOrigin.Y) / BucketSize);

    private int BucketOf(float x, float z)
    {
        int bx = BucketX(x), bz = BucketZ(z);
        if (bx < 0 || bz < 0 || bx >= _bucketsX || bz >= _bucketsZ) return -1;
        return bz * _bucketsX + bx;
    }

    private void EnsureBuckets()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_solids.Count == 0)
        {
            _bucketsX = _bucketsZ = 0;
            // A single zero start and no buckets: BucketOf then returns -1 for every point.
            _bucketStart = new int[1];
            return;
        }
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in _solids)
        {
            min = Vector2.Min(min, new Vector2(s.Min.X, s.Min.Z));
            max = Vector2.Max(max, new Vector2(s.Max.X, s.Max.Z));
        }
        _bucketOrigin = min;
        // The extra bucket holds solids ending exactly on the far edge: an extent of 4 gives 2 + 1
        // buckets, and X at the maximum falls in bucket 2.
        _bucketsX = Math.Max(1, (int)MathF.Floor((max.X - min.X) / BucketSize) + 1);
        _bucketsZ = Math.Max(1, (int)MathF.Floor((max.Y - min.Y) / BucketSize) + 1);
        var counts = new int[_bucketsX * _bucketsZ + 1];
        // Counting sort: the first pass counts entries per bucket, the second writes them into
        // place. Both must walk the same bucket ranges, or entries would spill into a neighbour's.
        for (int pass = 0; pass < 2; pass++)
        {
            // The second pass advances a copy, as the starts themselves must survive for lookups.
            var cursor = pass == 1 ? (int[])counts.Clone() : null;
            for (int i = 0; i < _solids.Count; i++)
            {
                var s = _solids[i];
                int x0 = BucketX(s.Min.X), x1 = BucketX(s.Max.X), z0 = BucketZ(s.Min.Z), z1 = BucketZ(s.Max.Z);
                for (int bz = z0; bz <= z1; bz++)
                    for (int bx = x0; bx <= x1; bx++)
                    {
                        int b = bz * _bucketsX + bx;
                        if (pass == 0) counts[b + 1]++;
                        else _bucketItems[cursor![b]++] = i;
                    }
            }
            if (pass == 0)
            {
                // Counts are stored one place up, so a running sum turns them into starts: bucket
                // counts 2, 0, 3 are held as 0, 2, 0, 3 and become 0, 2, 2, 5. The last value is
                // the total number of entries.
                for (int b = 0; b < _bucketsX * _bucketsZ; b++) counts[b + 1] += counts[b];
                _bucketItems = new int[counts[^1]];
            }
        }
        _bucketStart = counts;
    }
}
