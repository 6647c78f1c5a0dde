/*
 * Checks the static text fields of VariblesGlobalText: their names and order, exact strings, line
 * breaks and lookup by name. Reflection lists the fields, so one added or removed in the class
 * shows up here as a failed comparison. Fill must run before a text is read, and the tests that
 * need content call it themselves. The empty-at-start test loads the type through
 * FreshGameAssembly instead, because Fill on the shared class leaves its static fields set for
 * later tests.
 */
using System.Reflection;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Tests.State;

public class VariblesGlobalTextTests
{
    private static IEnumerable<string> ExpectedNames()
    {
        for (int i = 1; i <= 61; i++)
            yield return "Text" + i;
        yield return "NO_translate1";
        yield return "NO_translate2";
    }

    private static FieldInfo[] TextFields() =>
        FreshGameAssembly.PublicStaticFields(typeof(VariblesGlobalText));

    [Fact]
    public void Table_has_the_63_named_string_fields_and_lists_them_in_order()
    {
        FieldInfo[] fields = TextFields();
        Assert.All(fields, f => Assert.Equal(typeof(string), f.FieldType));
        // Reflection promises no field order, so both sides are sorted here; the order itself is
        // checked on Names, against the unsorted sequence.
        Assert.Equal(ExpectedNames().OrderBy(n => n, StringComparer.Ordinal),
                     fields.Select(f => f.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(ExpectedNames(), VariblesGlobalText.Names);
    }

    [Fact]
    public void Texts_are_empty_until_filled_and_filling_twice_gives_the_same_values()
    {
        using var fresh = new FreshGameAssembly();
        Type type = fresh.Type("Hushhouse.Game.State.VariblesGlobalText");
        FieldInfo[] fields = FreshGameAssembly.PublicStaticFields(type);
        Assert.Equal(63, fields.Length);
        Assert.All(fields, f => Assert.Equal("", (string?)f.GetValue(null)));

        MethodInfo fill = type.GetMethod("Fill")!;
        fill.Invoke(null, null);
        // The values are kept by field name, since the second Fill writes to the same fields.
        var first = fields.ToDictionary(f => f.Name, f => (string?)f.GetValue(null));
        Assert.All(first, kv => Assert.False(string.IsNullOrEmpty(kv.Value), kv.Key + " is empty after the fill"));

        fill.Invoke(null, null);
        Assert.All(fields, f => Assert.Equal(first[f.Name], (string?)f.GetValue(null)));
    }

    [Theory]
    [InlineData("Text1", "子弹不足.")]
    [InlineData("Text3", "你拿起了电击枪。它能使人在短时间内昏倒.")]
    [InlineData("Text4", "当你在兔子的视线里时\uFF0C你是躲不开的.")]
    [InlineData("Text12", "你需要锋利的东西来撬开保险箱. \n螺丝刀就行了.")]
    [InlineData("Text19", "工作台")]
    [InlineData("Text29", "胜利!")]
    [InlineData("Text33", "你现在在一个安全的地方. \n请给我一分钟. \n你喜欢玩吗?")]
    [InlineData("Text40", "你是个幽灵. \n 现在没人能看见你了.")]
    [InlineData("Text47", "村庄\n 盘山")]
    [InlineData("Text54", "前面是一个小镇.我希望\uFF0C有警察来帮助我.")]
    [InlineData("NO_translate1", "这个世界充满危险, \n不是因为那些人是邪恶的,\n 而是因为那些人 \n什么都不愿意做.")]
    [InlineData("NO_translate2", "记住这一点\uFF0C纵观历史, \n曾经有暴君和暴君 \n有一段时间\uFF0C他们 \n似乎不可战胜, \n但最终他们总会倒下.")]
    public void Filled_text_is_exact_including_line_breaks_and_their_spaces(string name, string expected)
    {
        VariblesGlobalText.Fill();
        Assert.Equal(expected, VariblesGlobalText.Get(name));
        // Reading the field directly as well catches a name that Get maps to some other field.
        Assert.Equal(expected, (string?)typeof(VariblesGlobalText).GetField(name)!.GetValue(null));
    }

    [Fact]
    public void Line_breaks_are_single_newlines_never_escapes_or_carriage_returns()
    {
        VariblesGlobalText.Fill();
        int breaks = 0;
        foreach (string name in VariblesGlobalText.Names)
        {
            string text = VariblesGlobalText.Get(name)!;
            Assert.DoesNotContain('\\', text);
            Assert.DoesNotContain('\r', text);
            // Only the ends must be bare: a space after an inner newline, as in Text47, belongs to
            // the text and passes.
            Assert.False(text != text.Trim(), name + " has leading or trailing white space");
            breaks += text.Count(c => c == '\n');
        }
        // Eleven in Text12 to Text53 (two of them in Text33), three and four on the two long signs.
        Assert.Equal(18, breaks);
    }

    [Fact]
    public void Get_returns_the_current_field_value_for_every_name()
    {
        VariblesGlobalText.Fill();
        // Assert.Same compares references, so Get must hand back the very string object the field
        // holds.
        foreach (FieldInfo f in TextFields())
            Assert.Same(f.GetValue(null), VariblesGlobalText.Get(f.Name));
    }

    /// <summary>
    /// Text0 and Text62 sit just outside the range 1 to 61; the others try letter case, a trailing
    /// space and Names, a real member that is not a text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Text0")]
    [InlineData("Text62")]
    [InlineData("text1")]
    [InlineData("NO_translate3")]
    [InlineData("Names")]
    [InlineData("Text1 ")]
    public void Get_of_an_unknown_name_gives_null(string name)
    {
        VariblesGlobalText.Fill();
        Assert.Null(VariblesGlobalText.Get(name));
    }
}
