using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Player;

/// <summary>Walking on a slope with the real physics: the wish direction follows the ground under the player.</summary>
public class SlopeWalkTests
{
    [Fact]
    public void Walking_up_a_ramp_follows_its_surface()
    {
        // A 30-degree ramp rising towards +Z; its top face passes through (0, 0, 0).
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1.2f, 0),
            """{ "name": "Ramp", "position": [0, -0.5, 0], "rotation": [-30, 0, 0], "mesh": { "shape": "Box", "size": [6, 1, 30] }, "solid": true }""");
        var p = w.Player();
        p.GetComponent<MoveScript>()!.Enabled = false;
        w.Host.Step(30); // settle onto the ramp
        var fpc = w.Fpc();
        Assert.True(fpc.Controller!.IsGrounded);
        fpc.RunAxis = new Vector2(0, 1);
        w.Host.Step(2);
        var a = p.Position;
        w.Host.Step(50);
        var d = p.Position - a;
        float horizontal = new Vector2(d.X, d.Z).Length();
        // Along the surface at walking speed: 4 m/s up the slope, so cos 30 of it horizontally.
        Assert.InRange(horizontal, 4f * MathF.Cos(MathF.PI / 6) - 0.25f, 4f * MathF.Cos(MathF.PI / 6) + 0.25f);
        Assert.InRange(d.Y, 4f * 0.5f - 0.3f, 4f * 0.5f + 0.3f);
    }
}
