/*
 * Checks that the NavBench sample house bakes into one connected surface with usable routes, and
 * that a benchmark run returns consistent figures.
 */
using System.Numerics;
using Hushhouse.Engine.Navigation;

namespace Hushhouse.Engine.Tests.Navigation;

public class NavBenchTests
{
    [Fact]
    public void Sample_house_joins_both_floors_through_the_stairwell()
    {
        var grid = NavGrid.Bake(NavBench.CreateSampleHouse(out var settings), settings);
        Assert.Equal(1, grid.RegionCount);
        var corners = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(5, 0, 5), new Vector3(5, 3, 5), corners));
        Assert.Equal(3f, corners[^1].Y, 0.01f);
        bool viaStairs = false;
        // Only corners are tested, so the straightened path must bend inside the stairwell
        // rectangle; one such corner is enough.
        foreach (var c in corners) viaStairs |= c.X > 17.5f && c.X < 20.5f && c.Z > 9.5f && c.Z < 16.5f;
        Assert.True(viaStairs);
        // Garden terrace, reached through the east door and the ramp.
        Assert.True(grid.FindPath(new Vector3(5, 0, 5), new Vector3(48, 1, 28), corners));
        Assert.Equal(1f, corners[^1].Y, 0.01f);
    }

    [Fact]
    public void Bench_reports_every_query_and_no_allocation()
    {
        var grid = NavTestWorld.Grid;
        // The bake time is passed in and must come back unchanged, while the query figures come
        // from the run itself.
        var r = NavBench.Run(grid, 40, seed: 3, bakeMs: 1.5);
        Assert.Equal(40, r.Queries);
        Assert.Equal(grid.CellCount, r.Cells);
        Assert.Equal(1.5, r.BakeMs);
        Assert.InRange(r.PathsFound, 1, 40);
        Assert.True(r.MedianQueryMs <= r.P99QueryMs);
        Assert.Equal(0, r.AllocatedBytes);
    }
}
