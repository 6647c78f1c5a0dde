using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Tests.Chapter2;

/// <summary>Scene "final2" as built: the escape chooses its sequence, the other goes with its camera, the end panels
/// come up with both buttons.</summary>
public class Final2SceneTests
{
    [Theory]
    // game2_Final, kept sequence, its camera, removed sequence, where the kept one heads
    [InlineData(0, "CanoeFinish", "CameraCanoe", "WalkFinish", "SphereCanoe")]
    [InlineData(1, "WalkFinish", "CameraWalk", "CanoeFinish", "SphereWalk")]
    public void The_escape_keeps_its_sequence_and_the_panels_follow(int final, string kept, string camera, string removed, string goal)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        VariblesGlobal.game2_Final = final;
        Assert.True(w.Host.LoadScene(SceneNames.Final2));
        w.Host.Step(2);
        Assert.Null(w.Rt.Scenes.FindAny(removed));
        var mover = w.Find(kept);
        Assert.Same(w.Find(camera).GetComponent<Camera>(), w.Rt.ActiveCamera);
        var target = w.Find(goal).Position;
        float d0 = Vector3.Distance(mover.Position, target);

        w.Host.Step(10 * 50);
        Assert.True(Vector3.Distance(mover.Position, target) < d0 - 8f, $"{kept} should move towards {goal}: from {d0:0.0} m, now {Vector3.Distance(mover.Position, target):0.0} m");
        var promo = w.Rt.Scenes.FindAny("Game2Finish")!.GetComponent<Game2FinishPromo>()!;
        Assert.Equal(0, promo.State);

        w.Host.Step(9 * 50); // past 18 s: the victory text
        Assert.Equal(1, promo.State);
        Assert.Equal(VariblesGlobalText.Text29, w.Find("FinishText").GetComponent<Text>()!.Content);
        w.Host.Step(5 * 50); // past 23 s: the two buttons
        Assert.Equal(2, promo.State);
        Assert.Equal(VariblesGlobalText.Text31, w.Find("TextMain").GetComponent<Text>()!.Content);
        Assert.Equal(VariblesGlobalText.Text30, w.Find("TextRate").GetComponent<Text>()!.Content);
        Assert.True(w.Find("Finish1").GetComponent<AudioSource>()!.Volume < 0.01f); // faded with the first panel

        w.Find("ButtonMainMenu").GetComponent<Button>()!.Click();
        w.Host.Step();
        Assert.Equal(SceneNames.Main, w.Rt.Scenes.ActiveSceneName);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level >= LogLevel.Warning && l.Subsystem != "audio");
    }
}
