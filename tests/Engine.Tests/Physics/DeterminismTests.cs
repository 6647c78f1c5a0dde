/*
 * Checks that the simulation is repeatable to the last bit. Run plays a fixed script in a new
 * world and returns a hash of the final state with the recorded events, and the first test
 * compares two such runs. The second test shows that the hash is sensitive enough for that
 * comparison to mean something.
 */
using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>The same scripted run in two fresh worlds ends in bit-identical body states.</summary>
    public class DeterminismTests
    {
        private static (ulong Hash, List<string> Events) Run()
        {
            using var w = new PhysicsWorld();
            var log = new EventLog(); w.Events = log;
            Scene.Floor(w);
            Scene.Box(w, "T", new Vector3(2, 1, 2), new Vector3(2, 2, 2), trigger: true);
            var bodies = new List<PhysicsBody>();
            for (int i = 0; i < 12; i++)
            {
                // Crates start in a 4 by 3 pattern, each 0.8 higher than the one before, so they
                // land at different times and tumble into one another.
                var b = Scene.Box(w, "crate" + i, new Vector3((i % 4) * 0.7f, 1 + i * 0.8f, (i / 4) * 0.6f), new Vector3(0.5f, 0.4f, 0.6f), kind: BodyKind.Dynamic);
                b.AngularVelocity = new Vector3(0.3f * i, 0.1f, -0.2f);
                bodies.Add(b);
            }
            var bot = w.CreateBody(BodyKind.Kinematic, new Vector3(-3, 0.9f, 0), Quaternion.Identity, "Bot");
            bot.AddShape(ShapeDesc.Capsule(0.3f, 1.8f));
            var m = Scene.Player(w, x: 4, z: -3);
            for (int s = 0; s < 300; s++)
            {
                // Fires at s = 10, 60 and so on up to 260, hitting crates 0 to 5 once each. The
                // force below goes round the twelve crates, so s = 84 gives 12 % 12 = 0 and starts
                // over.
                if (s % 50 == 10) bodies[s / 50].ApplyImpulseAtPoint(new Vector3(1, 2, 0), bodies[s / 50].Position + new Vector3(0.1f, 0.2f, 0));
                if (s % 7 == 0) bodies[(s / 7) % 12].AddForce(new Vector3(0, 15, 3));
                bot.MoveKinematic(new Vector3(-3 + s * 0.02f, 0.9f, MathF.Sin(s * 0.05f)), Quaternion.CreateFromYawPitchRoll(s * 0.01f, 0, 0));
                m.Move(new Vector3(-0.05f, -0.02f, 0.03f));
                w.Step(0.02f);
            }
            return (w.ComputeStateHash(), log.Lines);
        }

        [Fact]
        public void SameScriptTwice_BitIdenticalStateAndEvents()
        {
            var a = Run();
            var b = Run();
            Assert.Equal(a.Hash, b.Hash);
            Assert.Equal(a.Events, b.Events);
            // Two empty lists would also be equal, so this makes sure the script did produce
            // events.
            Assert.NotEmpty(a.Events);
        }

        [Fact]
        public void Hash_SeesAOneBitChange()
        {
            using var w = new PhysicsWorld();
            var b = Scene.Box(w, "x", Vector3.Zero, Vector3.One, kind: BodyKind.Dynamic);
            ulong h0 = w.ComputeStateHash();
            // No step runs between the two hashes, so this velocity is the only change. A hash of
            // rounded values would miss it.
            b.Velocity = new Vector3(BitConverter.Int32BitsToSingle(1), 0, 0);   // smallest positive float
            Assert.NotEqual(h0, w.ComputeStateHash());
        }
    }
}
