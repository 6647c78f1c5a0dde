/*
 * Renders a small scene of three coloured boxes under one parent and checks both the picture and
 * the cost of drawing it. The scene is written to a temporary asset folder, which the game is
 * pointed at through HUSHHOUSE_ASSETS. One run returns pixels, from which each box is found by its
 * colour; a second run of the same scene reports the draw calls.
 */
using System.Diagnostics;
using System.Globalization;

namespace Hushhouse.Desktop.Tests;

/// <summary>The parts of one compact moving object (a figure, a door, a lamp) are drawn as one mesh.</summary>
public class GroupDrawTests
{
    // A figure of three boxes (red, green, blue) under one object; the blue one slides down into place within the
    // first 0.2 s, so a mesh that was not rewritten after the move leaves it above the others.
    private const string Scene = """
        {
          "settings": { "ambient": "#ffffff", "background": "#000000", "fogDensity": 0 },
          "objects": [
            { "name": "Camera", "position": [0, 0, 0], "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
            { "name": "Figure", "position": [0, 0, 6], "children": [
              { "name": "Left", "position": [-1, 0, 0], "mesh": { "shape": "Box", "size": [0.6, 0.6, 0.6], "color": "#ff0000", "emissive": "#ff0000" } },
              { "name": "Right", "position": [1, 0, 0], "mesh": { "shape": "Box", "size": [0.6, 0.6, 0.6], "color": "#00ff00", "emissive": "#00ff00" } },
              { "name": "Middle", "position": [0, 0, 0], "mesh": { "shape": "Box", "size": [0.6, 0.6, 0.6], "color": "#0000ff", "emissive": "#0000ff" },
                "components": [ { "type": "Tween", "Kind": "SlideIn", "From": [0, 1.5, 0], "Duration": 0.2, "Loop": false } ] }
            ] }
          ]
        }
        """;

    [XvfbFact]
    public void A_figures_parts_are_one_draw_each_in_its_own_colour_and_where_it_moved()
    {
        var assets = Path.Combine(Path.GetTempPath(), "hh-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "resources"));
        File.WriteAllText(Path.Combine(assets, "scenes", "figure.json"), Scene);
        try
        {
            var env = new Dictionary<string, string> { ["HUSHHOUSE_ASSETS"] = assets };
            // At 60 frames a second, 40 frames last about 0.67 s, well past the 0.2 s slide.
            var (w, h, px) = WindowRun.Run("figure", 40, env);
            // Each filter wants one strong channel and two weak ones, so a box drawn in another's
            // colour is not counted as its own.
            var red = WindowTests.Centroid(w, h, px, p => p.R > 180 && p.G < 80 && p.B < 80);
            var green = WindowTests.Centroid(w, h, px, p => p.G > 180 && p.R < 80 && p.B < 80);
            var blue = WindowTests.Centroid(w, h, px, p => p.B > 180 && p.R < 80 && p.G < 80);
            // Checked first, because a centre taken from few or no pixels would make the position
            // checks below meaningless.
            Assert.True(red.Count > 500 && green.Count > 500 && blue.Count > 500, $"parts missing or miscoloured: red {red.Count}, green {green.Count}, blue {blue.Count}");
            // The boxes sit at x -1, 0 and 1 in the scene, so the order on screen must be red,
            // blue, green.
            Assert.True(red.X < blue.X && blue.X < green.X, $"parts out of place: red x {red.X:F0}, blue x {blue.X:F0}, green x {green.X:F0}");
            // All three share one height once the slide is over. Blue starts 1.5 units higher, two
            // and a half times a box's own height of 0.6, so a mesh left at the start would show.
            Assert.True(MathF.Abs(blue.Y - red.Y) < 10 && MathF.Abs(green.Y - red.Y) < 10, $"the moved part is not where it moved to: red y {red.Y:F0}, blue y {blue.Y:F0}, green y {green.Y:F0}");

            // The picture looks the same whether the boxes took one draw or three, so the count
            // needs its own run.
            var bench = WindowRun.BenchRender("figure", env);
            Assert.True(bench["draw_calls"] == 1, $"the figure took {bench["draw_calls"]} draws a frame");
        }
        finally { try { Directory.Delete(assets, true); } catch (IOException) { } }
    }
}
