/*
 * Loads each listed resource, and then the "boot" scene, into a fresh GameWorld and checks that no
 * error is logged and that its texts can be drawn. MissingGlyphs makes the second check: it
 * gathers the Text components under a root and looks their characters up in HushhouseSans.ttf. The
 * font is parsed on first use and shared by the tests.
 */
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.UI;

public class UiResourceTests
{
    private static readonly string[] Resources =
    {
        "UI/infobox", "UI/PanelLoad", "UI/icoGhost", "UI/icoDevil", "UI/IcoChick", "UI/icoShowMe", "UI/CanvasBlack",
        "UI/Chapter1", "UI/Chapter2", "UI/PanelSafeZone", "UI/PanelAchievements", "UI/Game2Finish", "sound/soundDogVoice",
    };

    public static TheoryData<string> ResourcePaths()
    {
        var d = new TheoryData<string>();
        foreach (var r in Resources) d.Add(r);
        return d;
    }

    private static readonly Lazy<TrueTypeCmap> Font = new(() =>
    {
        var assets = AssetPaths.Discover();
        return new TrueTypeCmap(File.ReadAllBytes(assets.FontPath("HushhouseSans.ttf")));
    });

    /// <summary>
    /// Gives one entry per failing character with the path of its owner, so a failed Assert.Empty
    /// shows where the text is. A glyph without an outline counts as missing too; spaces and line
    /// feeds are skipped, as they draw nothing.
    /// </summary>
    private static List<string> MissingGlyphs(SceneObject root)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts);
        var missing = new List<string>();
        foreach (var t in texts)
            foreach (var ch in t.Content)
                if (ch != '\n' && ch != ' ' && !(Font.Value.HasGlyph(ch) && Font.Value.HasOutline(ch)))
                    missing.Add($"{t.Owner.Path}: '{ch}'");
        return missing;
    }

    [Theory]
    [MemberData(nameof(ResourcePaths))]
    public void Resource_loads_without_errors_and_every_character_it_shows_has_a_glyph(string path)
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Canvas","components":[{"type":"Canvas"}]},{"name":"FPSController"}]}""");
        var o = w.Rt.Resources.Instantiate(path);
        Assert.NotNull(o);
        // Errors logged during the first three frames count as well, not just those from
        // instantiating.
        w.Host.Step(3);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        Assert.Empty(MissingGlyphs(o!));
    }

    [Fact]
    public void Startup_scene_loads_and_its_texts_have_glyphs()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("boot"));
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        foreach (var r in w.Rt.Scenes.Current.RootObjects) Assert.Empty(MissingGlyphs(r));
    }
}
