/*
 * Checks that the game's font can draw the text the game shows, and that charset.txt agrees with
 * the font. Text comes from the string tables, the UI strings and the JSON assets, and passes
 * through MissingGlyphs, which splits it into code points and asks one shared TrueTypeCmap about
 * each. The tests gather the gaps in a list and assert at the end, so one run reports them
 * together. The parser is tested separately on a tiny font built byte by byte in memory.
 */
using Hushhouse.Game.State;

namespace Hushhouse.Game.Tests;

public class FontCoverageTests
{
    private static readonly string FontsDir = Path.Combine(RepoRoot(), "assets", "fonts");
    /// <summary>
    /// Parsed on first use and then shared by the tests, so the file is read once, and the parser
    /// test with its in-memory font does not need it.
    /// </summary>
    private static readonly Lazy<TrueTypeCmap> Font =
        new(() => new TrueTypeCmap(File.ReadAllBytes(Path.Combine(FontsDir, "HushhouseSans.ttf"))));

    /// <summary>
    /// Climbs from the test binaries' folder until one holds Hushhouse.slnx, so the result does not
    /// depend on the working directory or the depth of the build output.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Hushhouse.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Hushhouse.slnx) not found above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<int> CodePoints(string text)
    {
        // A surrogate pair counts as one character and moves the index by 2: U+1F600 takes two
        // chars but yields one value. A lone surrogate makes ConvertToUtf32 throw, so malformed
        // text fails the test.
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            yield return char.ConvertToUtf32(text, i);
    }

    private static List<string> MissingGlyphs(string owner, string text)
    {
        var missing = new List<string>();
        foreach (int cp in CodePoints(text))
        {
            if (cp == '\n') continue; // line breaks are layout, not glyphs
            bool blank = cp == ' ';
            // A glyph that is mapped but has no outline would show as nothing, so it counts as
            // missing too. The space is let off the outline check but must still be mapped.
            if (!Font.Value.HasGlyph(cp) || (!blank && !Font.Value.HasOutline(cp)))
                missing.Add($"{owner}: U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
        }
        return missing;
    }

    private static string Charset()
    {
        string text = File.ReadAllText(Path.Combine(FontsDir, "charset.txt"));
        // The first line feed must also be the last char, which rejects an empty file, a missing
        // final line feed and a second line.
        Assert.True(text.EndsWith('\n') && text.IndexOf('\n') == text.Length - 1, "charset.txt must be exactly one line");
        return text[..^1];
    }

    [Fact]
    public void Every_character_of_every_table_text_has_a_glyph()
    {
        // The table has to be filled before Get is called for its names.
        VariblesGlobalText.Fill();
        var missing = new List<string>();
        foreach (string name in VariblesGlobalText.Names)
        {
            string text = VariblesGlobalText.Get(name)!;
            // An empty text has no characters to check and would slip through the glyph test.
            Assert.NotEqual("", text);
            missing.AddRange(MissingGlyphs(name, text));
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_of_the_ui_strings_has_a_glyph()
    {
        // Without this, an empty list would pass without checking anything.
        Assert.NotEmpty(UiStrings.All);
        var missing = new List<string>();
        foreach (string text in UiStrings.All)
            missing.AddRange(MissingGlyphs(text, text));
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_written_in_a_scene_or_prefab_has_a_glyph()
    {
        // Texts placed by content (labels, signs, buttons) never pass through the code's string tables.
        var missing = new List<string>();
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot(), "assets"), "*.json", SearchOption.AllDirectories))
        {
            files++;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var text in Strings(doc.RootElement))
                missing.AddRange(MissingGlyphs(Path.GetFileName(file), text));
        }
        // Guards against a wrong folder or pattern: with no files found, the list of gaps would be
        // empty and the test would pass.
        Assert.True(files > 10);
        Assert.Empty(missing);
    }

    /// <summary>
    /// Walks the JSON recursively and yields string values, not property names. For
    /// {"name":"A","comment":"b","list":["c",1]} it gives A and c: values under "comment" are
    /// skipped at any depth, and numbers, booleans and nulls yield nothing.
    /// </summary>
    private static IEnumerable<string> Strings(System.Text.Json.JsonElement e)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.String: yield return e.GetString()!; break;
            case System.Text.Json.JsonValueKind.Array: foreach (var x in e.EnumerateArray()) foreach (var s in Strings(x)) yield return s; break;
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    if (p.Name != "comment") foreach (var s in Strings(p.Value)) yield return s;
                break;
        }
    }

    [Fact]
    public void Printable_ascii_is_covered_for_numbers_and_labels()
    {
        var missing = new List<string>();
        for (int cp = 0x20; cp <= 0x7E; cp++)
            missing.AddRange(MissingGlyphs("ASCII", ((char)cp).ToString()));
        Assert.Empty(missing);
    }

    [Fact]
    public void Charset_lists_exactly_the_non_ascii_characters_of_the_font()
    {
        string charset = Charset();
        var listed = CodePoints(charset).ToList();
        // A character listed twice makes the distinct count smaller than the full count.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.All(listed, cp => Assert.True(cp > 0x7E, $"U+{cp:X4} is ASCII"));
        Assert.All(listed, cp => Assert.True(!char.IsWhiteSpace(char.ConvertFromUtf32(cp), 0), $"U+{cp:X4} is white space"));

        var missing = listed.Where(cp => !Font.Value.HasGlyph(cp)).Select(cp => $"U+{cp:X4}").ToList();
        Assert.Empty(missing);
        // The reverse direction: a character above U+007E that the font maps but the list omits is
        // an error too, so font and list must change together.
        var unlisted = Font.Value.CodePoints.Where(cp => cp > 0x7E && !listed.Contains(cp)).Select(cp => $"U+{cp:X4}").ToList();
        Assert.Empty(unlisted);
    }

    [Theory]
    [InlineData(0x4E02)]  // a CJK ideograph no text uses
    [InlineData(0xD55C)]  // Hangul
    [InlineData(0x1F600)] // outside the BMP
    [InlineData(0x0007)]  // control
    public void Characters_outside_the_subset_have_no_glyph(int codePoint)
    {
        Assert.False(Font.Value.HasGlyph(codePoint));
        // Ordinal matters for the control character, which a culture-sensitive search may ignore
        // and so report as found.
        Assert.DoesNotContain(char.ConvertFromUtf32(codePoint), Charset(), StringComparison.Ordinal);
    }

    [Fact]
    public void Parser_reads_format_4_deltas_and_ranges_and_format_12_groups()
    {
        var cmap = new TrueTypeCmap(FontWithCmapOnly());

        Assert.Equal(10, cmap.GlyphOf('A'));
        Assert.Equal(12, cmap.GlyphOf('C'));
        Assert.False(cmap.HasGlyph('D'));
        Assert.Equal(20, cmap.GlyphOf('x'));      // through the glyph id array, plus delta 0
        Assert.False(cmap.HasGlyph('y'));         // array entry 0 is .notdef
        Assert.Equal(30, cmap.GlyphOf(0x1F600));
        Assert.Equal(31, cmap.GlyphOf(0x1F601));
        Assert.False(cmap.HasGlyph(0x1F602));
        // The closing segment has delta 1, and 0xFFFF + 1 wraps to 0 in 16 bits, which is .notdef.
        Assert.False(cmap.HasGlyph(0xFFFF));
        Assert.Equal(new[] { (int)'A', 'B', 'C', 'x', 0x1F600, 0x1F601 }.Order(),
                     cmap.CodePoints.Order());
    }

    // A font file holding only a table directory and a cmap with one format 4 subtable
    // (3,1): 'A'..'C' by delta to glyphs 10..12, 'x'..'y' through the glyph id array
    // [20, 0], and the closing 0xFFFF segment; and one format 12 subtable (3,10):
    // U+1F600..U+1F601 to glyphs 30..31.
    private static byte[] FontWithCmapOnly()
    {
        var f4 = new List<byte>();
        // Font files are big-endian, so the high byte goes first.
        void W16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        void W32(List<byte> b, uint v) { W16(b, (int)(v >> 16)); W16(b, (int)(v & 0xFFFF)); }

        const int segs = 3;
        W16(f4, 4); W16(f4, 0); W16(f4, 0); // format, length (patched), language
        // Search fields for 3 segments: twice the count is 6, the largest power of two within 3 is
        // 2, giving 4 when doubled, its log2 is 1, and 6 - 4 leaves 2.
        W16(f4, segs * 2); W16(f4, 4); W16(f4, 1); W16(f4, 2);
        foreach (int end in new[] { 'C', 'y', 0xFFFF }) W16(f4, end);
        W16(f4, 0); // reserved pad
        foreach (int start in new[] { 'A', 'x', 0xFFFF }) W16(f4, start);
        // Deltas work modulo 65536: 10 - 'A' is -55, stored as 0xFFC9, and adding it to 65 gives
        // glyph 10.
        foreach (int delta in new[] { 10 - 'A', 0, 1 }) W16(f4, delta & 0xFFFF);
        // idRangeOffset of segment 1 points from its own slot to the first array entry:
        // past the remaining slot (2 bytes) of the offsets array.
        foreach (int ro in new[] { 0, 4, 0 }) W16(f4, ro);
        W16(f4, 20); W16(f4, 0);
        // The length is known only now, 44 bytes, and goes into the two bytes left zero after the
        // format.
        f4[2] = (byte)(f4.Count >> 8); f4[3] = (byte)f4.Count;

        var f12 = new List<byte>();
        // The length 28 is a 16-byte header plus one 12-byte group.
        W16(f12, 12); W16(f12, 0); W32(f12, 28); W32(f12, 0); W32(f12, 1);
        W32(f12, 0x1F600); W32(f12, 0x1F601); W32(f12, 30);

        var cmap = new List<byte>();
        W16(cmap, 0); W16(cmap, 2);
        // Subtable offsets count from the start of cmap: 4 header bytes and two 8-byte records put
        // the first at 20, and the second follows it at 20 + 44 = 64.
        W16(cmap, 3); W16(cmap, 1); W32(cmap, 20);
        W16(cmap, 3); W16(cmap, 10); W32(cmap, (uint)(20 + f4.Count));
        cmap.AddRange(f4);
        cmap.AddRange(f12);

        var font = new List<byte>();
        W32(font, 0x00010000); W16(font, 1); W16(font, 16); W16(font, 0); W16(font, 0);
        // The table starts at 28, after the 12-byte font header and this single 16-byte directory
        // entry, whose checksum is left at 0.
        font.AddRange("cmap"u8.ToArray()); W32(font, 0); W32(font, 28); W32(font, (uint)cmap.Count);
        font.AddRange(cmap);
        return font.ToArray();
    }
}
