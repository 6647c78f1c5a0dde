/*
 * Loads a small floor-and-player scene into a real physics world, walks the controller in a given
 * direction, then casts a ray back at the player, so both checks run on the pose the walk left.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>The player's head collider, which enemies' sight rays must meet, travels with the controller without
/// holding it back.</summary>
public class PlayerHeadColliderTests
{
    /// <summary>
    /// The floor's top is at y 0 and the capsule's bottom at 0.92 - 0.9 = 0.02, one skin width
    /// above it. The head sphere (0.42) is wider than the capsule (0.35), so it could obstruct the
    /// moves.
    /// </summary>
    private const string Scene = """
        {"objects":[
          {"name":"Floor","position":[0,-0.05,0],"components":[{"type":"BoxCollider","Size":[20,0.1,20]}]},
          {"name":"P","tag":"Player","position":[0,0.92,0],
           "components":[{"type":"CharacterController","Height":1.8,"Radius":0.35,"StepOffset":0.3,"SkinWidth":0.02,"SlopeLimit":45}],
           "children":[{"name":"Head","tag":"PlayerHead","position":[0,0.72,0],
             "components":[{"type":"SphereCollider","Radius":0.42},{"type":"RigidBody","IsKinematic":true,"UseGravity":false}]}]}]}
        """;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    public void Walking_in_any_direction_is_not_held_back_by_the_own_head_and_rays_still_meet_it(float x, float z)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.LoadJson(Scene);
        var p = w.Find("P");
        var cc = p.GetComponent<CharacterController>()!;
        var dir = Vector3.Normalize(new Vector3(x, 0, z));
        for (int i = 0; i < 50; i++) { cc.Move(dir * 0.08f + new Vector3(0, -0.2f, 0)); w.Host.Step(); }
        // Since dir has no y part, the downward push does not count.
        float moved = Vector3.Dot(p.Position - new Vector3(0, 0.92f, 0), dir);
        Assert.True(moved > 3.9f, $"50 moves of 0.08 should cover 4 m, covered {moved:0.00} (flags of the last move {cc.IsGrounded})");

        // At 0.8 above the player's centre the capsule's rounded top is only about 0.25 wide, the
        // head about 0.41, so the ray meets the head first.
        var eye = p.Position + dir * 5f + new Vector3(0, 0.8f, 0);
        Assert.True(w.Rt.Physics.Raycast(eye, -dir, 10f, out var hit));
        Assert.Equal("PlayerHead", hit.Tag);
    }
}
