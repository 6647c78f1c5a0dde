/*
 * Checks the world's queries: Raycast, SphereCast and the two overlap methods. They run without a
 * single Step, so shapes must be visible to queries as soon as they are added. Casts return
 * whether something solid was hit and describe it in an out value, while overlaps fill a buffer
 * owned by the caller and return a count. Triggers are left out unless an overlap asks for them.
 */
using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Rays and sphere casts: first solid hit, triggers skipped, the caster's own body ignorable, lengths honoured.</summary>
    public class QueryTests
    {
        /// <summary>
        /// Lines up, along +X, a trigger from 4 to 6, an optional wall with its face at 6.9 and an
        /// enemy whose head begins at 10 - 0.2 = 9.8. The enemy's capsule ends at y = 1.4, so a ray
        /// at 1.6 meets only the head. The caller must dispose the returned world.
        /// </summary>
        private static PhysicsWorld SightScene(bool wall, out PhysicsBody enemy)
        {
            var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "zone", new Vector3(5, 1, 0), new Vector3(2, 2, 2), trigger: true);
            if (wall) Scene.Box(w, "wall", new Vector3(7, 1.5f, 0), new Vector3(0.2f, 3, 4));
            enemy = w.CreateBody(BodyKind.Kinematic, new Vector3(10, 0, 0), Quaternion.Identity, "enemy");
            enemy.AddShape(ShapeDesc.Capsule(0.3f, 1.4f, new Vector3(0, 0.7f, 0), "body"));
            enemy.AddShape(ShapeDesc.Sphere(0.2f, new Vector3(0, 1.6f, 0), "PlayerHead"));
            return w;
        }

        [Theory]
        [InlineData(false, "PlayerHead", 9.8f)]
        [InlineData(true, "wall", 6.9f)]
        public void SightRay_PassesTriggerAndStopsAtFirstSolid(bool wall, string expected, float distance)
        {
            using var w = SightScene(wall, out _);
            // The direction has length 3 on purpose: the distance must still come back in world
            // units, 9.8 and not a third of it.
            Assert.True(w.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitX * 3, float.PositiveInfinity, out var hit));
            Assert.Equal(expected, hit.UserData);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.Equal(-1f, hit.Normal.X, 3);
            Assert.Equal(new Vector3(distance, 1.6f, 0), hit.Point);
        }

        [Fact]
        public void RayStartingInsideCaster_IsFilteredByIgnore()
        {
            using var w = SightScene(false, out var enemy);
            var from = new Vector3(10, 1.6f, 0);   // inside the enemy's head
            Assert.True(w.Raycast(from, -Vector3.UnitX, 20, out var self));
            Assert.Same(enemy, self.Body);
            // A ray that starts inside a shape hits it at distance 0 with a zero normal, since no
            // surface was crossed. Callers can't rely on a unit normal here.
            Assert.Equal(0f, self.Distance);
            Assert.Equal(Vector3.Zero, self.Normal);
            Assert.False(w.Raycast(from, -Vector3.UnitX, 20, out _, enemy));   // nothing else that way
            // The way down leads through the enemy's capsule as well as its head, so the ignore
            // argument has to cover the whole body and not just the shape around the start.
            Assert.True(w.Raycast(from, -Vector3.UnitY, 20, out var ground, enemy));
            Assert.Equal("floor", ground.UserData);
            Assert.Equal(1.6f, ground.Distance, 3);
        }

        [Theory]
        [InlineData(9.7f, false)]
        [InlineData(9.9f, true)]
        [InlineData(float.PositiveInfinity, true)]
        public void MaxDistance_IsHonoured(float max, bool hits)
        {
            using var w = SightScene(false, out _);
            Assert.Equal(hits, w.Raycast(new Vector3(0, 1.6f, 0), Vector3.UnitX, max, out _));
        }

        [Fact]
        public void FarTarget_UnlimitedRayHits()
        {
            using var w = new PhysicsWorld();
            Scene.Box(w, "far", new Vector3(5000, 0, 0), new Vector3(1, 1, 1));
            Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, out var hit));
            Assert.Equal(4999.5f, hit.Distance, 1);
            Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitX, 1000, out _));
        }

        [Fact]
        public void SphereCast_HitsWhatARayMisses_IgnoresTriggers()
        {
            using var w = new PhysicsWorld();
            Scene.Box(w, "zone", new Vector3(2, 0, 0), new Vector3(1, 4, 4), trigger: true);
            // The post's underside is at y = 0.3, above the ray but within the sphere's radius of
            // 0.5. Contact is at the lower front edge, sqrt(0.25 - 0.09) = 0.4 before x = 4.9, so
            // the distance is about 4.5 and the normal's X about -0.8.
            Scene.Box(w, "post", new Vector3(5, 0.4f, 0), new Vector3(0.2f, 0.2f, 0.2f));
            Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitX, 10, out _));
            Assert.True(w.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 10, out var hit));
            Assert.Equal("post", hit.UserData);
            Assert.InRange(hit.Distance, 4.3f, 4.6f);
            Assert.True(hit.Normal.X < -0.5f);
            // The length limits the travel of the sphere's centre, and 4 falls short of the 4.5
            // needed.
            Assert.False(w.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, 4f, out _));
        }

        [Fact]
        public void Overlaps_FindShapesAndOptionallyTriggers()
        {
            using var w = new PhysicsWorld();
            Scene.Floor(w);
            Scene.Box(w, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
            Scene.Box(w, "crate", new Vector3(3, 0.5f, 0), Vector3.One);
            var buf = new PhysicsShape[8];
            Assert.Equal(0, w.OverlapSphere(new Vector3(0, 1, 0), 0.5f, buf));        // zone skipped, floor not reached
            Assert.Equal(1, w.OverlapSphere(new Vector3(0, 1, 0), 0.5f, buf, includeTriggers: true));
            Assert.Equal("zone", buf[0].UserData);
            // The capsule reaches from y = -0.05 to 1.75, so it dips just far enough into the
            // floor to be counted with it.
            int n = w.OverlapCapsule(new Vector3(3, 0.85f, 0), 0.4f, 1.8f, buf);
            // Only the first n slots belong to this call, as the buffer is reused. Sorting keeps
            // the test independent of the order in which shapes are found.
            Assert.Equal(new[] { "crate", "floor" }, buf.Take(n).Select(s => (string)s.UserData!).OrderBy(x => x));
            n = w.OverlapCapsule(new Vector3(0, 0.85f, 0), 0.4f, 1.8f, buf, includeTriggers: true);
            Assert.Equal(new[] { "floor", "zone" }, buf.Take(n).Select(s => (string)s.UserData!).OrderBy(x => x));
        }
    }
}
