/*
 * Checks which characters the font atlas is asked to cover, and that damaged font files are turned
 * down before use. The first class writes a small charset file and compares the resulting code
 * points with a hand count. The second breaks copies of the bundled font in chosen places, expects
 * FontCheck to give a reason for each, and runs the game once with a broken file.
 */
namespace Hushhouse.Desktop.Tests;

public class FontCharsetTests
{
    [Fact]
    public void Code_points_are_ascii_plus_the_charset_file_without_whitespace_or_duplicates()
    {
        var path = Path.Combine(Path.GetTempPath(), "hh-charset-" + Guid.NewGuid().ToString("N") + ".txt");
        // Holds a repeated character, an ASCII letter that is in the set anyway, and a space, a
        // newline and a tab.
        File.WriteAllText(path, "你好 你\n😀A¡\t");
        try
        {
            var cps = FontAtlas.Codepoints(path);
            Assert.Equal(cps.Distinct().Count(), cps.Length);
            for (int c = 32; c < 127; c++) Assert.Contains(c, cps);
            Assert.Contains((int)'你', cps);
            Assert.Contains((int)'好', cps);
            Assert.Contains((int)'¡', cps);
            Assert.Contains(0x1F600, cps);               // outside the BMP: one code point, not two surrogates
            Assert.DoesNotContain((int)'\n', cps);
            Assert.DoesNotContain(0xD83D, cps);
            // 95 is the range 32 to 126; the 4 are 你, 好, 😀 and ¡. The second 你, the A and the
            // whitespace add nothing.
            Assert.Equal(95 + 4, cps.Length);
        }
        finally { File.Delete(path); }
    }
}

/// <summary>A damaged bundled font must never reach the rasteriser, which trusts every offset in it.</summary>
public class DamagedFontTests
{
    private static byte[] Bundled() => File.ReadAllBytes(Hushhouse.Engine.AssetPaths.Discover().FontPath(FontAtlas.FileName));

    private static byte[] Damaged(string how)
    {
        var f = Bundled();
        // Font files are big-endian: the table count is at bytes 4 and 5, and the directory of
        // 16-byte entries starts at byte 12.
        int tables = (f[4] << 8) | f[5];
        int Entry(string tag)
        {
            for (int i = 0; i < tables; i++)
                if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == tag) return 12 + i * 16;
            throw new InvalidOperationException(tag);
        }
        // An entry holds tag, checksum, offset and length, four bytes each, so the table's offset
        // starts at byte 8.
        int Offset(string tag) { int e = Entry(tag); return (f[e + 8] << 24) | (f[e + 9] << 16) | (f[e + 10] << 8) | f[e + 11]; }
        switch (how)
        {
            case "truncated": return f[..(f.Length / 2)];
            // 40 bytes hold the 12-byte header, one whole entry and 12 bytes of the next.
            case "header only": return f[..40];
            case "zeroed directory": Array.Clear(f, 12, tables * 16); return f;
            case "loca beyond glyf": { int loca = Offset("loca"); for (int i = 8; i < 40; i++) f[loca + i] = 0xFF; return f; }
            // Byte 8 of cmap is the top byte of the first subtable's offset, which becomes at
            // least 0x7F000000, far past the file's end.
            case "cmap subtable beyond cmap": { int cmap = Offset("cmap"); f[cmap + 8] = 0x7F; return f; }
            // The fixed seed gives the same bytes on every run.
            case "random bytes": { var r = new Random(5); r.NextBytes(f); return f; }
            default: throw new ArgumentException(how);
        }
    }

    [Fact]
    public void The_bundled_font_passes_the_check() => Assert.Null(FontCheck.Problem(Bundled()));

    [Theory]
    [InlineData("truncated")]
    [InlineData("header only")]
    [InlineData("zeroed directory")]
    [InlineData("loca beyond glyf")]
    [InlineData("cmap subtable beyond cmap")]
    [InlineData("random bytes")]
    public void A_damaged_font_is_refused_with_a_reason(string how) => Assert.NotNull(FontCheck.Problem(Damaged(how)));

    [XvfbFact]
    public void A_damaged_font_file_falls_back_to_the_built_in_font_and_the_game_runs()
    {
        var real = Hushhouse.Engine.AssetPaths.Discover().Root;
        var root = Path.Combine(Path.GetTempPath(), "hh-font-" + Guid.NewGuid().ToString("N"));
        // A real folder, not a link, so the truncated font written below cannot replace the
        // bundled one.
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        try
        {
            foreach (var d in new[] { "scenes", "resources" }) Directory.CreateSymbolicLink(Path.Combine(root, d), Path.Combine(real, d));
            File.Copy(Path.Combine(real, "fonts", FontAtlas.CharsetFile), Path.Combine(root, "fonts", FontAtlas.CharsetFile));
            File.WriteAllBytes(Path.Combine(root, "fonts", FontAtlas.FileName), Damaged("truncated"));
            var (w, h, rgba) = WindowRun.Run("main", 5, new Dictionary<string, string> { ["HUSHHOUSE_ASSETS"] = root });
            Assert.Equal(w * h * 4, rgba.Length);
        }
        finally { Directory.Delete(root, true); }
    }
}
