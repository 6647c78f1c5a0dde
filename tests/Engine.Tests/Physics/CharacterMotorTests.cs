/*
 * Drives a CharacterMotor through small scenes and checks where it ends up, whether it is grounded
 * and which collision flags it reports. Scene.Walk does most of the driving: it adds gravity,
 * calls Move in slices of 0.02 s and combines the flags of those moves. A speed of 3 therefore
 * means 0.06 units per move, and most expected positions follow from that and the radius of 0.4.
 * The world is stepped only where a test needs it, because the motor collides inside Move itself.
 * Tests that look for a brief slip sample the position after each move instead of only at the end.
 */
using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Collide-and-slide: ground, walls, slopes, steps, ledges, crouching, speed.</summary>
    public class CharacterMotorTests
    {
        [Fact]
        public void StandsAndWalksOnFloor_GroundedWithBelowFlag()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            var m = Scene.Player(w);
            // The player spawns 0.03 above the floor, so these moves let it land before the walk
            // is measured.
            var f = Scene.Walk(m, Vector3.Zero, 10);
            Assert.True(m.IsGrounded);
            Assert.True((f & CollisionFlags.Below) != 0);
            var flags = Scene.Walk(m, new Vector3(3, 0, 0), 50);
            Assert.True(m.IsGrounded);
            // Walk ORs the flags of its 50 moves, so equality with Below means that not one of
            // them mistook the floor for a wall or a ceiling. The distance is 50 * 0.06 = 3 units.
            Assert.Equal(CollisionFlags.Below, flags);
            Assert.InRange(m.Position.X, 2.9f, 3.01f);
            Assert.InRange(m.Position.Y, -0.001f, 0.05f);
            Assert.InRange(m.Velocity.X, 2.9f, 3.01f);
        }

        [Fact]
        public void SlidesAlongWall_KeepsTangentialMotionAndReportsSides()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "wall", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 20));
            var m = Scene.Player(w);
            var hits = new List<MotorHit>();
            // Hit reports contacts as they happen during Move, so the handler must be attached
            // before walking. The normal checked below points from the wall to the player, along
            // -X.
            m.Hit += h => hits.Add(h);
            // 45 degrees into the wall: X is blocked, Z continues.
            var flags = Scene.Walk(m, new Vector3(2, 0, 2), 100);
            Assert.True((flags & CollisionFlags.Sides) != 0);
            Assert.InRange(m.Position.X, 0.5f, 0.61f);          // wall face at 1.0, radius 0.4
            // Unhindered motion along Z would be 100 * 0.04 = 4 units. The lower bound leaves room
            // for some loss while sliding, but not for sticking to the wall.
            Assert.InRange(m.Position.Z, 3.0f, 4.01f);
            Assert.Contains(hits, h => (string?)h.UserData == "wall" && MathF.Abs(h.Normal.X + 1) < 0.05f);
        }

        [Fact]
        public void PushedIntoCorner_StaysStillWithoutJitter()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "wallX", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 20));
            Scene.Box(w, "wallZ", new Vector3(0, 1.5f, 1.5f), new Vector3(20, 3, 1));
            var m = Scene.Player(w);
            // Sixty moves would cover 3.6 units on both axes, far more than the 0.6 available, so
            // the player is pressed into the corner when its position is taken.
            Scene.Walk(m, new Vector3(3, 0, 3), 60);
            var settled = m.Position;
            float maxDrift = 0;
            for (int i = 0; i < 60; i++)
            {
                Scene.Walk(m, new Vector3(3, 0, 3), 1);
                // Drift is measured from the settled point and not from the previous move, so a
                // slow creep adds up and fails the test as surely as a visible jitter.
                maxDrift = MathF.Max(maxDrift, Vector3.Distance(settled, m.Position));
            }
            Assert.True(maxDrift < 0.005f, $"drift {maxDrift}");
            Assert.InRange(settled.X, 0.5f, 0.61f);
            Assert.InRange(settled.Z, 0.5f, 0.61f);
        }

        /// <summary>
        /// Nothing here sets a slope limit, so the motor's own default is under test. It has to lie
        /// from 45 up to below 50 degrees, with 45 itself still walkable.
        /// </summary>
        [Theory]
        [InlineData(30f, true)]
        [InlineData(45f, true)]
        [InlineData(50f, false)]
        public void Ramp_ClimbsUpToSlopeLimit(float degrees, bool climbs)
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Ramp(w, degrees, 1f);
            var m = Scene.Player(w);
            Scene.Walk(m, new Vector3(3, 0, 0), 80);
            if (climbs)
            {
                // 1.6 s at 3 units/s: well up the ramp, short of its top.
                Assert.True(m.Position.Y > 1.5f, $"y {m.Position.Y}");
                Assert.True(m.IsGrounded);
            }
            else
            {
                // The bound allows a small rise at the foot of the ramp, but not steady progress
                // up it.
                Assert.True(m.Position.Y < 0.35f, $"climbed to {m.Position.Y}");
            }
        }

        /// <summary>
        /// The step covers x from 2 to 4. A climbing player walks 60 * 0.06 = 3.6 units and so ends
        /// on top of it, while a blocked one stops at 2.0 - 0.4 = 1.6.
        /// </summary>
        [Theory]
        [InlineData(0.3f, true)]
        [InlineData(0.5f, false)]
        public void Step_ClimbsUpToStepOffset(float stepHeight, bool climbs)
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "step", new Vector3(3, stepHeight / 2, 0), new Vector3(2, stepHeight, 10));
            var m = Scene.Player(w);
            Scene.Walk(m, new Vector3(3, 0, 0), 60);
            if (climbs)
            {
                Assert.InRange(m.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
                Assert.True(m.Position.X > 2.5f);
            }
            else
            {
                Assert.InRange(m.Position.Y, -0.01f, 0.05f);
                Assert.InRange(m.Position.X, 1.5f, 1.61f);   // step face at 2.0
            }
        }

        [Fact]
        public void LedgeWithoutFloor_NotGroundedAndFallsByCallersGravity()
        {
            using var w = new PhysicsWorld();
            Scene.Box(w, "platform", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
            Scene.Box(w, "ground", new Vector3(0, -3.5f, 0), new Vector3(40, 1, 40));
            var m = Scene.Player(w);
            Scene.Walk(m, new Vector3(3, 0, 0), 30);         // 1.8 units: past the edge at 2.0 minus radius
            bool sawAirborne = false;
            float lowest = m.Position.Y;
            // Moves go one at a time because being airborne is a passing state that the final
            // result would hide. Falling 3 units takes about 0.78 s, or 39 moves, so 80 leave time
            // to land.
            for (int i = 0; i < 80; i++)
            {
                Scene.Walk(m, new Vector3(3, 0, 0), 1);
                if (!m.IsGrounded) sawAirborne = true;
                lowest = MathF.Min(lowest, m.Position.Y);
            }
            Assert.True(sawAirborne);
            Assert.InRange(lowest, -3.01f, -2.9f);            // landed on the ground 3 below
            Assert.True(m.IsGrounded);
        }

        [Fact]
        public void LowBeam_BlocksStandingHeight_CrouchedPassesUnder_JumpHitsAbove()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            // Beam from y 1.0 to 1.4 across the way at x 2..3.
            Scene.Box(w, "beam", new Vector3(2.5f, 1.2f, 0), new Vector3(1, 0.4f, 10));
            // Both players share one world, but their lanes at z = -2 and z = 2 are far enough
            // apart that they don't touch. The beam is 10 long and crosses both lanes.
            var standing = Scene.Player(w, z: -2);
            var flags = Scene.Walk(standing, new Vector3(3, 0, 0), 80);
            Assert.True((flags & CollisionFlags.Sides) != 0);
            Assert.True(standing.Position.X < 2f - 0.39f, $"x {standing.Position.X}");

            var crouched = Scene.Player(w, z: 2);
            crouched.Height = 0.2f;                            // capsule becomes a 0.8 sphere about its centre
            // The sphere's bottom now lies 0.02 above the origin and its top at 0.82, which clears
            // the beam's underside at 1.0. Lowering the centre together with the height matters:
            // left at 0.9, the sphere would reach up to 1.3 and hit the beam.
            crouched.Center = new Vector3(0, 0.42f, 0);
            // The walk covers 42 * 0.06 = 2.52 units, close to the middle of the beam.
            Scene.Walk(crouched, new Vector3(3, 0, 0), 42);   // under the beam now
            Assert.InRange(crouched.Position.X, 2.2f, 2.8f);
            // Less than 0.2 units are free overhead, so an upward move of 0.5 has to be cut short
            // and flagged as Above.
            var up = crouched.Move(new Vector3(0, 0.5f, 0));
            Assert.True((up & CollisionFlags.Above) != 0);
            Scene.Walk(crouched, new Vector3(3, 0, 0), 40);
            Assert.True(crouched.Position.X > 4f);
        }

        /// <summary>
        /// The distances per move are 0.12, 1.2 and 12 units against a wall 0.1 thick. At the
        /// highest speed the first move alone would end far behind the wall, so checking only the
        /// end position for overlap would miss it.
        /// </summary>
        [Theory]
        [InlineData(6f)]
        [InlineData(60f)]
        [InlineData(600f)]
        public void ThinWall_NoTunnelling(float speed)
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "thin", new Vector3(2f, 1.5f, 0), new Vector3(0.1f, 3, 20));
            var m = Scene.Player(w);
            Scene.Walk(m, new Vector3(speed, 0, 0), 100);
            Assert.InRange(m.Position.X, 1.5f, 1.56f);        // face at 1.95, radius 0.4
        }

        [Fact]
        public void Disabled_MovesFreelyWithoutCollisions()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "wall", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 20));
            var m = Scene.Player(w);
            m.Enabled = false;
            // The wall covers x from 1 to 2, so landing on exactly 3 means the motor passed
            // straight through it. Enabling it again below must not shift it.
            var f = m.Move(new Vector3(3, 0, 0));
            Assert.Equal(CollisionFlags.None, f);
            Assert.Equal(3f, m.Position.X, 4);
            m.Enabled = true;
            Assert.Equal(3f, m.Position.X, 4);
        }

        [Fact]
        public void HeightChange_ResizesCapsuleSeenByRays()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            var m = Scene.Player(w);
            Assert.True(w.Raycast(new Vector3(0, 1.6f, -5), Vector3.UnitZ, 10, out var hit));
            Assert.Same(m.Body, hit.Body);
            // The world isn't stepped after this, so the setter itself has to update the shape
            // that queries see.
            m.Height = 0.8f;   // 0.8 tall about the centre at 0.93: top at 1.33
            Assert.False(w.Raycast(new Vector3(0, 1.6f, -5), Vector3.UnitZ, 10, out _));
            Assert.True(w.Raycast(new Vector3(0, 1.0f, -5), Vector3.UnitZ, 10, out hit));
            Assert.Same(m.Body, hit.Body);
        }

        /// <summary>A crouched player (a capsule no taller than wide) found overlapping the feet of two tall walls at a
        /// door's jamb and the shut leaf, above a 0.1 thick floor: the way out of a wall whose centre lies high above
        /// it points down.</summary>
        [Fact]
        public void A_crouched_player_wedged_into_a_corner_is_pushed_out_and_never_through_the_floor()
        {
            // This spot is inside two obstacles at once: the centre is 0.1665 from the jamb's face
            // at z = 7.075 and 0.1925 from the wall's face at x = 12.075, both less than the
            // radius of 0.35.
            const float x = 12.2675f, z = 7.2415f; // once pushed 0.84 m down in one move, through the floor
            using var w = new PhysicsWorld();
            Scene.Box(w, "floor", new Vector3(10.9f, -0.05f, 6), new Vector3(10.2f, 0.1f, 12));
            Scene.Box(w, "wallAlongZ", new Vector3(12, 1.5f, 9.5f), new Vector3(0.15f, 3, 5));
            Scene.Box(w, "jamb", new Vector3(12.25f, 1.5f, 7), new Vector3(0.5f, 3, 0.15f));
            var leaf = w.CreateBody(BodyKind.Kinematic, new Vector3(12.55f, 0, 7), Quaternion.Identity, "leaf");
            leaf.AddShape(ShapeDesc.Box(new Vector3(0.45f, 1.025f, 0.035f), new Vector3(0.45f, 1.025f, 0), "leaf"));
            // The centre offset is zero, so Position is the middle of the sphere and not the feet.
            // At rest on the floor it should read about 0.35, which explains the range checked at
            // the end.
            var m = new CharacterMotor(w, new Vector3(x, 0.37f, z), 1.8f, 0.35f, Vector3.Zero, "player") { Height = 0.2f };
            float lowest = float.MaxValue;
            for (int i = 0; i < 50; i++)
            {
                // Pressing down by 0.2 in each move keeps the floor contact in play while the
                // walls push the player out, the combination that could drive it through the thin
                // floor.
                m.Move(new Vector3(0, -0.2f, 0), 0.02f);
                w.Step(0.02f);
                lowest = MathF.Min(lowest, m.Position.Y);
            }
            Assert.True(lowest > 0.3f, $"the crouched player sank to y {lowest}");
            Assert.InRange(m.Position.Y, 0.34f, 0.4f);
        }

        /// <summary>A standing player against a 0.15 thick wall; an agent-sized kinematic capsule walks into it from
        /// the open side and on through the wall (kinematic bodies go where they are put).</summary>
        [Theory]
        [InlineData(0.02f)]    // a walking agent, one step of 0.02 s at 1 unit/s
        [InlineData(0.1f)]
        [InlineData(0.35f)]    // a deep overlap in one frame
        public void A_moving_body_pushing_the_player_against_a_thin_wall_never_pushes_it_through(float stepPerMove)
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.15f));
            // The wall's face is at z = 0.075 and the player's edge at 0.5 - 0.4 = 0.1, so it has
            // only 0.025 of room before it is squeezed.
            var m = Scene.Player(w, z: 0.5f);
            Scene.Walk(m, Vector3.Zero, 10);
            var pusher = w.CreateBody(BodyKind.Kinematic, new Vector3(0, 0.9f, 2.5f), Quaternion.Identity, "grandma");
            pusher.AddShape(ShapeDesc.Capsule(0.4f, 1.8f, default, "grandma"));
            float minZ = float.MaxValue;
            for (float z = 2.5f; z > -2.5f; z -= stepPerMove)
            {
                // The pose is set before the motor moves, so Move meets the overlap already in
                // place and must resolve it against the wall behind. The small X offset keeps the
                // push from being exactly head-on.
                pusher.Position = new Vector3(0.05f, 0.9f, z);
                Scene.Walk(m, Vector3.Zero, 1, w);
                minZ = MathF.Min(minZ, m.Position.Z);
            }
            for (int i = 0; i < 200; i++) Scene.Walk(m, Vector3.Zero, 1, w);   // a long press in place
            minZ = MathF.Min(minZ, m.Position.Z);
            // Touching the wall puts the centre at 0.075 + 0.4 = 0.475, so this allows a
            // penetration of 0.01.
            Assert.True(minZ > 0.075f + 0.39f, $"the player reached z {minZ}");
        }
    }
}
