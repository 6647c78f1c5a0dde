/*
 * Steps the playground scene 30 times and fails if anything was logged at a level other than Info,
 * listing each such line with its subsystem.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Player;

public class PlayerContentTests
{
    [Fact]
    public void Playground_loads_and_runs_without_warnings()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("playground"));
        w.Host.Step(30);
        var bad = w.Logs.Lines.Where(l => l.Level != LogLevel.Info).Select(l => $"{l.Subsystem}: {l.Message}").ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}
