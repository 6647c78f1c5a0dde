using System.Diagnostics;

namespace Hushhouse.Desktop.Tests;

/// <summary>
/// Plays tools/scripts/chapter1-win-window.json in a real window: chapter 1 from "SpawnPoint" to the car's ending
/// through the player's own inputs (the ghost mode, seed 1), with screenshots of the garage, the car leaving the
/// garage and the ending's panels.
/// </summary>
public class ScriptedWinTests
{
    [XvfbFact]
    public void Chapter_1_is_won_by_car_in_a_real_window_and_the_garage_the_car_leaving_and_the_panels_are_drawn()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hh-win-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            // A hang guard, not a speed goal: the session is paced by game time, so its wall time is the frame cost
            // of about 450 s of play (385-460 s at 0.5 render scale on the shared machine under a load of 50).
            string log = WindowRun.PlayScript("chapter1-win-window.json", tmp, 720_000, "--render-scale", "0.5");
            Assert.Contains("all steps passed", log);
            foreach (var name in new[] { "garage", "leaving", "final-car", "panels" })
            {
                var shot = Path.Combine(tmp, $"hushhouse-win-{name}.png");
                Assert.True(File.Exists(shot), $"no screenshot of the {name}");
                double lit = LitFraction(shot);
                Assert.True(lit > 0.02, $"the {name} screenshot is nearly black ({lit:P1} lit)");
            }
            // The panels come up over the ending's view: the picture changes.
            double changed = ChangedFraction(Path.Combine(tmp, "hushhouse-win-final-car.png"), Path.Combine(tmp, "hushhouse-win-panels.png"));
            Assert.True(changed > 0.02, $"the ending's panels hardly changed the picture ({changed:P1})");
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }

    /// <summary>Share of pixels that are not dark.</summary>
    private static unsafe double LitFraction(string path)
    {
        var img = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            var c = Raylib_cs.Raylib.LoadImageColors(img);
            long lit = 0, n = (long)img.Width * img.Height;
            for (long i = 0; i < n; i++) if (c[i].R + c[i].G + c[i].B > 60) lit++;
            Raylib_cs.Raylib.UnloadImageColors(c);
            return lit / (double)n;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Share of pixels whose colour differs clearly between two screenshots of the same size.</summary>
    private static unsafe double ChangedFraction(string a, string b)
    {
        var ia = Raylib_cs.Raylib.LoadImage(a); var ib = Raylib_cs.Raylib.LoadImage(b);
        try
        {
            var ca = Raylib_cs.Raylib.LoadImageColors(ia); var cb = Raylib_cs.Raylib.LoadImageColors(ib);
            long n = (long)ia.Width * ia.Height, changed = 0;
            for (long i = 0; i < n; i++)
                if (Math.Abs(ca[i].R - cb[i].R) + Math.Abs(ca[i].G - cb[i].G) + Math.Abs(ca[i].B - cb[i].B) > 30) changed++;
            Raylib_cs.Raylib.UnloadImageColors(ca); Raylib_cs.Raylib.UnloadImageColors(cb);
            return changed / (double)n;
        }
        finally { Raylib_cs.Raylib.UnloadImage(ia); Raylib_cs.Raylib.UnloadImage(ib); }
    }
}
