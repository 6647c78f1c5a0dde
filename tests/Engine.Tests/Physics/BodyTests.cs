/*
 * Checks how a body in PhysicsWorld reacts to forces, impulses, changes of kind, teleports and bad
 * input. The tests build a fresh world, add bodies directly or through Scene, and then read
 * velocity, position or cast results, with or without calling Step in between. That difference
 * matters: impulses and teleports must show before a step, while a force shows only after one. The
 * bad-input tests hook the world's Log callback, so they can check both the message and the
 * fallback value that keeps the simulation going.
 */
using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Forces, impulses, body kinds and bad input.</summary>
    public class BodyTests
    {
        /// <summary>
        /// Turns gravity off, so a velocity seen later comes only from what the test applied. The
        /// default mass of 2 keeps division by mass visible: an impulse of 4 must give a speed of
        /// 2, not 4.
        /// </summary>
        private static PhysicsBody FreeBody(PhysicsWorld w, BodyKind kind = BodyKind.Dynamic, float mass = 2f)
        {
            var b = w.CreateBody(kind, new Vector3(0, 10, 0), Quaternion.Identity, "ball");
            b.AddShape(ShapeDesc.Sphere(0.5f));
            b.Mass = mass;
            b.UseGravity = false;
            return b;
        }

        [Fact]
        public void AddForce_ActsOnTheNextStepOnly()
        {
            using var w = new PhysicsWorld();
            var b = FreeBody(w);
            b.AddForce(new Vector3(10, 0, 0));
            w.Step(0.02f);
            // The force lasts one step: 10 * 0.02 / 2 = 0.1. The second step below must leave that
            // value alone, which shows that the accumulated force is cleared after use.
            Assert.Equal(10 * 0.02f / 2, b.Velocity.X, 5);    // F dt / m
            w.Step(0.02f);
            Assert.Equal(0.1f, b.Velocity.X, 5);              // nothing more after that step
        }

        [Fact]
        public void ApplyImpulse_ChangesVelocityAtOnce()
        {
            using var w = new PhysicsWorld();
            var b = FreeBody(w);
            b.ApplyImpulse(new Vector3(0, 0, 4));
            Assert.Equal(2f, b.Velocity.Z, 5);                 // J / m, before any step
            Assert.Equal(Vector3.Zero, b.AngularVelocity);
        }

        [Fact]
        public void ImpulseOffCentre_Spins()
        {
            using var w = new PhysicsWorld();
            var b = FreeBody(w);
            // The lever arm points straight up and the push goes along X, so the linear part is
            // still J / m = 1 / 2 = 0.5, the same as for a push through the centre.
            b.ApplyImpulseAtPoint(new Vector3(1, 0, 0), b.Position + new Vector3(0, 0.5f, 0));
            Assert.Equal(0.5f, b.Velocity.X, 4);
            // r x J = (0, .5, 0) x (1, 0, 0) = (0, 0, -.5): spins about -Z.
            Assert.True(b.AngularVelocity.Z < -0.1f, $"angular {b.AngularVelocity}");
        }

        [Theory]
        [InlineData(BodyKind.Kinematic)]
        [InlineData(BodyKind.Static)]
        public void ForcesAndImpulses_DoNothingOnNonDynamic(object kindArg)
        {
            var kind = (BodyKind)kindArg;
            using var w = new PhysicsWorld();
            var b = FreeBody(w, kind);
            b.AddForce(new Vector3(100, 0, 0));
            b.ApplyImpulse(new Vector3(0, 100, 0));
            // The point lies one unit off centre, so this call would also turn a dynamic body.
            // Five steps follow, to catch a force that was stored and applied late.
            b.ApplyImpulseAtPoint(new Vector3(0, 0, 100), b.Position + Vector3.UnitX);
            for (int i = 0; i < 5; i++) w.Step(0.02f);
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.Equal(new Vector3(0, 10, 0), b.Position);
        }

        /// <summary>
        /// A body that has long been still as kinematic must wake when its kind changes; otherwise
        /// it would hang in the air.
        /// </summary>
        [Fact]
        public void KinematicScrewMadeDynamic_FallsUnderGravity()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            var screw = w.CreateBody(BodyKind.Kinematic, new Vector3(0, 2, 0), Quaternion.Identity, "screw");
            screw.AddShape(ShapeDesc.Capsule(0.02f, 0.1f));
            screw.Mass = 0.05f;
            for (int i = 0; i < 100; i++) w.Step(0.02f);       // rests in the air long enough to sleep
            Assert.Equal(2f, screw.Position.Y, 5);
            screw.Kind = BodyKind.Dynamic;
            // Waking takes effect at the start of the next step; from the one after it falls at g.
            w.Step(0.02f); w.Step(0.02f);
            // One step of free fall gives about 9.81 * 0.02 = 0.196, so the limit of 0.15 is
            // passed with a single accelerated step out of the two.
            Assert.True(screw.Velocity.Y < -0.15f, $"v {screw.Velocity}");
            for (int i = 0; i < 100; i++) w.Step(0.02f);
            // A drop of 2 units takes about 0.64 s and the loop ran 2 s, so the capsule has
            // landed. Lying flat its centre is near 0.02, upright near 0.05, and both fit the
            // range.
            Assert.InRange(screw.Position.Y, 0f, 0.1f);
        }

        /// <summary>
        /// No Step is called between the move and the casts, so the queries must see the new pose
        /// straight away. The box is static, yet MoveKinematic still relocates it: its near face
        /// goes from z = 4.5 to z = -4.5.
        /// </summary>
        [Fact]
        public void Teleport_MovesAtOnceForCasts()
        {
            using var w = new PhysicsWorld();
            var b = Scene.Box(w, "door", new Vector3(0, 0, 5), Vector3.One);
            Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out _));
            b.MoveKinematic(new Vector3(0, 0, -5), Quaternion.Identity);
            Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 10, out _));
            Assert.True(w.Raycast(Vector3.Zero, -Vector3.UnitZ, 10, out _));
        }

        /// <summary>
        /// Pairs a broken shape with the name its log message must contain. The sizes are zero or
        /// negative, and the meshes have an index past their vertices: index 2 with two vertices,
        /// index 7 with three.
        /// </summary>
        public static IEnumerable<object[]> BadShapes()
        {
            yield return new object[] { ShapeDesc.Box(new Vector3(0, 1, 1), default, "crateA"), "crateA" };
            yield return new object[] { ShapeDesc.Box(new Vector3(1, -2, 1), default, "crateB"), "crateB" };
            yield return new object[] { ShapeDesc.Sphere(0, default, "ballC"), "ballC" };
            yield return new object[] { ShapeDesc.Capsule(-1, 2, default, "pillD"), "pillD" };
            yield return new object[] { ShapeDesc.Mesh(new Vector3[2], new[] { 0, 1, 2 }, "meshE"), "meshE" };
            yield return new object[] { ShapeDesc.Mesh(new Vector3[3], new[] { 0, 1, 7 }, "meshF"), "meshF" };
        }

        [Theory]
        [MemberData(nameof(BadShapes))]
        public void BadShapeSize_LogsNameAndFallsBackToMinimum(object descArg, string name)
        {
            var desc = (ShapeDesc)descArg;
            var lines = new List<string>();
            using var w = new PhysicsWorld { Log = lines.Add };
            Scene.Floor(w);
            var b = w.CreateBody(BodyKind.Dynamic, new Vector3(0, 1, 0), Quaternion.Identity, "owner");
            b.AddShape(desc);
            Assert.Contains(lines, l => l.Contains(name, StringComparison.Ordinal));
            for (int i = 0; i < 50; i++) w.Step(0.02f);       // no exception, sane numbers
            Assert.True(float.IsFinite(b.Position.Y));
            // The body starts at y = 1, so the upper bound allows it to stay there but not to be
            // thrown up, and the lower bound allows a tiny shape to sink slightly into the floor.
            Assert.InRange(b.Position.Y, -0.1f, 1.01f);
        }

        [Theory]
        [InlineData(0f)]
        [InlineData(-3f)]
        [InlineData(float.NaN)]
        public void BadMass_LogsOwnerAndUsesOne(float mass)
        {
            var lines = new List<string>();
            using var w = new PhysicsWorld { Log = lines.Add };
            var b = w.CreateBody(BodyKind.Dynamic, Vector3.Zero, Quaternion.Identity, "heavyThing");
            b.AddShape(ShapeDesc.Sphere(0.5f));
            b.UseGravity = false;
            b.Mass = mass;
            Assert.Contains(lines, l => l.Contains("heavyThing", StringComparison.Ordinal));
            // Reading the mass back shows the replacement is stored. The impulse below shows it is
            // also used in the dynamics, since 3 / 1 gives a speed of 3.
            Assert.Equal(1f, b.Mass);
            b.ApplyImpulse(new Vector3(3, 0, 0));
            Assert.Equal(3f, b.Velocity.X, 4);
        }

        [Fact]
        public void BadStepAndCastArguments_NoException()
        {
            var lines = new List<string>();
            using var w = new PhysicsWorld { Log = lines.Add };
            Scene.Floor(w);
            w.Step(0); w.Step(-1); w.Step(float.NaN);
            // Three bad steps in a row leave exactly one line in the log, so a caller that keeps
            // passing bad times doesn't flood it.
            Assert.Single(lines);
            Assert.False(w.Raycast(Vector3.Zero, Vector3.Zero, 10, out _));
            Assert.False(w.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, 10, out _));
            // With a positive length this cast would reach the floor after 4.5 units, so the miss
            // comes from the negative length and not from an empty scene.
            Assert.False(w.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, -1, out _));
        }
    }
}
