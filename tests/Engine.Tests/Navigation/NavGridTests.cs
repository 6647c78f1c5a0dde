using System.Numerics;
using Hushhouse.Engine.Navigation;
using static Hushhouse.Engine.Tests.Navigation.NavTestWorld;

namespace Hushhouse.Engine.Tests.Navigation;

public class NavGridBakeTests
{
    [Theory]
    // point, walkable, expected surface height
    [InlineData(2f, 0.1f, 6f, true, 0f)]        // ground floor under the upper floor
    [InlineData(2f, 2.6f, 6f, true, 2.5f)]      // upper floor above it: same column, second level
    [InlineData(2f, 1.0f, 6f, true, 0f)]        // chest height finds the floor below, not the one above
    [InlineData(14f, 0.5f, 2.5f, true, 0.5f)]   // middle of the ramp: linear height
    [InlineData(14f, 1.05f, 5f, true, 1f)]      // terrace
    [InlineData(2.5f, 0.1f, 4f, false, 0f)]     // inside the pillar
    [InlineData(2.5f, 0.1f, 4.45f, false, 0f)]  // closer to the pillar than the agent radius
    [InlineData(10f, 0.1f, 3f, false, 0f)]      // inside the wall
    [InlineData(9.4f, 0.1f, 3f, true, 0f)]      // half a metre from the wall face: walls are kept at the radius only
    [InlineData(4.9f, 2.6f, 6f, false, 0f)]     // on the upper floor, nearer its edge than the radius
    [InlineData(4.6f, 2.6f, 6f, true, 2.5f)]    // a little further in
    [InlineData(7.0f, 1.3f, 1.4f, false, 0f)]   // at the open side of the stair flight
    [InlineData(15.5f, 0.1f, 0.05f, false, 0f)] // at the edge of the ground
    [InlineData(10f, 0.1f, 6.1f, true, 0f)]     // the door gap
    [InlineData(0.5f, 0.9f, 7.5f, false, 0f)]   // steep wedge (60 degrees)
    [InlineData(20f, 0.1f, 2f, false, 0f)]      // outside the bounds
    public void Surface_is_walkable_only_where_an_agent_fits(float x, float y, float z, bool walkable, float height)
    {
        bool found = Grid.TryGetHeight(new Vector3(x, y, z), out float h);
        Assert.Equal(walkable, found);
        if (walkable) Assert.Equal(height, h, 0.02f);
    }

    [Fact]
    public void Stairs_give_a_height_between_the_floors()
    {
        // Walking up the stair axis, the height rises monotonically from the ground to the upper floor.
        float previous = 0f;
        for (float x = 9.0f; x >= 4.6f; x -= 0.05f)
        {
            Assert.True(Grid.TryGetHeight(new Vector3(x, previous + 0.3f, 0.75f), out float h), $"x={x}");
            Assert.True(h >= previous - 1e-4f, $"height fell at x={x}: {h} < {previous}");
            previous = h;
        }
        Assert.Equal(UpperY, previous, 0.01f);
    }

    [Fact]
    public void Unconnected_areas_are_separate_regions()
    {
        // Main house (both floors, ramp and terrace) and the isolated block.
        Assert.Equal(2, Grid.RegionCount);
    }

    [Theory]
    [InlineData(0f)]       // zero cell size
    [InlineData(-0.25f)]
    public void Invalid_cell_size_is_refused(float cell)
    {
        var s = Settings();
        s.CellSize = cell;
        Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Bake(Geometry(), s));
    }

    [Fact]
    public void Invalid_slope_and_empty_bounds_are_refused()
    {
        var s = Settings();
        s.MaxSlopeDegrees = 90f;
        Assert.Throws<ArgumentOutOfRangeException>(() => NavGrid.Bake(Geometry(), s));
        Assert.Throws<ArgumentException>(() => NavGrid.Bake(Geometry(), new NavBakeSettings(Vector3.One, Vector3.One)));
    }

    [Fact]
    public void Slope_limit_decides_the_ramp()
    {
        // The ramp rises 1 over 3 (18.4 degrees): walkable at 45, not at 15.
        var s = Settings();
        s.MaxSlopeDegrees = 15f;
        var strict = NavGrid.Bake(Geometry(), s);
        Assert.False(strict.TryGetHeight(new Vector3(14f, 0.5f, 2.5f), out _));
        Assert.True(Grid.TryGetHeight(new Vector3(14f, 0.5f, 2.5f), out _));
    }

    [Fact]
    public void Ledge_erosion_can_be_switched_off()
    {
        var s = Settings();
        s.ErodeLedges = false;
        var raw = NavGrid.Bake(Geometry(), s);
        Assert.True(raw.TryGetHeight(new Vector3(4.9f, 2.6f, 6f), out _));
        Assert.True(raw.CellCount > Grid.CellCount);
    }

    [Fact]
    public void Low_headroom_is_not_walkable()
    {
        // A table-like slab at 1.0..1.1 leaves no room for a 1.8 agent beneath it, but its top is walkable.
        var g = new BoxNavGeometry();
        g.AddBox(new Vector3(0, -0.5f, 0), new Vector3(6, 0, 6));
        g.AddBox(new Vector3(2, 1.0f, 2), new Vector3(4, 1.1f, 4));
        var grid = NavGrid.Bake(g, new NavBakeSettings(new Vector3(0, -1, 0), new Vector3(6, 4, 6)));
        Assert.False(grid.TryGetHeight(new Vector3(3, 0, 3), out _));
        Assert.True(grid.TryGetHeight(new Vector3(3, 1.1f, 3), out float top));
        Assert.Equal(1.1f, top, 0.01f);
        Assert.True(grid.TryGetHeight(new Vector3(1, 0, 1), out _));
    }

    [Fact]
    public void Bake_is_deterministic()
    {
        var a = NavGrid.Bake(Geometry(), Settings());
        var b = NavGrid.Bake(Geometry(), Settings());
        Assert.Equal(a.CellCount, b.CellCount);
        for (int i = 0; i < a.CellCount; i++)
        {
            Assert.Equal(a.CellCenter(i), b.CellCenter(i));
            for (int d = 0; d < 8; d++) Assert.Equal(a.Neighbour(i, d), b.Neighbour(i, d));
        }
    }
}

public class NavGridQueryTests
{
    private static void AssertWalkable(IReadOnlyList<Vector3> corners)
    {
        for (int i = 1; i < corners.Count; i++)
            Assert.False(Grid.Raycast(corners[i - 1], corners[i], out var hit),
                $"segment {i} {corners[i - 1]} -> {corners[i]} blocked at {hit}");
    }

    [Fact]
    public void Path_to_the_upper_floor_climbs_the_stairs()
    {
        var corners = new List<Vector3>();
        var from = new Vector3(12f, 0, 1f);
        var to = new Vector3(2f, UpperY, 6f);
        Assert.True(Grid.FindPath(from, to, corners));
        Assert.Equal(from, corners[0]);
        Assert.Equal(to.X, corners[^1].X, 0.001f);
        Assert.Equal(to.Z, corners[^1].Z, 0.001f);
        Assert.Equal(UpperY, corners[^1].Y, 0.01f);
        AssertWalkable(corners);
        // The only way up: it must pass over the stair flight (z < 1.5, x 5..8.5).
        bool onStairs = false;
        for (int i = 1; i < corners.Count && !onStairs; i++)
            for (float t = 0; t <= 1; t += 0.05f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                if (p.X > 5.5f && p.X < 8f && p.Z < 1.5f) onStairs = true;
            }
        Assert.True(onStairs);
        // Straightened: a handful of corners, not one per cell.
        Assert.InRange(corners.Count, 3, 8);
    }

    [Fact]
    public void Path_through_a_wall_goes_through_the_door_and_is_short()
    {
        var corners = new List<Vector3>();
        var from = new Vector3(8f, 0, 2f);
        var to = new Vector3(12f, 0, 2f);
        Assert.True(Grid.FindPath(from, to, corners));
        AssertWalkable(corners);
        int crossings = 0;
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            if ((a.X - WallX) * (b.X - WallX) >= 0) continue;
            float z = a.Z + (b.Z - a.Z) * (WallX - a.X) / (b.X - a.X);
            Assert.InRange(z, DoorMinZ, DoorMaxZ);
            crossings++;
        }
        Assert.Equal(1, crossings);
        // Shortest way: through the door at most 10 % longer than the two straight legs via the door.
        var door = new Vector3(WallX, 0, DoorMinZ + 0.3f);
        float ideal = Vector3.Distance(from, door) + Vector3.Distance(door, to);
        Assert.InRange(PathLength(corners), ideal * 0.95f, ideal * 1.1f);
    }

    [Fact]
    public void Path_goes_round_the_pillar()
    {
        var corners = new List<Vector3>();
        Assert.True(Grid.FindPath(new Vector3(2.5f, 0, 2f), new Vector3(2.5f, 0, 6f), corners));
        AssertWalkable(corners);
        Assert.True(corners.Count >= 3, "a straight line would cross the pillar");
        Assert.True(Grid.Raycast(new Vector3(2.5f, 0, 2f), new Vector3(2.5f, 0, 6f), out var hit));
        Assert.InRange(hit.Z, 2f, 4f - 0.3f);
    }

    [Fact]
    public void No_path_to_an_isolated_area()
    {
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(Grid.FindPath(new Vector3(12f, 0, 1f), IslandTop, corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Raycast_reports_walls_and_drops()
    {
        Assert.False(Grid.Raycast(new Vector3(11, 0, 1), new Vector3(15.5f, 0, 0.5f), out var end));
        Assert.Equal(new Vector3(15.5f, 0, 0.5f), end);
        // Through the wall: blocked before it.
        Assert.True(Grid.Raycast(new Vector3(8, 0, 3), new Vector3(12, 0, 3), out var hit));
        Assert.InRange(hit.X, 8f, WallX - 0.1f);
        // Off the edge of the upper floor: blocked at the edge, still on the upper floor.
        Assert.True(Grid.Raycast(new Vector3(3, UpperY, 6), new Vector3(8, UpperY, 6), out hit));
        Assert.InRange(hit.X, 4.5f, 5f);
        Assert.Equal(UpperY, hit.Y, 0.01f);
    }

    [Theory]
    // query point, max distance, expected to find, obstacle half-width plus agent radius
    [InlineData(2.5f, 0f, 4f, 2f, true, 0.6f)]     // inside the pillar -> just outside it
    [InlineData(10f, 0f, 3f, 1f, true, 0.4f)]      // inside the wall -> beside it
    [InlineData(8f, 0f, 30f, 5f, false, 0f)]       // far outside the house
    public void SampleNearest_clamps_to_the_surface(float x, float y, float z, float maxDistance, bool expected, float clearance)
    {
        var p = new Vector3(x, y, z);
        Assert.Equal(expected, Grid.SampleNearest(p, maxDistance, out var on));
        if (!expected) return;
        Assert.True(Grid.TryGetHeight(on, out float h));
        Assert.Equal(h, on.Y, 0.001f);
        // Clear of the obstacle by the agent radius, and no further than a cell and a half beyond that.
        float d = Vector3.Distance(new Vector3(on.X, 0, on.Z), new Vector3(x, 0, z));
        Assert.InRange(d, clearance, clearance + Grid.CellSize * 1.5f);
    }

    [Fact]
    public void SampleNearest_keeps_a_point_already_on_the_surface()
    {
        Assert.True(Grid.SampleNearest(new Vector3(12.3f, 0.4f, 2.2f), 1f, out var on));
        Assert.Equal(new Vector3(12.3f, 0f, 2.2f), on);
    }

    [Fact]
    public void Queries_allocate_nothing_after_warm_up()
    {
        var corners = new List<Vector3>(64);
        var a = new Vector3(12f, 0, 1f);
        var b = new Vector3(2f, UpperY, 6f);
        Grid.FindPath(a, b, corners);
        Grid.SampleNearest(a, 2f, out _);
        Grid.Raycast(a, b, out _);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Grid.FindPath(a, b, corners);
            Grid.FindPath(b, a, corners);
            Grid.SampleNearest(PillarCentre, 2f, out _);
            Grid.Raycast(a, b, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
