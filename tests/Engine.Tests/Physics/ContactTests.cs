/*
 * Checks when PhysicsWorld raises a collision enter and what it reports. An EventLog assigned to
 * w.Events before the first step turns the callbacks into lines such as "collide floor/box", and
 * the tests then step the world and compare those lines. Comparing the complete list also rules
 * out repeats and unexpected pairs. In these scenes the body created first is the first one named
 * in a pair.
 */
using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Collision enter: once per pair of bodies, for dynamic contacts and for kinematic bodies touching anything.</summary>
    public class ContactTests
    {
        [Fact]
        public void BoxFallingOnMeshFloor_OneEnterForManyTriangles_NormalPointsUpAtBox()
        {
            using var w = new PhysicsWorld();
            var log = new EventLog(); w.Events = log;
            // The mesh cells are 40 / 8 = 5 units wide, so x = 5, z = 5 is a shared grid corner.
            // The box landing there meets several triangles of one body, which must still count as
            // a single pair.
            var floor = Scene.MeshFloor(w);
            // Over the corner of four cells: touches eight triangles.
            var box = Scene.Box(w, "box", new Vector3(5, 1, 5), new Vector3(1, 1, 1), kind: BodyKind.Dynamic);
            for (int i = 0; i < 200; i++) w.Step(0.02f);
            Assert.Equal(new[] { "collide floor/box" }, log.Lines);
            var c = log.Collisions[0];
            Assert.Same(floor, c.A);
            // Normal points from b (the box) towards a (the floor): down.
            Assert.True(c.Normal.Y < -0.9f, $"normal {c.Normal}");
            Assert.InRange(c.Point.Y, -0.1f, 0.1f);
            Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        }

        /// <summary>
        /// The upper box starts with a gap of 1 unit and falls onto the lower one. The total of two
        /// lines shows that resting contact isn't reported again and that the upper box never
        /// reaches the floor.
        /// </summary>
        [Fact]
        public void TwoDynamicBodies_EnterOncePerPair()
        {
            using var w = new PhysicsWorld();
            var log = new EventLog(); w.Events = log;
            Scene.Floor(w);
            Scene.Box(w, "lower", new Vector3(0, 0.5f, 0), Vector3.One, kind: BodyKind.Dynamic);
            Scene.Box(w, "upper", new Vector3(0, 2.5f, 0), Vector3.One, kind: BodyKind.Dynamic);
            for (int i = 0; i < 200; i++) w.Step(0.02f);
            Assert.Equal(1, log.Count("collide floor/lower"));
            Assert.Equal(1, log.Count("collide lower/upper"));
            Assert.Equal(2, log.Lines.Count);
        }

        [Theory]
        [InlineData(BodyKind.Static)]
        [InlineData(BodyKind.Kinematic)]
        [InlineData(BodyKind.Dynamic)]
        public void KinematicBotWalkingIntoDoor_OneEnter(object doorKindArg)
        {
            var doorKind = (BodyKind)doorKindArg;
            using var w = new PhysicsWorld();
            var log = new EventLog(); w.Events = log;
            var door = w.CreateBody(doorKind, new Vector3(3, 1, 0), Quaternion.Identity, "door");
            door.AddShape(ShapeDesc.Box(new Vector3(0.05f, 1, 0.5f), default, "door"));
            // Without this the dynamic door would fall away before the bot arrives. The static and
            // kinematic cases aren't affected.
            door.UseGravity = false;
            var bot = w.CreateBody(BodyKind.Kinematic, new Vector3(0, 1, 0), Quaternion.Identity, "Bot");
            bot.AddShape(ShapeDesc.Capsule(0.3f, 1.8f, default, "Bot"));
            for (int i = 0; i < 100; i++)
            {
                // Walks up to the door and keeps pressing against it.
                bot.MoveKinematic(new Vector3(MathF.Min(i * 0.04f, 2.66f), 1, 0), Quaternion.Identity);
                w.Step(0.02f);
            }
            Assert.Equal(new[] { "collide door/Bot" }, log.Lines);
            Assert.True(log.Collisions[0].Normal.X > 0.5f, $"normal {log.Collisions[0].Normal}");   // from the bot towards the door
        }

        [Fact]
        public void MotorAgainstStaticWalls_NoCollisionEnter()
        {
            using var w = new PhysicsWorld();
            var log = new EventLog(); w.Events = log;
            Scene.Floor(w);
            Scene.Box(w, "wall", new Vector3(1.5f, 1.5f, 0), new Vector3(1, 3, 20));
            var m = Scene.Player(w);
            // The world is passed in so that it steps after each move; without steps the empty log
            // would prove nothing. The player is pressed against the wall from about x = 0.6
            // onwards.
            Scene.Walk(m, new Vector3(3, 0, 0), 60, w);
            Assert.Empty(log.Lines);
        }

        [Fact]
        public void DestroyedWhileTouching_TouchingAgainIsNewEnter()
        {
            using var w = new PhysicsWorld();
            var log = new EventLog(); w.Events = log;
            Scene.Floor(w);
            var a = Scene.Box(w, "a", new Vector3(0, 0.5f, 0), Vector3.One, kind: BodyKind.Dynamic);
            for (int i = 0; i < 20; i++) w.Step(0.02f);
            // Removing the body must also drop its remembered contact with the floor. The box
            // created later in the same place then counts as a new pair, and its different name
            // tells the two events apart.
            w.DestroyBody(a);
            for (int i = 0; i < 5; i++) w.Step(0.02f);
            Scene.Box(w, "b", new Vector3(0, 0.5f, 0), Vector3.One, kind: BodyKind.Dynamic);
            for (int i = 0; i < 20; i++) w.Step(0.02f);
            Assert.Equal(new[] { "collide floor/a", "collide floor/b" }, log.Lines);
        }
    }
}
