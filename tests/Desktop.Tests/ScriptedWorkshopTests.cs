using System.Diagnostics;
using Raylib_cs;

namespace Hushhouse.Desktop.Tests;

/// <summary>
/// Plays tools/scripts/workshop-check.json in a real window: takes the axe and breaks the barrel, keys the door code
/// and opens the code door, takes nails and hammer and mends the ladder, each through aiming and clicking.
/// </summary>
public class ScriptedWorkshopTests
{
    [XvfbFact]
    public void Tapping_through_the_workshop_breaks_the_barrel_opens_the_code_door_and_mends_the_ladder()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hh-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string log = WindowRun.PlayScript("workshop-check.json", tmp, 180_000, "--scene", "workshop", "--seed", "5");
            Assert.Contains("all steps passed", log);

            foreach (var name in new[] { "barrel", "codedoor", "ladder" })
            {
                double changed = ChangedFraction(Path.Combine(tmp, $"ws-{name}-before.png"), Path.Combine(tmp, $"ws-{name}-after.png"));
                Assert.True(changed > 0.02, $"{name}: the object in view hardly changed ({changed:P1} of the centre)");
            }
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>Share of pixels in the middle third of two screenshots whose colour differs clearly.</summary>
    private static unsafe double ChangedFraction(string a, string b)
    {
        Assert.True(File.Exists(a) && File.Exists(b), $"missing screenshot {a} or {b}");
        var ia = Raylib.LoadImage(a); var ib = Raylib.LoadImage(b);
        try
        {
            var ca = Raylib.LoadImageColors(ia); var cb = Raylib.LoadImageColors(ib);
            long sum = 0, n = 0;
            for (int y = ia.Height / 3; y < ia.Height * 2 / 3; y++)
                for (int x = ia.Width / 3; x < ia.Width * 2 / 3; x++)
                {
                    var pa = ca[y * ia.Width + x]; var pb = cb[y * ib.Width + x];
                    if (Math.Abs(pa.R - pb.R) + Math.Abs(pa.G - pb.G) + Math.Abs(pa.B - pb.B) > 30) sum++;
                    n++;
                }
            Raylib.UnloadImageColors(ca); Raylib.UnloadImageColors(cb);
            return sum / (double)n;
        }
        finally { Raylib.UnloadImage(ia); Raylib.UnloadImage(ib); }
    }
}
