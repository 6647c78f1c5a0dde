/*
 * Checks the components that put texts and shared state into a scene: numbered signs, the text
 * table, the shared record and the language panel. Scenes are built from small JSON strings, and
 * component creation during LoadJson does the work, so several tests assert without running a
 * frame. The texts and the selected language are static fields, which is why the tests set or read
 * them around the load.
 */
using System.Reflection;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Tests.State;

public class LanguageAndSignTests
{
    /// <summary>
    /// Numbers 1 to 7 have a text; 0, 8 and -1 lie just outside or below that range and must leave
    /// the scene's own text untouched.
    /// </summary>
    [Theory]
    [InlineData(1, "这个世界充满危险, \n不是因为那些人是邪恶的,\n 而是因为那些人 \n什么都不愿意做.")]
    [InlineData(2, "记住这一点，纵观历史, \n曾经有暴君和暴君 \n有一段时间，他们 \n似乎不可战胜, \n但最终他们总会倒下.")]
    [InlineData(3, "工作台")]
    [InlineData(4, "鱼塘")]
    [InlineData(5, "村庄\n 盘山")]
    [InlineData(6, "我们不会等你的!")]
    [InlineData(7, "我的爷爷\n 和奶奶")]
    [InlineData(0, "scene text")]
    [InlineData(8, "scene text")]
    [InlineData(-1, "scene text")]
    public void Sign_puts_its_numbered_text_on_its_3d_text_when_created(int number, string expected)
    {
        using var w = new GameWorld();
        // Pictures is listed before Text3D, so the sign must find its text whatever the component
        // order. The doubled dollar sign keeps single braces literal and makes {{number}} the
        // inserted value.
        w.LoadJson($$"""
            {"objects":[{"name":"Sign","components":[
                {"type":"Pictures","Number":{{number}}},
                {"type":"Text3D","Content":"scene text"}]}]}
            """);
        Assert.Equal(expected, w.Find("Sign").GetComponent<Text3D>()!.Content);
    }

    [Fact]
    public void Sign_without_a_3d_text_is_skipped_without_an_error()
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"Sign","components":[{"type":"Pictures","Number":3}]}]}""");
        w.Host.Step();
        Assert.NotNull(w.Find("Sign").GetComponent<Pictures>());
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Text_table_component_fills_the_table_when_its_object_is_created()
    {
        using var w = new GameWorld();
        // Blanks the static table first, so the texts seen afterwards must come from this load and
        // not from an earlier test. Setting "" by reflection works only while these public static
        // fields are writable strings.
        foreach (FieldInfo f in FreshGameAssembly.PublicStaticFields(typeof(VariblesGlobalText)))
            f.SetValue(null, "");

        w.LoadJson("""{"objects":[{"name":"Texts","components":[{"type":"VariblesGlobalText"}]}]}""");

        Assert.Equal("子弹不足.", VariblesGlobalText.Text1);
        Assert.Equal("打开收音机.", VariblesGlobalText.Text61);
        Assert.Equal("村庄\n 盘山", VariblesGlobalText.Get("Text47"));
    }

    [Fact]
    public void Shared_record_can_sit_on_a_scene_object_without_changing_state()
    {
        using var w = new GameWorld();
        VariblesGlobal.GameMode = 2;
        w.LoadJson("""{"objects":[{"name":"Globals","components":[{"type":"VariblesGlobal"}]}]}""");
        w.Host.Step(3);
        Assert.NotNull(w.Find("Globals").GetComponent<VariblesGlobal>());
        Assert.Equal(2, VariblesGlobal.GameMode);
    }

    /// <summary>
    /// Pairs a method name with the language it records; BackButon records an empty one. The list
    /// also serves as the full set of operations expected on the panel.
    /// </summary>
    public static IEnumerable<object[]> LanguageButtons() => new[]
    {
        new object[] { "aEnglish", "English" },
        new object[] { "aRussian", "Russian" },
        new object[] { "aGerman", "German" },
        new object[] { "aTurkish", "Turkish" },
        new object[] { "aSpanish", "Spanish" },
        new object[] { "aJapanese", "Japanese" },
        new object[] { "BackButon", "" },
    };

    [Theory]
    [MemberData(nameof(LanguageButtons))]
    public void Language_button_records_the_name_keeps_the_texts_and_goes_to_the_main_menu(string button, string language)
    {
        using var w = new GameWorld();
        w.LoadJson("""{"objects":[{"name":"LanguagePanel","components":[{"type":"ChangeLanguage"}]}]}""", "menu");
        var panel = w.Find("LanguagePanel").GetComponent<ChangeLanguage>()!;
        string before = VariblesGlobalText.Text1;

        typeof(ChangeLanguage).GetMethod(button)!.Invoke(panel, null);

        Assert.Equal(language, VariblesGlobal.SelectLanguage);
        Assert.Equal("menu", w.Rt.Scenes.ActiveSceneName); // the load waits for the end of the frame
        w.Host.Step();
        // Either result proves that the button asked for "main": the scene became active, or the
        // loader logged that this world has no such scene.
        Assert.True(w.Rt.Scenes.ActiveSceneName == "main" || w.Logs.Contains("scene 'main' not found"),
            "the button did not load scene \"main\"");
        Assert.Equal("子弹不足.", before);
        Assert.Equal(before, VariblesGlobalText.Text1);
    }

    [Fact]
    public void Panel_has_exactly_the_seven_button_operations()
    {
        // DeclaredOnly leaves inherited methods out, so a new public void method without
        // parameters on the panel fails this test until LanguageButtons lists it. Both sides are
        // sorted because reflection promises no order.
        var ops = typeof(ChangeLanguage)
            .GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters().Length == 0)
            .Select(m => m.Name).Order(StringComparer.Ordinal);
        Assert.Equal(LanguageButtons().Select(r => (string)r[0]).Order(StringComparer.Ordinal), ops);
    }
}
