/*
 * Drives a fresh PhysicsWorld through small scripted scenes and checks which enter and exit lines
 * reach its EventLog. Tests get the world, with a floor and the log attached, from World(), then
 * add box triggers and moving shapes and advance in steps of 0.02 s. Events are expected to come
 * out of a step, so moving, disabling or destroying a body shows in the log only after the next
 * one. A line reads "enter T/player": the trigger's name first, then the other shape's.
 */
using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Trigger volumes: exactly one enter and one exit, both sides named, whatever moves the other shape.</summary>
    public class TriggerTests
    {
        /// <summary>
        /// The log is attached before the floor or any shape exists, so no event can go unrecorded.
        /// The caller owns the world; since a tuple element cannot be declared with using, callers
        /// bind it again as "world" just to have it disposed.
        /// </summary>
        private static (PhysicsWorld W, EventLog Log) World()
        {
            var w = new PhysicsWorld();
            var log = new EventLog();
            w.Events = log;
            Scene.Floor(w);
            return (w, log);
        }

        [Fact]
        public void MotorWalkingThrough_OneEnterOneExit_NamesTriggerAndOther()
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "T", new Vector3(3, 1, 0), new Vector3(1, 2, 4), trigger: true);
            var m = Scene.Player(w);
            Scene.Walk(m, new Vector3(3, 0, 0), 120, w);   // 0 -> 7.2, through x 2.5..3.5
            Assert.Equal(new[] { "enter T/player", "exit T/player" }, log.Lines);
        }

        [Fact]
        public void Ids_of_destroyed_bodies_are_reused_without_a_newcomer_inheriting_their_trigger_pairs()
        {
            // Regression: ids were never reused, so the id tables grew with every collider ever made (a 30-minute
            // soak's heap crept up; every crouch rebuilds the player's capsule).
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "T", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            // Baseline taken once the floor and the trigger exist, so later growth can come only
            // from the bodies of the rounds below.
            var tables = w.IdTableSizes;
            for (int round = 0; round < 500; round++)
            {
                var inside = Scene.Box(w, "in" + round, new Vector3(0, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), kind: BodyKind.Kinematic);
                w.Step(0.02f);
                w.DestroyBody(inside);
                // Made in the step after the destroy, outside the trigger: it may take the old ids, never the pair.
                var outside = Scene.Box(w, "out" + round, new Vector3(6, 1, 0), new Vector3(0.2f, 0.2f, 0.2f), kind: BodyKind.Kinematic);
                w.Step(0.02f);
                // A second step with the newcomer in place also catches a wrong enter or exit that
                // arrives one step late.
                w.Step(0.02f);
                w.DestroyBody(outside);
                w.Step(0.02f);
            }
            Assert.Equal(1000, log.Lines.Count);
            for (int round = 0; round < 500; round++)
                Assert.Equal(new[] { $"enter T/in{round}", $"exit T/in{round}" }, log.Lines.Skip(round * 2).Take(2));
            var now = w.IdTableSizes;
            // The rounds made 1000 bodies, so without reuse the tables would grow by about that
            // many; a margin of 3 leaves room for the few ids in use or waiting at one time.
            Assert.True(now.Shapes <= tables.Shapes + 3 && now.Bodies <= tables.Bodies + 3, $"id tables grew from {tables} to {now}");
        }

        [Fact]
        public void TriggerIsNotSolid_AndIgnoredByRays()
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "T", new Vector3(3, 1, 0), new Vector3(1, 2, 4), trigger: true);
            var m = Scene.Player(w);
            Scene.Walk(m, new Vector3(3, 0, 0), 60, w);
            // 60 steps of 0.02 s at 3 units/s cover 3.6 units, just past the trigger's far face at
            // 3.5; a solid box would have held the player before its near face at 2.5.
            Assert.True(m.Position.X > 3.5f);
            // The ray runs from x 0 to 10 straight through the trigger. The player now stands on
            // that line too, so its body is passed along, or a hit on it would fail the test.
            Assert.False(w.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 10, out _, m.Body));
        }

        [Fact]
        public void KinematicBotEnteringStaticTrigger_IsDetected()
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "T", new Vector3(3, 1, 0), new Vector3(1, 2, 4), trigger: true);
            var bot = w.CreateBody(BodyKind.Kinematic, new Vector3(0, 1, 0), Quaternion.Identity, "Bot");
            bot.AddShape(ShapeDesc.Capsule(0.3f, 1.8f, default, "Bot"));
            for (int i = 0; i < 200; i++)
            {
                // The target is set before each step, so the bot travels through the trigger in
                // moves of 0.04, far less than its width of 1, and cannot skip it.
                bot.MoveKinematic(new Vector3(i * 0.04f, 1, 0), Quaternion.Identity);   // 2 units/s to x = 8
                w.Step(0.02f);
            }
            Assert.Equal(new[] { "enter T/Bot", "exit T/Bot" }, log.Lines);
        }

        [Fact]
        public void SleepingBodyInsideTrigger_KeepsThePair()
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "T", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
            var crate = Scene.Box(w, "crate", new Vector3(0, 3, 0), new Vector3(0.5f, 0.5f, 0.5f), kind: BodyKind.Dynamic);
            for (int i = 0; i < 600; i++) w.Step(0.02f);    // falls in, comes to rest, sleeps
            // Landing on the floor logs "collide" lines, which are left out here. What remains
            // must be the single enter: falling asleep may not look like leaving.
            Assert.Equal(new[] { "enter T/crate" }, log.Lines.Where(l => !l.StartsWith("collide")));
            // Half the crate's height is 0.25, so this is where its centre rests on the floor. Had
            // the trigger held it up, it would lie above y 2.
            Assert.InRange(crate.Position.Y, 0.2f, 0.3f);
        }

        [Theory]
        [InlineData("disable")]
        [InlineData("destroy")]
        public void BodyLeavingTheWorldInsideTrigger_GivesItsExit(string how)
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "T", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
            var bot = w.CreateBody(BodyKind.Kinematic, new Vector3(0, 1, 0), Quaternion.Identity, "Bot");
            bot.AddShape(ShapeDesc.Sphere(0.3f, default, "Bot"));
            w.Step(0.02f);
            Assert.Equal(new[] { "enter T/Bot" }, log.Lines);
            if (how == "disable") bot.Enabled = false; else w.DestroyBody(bot);
            // More steps than the exit needs, so that a repeated exit would show up as well.
            for (int i = 0; i < 5; i++) w.Step(0.02f);
            Assert.Equal(new[] { "enter T/Bot", "exit T/Bot" }, log.Lines);
            if (how == "disable")
            {
                bot.Enabled = true;                          // back where it was: inside again
                w.Step(0.02f);
                Assert.Equal(new[] { "enter T/Bot", "exit T/Bot", "enter T/Bot" }, log.Lines);
            }
        }

        [Fact]
        public void TeleportWhileDisabled_OnlyEventsTheNewPlaceImplies()
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "A", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            Scene.Box(w, "between", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true);
            Scene.Box(w, "B", new Vector3(10, 1, 0), new Vector3(2, 2, 2), trigger: true);
            var m = Scene.Player(w);
            Scene.Walk(m, Vector3.Zero, 5, w);
            Assert.Equal(new[] { "enter A/player" }, log.Lines);

            // Disabling, moving and enabling happen with no step between them, so the world
            // compares only the old place with the new one. "between" spans x 4 to 6 on the
            // straight line from A to B, and would log an enter and an exit if the jump were
            // treated as movement.
            m.Enabled = false;
            m.Position = new Vector3(10, 0.03f, 0);
            m.Enabled = true;
            Scene.Walk(m, Vector3.Zero, 5, w);
            Assert.Equal(new[] { "enter A/player", "exit A/player", "enter B/player" }, log.Lines);

            // Into the same trigger it already is in: nothing at all.
            m.Enabled = false;
            // B spans x 9 to 11, so 10.3 is still inside. Unlike a body that stays disabled
            // through a step, this one gets no exit.
            m.Position = new Vector3(10.3f, 0.03f, 0);
            m.Enabled = true;
            Scene.Walk(m, Vector3.Zero, 5, w);
            Assert.Equal(3, log.Lines.Count);
        }

        [Fact]
        public void EventsOfOneStep_ComeSortedExitsFirst()
        {
            var (w, log) = World();
            using var world = w;
            Scene.Box(w, "A", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            Scene.Box(w, "B", new Vector3(10, 1, 0), new Vector3(2, 2, 2), trigger: true);
            var p = w.CreateBody(BodyKind.Kinematic, new Vector3(0, 1, 0), Quaternion.Identity, "p");
            p.AddShape(ShapeDesc.Sphere(0.3f, default, "p"));
            var q = w.CreateBody(BodyKind.Kinematic, new Vector3(10, 1, 0), Quaternion.Identity, "q");
            q.AddShape(ShapeDesc.Sphere(0.3f, default, "q"));
            w.Step(0.02f);
            Assert.Equal(new[] { "enter A/p", "enter B/q" }, log.Lines);
            // Emptied so that the last check sees the events of the swap step alone.
            log.Lines.Clear();
            p.Position = new Vector3(10, 1, 0.5f);   // both swap in one step
            q.Position = new Vector3(0, 1, 0.5f);
            w.Step(0.02f);
            // Exits come before enters, and within each kind A comes before B. The order does not
            // follow the moves: p was moved first, yet its enter is last.
            Assert.Equal(new[] { "exit A/p", "exit B/q", "enter A/q", "enter B/p" }, log.Lines);
        }
    }
}
