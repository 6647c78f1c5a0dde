using System.Diagnostics;
using System.Numerics;

namespace Hushhouse.Engine.Navigation;

/// <summary>Figures of one navigation benchmark run.</summary>
internal readonly record struct NavBenchResult(
    double BakeMs, int Cells, int Regions, long GridBytes, int Queries, int PathsFound,
    double MedianQueryMs, double P99QueryMs, double MeanCorners, long AllocatedBytes)
{
    public override string ToString() =>
        $"nav cells={Cells} regions={Regions} grid_kb={GridBytes / 1024} bake_ms={BakeMs:F1} queries={Queries} found={PathsFound} " +
        $"median_ms={MedianQueryMs:F3} p99_ms={P99QueryMs:F3} corners={MeanCorners:F1} alloc_bytes={AllocatedBytes}";
}

/// <summary>
/// Path-query benchmark: random pairs of walkable points, timed one query at a time. A measuring tool for the
/// command line, not a test: figures depend on the machine.
/// </summary>
internal static class NavBench
{
    /// <summary>
    /// Bakes <see cref="CreateSampleHouse"/> (40 x 40 units, two floors, stairs, ramp, rooms with doors) and
    /// runs <paramref name="queries"/> path queries between random cells chosen with <paramref name="seed"/>.
    /// </summary>
    public static NavBenchResult Run(int queries = 500, int seed = 1)
    {
        var geometry = CreateSampleHouse(out var settings);
        long t0 = Stopwatch.GetTimestamp();
        var grid = NavGrid.Bake(geometry, settings);
        double bakeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return Run(grid, queries, seed, bakeMs);
    }

    /// <summary>Runs <paramref name="queries"/> path queries on an already baked grid (bake time reported as given).</summary>
    public static NavBenchResult Run(NavGrid grid, int queries, int seed, double bakeMs = 0)
    {
        ArgumentNullException.ThrowIfNull(grid);
        if (queries < 1) throw new ArgumentOutOfRangeException(nameof(queries), queries, "at least one query");
        var corners = new List<Vector3>(256);
        var times = new double[queries];
        var random = new Random(seed);
        int found = 0;
        long cornerSum = 0;
        if (grid.CellCount == 0) return new NavBenchResult(bakeMs, 0, 0, grid.MemoryBytes, queries, 0, 0, 0, 0, 0);

        // Warm-up: JIT and list capacity.
        for (int i = 0; i < 8; i++)
            grid.FindPath(grid.CellCenter(random.Next(grid.CellCount)), grid.CellCenter(random.Next(grid.CellCount)), corners);

        var from = new Vector3[queries];
        var to = new Vector3[queries];
        for (int i = 0; i < queries; i++)
        {
            from[i] = grid.CellCenter(random.Next(grid.CellCount));
            to[i] = grid.CellCenter(random.Next(grid.CellCount));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < queries; i++)
        {
            long start = Stopwatch.GetTimestamp();
            bool ok = grid.FindPath(from[i], to[i], corners);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ok)
            {
                found++;
                cornerSum += corners.Count;
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Array.Sort(times);
        return new NavBenchResult(bakeMs, grid.CellCount, grid.RegionCount, grid.MemoryBytes, queries, found,
            times[queries / 2], times[Math.Min(queries - 1, (int)(queries * 0.99))],
            found > 0 ? (double)cornerSum / found : 0, allocated);
    }

    /// <summary>
    /// A 40 x 40 unit two-storey house of boxes: ground floor at 0, upper floor at 3 over most of the plan,
    /// a grid of rooms with door gaps on both floors, pillars, a straight stair and a garden ramp.
    /// </summary>
    public static BoxNavGeometry CreateSampleHouse(out NavBakeSettings settings)
    {
        var g = new BoxNavGeometry();
        const float size = 40f, wall = 0.2f, storey = 3f, slab = 0.2f, door = 1.2f;
        g.AddBox(new Vector3(-2, -0.5f, -2), new Vector3(size + 2, 0, size + 2)); // ground and garden strip

        // Upper slab, with a stairwell hole over x 18..20, z 10..16.
        g.AddBox(new Vector3(0, storey - slab, 0), new Vector3(18, storey, size));
        g.AddBox(new Vector3(20, storey - slab, 0), new Vector3(size, storey, size));
        g.AddBox(new Vector3(18, storey - slab, 0), new Vector3(20, storey, 10));
        g.AddBox(new Vector3(18, storey - slab, 16), new Vector3(20, storey, size));

        // Stairs from z 10 to 16 up to the upper floor: 15 risers of 0.2, treads of 0.4.
        for (int i = 0; i < 15; i++)
        {
            float z0 = 10f + i * 0.4f;
            g.AddBox(new Vector3(18, 0, z0), new Vector3(20, (i + 1) * 0.2f, 16));
        }

        for (int floor = 0; floor < 2; floor++)
        {
            float y0 = floor * storey, y1 = y0 + storey - (floor == 0 ? slab : 0);
            // Outer walls.
            g.AddBox(new Vector3(-wall, y0, -wall), new Vector3(size + wall, y1, 0));
            g.AddBox(new Vector3(-wall, y0, size), new Vector3(size + wall, y1, size + wall));
            g.AddBox(new Vector3(-wall, y0, 0), new Vector3(0, y1, size));
            // East wall with a doorway on the ground floor towards the garden ramp.
            if (floor == 0)
            {
                g.AddBox(new Vector3(size, y0, 0), new Vector3(size + wall, y1, 30));
                g.AddBox(new Vector3(size, y0, 30 + door), new Vector3(size + wall, y1, size));
            }
            else g.AddBox(new Vector3(size, y0, 0), new Vector3(size + wall, y1, size));

            // Interior walls every 8 units in both directions, each span with a door gap in its middle.
            for (int k = 1; k < 5; k++)
            {
                float c = k * 8f;
                for (int span = 0; span < 5; span++)
                {
                    float a = span * 8f, b = a + 8f, mid = (a + b) * 0.5f;
                    g.AddBox(new Vector3(c - wall / 2, y0, a), new Vector3(c + wall / 2, y1, mid - door / 2));
                    g.AddBox(new Vector3(c - wall / 2, y0, mid + door / 2), new Vector3(c + wall / 2, y1, b));
                    if (!(floor == 1 && k == 2 && span == 2)) // the stair arrives through here
                    {
                        g.AddBox(new Vector3(a, y0, c - wall / 2), new Vector3(mid - door / 2, y1, c + wall / 2));
                        g.AddBox(new Vector3(mid + door / 2, y0, c - wall / 2), new Vector3(b, y1, c + wall / 2));
                    }
                }
            }
            // Pillars in the room centres.
            for (int px = 0; px < 5; px++)
                for (int pz = 0; pz < 5; pz++)
                {
                    float cx = px * 8f + 2.5f, cz = pz * 8f + 2.5f;
                    if (cx > 17 && cx < 21) continue;
                    g.AddBox(new Vector3(cx - 0.3f, y0, cz - 0.3f), new Vector3(cx + 0.3f, y1, cz + 0.3f));
                }
        }
        // Garden ramp along the east side: up to a 1 unit terrace.
        g.AddRamp(new Vector3(size + 2, 0, 26), new Vector3(size + 6, 1, 30), NavRampRise.PositiveX);
        g.AddBox(new Vector3(size + 6, 0, 24), new Vector3(size + 10, 1, 32));

        settings = new NavBakeSettings(new Vector3(-2, -1, -2), new Vector3(size + 10, 7, size + 2));
        return g;
    }
}
