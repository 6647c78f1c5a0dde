/*
 * Walks agents through the shared baked test house and checks arrival, speed, turning, stopping,
 * blocking, warping, replanning, repeatability and allocation. A test creates an agent on Grid,
 * gives it a destination and calls Tick with a position and rotation that the test itself owns and
 * passes by ref. It ticks in a counted loop or through RunUntilArrived, which ends when HasPath
 * turns false or 60 simulated seconds have passed, so the end position is checked afterwards.
 * After a successful Warp the test must bring its own position into line before it ticks on,
 * because a differing position counts as a teleport by the owner.
 */
using System.Numerics;
using Hushhouse.Engine.Navigation;
using static Hushhouse.Engine.Tests.Navigation.NavTestWorld;

namespace Hushhouse.Engine.Tests.Navigation;

public class NavAgentMotionTests
{
    /// <summary>
    /// The raw solids, built apart from the baked Grid, so the clearance checks do not rely on the
    /// bake that the agent walks on.
    /// </summary>
    private static readonly BoxNavGeometry World = Geometry();

    /// <summary>
    /// The start pose is read back from the agent, not copied from start, so the first tick sees no
    /// difference between the owner's position and the agent's. Identity means yaw 0, facing +Z.
    /// </summary>
    private static NavAgentMotion Agent(Vector3 start, out Vector3 position, out Quaternion rotation)
    {
        var agent = new NavAgentMotion(Grid, start);
        position = agent.Position;
        rotation = Quaternion.Identity;
        return agent;
    }

    [Fact]
    public void Reaches_the_upper_floor_by_the_stairs_following_the_surface()
    {
        var agent = Agent(new Vector3(12f, 0, 1f), out var pos, out var rot);
        var target = new Vector3(2f, UpperY, 6f);
        Assert.True(agent.SetDestination(target));
        // Seeded with the opposite extremes so that the first tick replaces both.
        float minY = float.MaxValue, maxY = float.MinValue, maxClimbPerTick = 0;
        bool seenMidStairs = false;
        var last = pos;
        RunUntilArrived(agent, ref pos, ref rot, everyTick: p =>
        {
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
            maxClimbPerTick = MathF.Max(maxClimbPerTick, MathF.Abs(p.Y - last.Y));
            // A height in this band, between the floors at 0 and 2.5, shows that the agent passed
            // through the middle of the climb and did not jump from one level to the other.
            if (p.Y > 0.8f && p.Y < 1.8f) seenMidStairs = true;
            // Never inside a solid (the treads are below the lifted test body).
            Assert.True(World.IsClear(p + new Vector3(0, 0.5f, 0), 0.1f, 1.2f), $"inside geometry at {p}");
            last = p;
        });
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(pos, target) < 0.02f, $"ended at {pos}");
        Assert.True(seenMidStairs);
        Assert.InRange(minY, -0.01f, 0.01f);
        Assert.InRange(maxY, UpperY - 0.01f, UpperY + 0.01f);
        // A riser is 0.25 high, so an agent lifted tread by tread would break this limit; its
        // height has to rise smoothly over the flight.
        Assert.True(maxClimbPerTick < 0.1f, $"height jumped by {maxClimbPerTick} in one tick");
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Walks_round_the_wall_through_the_door_gap()
    {
        var agent = Agent(new Vector3(8f, 0, 2f), out var pos, out var rot);
        Assert.True(agent.SetDestination(new Vector3(12f, 0, 2f)));
        var previous = pos;
        RunUntilArrived(agent, ref pos, ref rot, everyTick: p =>
        {
            // The product is negative only when the two positions lie on opposite sides of the
            // wall plane, for example 9.98 and 10.03. On that tick z must be inside the door gap.
            if ((previous.X - WallX) * (p.X - WallX) < 0) Assert.InRange(p.Z, DoorMinZ, DoorMaxZ);
            Assert.True(World.IsClear(p + new Vector3(0, 0.35f, 0), 0.1f, 1.4f), $"inside geometry at {p}");
            previous = p;
        });
        Assert.True(Vector3.Distance(pos, new Vector3(12f, 0, 2f)) < 0.02f);
    }

    [Fact]
    public void Moves_at_its_speed_and_accelerates()
    {
        var agent = Agent(new Vector3(11f, 0, 1f), out var pos, out var rot);
        agent.Speed = 2f;
        agent.Acceleration = 4f;
        // The run is 4.5 m long and the test covers only 1.8 m of it, so arrival cannot disturb
        // the speeds measured.
        Assert.True(agent.SetDestination(new Vector3(15.5f, 0, 1f)));
        agent.Tick(0.1f, ref pos, ref rot);
        Assert.Equal(0.4f, agent.Velocity.Length(), 0.01f); // 4 m/s^2 for 0.1 s
        for (int i = 0; i < 10; i++) agent.Tick(0.1f, ref pos, ref rot);
        Assert.Equal(2f, agent.Velocity.Length(), 0.01f);
        // Each tick adds 0.4 m/s before moving, so the first five run at 0.4, 0.8, 1.2, 1.6 and
        // 2.0 and cover 0.04 * 15 = 0.6 m. The other six of the eleven ticks run at full speed and
        // add 1.2 m, which gives x = 12.8.
        Assert.Equal(11f + 0.04f * (1 + 2 + 3 + 4 + 5) + 2f * 0.1f * 6, pos.X, 0.01f);
    }

    [Fact]
    public void Destination_set_every_frame_is_followed_as_it_creeps()
    {
        // Game logic re-sends its target point every frame; the agent must track it, not its first value.
        var agent = Agent(new Vector3(8f, 0, 2f), out var pos, out var rot);
        var target = new Vector3(12f, 0, 1f);
        float t = 0;
        while (t < 30f)
        {
            // The target creeps 5 mm per tick, 0.25 m/s, and needs about 400 ticks (8 s) to get
            // from z 1 to z 3.
            if (target.Z < 3f) target.Z += 0.005f;
            Assert.True(agent.SetDestination(target));
            // Read before the tick: even a 5 mm shift must already have moved the end of the path.
            Assert.Equal(target.X, agent.Corners[^1].X, 0.0001f);
            Assert.Equal(target.Z, agent.Corners[^1].Z, 0.0001f);
            agent.Tick(0.02f, ref pos, ref rot);
            Assert.True(World.IsClear(pos + new Vector3(0, 0.35f, 0), 0.1f, 1.4f), $"inside geometry at {pos}");
            t += 0.02f;
            // Both conditions are needed, since the agent can catch up with the slow target and
            // lose its path while the target is still moving; the next SetDestination then starts
            // it again.
            if (!agent.HasPath && target.Z >= 3f) break;
        }
        Assert.Equal(3f, target.Z, 0.01f);
        Assert.True(Vector3.Distance(pos, target) < 0.02f, $"ended at {pos}, target {target}");
    }

    [Fact]
    public void Stops_within_the_stopping_distance()
    {
        var agent = Agent(new Vector3(11f, 0, 1f), out var pos, out var rot);
        agent.StoppingDistance = 1.5f;
        Assert.True(agent.SetDestination(new Vector3(15f, 0, 1f)));
        RunUntilArrived(agent, ref pos, ref rot);
        Assert.False(agent.HasPath);
        // The agent may not halt early and may overrun the limit by 5 cm at most, so x must end
        // between 13.5 and 13.55.
        Assert.InRange(15f - pos.X, 1.45f, 1.5f);
    }

    [Fact]
    public void Blocked_agent_stands_still_and_keeps_its_path()
    {
        var agent = Agent(new Vector3(8f, 0, 2f), out var pos, out var rot);
        Assert.True(agent.SetDestination(new Vector3(12f, 0, 2f)));
        // Gets the agent under way first, so that the block has to halt a moving agent.
        for (int i = 0; i < 20; i++) agent.Tick(0.02f, ref pos, ref rot);
        bool blocked = true;
        var askedFrom = Vector3.Zero;
        // The lambda reads the captured variable at each call, so clearing blocked later frees the
        // agent without a new callback.
        agent.IsBlocked = (from, to) => { askedFrom = from; return blocked; };
        var held = pos;
        var heldRotation = rot;
        float remaining = agent.RemainingDistance;
        for (int i = 0; i < 500; i++)
        {
            agent.Tick(0.02f, ref pos, ref rot);
            Assert.Equal(held, pos);
            Assert.Equal(Vector3.Zero, agent.Velocity);
        }
        // askedFrom began as zero, so this also proves that the callback was asked, and with the
        // position the agent is held at.
        Assert.Equal(held, askedFrom);
        Assert.Equal(heldRotation, rot);
        Assert.True(agent.HasPath);
        Assert.Equal(remaining, agent.RemainingDistance);

        blocked = false;
        RunUntilArrived(agent, ref pos, ref rot);
        Assert.True(Vector3.Distance(pos, new Vector3(12f, 0, 2f)) < 0.02f);
    }

    [Fact]
    public void Without_a_reachable_destination_the_agent_does_not_move()
    {
        var agent = Agent(IslandTop, out var pos, out var rot);
        // Rules out a bad start as the reason for the refusal below: the agent stands on the
        // surface, but the block is a region of its own and the target lies more than 13 m away.
        Assert.True(agent.IsOnSurface);
        Assert.False(agent.SetDestination(new Vector3(2f, 0, 2f)));
        Assert.False(agent.HasPath);
        var start = pos;
        for (int i = 0; i < 300; i++) agent.Tick(0.02f, ref pos, ref rot);
        Assert.Equal(start, pos);
        Assert.Equal(Quaternion.Identity, rot);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void Destination_off_the_surface_goes_to_the_nearest_reachable_point()
    {
        var agent = Agent(new Vector3(1f, 0, 1f), out var pos, out var rot);
        Assert.True(agent.SetDestination(PillarCentre));
        RunUntilArrived(agent, ref pos, ref rot);
        float fromPillar = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(PillarCentre.X, PillarCentre.Z));
        // The pillar's half-width of 0.3 plus the clearance kept for the agent puts the nearest
        // walkable point about 0.6 from the centre.
        Assert.InRange(fromPillar, 0.5f, 1f);
        // The isolated block is not reachable: it ends beside it on the ground instead.
        agent.Warp(new Vector3(13f, 0, 7f));
        pos = agent.Position;
        Assert.True(agent.SetDestination(IslandTop));
        RunUntilArrived(agent, ref pos, ref rot);
        // The block's top is at 1.2, so height 0 shows that the agent stayed on the ground.
        Assert.Equal(0f, pos.Y, 0.01f);
        Assert.True(Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(IslandTop.X, IslandTop.Z)) < 1.5f);
    }

    [Fact]
    public void Stop_holds_the_agent_and_Resume_or_a_new_destination_moves_it_on()
    {
        var agent = Agent(new Vector3(11f, 0, 1f), out var pos, out var rot);
        Assert.True(agent.SetDestination(new Vector3(15f, 0, 1f)));
        for (int i = 0; i < 10; i++) agent.Tick(0.02f, ref pos, ref rot);
        agent.Stop();
        Assert.True(agent.IsStopped);
        var held = pos;
        float remaining = agent.RemainingDistance;
        for (int i = 0; i < 100; i++) agent.Tick(0.02f, ref pos, ref rot);
        // Exact equality with the position taken right after Stop: the agent halts at once and
        // does not brake over some distance.
        Assert.Equal(held, pos);
        Assert.Equal(remaining, agent.RemainingDistance);
        Assert.True(agent.HasPath);

        agent.Resume();
        agent.Tick(0.02f, ref pos, ref rot);
        Assert.True(pos.X > held.X);

        // Halt at a point as the enemies' teleport does, then a later destination must walk again.
        agent.Stop();
        agent.ResetPath();
        Assert.False(agent.HasPath);
        var post = new Vector3(12f, 0, 3f);
        Assert.True(agent.Warp(post));
        Assert.True(agent.SetDestination(post));
        pos = post;
        RunUntilArrived(agent, ref pos, ref rot);
        // A destination equal to the current position must end the path without shifting the agent
        // at all.
        Assert.Equal(post, pos);
        Assert.True(agent.SetDestination(new Vector3(11f, 0, 3f)));
        Assert.False(agent.IsStopped);
        RunUntilArrived(agent, ref pos, ref rot);
        Assert.Equal(11f, pos.X, 0.02f);
    }

    [Fact]
    public void Warp_moves_to_the_surface_and_drops_the_path()
    {
        var agent = Agent(new Vector3(11f, 0, 1f), out var pos, out var rot);
        Assert.True(agent.SetDestination(new Vector3(15f, 0, 1f)));
        // The ground floor lies in the same column, so Warp has to choose the upper level and drop
        // the half metre onto it.
        Assert.True(agent.Warp(new Vector3(2f, UpperY + 0.5f, 6f)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(2f, UpperY, 6f), agent.Position);
        pos = agent.Position;
        agent.Tick(0.02f, ref pos, ref rot);
        Assert.Equal(new Vector3(2f, UpperY, 6f), pos);
        // Paths now start upstairs.
        Assert.True(agent.SetDestination(new Vector3(3f, UpperY, 2f)));
        Assert.Equal(UpperY, agent.Corners[0].Y, 0.01f);
        // Far from any surface: refused, agent unchanged.
        Assert.False(agent.Warp(new Vector3(100f, 0, 100f)));
        Assert.Equal(new Vector3(2f, UpperY, 6f), agent.Position);
    }

    [Fact]
    public void An_owner_teleport_is_adopted_and_the_path_replanned()
    {
        var agent = Agent(new Vector3(11f, 0, 1f), out var pos, out var rot);
        var target = new Vector3(15f, 0, 1f);
        Assert.True(agent.SetDestination(target));
        agent.Tick(0.02f, ref pos, ref rot);
        // Changed without Warp. The old path starts beyond the wall, so only a new one through the
        // door passes the clearance check.
        pos = new Vector3(8f, 0, 2f); // the other side of the wall
        RunUntilArrived(agent, ref pos, ref rot, everyTick: p =>
            Assert.True(World.IsClear(p + new Vector3(0, 0.35f, 0), 0.1f, 1.4f), $"inside geometry at {p}"));
        Assert.True(Vector3.Distance(pos, target) < 0.02f);
    }

    /// <summary>
    /// Yaw is atan2(x, z) in degrees, so (-1, 0) gives -90. A 0.1 s tick turns by at most a tenth
    /// of the angular speed: 120 gives 12, while 900 would allow 90 and is cut to the 45 needed.
    /// </summary>
    [Theory]
    // destination direction (x, z) from the start, angular speed, expected yaw after 0.1 s, final yaw
    [InlineData(-1f, 0f, 90f, -9f, -90f)]   // to the left: turns left
    [InlineData(1f, 0f, 120f, 12f, 90f)]    // to the right
    [InlineData(0f, -1f, 360f, 36f, 180f)]  // behind: either way round, here the positive one
    [InlineData(1f, 1f, 900f, 45f, 45f)]    // fast turn reaches the heading in one tick
    public void Turns_towards_the_direction_of_travel(float dx, float dz, float angularSpeed, float yawAfterTick, float finalYaw)
    {
        // Open ground: 1.2 m in the tested directions meets no stair, wall or pillar, so the path
        // is straight and its heading is known.
        var start = new Vector3(7.4f, 0, 4.1f);
        var agent = Agent(start, out var pos, out var rot);
        agent.AngularSpeed = angularSpeed;
        // At this speed the walk lasts over a second, enough for the slowest case to turn 90
        // degrees at 90 per second before the path ends.
        agent.Speed = 1f;
        Assert.True(agent.SetDestination(start + new Vector3(dx, 0, dz) * 1.2f));
        agent.Tick(0.1f, ref pos, ref rot);
        Assert.Equal(yawAfterTick, Yaw(rot), 0.1f);
        for (int i = 0; i < 200 && agent.HasPath; i++)
        {
            var before = Yaw(rot);
            agent.Tick(0.02f, ref pos, ref rot);
            // Wrapped so that a step from 179 to -179 counts as 2 degrees, not 358.
            Assert.True(MathF.Abs(MathUtil.Wrap180(Yaw(rot) - before)) <= angularSpeed * 0.02f + 0.01f);
        }
        Assert.Equal(0f, MathUtil.Wrap180(Yaw(rot) - finalYaw), 0.5f);
        // Yaw only: the agent stays upright.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitY, rot).Y, 0.0001f);
    }

    [Fact]
    public void Same_inputs_give_bit_identical_runs()
    {
        static long Run()
        {
            var agent = new NavAgentMotion(Grid, new Vector3(12f, 0, 1f));
            var pos = agent.Position;
            var rot = Quaternion.Identity;
            long hash = 17;
            // Each leg starts where the last one ended, so the run covers the stairs, the door and
            // the ramp in both directions.
            var targets = new[] { new Vector3(2f, UpperY, 6f), new Vector3(14f, 1f, 5f), new Vector3(8f, 0, 7f) };
            foreach (var t in targets)
            {
                agent.SetDestination(t);
                for (int i = 0; i < 600 && agent.HasPath; i++)
                {
                    agent.Tick(0.02f, ref pos, ref rot);
                    // Hashes the raw bits, so a difference in the last bit of one tick changes the
                    // result.
                    hash = hash * 31 + BitConverter.SingleToInt32Bits(pos.X);
                    hash = hash * 31 + BitConverter.SingleToInt32Bits(pos.Y);
                    hash = hash * 31 + BitConverter.SingleToInt32Bits(pos.Z);
                    hash = hash * 31 + BitConverter.SingleToInt32Bits(rot.Y);
                }
                // Makes sure that a leg ended by arrival and was not cut off after 600 ticks (12
                // s).
                Assert.False(agent.HasPath);
            }
            return hash;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Ticks_allocate_nothing()
    {
        var agent = Agent(new Vector3(12f, 0, 1f), out var pos, out var rot);
        agent.SetDestination(new Vector3(2f, UpperY, 6f));
        // Warm-up: first-use allocations by planning and ticking happen before the counter is
        // read.
        agent.Tick(0.02f, ref pos, ref rot);
        agent.SetDestination(new Vector3(2f, UpperY, 6f));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            agent.Tick(0.02f, ref pos, ref rot);
            _ = agent.RemainingDistance;
        }
        // Replanning lies inside the measured span, so it must not allocate either.
        agent.SetDestination(new Vector3(12f, 0, 1f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
