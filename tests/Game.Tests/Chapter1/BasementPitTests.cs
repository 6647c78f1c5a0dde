using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// The pit west of the foot of the basement stairs, over the real physics: it stops a player walking on until the
/// plank is laid, the plank carries the player across, and whoever falls in walks out again.
/// </summary>
public class BasementPitTests
{
    private static readonly Vector3 StairFoot = new(4.7f, -3f, 11.8f);
    private static readonly Vector3 WallSide = new(2.6f, -3f, 10.2f); // the way on to the breakable wall

    private static (GameWorld W, HouseWalker Walk) Open()
    {
        var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        Assert.True(w.Host.LoadScene("game"));
        w.Find("GrandMA").SetActive(false);
        var walk = new HouseWalker(w);
        w.Host.Step();
        return (w, walk);
    }

    private static void PutFeet(HouseWalker walk, Vector3 feet)
    {
        Teleport.Controller(walk.Player, feet + (walk.Player.Position - walk.Feet) + new Vector3(0, 0.05f, 0));
        walk.Settle(20);
    }

    private static void LayPlank(GameWorld w, HouseWalker walk)
    {
        var hole = walk.All<ActionWood>().Single();
        VariblesGlobal.SelectObject = VariblesGlobal.SelectObjectOld = "Wood";
        PutFeet(walk, StairFoot);
        w.Host.PressObject(hole.Owner);
        w.Host.Step();
        w.Host.ReleaseObject();
        w.Host.Step();
        Assert.True(hole.set_wood is { ActiveSelf: true }, "the plank was not laid");
        walk.Rebake();
    }

    /// <summary>Walks west for a few seconds; the farthest west the feet got while at floor level.</summary>
    private static float WalkWest(HouseWalker walk, float seconds = 3f)
    {
        float west = float.MaxValue;
        for (int i = 0; i < seconds * 50; i++)
        {
            // Along the middle of the way over the pit, then round into the passage to the wall.
            var to = walk.Feet.X > 3.0f ? new Vector3(-1, 0, 0) : Vector3.Normalize(new Vector3(-0.3f, 0, -1));
            walk.MoveFrame(to);
            if (walk.Feet.Y > -3.05f) west = MathF.Min(west, walk.Feet.X);
        }
        return west;
    }

    [Fact]
    public void Without_the_plank_the_pit_stops_the_player_and_the_grid_has_no_way_past_it()
    {
        var (w, walk) = Open();
        using (w)
        {
            Assert.False(walk.Grid.FindPath(StairFoot, WallSide, new List<Vector3>()), "the walkable grid leads past the pit without the plank");
            PutFeet(walk, StairFoot);
            float west = WalkWest(walk);
            Assert.True(west > 3.3f, $"walking on without the plank the feet reached x {west:0.00} at floor level (the pit's far edge is at 3.14)");
        }
    }

    [Fact]
    public void With_the_plank_laid_the_player_walks_across_and_the_grid_joins_both_sides()
    {
        var (w, walk) = Open();
        using (w)
        {
            LayPlank(w, walk);
            var corners = new List<Vector3>();
            Assert.True(walk.Grid.FindPath(StairFoot, WallSide, corners) && Vector3.Distance(corners[^1], WallSide) < 0.5f, "no walkable path over the laid plank");
            PutFeet(walk, StairFoot);
            float west = WalkWest(walk);
            Assert.True(west < 2.9f, $"over the plank the feet should reach the far side (x < 2.9), got x {west:0.00}");
        }
    }

    [Theory]
    [InlineData(3.35f)] // at the deep end, against the far edge
    [InlineData(3.8f)]  // half-way up the ramp
    public void Whoever_falls_into_the_pit_walks_out_on_the_stairs_side(float x)
    {
        var (w, walk) = Open();
        using (w)
        {
            PutFeet(walk, new Vector3(x, -3.4f, 11.76f));
            Assert.True(walk.Feet.Y < -3.1f, $"the player should stand in the pit, feet at {walk.Feet}");
            for (int i = 0; i < 150 && walk.Feet.X < 4.6f; i++) walk.MoveFrame(new Vector3(1, 0, 0));
            Assert.True(walk.Feet.X > 4.4f && walk.Feet.Y > -3.05f, $"walking east out of the pit the feet ended at {walk.Feet}");
        }
    }
}
