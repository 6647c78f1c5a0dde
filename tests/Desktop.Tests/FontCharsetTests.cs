namespace Hushhouse.Desktop.Tests;

public class FontCharsetTests
{
    [Fact]
    public void Code_points_are_ascii_plus_the_charset_file_without_whitespace_or_duplicates()
    {
        var path = Path.Combine(Path.GetTempPath(), "hh-charset-" + Guid.NewGuid().ToString("N") + ".txt");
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
            Assert.Equal(95 + 4, cps.Length);
        }
        finally { File.Delete(path); }
    }
}
