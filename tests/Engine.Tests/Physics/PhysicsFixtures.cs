using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Records physics events as readable lines, e.g. "enter T/player" or "collide box/floor".</summary>
    internal sealed class EventLog : IPhysicsEvents
    {
        public readonly List<string> Lines = new();
        public readonly List<(PhysicsBody A, PhysicsBody B, Vector3 Point, Vector3 Normal)> Collisions = new();
        public void OnTriggerEnter(PhysicsShape trigger, PhysicsShape other) => Lines.Add($"enter {trigger.UserData}/{other.UserData}");
        public void OnTriggerExit(PhysicsShape trigger, PhysicsShape other) => Lines.Add($"exit {trigger.UserData}/{other.UserData}");
        public void OnCollisionEnter(PhysicsBody a, PhysicsBody b, Vector3 point, Vector3 normal)
        {
            Lines.Add($"collide {a.UserData}/{b.UserData}");
            Collisions.Add((a, b, point, normal));
        }
        public int Count(string line) => Lines.Count(l => l == line);
    }

    internal static class Scene
    {
        /// <summary>A static box given by its full size and centre.</summary>
        public static PhysicsBody Box(PhysicsWorld w, string name, Vector3 center, Vector3 size, bool trigger = false, BodyKind kind = BodyKind.Static)
        {
            var b = w.CreateBody(kind, center, Quaternion.Identity, name);
            b.AddShape(ShapeDesc.Box(size * 0.5f, default, name, trigger));
            return b;
        }

        /// <summary>A 40 x 40 floor whose top is at y = 0.</summary>
        public static PhysicsBody Floor(PhysicsWorld w, string name = "floor")
            => Box(w, name, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

        /// <summary>A 40 x 40 floor at y = 0 as a two-triangle-per-cell mesh (8 x 8 cells).</summary>
        public static PhysicsBody MeshFloor(PhysicsWorld w, string name = "floor")
        {
            const int n = 8; const float size = 40;
            var v = new List<Vector3>();
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++)
                    v.Add(new Vector3(-size / 2 + x * size / n, 0, -size / 2 + z * size / n));
            var idx = new List<int>();
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    int i = z * (n + 1) + x;
                    // Counter-clockwise seen from above: normals point up.
                    idx.AddRange(new[] { i, i + n + 1, i + 1, i + 1, i + n + 1, i + n + 2 });
                }
            var b = w.CreateBody(BodyKind.Static, Vector3.Zero, Quaternion.Identity, name);
            b.AddShape(ShapeDesc.Mesh(v.ToArray(), idx.ToArray(), name));
            return b;
        }

        /// <summary>A ramp rising along +X at <paramref name="degrees"/>, its foot at x = <paramref name="footX"/>, y = 0.</summary>
        public static PhysicsBody Ramp(PhysicsWorld w, float degrees, float footX, float length = 8)
        {
            float a = degrees * MathF.PI / 180f;
            const float thick = 1f;
            // A thick slab rotated about Z; its top face passes through (footX, 0).
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            Vector3 up = Vector3.Transform(Vector3.UnitY, rot), along = Vector3.Transform(Vector3.UnitX, rot);
            Vector3 centre = new Vector3(footX, 0, 0) + along * (length / 2) - up * (thick / 2);
            var b = w.CreateBody(BodyKind.Static, centre, rot, "ramp");
            b.AddShape(ShapeDesc.Box(new Vector3(length / 2, thick / 2, 2), default, "ramp"));
            return b;
        }

        /// <summary>A player-sized motor standing at (x, 0, z): height 1.8, radius 0.4, origin at the feet.</summary>
        public static CharacterMotor Player(PhysicsWorld w, float x = 0, float z = 0, float y = 0)
            => new(w, new Vector3(x, y + 0.03f, z), 1.8f, 0.4f, new Vector3(0, 0.9f, 0), "player");

        /// <summary>Walks the motor with gravity for a number of 0.02 s moves; returns the flags of every move.</summary>
        public static CollisionFlags Walk(CharacterMotor m, Vector3 velocity, int moves, PhysicsWorld? stepWorld = null)
        {
            CollisionFlags all = CollisionFlags.None;
            for (int i = 0; i < moves; i++)
            {
                // Vertical speed carries over through the motor's measured velocity, as a game's gravity does.
                float vy = m.IsGrounded ? -1f : m.Velocity.Y - 9.81f * 0.02f;
                all |= m.Move(new Vector3(velocity.X, vy, velocity.Z) * 0.02f, 0.02f);
                stepWorld?.Step(0.02f);
            }
            return all;
        }
    }
}
