using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;
using static Hushhouse.Game.Tests.Enemies.GrandpaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>
/// A grandparent sent to a place the walkable surface does not come within 2 units of (here a platform she
/// cannot step up on, where the player hides) walks as close as the surface allows and searches there,
/// instead of standing at the end of the path and never searching.
/// </summary>
public class SearchShortOfTargetTests
{
    // A platform 0.5 high (above the step an enemy takes), 4 square, its near edge at z 8; the player stands on it
    // 1.6 in from the edge, the centre at its height in the chapters.
    private static readonly Vector3 OnPlatform = new(0, 1.45f, 9.6f);

    private static string[] Platform() => new[]
    {
        Wall(new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40)),
        Wall(new Vector3(0, 0.25f, 10), new Vector3(4, 0.5f, 4)),
    };

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData("grandmother")]
    [InlineData("grandfather")]
    public void Called_to_a_hidden_player_out_of_reach_she_or_he_searches_at_the_closest_place(string who)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        bool ma = who == "grandmother";
        var scene = ma ? Scene(OnPlatform, Platform()) : PaScene(OnPlatform, Platform());
        w.LoadJson(scene);
        w.Host.Step();
        SceneObject enemy = w.Find(ma ? "GrandMA" : "GrandPA");
        int State() => ma ? enemy.GetComponent<HumanMa>()!.State : enemy.GetComponent<HumanPa>()!.State;
        var start = enemy.Position;

        // Hidden; the hiding noise (or a camera zone) sends the enemy to where the player stands.
        VariblesGlobal.PlayerHide = 1;
        if (ma) HumanMa.PositionGo = w.Find("FPSController").Position;
        else HumanPa.State2 = 1;

        // 20 s of game time: a walk of about 8 units and the arrival.
        bool searched = w.Host.RunUntil(() => State() == 1 && Flat(enemy.Position, OnPlatform) < 3f, 1000);
        float gap = Flat(enemy.Position, OnPlatform);
        Assert.True(searched, $"the {who} should search where the walk ends; is in state {State()} at {enemy.Position}, {gap:0.00} from the player");
        Assert.True(Flat(start, enemy.Position) > 5f, $"the {who} should have walked to the platform, is at {enemy.Position}");
        Assert.InRange(gap, 1.8f, 2.6f); // at the platform's edge, as close as the surface comes: more than 2 away
        Assert.True(Vector3.Distance(enemy.Position, OnPlatform) > 2f);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
