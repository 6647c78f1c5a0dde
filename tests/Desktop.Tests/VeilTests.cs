namespace Hushhouse.Desktop.Tests;

/// <summary>A full-screen translucent black image is folded into what lies under it instead of being blended over
/// it: the picture must come out as the blend would have made it.</summary>
public class VeilTests
{
    // A glowing red box in the world, a white square on a canvas under a half-opaque black veil and a white square
    // on a canvas above it. Blended, the veil leaves 127 of 255 under it.
    private const string Scene = """
        {
          "settings": { "ambient": "#ffffff", "background": "#000000", "fogDensity": 0 },
          "objects": [
            { "name": "Camera", "position": [0, 0, 0], "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
            { "name": "Box", "position": [0, 0, 4], "static": true, "mesh": { "shape": "Box", "size": [1, 1, 1], "color": "#ff0000", "emissive": "#ff0000" } },
            { "name": "Hud", "components": [ { "type": "Canvas", "SortOrder": 0 } ], "children": [
              { "name": "Under", "rect": { "anchorMin": [0.1, 0.1], "anchorMax": [0.2, 0.2], "size": [0, 0] }, "components": [ { "type": "Image", "Color": "#ffffff" } ] }
            ] },
            { "name": "Block", "components": [ { "type": "Canvas", "SortOrder": 40 } ], "children": [
              { "name": "Shade", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] }, "components": [ { "type": "Image", "Color": "#00000080", "RaycastTarget": true } ] }
            ] },
            { "name": "Top", "components": [ { "type": "Canvas", "SortOrder": 50 } ], "children": [
              { "name": "Over", "rect": { "anchorMin": [0.8, 0.1], "anchorMax": [0.9, 0.2], "size": [0, 0] }, "components": [ { "type": "Image", "Color": "#ffffff" } ] }
            ] }
          ]
        }
        """;

    [XvfbFact]
    public void What_lies_under_a_veil_is_darkened_as_the_blend_would_and_what_lies_above_is_not()
    {
        var assets = Path.Combine(Path.GetTempPath(), "hh-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "resources"));
        File.WriteAllText(Path.Combine(assets, "scenes", "veil.json"), Scene);
        try
        {
            var (w, h, px) = WindowRun.Run("veil", 10, new() { ["HUSHHOUSE_ASSETS"] = assets });
            (int R, int G, int B) At(float fx, float fyFromTop)
            {
                int i = ((int)(fyFromTop * h) * w + (int)(fx * w)) * 4;
                return (px[i], px[i + 1], px[i + 2]);
            }
            var box = At(0.5f, 0.5f);
            var under = At(0.15f, 0.85f);
            var over = At(0.85f, 0.85f);
            var background = At(0.5f, 0.1f);
            Assert.True(Math.Abs(box.R - 127) <= 2 && box.G <= 2 && box.B <= 2, $"the world under the veil is {box}, not (127, 0, 0)");
            Assert.True(Math.Abs(under.R - 127) <= 2 && Math.Abs(under.G - 127) <= 2 && Math.Abs(under.B - 127) <= 2, $"the square under the veil is {under}, not (127, 127, 127)");
            Assert.True(over.R >= 253 && over.G >= 253 && over.B >= 253, $"the square above the veil is {over}, not white");
            Assert.True(background.R <= 2 && background.G <= 2 && background.B <= 2, $"the background is {background}, not black");
        }
        finally { try { Directory.Delete(assets, true); } catch (IOException) { } }
    }
}
