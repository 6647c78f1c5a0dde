/*
 * Times three physics operations in one repeatable scene: a character move, a raycast and a world
 * step. Run builds the scene, then drives each step in a fixed order and reads the clock and this
 * thread's allocation counter between the timed calls. Times are reduced to medians, so a few slow
 * steps barely shift them, while allocations are averaged, so even a rare one shows. Inputs depend
 * on the step index, not on wall time.
 */
using System.Diagnostics;
using System.Numerics;

namespace Hushhouse.Engine.Physics;

/// <summary>Figures of one <see cref="PhysicsBench.Run"/>.</summary>
internal readonly record struct PhysicsBenchResult(
    double MedianStepMs, double MedianRayMicros, double MedianMoveMicros,
    double AllocBytesPerStep, double AllocBytesPerRay, double AllocBytesPerMove, int TriggerEvents)
{
    /// <summary>
    /// TriggerEvents is not printed; read it from the record.
    /// </summary>
    public override string ToString() =>
        $"bench-physics median_step_ms={MedianStepMs:F3} median_ray_us={MedianRayMicros:F2} median_move_us={MedianMoveMicros:F1} " +
        $"alloc_bytes_per_step={AllocBytesPerStep:0.##} alloc_bytes_per_ray={AllocBytesPerRay:0.##} alloc_bytes_per_move={AllocBytesPerMove:0.##}";
}

/// <summary>
/// A house-sized scene (a 24 x 24 grid of static boxes: 576 walls and props, 10 dynamic crates, 3 kinematic
/// movers, a few triggers, a walking character) stepped at 0.02 s. Allocation figures come from
/// <see cref="GC.GetAllocatedBytesForCurrentThread"/> over the measured loop, after a warm-up.
/// </summary>
internal static class PhysicsBench
{
    private sealed class Counter : IPhysicsEvents
    {
        /// <summary>
        /// Enters and exits both add one, during warm-up too, so one shape passing right through a
        /// trigger counts two.
        /// </summary>
        public int Triggers;
        public void OnTriggerEnter(PhysicsShape trigger, PhysicsShape other) => Triggers++;
        public void OnTriggerExit(PhysicsShape trigger, PhysicsShape other) => Triggers++;
        public void OnCollisionEnter(PhysicsBody a, PhysicsBody b, Vector3 point, Vector3 normal) { }
    }

    public static PhysicsBenchResult Run(int warmupSteps = 200, int measuredSteps = 500)
    {
        using var w = new PhysicsWorld();
        var counter = new Counter();
        w.Events = counter;
        var floor = w.CreateBody(BodyKind.Static, new Vector3(0, -0.5f, 0), Quaternion.Identity, "floor");
        floor.AddShape(ShapeDesc.Box(new Vector3(40, 0.5f, 40)));
        for (int x = 0; x < 24; x++)
            for (int z = 0; z < 24; z++)
            {
                // Rows of wall segments with gaps, and small props between them.
                bool wall = x % 4 == 0;
                // Centre heights equal the half heights below, so walls and props rest on the
                // floor's top at y = 0. Every fourth column is wall: 6 x 24 = 144 walls, leaving
                // 432 props.
                var c = new Vector3(-36 + x * 3f, wall ? 1.5f : 0.25f, -36 + z * 3f);
                // Walls are 2.4 long at a pitch of 3, which leaves gaps of 0.6 along z.
                var half = wall ? new Vector3(0.1f, 1.5f, 1.2f) : new Vector3(0.25f, 0.25f, 0.25f);
                var b = w.CreateBody(BodyKind.Static, c, Quaternion.Identity, null);
                b.AddShape(ShapeDesc.Box(half));
            }
        for (int i = 0; i < 4; i++)
        {
            var t = w.CreateBody(BodyKind.Static, new Vector3(-30 + i * 3, 1, 1.5f), Quaternion.Identity, null);
            t.AddShape(ShapeDesc.Box(new Vector3(0.6f, 1, 0.6f), default, null, true));
        }
        var crates = new PhysicsBody[10];
        for (int i = 0; i < crates.Length; i++)
        {
            // Crates are 0.4 wide and start 0.7 apart in height, so none overlap; the 0.3 shift in
            // x is less than their width, so they can land on one another.
            crates[i] = w.CreateBody(BodyKind.Dynamic, new Vector3(-31.5f + i * 0.3f, 2 + i * 0.7f, 1.5f), Quaternion.Identity, null);
            crates[i].AddShape(ShapeDesc.Box(new Vector3(0.2f)));
        }
        var movers = new PhysicsBody[3];
        for (int i = 0; i < movers.Length; i++)
        {
            movers[i] = w.CreateBody(BodyKind.Kinematic, new Vector3(-34.5f + i * 6, 0.9f, 0), Quaternion.Identity, null);
            movers[i].AddShape(ShapeDesc.Capsule(0.3f, 1.8f));
        }
        var motor = new CharacterMotor(w, new Vector3(-34.5f, 0.03f, 1.5f), 1.8f, 0.4f, new Vector3(0, 0.9f, 0));

        int total = warmupSteps + measuredSteps;
        var stepTicks = new long[measuredSteps];
        var rayTicks = new long[measuredSteps];
        var moveTicks = new long[measuredSteps];
        long allocStep = 0, allocRay = 0, allocMove = 0;
        for (int s = 0; s < total; s++)
        {
            bool measure = s >= warmupSteps;
            // Negative during warm-up, so it may index the arrays only after the measure check.
            int m = s - warmupSteps;
            float t = s * 0.02f;
            for (int i = 0; i < movers.Length; i++)
                movers[i].MoveKinematic(new Vector3(-34.5f + i * 6, 0.9f, 1.5f + 6 * MathF.Sin(t * 0.5f + i)), Quaternion.Identity);
            // With the default 700 steps this fires at 0, 150, 300, 450 and 600, pushing crates 0
            // to 4 upward.
            if (s % 150 == 0) crates[(s / 150) % crates.Length].ApplyImpulse(new Vector3(0, 1.5f, 0));

            // Walk back and forth along a corridor with triggers in it.
            float vx = (s / 300) % 2 == 0 ? 2f : -2f;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Asks for 0.04 along x per step, so a 300-step leg is up to 12 units before the
            // direction flips.
            motor.Move(new Vector3(vx * 0.02f, motor.IsGrounded ? -0.02f : -0.1f, 0));
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            // The start z cycles through 40 values, from -30 to 28.5, so successive rays cross
            // different parts of the grid.
            w.Raycast(new Vector3(-34.5f, 1.6f, -30 + (s % 40) * 1.5f), new Vector3(1, -0.02f, 0.1f), 60, out _);
            long t2 = Stopwatch.GetTimestamp();
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            w.Step(0.02f);
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            if (!measure) continue;
            moveTicks[m] = t1 - t0; rayTicks[m] = t2 - t1; stepTicks[m] = t3 - t2;
            allocMove += a1 - a0; allocRay += a2 - a1; allocStep += a3 - a2;
        }
        // Seconds per tick: at 10 MHz, a median of 25 ticks becomes 2.5 microseconds.
        double tick = 1.0 / Stopwatch.Frequency;
        // With zero measured steps the medians are 0 and the divisors 1, so the result holds no
        // NaN.
        return new PhysicsBenchResult(
            Median(stepTicks) * tick * 1e3, Median(rayTicks) * tick * 1e6, Median(moveTicks) * tick * 1e6,
            (double)allocStep / Math.Max(1, measuredSteps), (double)allocRay / Math.Max(1, measuredSteps), (double)allocMove / Math.Max(1, measuredSteps),
            counter.Triggers);
    }

    private static double Median(long[] v)
    {
        if (v.Length == 0) return 0;
        // Sorts a copy, so the caller's samples stay in step order.
        var c = (long[])v.Clone();
        Array.Sort(c);
        // An even count takes the upper middle: 500 samples give index 250.
        return c[c.Length / 2];
    }
}
