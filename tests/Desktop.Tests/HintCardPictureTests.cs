using System.Diagnostics;
using Raylib_cs;

namespace Hushhouse.Desktop.Tests;

/// <summary>
/// The hint card in a real window, on the plain desktop (no adverts: the card opens at once): its two pictures are
/// offscreen snapshots, the held key alone and the door it opens, each an object on the snapshot backdrop, not an
/// empty frame and not the placeholder.
/// </summary>
public class HintCardPictureTests
{
    [XvfbFact]
    public void The_card_shows_snapshots_of_the_key_and_of_its_door()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hh-card-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string log = WindowRun.PlayScript("hint-card-desktop.json", tmp, 120_000);

            // Picture frames on the 1280x720 card (top-left origin): the item's, the place's.
            var shot = Path.Combine(tmp, "hint-card.png");
            foreach (var (name, x0, y0, x1, y1) in new[] { ("item", 190, 406, 380, 596), ("place", 478, 276, 978, 596) })
            {
                var (backdrop, other) = Shares(shot, x0, y0, x1, y1);
                Assert.True(backdrop > 0.3 && other > 0.005, $"{name} picture: backdrop {backdrop:P1}, object {other:P1} of the frame");
            }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>Shares of the rectangle in the snapshot backdrop's colour and clearly off it.</summary>
    private static unsafe (double Backdrop, double Other) Shares(string file, int x0, int y0, int x1, int y1)
    {
        Assert.True(File.Exists(file), $"missing screenshot {file}");
        var img = Raylib.LoadImage(file);
        try
        {
            var c = Raylib.LoadImageColors(img);
            long back = 0, other = 0, n = 0;
            // SnapshotView's default backdrop (0.16, 0.15, 0.17).
            const int R = 41, G = 38, B = 43;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    var px = c[y * img.Width + x];
                    int d = Math.Abs(px.R - R) + Math.Abs(px.G - G) + Math.Abs(px.B - B);
                    if (d < 12) back++; else if (d > 40) other++;
                    n++;
                }
            Raylib.UnloadImageColors(c);
            return (back / (double)n, other / (double)n);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
