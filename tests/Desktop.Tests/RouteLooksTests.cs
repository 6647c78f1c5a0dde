using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hushhouse.Desktop.Tests;

/// <summary>
/// Plays tools/scripts/chapter1-looks-dark-rooms.json in a real window: the darkest rooms of chapter 1's route (two
/// of them lit by failing bulbs that are off most of the time) must read, and the keys on the bathroom tiles must stand
/// out of them. The bedrooms upstairs were once left at a mean grey of 18-23 because their bulbs never reached the
/// merged floors and walls; a key on the pale tile checker was lost among tiles of its own size.
/// </summary>
public class RouteLooksTests
{
    /// <summary>The HUD's fixed controls at 1280x720 and the notice band at the top: the world is measured without them.</summary>
    private static readonly (int X0, int X1, int Y0, int Y1)[] Hud =
        [(20, 165, 20, 90), (15, 100, 140, 245), (65, 315, 420, 690), (1170, 1265, 15, 115), (1140, 1255, 120, 240),
         (970, 1095, 560, 685), (1105, 1235, 555, 690), (225, 1055, 55, 195)];

    [XvfbFact]
    public void The_darkest_rooms_on_the_route_read_and_the_keys_show_on_the_bathroom_tiles()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hh-looks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string log = WindowRun.PlayScript("chapter1-looks-dark-rooms.json", tmp, 240_000);

            var failures = new List<string>();
            foreach (var room in new[] { "bedroom1", "bedroom2", "bedroom3", "storeroom", "keybox" })
            {
                var (w, h, grey) = Grey(Path.Combine(tmp, $"hushhouse-dark-{room}.png"));
                var (mean, dark) = World(w, h, grey);
                if (mean < 25 || mean > 80 || dark > 0.4) failures.Add($"{room}: mean grey {mean:F1}, {dark:P0} below 10");
            }

            foreach (var (item, shot) in new[] { ("gm_KeyGreen", "keygreen"), ("gm_KeyRed", "keyred") })
            {
                var mark = Regex.Match(log, $@"mark {item}: x (\d+)\.\.(\d+) y (\d+)\.\.(\d+)");
                Assert.True(mark.Success, $"no mark of {item} in the log:\n" + log);
                int[] r = [.. Enumerable.Range(1, 4).Select(i => int.Parse(mark.Groups[i].Value, CultureInfo.InvariantCulture))];
                var (kw, kh, kg) = Grey(Path.Combine(tmp, $"hushhouse-dark-{shot}.png"));
                double weber = KeyContrast(kw, kh, kg, r[0], r[1], r[2], r[3]);
                if (weber < 1.0) failures.Add($"{item} on the tiles: its brightest pixels stand only {weber:+0.00;-0.00} (Weber) above the floor around it");
            }
            Assert.True(failures.Count == 0, "rooms must read (mean grey 25-80, at most 40 % below 10) and the keys stand out:\n" + string.Join("\n", failures));
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>Mean grey and share below grey level 10 of the picture without the HUD.</summary>
    private static (double Mean, double Dark) World(int w, int h, byte[] grey)
    {
        var cut = new bool[w * h];
        foreach (var (x0, x1, y0, y1) in Hud)
            for (int y = y0; y < Math.Min(h, y1); y++)
                for (int x = x0; x < Math.Min(w, x1); x++) cut[y * w + x] = true;
        double sum = 0; int n = 0, dark = 0;
        for (int i = 0; i < w * h; i++)
        {
            if (cut[i]) continue;
            sum += grey[i]; n++;
            if (grey[i] < 10) dark++;
        }
        return (sum / n, dark / (double)n);
    }

    /// <summary>How far a small item stands out of what lies around it: the mean of its 20 brightest pixels in its
    /// screen rectangle (grown by 4 px, the crosshair's square left out) against the median of the band 4-24 px
    /// around that rectangle, as (item - floor) / floor.</summary>
    private static double KeyContrast(int w, int h, byte[] grey, int x0, int x1, int y0, int y1)
    {
        bool Cross(int x, int y) => Math.Abs(x - w / 2) <= 14 && Math.Abs(y - h / 2) <= 14;
        var inner = new List<byte>();
        var band = new List<byte>();
        for (int y = Math.Max(0, y0 - 24); y <= Math.Min(h - 1, y1 + 24); y++)
            for (int x = Math.Max(0, x0 - 24); x <= Math.Min(w - 1, x1 + 24); x++)
            {
                if (Cross(x, y)) continue;
                bool near = x >= x0 - 4 && x <= x1 + 4 && y >= y0 - 4 && y <= y1 + 4;
                (near ? inner : band).Add(grey[y * w + x]);
            }
        Assert.True(inner.Count >= 20 && band.Count > 0, "the key's rectangle is hidden by the crosshair");
        double item = inner.OrderByDescending(g => g).Take(20).Average(g => (double)g);
        band.Sort();
        double floor = Math.Max(1, (double)band[band.Count / 2]);
        return (item - floor) / floor;
    }

    /// <summary>Grey levels (0..255, ITU-R 601 weights) of a PNG, rows top to bottom.</summary>
    private static unsafe (int W, int H, byte[] Grey) Grey(string path)
    {
        Assert.True(File.Exists(path), "missing screenshot " + path);
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var c = Raylib_cs.Raylib.LoadImageColors(img);
            var g = new byte[img.Width * img.Height];
            for (int i = 0; i < g.Length; i++) g[i] = (byte)Math.Round(0.299 * c[i].R + 0.587 * c[i].G + 0.114 * c[i].B);
            Raylib_cs.Raylib.UnloadImageColors(c);
            return (img.Width, img.Height, g);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
