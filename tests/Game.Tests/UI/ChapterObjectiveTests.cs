using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Tests.UI;

/// <summary>The first objective of a chapter: one line a few seconds in, faded in and out, never beside a notice.</summary>
public class ChapterObjectiveTests
{
    private const string CanvasOnly = """{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]}]}""";

    private static float Alpha(GameWorld w) =>
        w.Rt.Scenes.Find(ChapterObjective.ObjectName)?.GetComponent<ChapterObjective>()?.Alpha ?? -1f;

    [Fact]
    public void The_line_waits_fades_in_holds_fades_out_and_goes()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        var o = ChapterObjective.Attach(w.Rt, UiStrings.Chapter1Objective)!;
        Assert.Equal("Canvas", o.Parent!.Name);
        Assert.Equal(UiStrings.Chapter1Objective, o.GetComponent<Text>()!.Content);
        Assert.False(o.GetComponent<UiGroup>()!.BlocksPointer);
        w.Host.Step(100); // 2 s: still waiting
        Assert.Equal(0f, Alpha(w));
        w.Host.Step(70); // 3.4 s: fading in
        Assert.InRange(Alpha(w), 0.2f, 0.8f);
        w.Host.Step(150); // 6.4 s: held
        Assert.Equal(1f, Alpha(w));
        w.Host.Step(110); // 8.6 s: fading out
        Assert.InRange(Alpha(w), 0.1f, 0.9f);
        w.Host.Step(50); // 9.6 s: gone
        Assert.Null(w.Rt.Scenes.FindAny(ChapterObjective.ObjectName));
    }

    [Fact]
    public void A_notice_hides_the_line_and_its_clock_waits_until_the_box_is_gone()
    {
        using var w = new GameWorld();
        w.LoadJson(CanvasOnly);
        ChapterObjective.Attach(w.Rt, UiStrings.Chapter1Objective);
        w.Host.Step(150); // 3 s: at the start of its fade-in
        Assert.True(Notices.Show(w.Rt, VariblesGlobalText.Text13));
        for (int i = 0; i < 260; i++) // the box's five seconds and a little
        {
            w.Host.Step();
            if (w.Rt.Scenes.Find(Notices.BoxName) != null) Assert.Equal(0f, Alpha(w));
        }
        Assert.Null(w.Rt.Scenes.Find(Notices.BoxName));
        w.Host.Step(100); // two seconds after the box: the line's own fade-in and hold
        Assert.Equal(1f, Alpha(w));
    }

    [Theory]
    [InlineData("game", UiStrings.Chapter1Objective)]
    [InlineData("game2", UiStrings.Chapter2Objective)]
    public void Each_chapter_starts_with_its_line_and_it_never_shows_beside_a_notice(string scene, string text)
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene(scene));
        bool seen = false;
        for (int i = 0; i < 600; i++) // 12 s standing at the start
        {
            w.Host.Step();
            var line = w.Rt.Scenes.Find(ChapterObjective.ObjectName);
            if (line == null || Alpha(w) <= 0f) continue;
            seen = true;
            Assert.Equal(text, line.GetComponent<Text>()!.Content);
            Assert.Null(w.Rt.Scenes.Find(Notices.BoxName));
        }
        Assert.True(seen, "the objective line never showed in " + scene);
        Assert.Null(w.Rt.Scenes.FindAny(ChapterObjective.ObjectName));
    }

    [Fact]
    public void Scenes_outside_the_chapters_have_no_objective() =>
        Assert.Null(ChapterObjective.ForScene(SceneNames.Main));
}
