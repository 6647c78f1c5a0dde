using System.Diagnostics;
using Raylib_cs;

namespace Hushhouse.Desktop.Tests;

/// <summary>A fact that runs only where Xvfb is installed (CI installs it); elsewhere it is reported as skipped.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (WindowRun.XvfbRun == null) Skip = "xvfb-run is not installed: the real-window check was skipped";
    }
}

/// <summary>Runs the built executable in a real window under Xvfb and reads back its screenshot.</summary>
internal static class WindowRun
{
    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The executable built beside these tests (same configuration).</summary>
    public static string ExecutableDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hushhouse.slnx"))) dir = dir.Parent;
        Assert.True(dir != null, "repository root (Hushhouse.slnx) not found above " + AppContext.BaseDirectory);
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(dir!.FullName, "src", "Hushhouse", "bin", config, "net10.0", "Hushhouse.dll");
        Assert.True(File.Exists(dll), "the executable is not built: " + dll);
        return dll;
    }

    /// <summary>Plays tools/scripts/<paramref name="scriptName"/> in a real window, its "/tmp/" paths moved into
    /// <paramref name="tmp"/> and its data folder inside it; fails when the session hangs past
    /// <paramref name="timeoutMs"/> (a guard, not a speed goal) or a step fails, and returns the session's log.</summary>
    public static string PlayScript(string scriptName, string tmp, int timeoutMs, params string[] extraArgs)
    {
        var dll = ExecutableDll();
        var root = Path.GetDirectoryName(dll)!;
        while (!File.Exists(Path.Combine(root, "Hushhouse.slnx"))) root = Path.GetDirectoryName(root)!;
        var script = File.ReadAllText(Path.Combine(root, "tools", "scripts", scriptName)).Replace("/tmp/", tmp + "/");
        var scriptPath = Path.Combine(tmp, "script.json");
        File.WriteAllText(scriptPath, script);
        var psi = new ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--script", scriptPath, "--data-dir", Path.Combine(tmp, "data") })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(timeoutMs), $"the scripted session {scriptName} did not finish within {timeoutMs / 1000} s");
        string log = output.Result + err.Result;
        Assert.True(p.ExitCode == 0, $"a scripted step or check of {scriptName} failed (exit {p.ExitCode}):\n{log}");
        return log;
    }

    /// <summary>The fields of a short window bench's <c>bench-render</c> line.</summary>
    public static Dictionary<string, double> BenchRender(string scene, Dictionary<string, string> env)
    {
        var psi = new ProcessStartInfo(WindowRun.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var data = Path.Combine(Path.GetTempPath(), "hh-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", WindowRun.ExecutableDll(), "--scene", scene,
                     "--bench", "--frames", "20", "--data-dir", data })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the bench did not finish within 120 s");
        try { Directory.Delete(data, true); } catch (IOException) { }
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("bench-render ", StringComparison.Ordinal));
        Assert.True(line != null, "no bench-render line:\n" + output + stderr.Result);
        return line!.Split(' ').Select(f => f.Split('=')).Where(f => f.Length == 2)
            .ToDictionary(f => f[0], f => double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the game for a few frames and returns the screenshot's pixels (RGBA, rows top to bottom).</summary>
    public static unsafe (int W, int H, byte[] Rgba) Run(string scene, int frames, Dictionary<string, string>? env = null, string? preferencesJson = null, Action<string>? log = null)
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hh-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        if (preferencesJson != null)
        {
            Directory.CreateDirectory(Path.Combine(tmp, "data"));
            File.WriteAllText(Path.Combine(tmp, "data", "preferences.json"), preferencesJson);
        }
        var shot = Path.Combine(tmp, "shot.png");
        var psi = new ProcessStartInfo(XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", ExecutableDll(), "--scene", scene,
                     "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", Path.Combine(tmp, "data") })
            psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not finish within 120 s");
        string output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
        log?.Invoke(output);

        var img = Raylib.LoadImage(shot); // CPU-only: fine without a window
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, "the screenshot could not be decoded");
            var colors = Raylib.LoadImageColors(img);
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(colors, rgba.Length).CopyTo(rgba);
            Raylib.UnloadImageColors(colors);
            return (img.Width, img.Height, rgba);
        }
        finally
        {
            Raylib.UnloadImage(img);
            try { Directory.Delete(tmp, true); } catch (IOException) { }
        }
    }
}

public class WindowTests
{
    /// <summary>The render counters of a window bench of the house: the depth pre-pass leaves one shaded fragment
    /// per pixel where several surfaces overlap, and the counters say how many light iterations each costs.</summary>
    [XvfbFact]
    public void The_bench_counts_shading_and_the_prepass_shades_each_pixel_once()
    {
        var fields = WindowRun.BenchRender("game", new Dictionary<string, string>());
        string line = string.Join(" ", fields.Select(f => $"{f.Key}={f.Value}"));
        Assert.InRange(fields["shaded_per_pixel"], 0.9, 1.05);
        Assert.True(fields["rasterised_per_pixel"] > 1.5, line);
        Assert.InRange(fields["lights_per_shaded_pixel"], 0, 8);
        Assert.True(fields["light_slots_per_draw"] >= fields["lights_per_draw"], line);
    }

    /// <summary>Whatever the machine's sound: at most one line of the start speaks of audio, and ALSA's own lines
    /// (three dozen of them without a sound card) never reach the terminal.</summary>
    [XvfbFact]
    public void The_start_says_at_most_one_line_about_audio()
    {
        string output = "";
        WindowRun.Run("sandbox", 5, log: s => output = s);
        var lines = output.Split('\n');
        Assert.DoesNotContain(lines, l => l.Contains("ALSA lib", StringComparison.Ordinal));
        var audio = lines.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(audio.Count <= 1, "lines about audio:\n" + string.Join("\n", audio));
    }

    [XvfbFact]
    public void Sandbox_screenshot_is_neither_blank_nor_uniform()
    {
        var (w, h, px) = WindowRun.Run("sandbox", 30);
        Assert.Equal(1280, w);
        Assert.Equal(720, h);
        var distinct = new HashSet<int>();
        for (int i = 0; i < w * h; i++) distinct.Add(px[i * 4] << 16 | px[i * 4 + 1] << 8 | px[i * 4 + 2]);
        var (mean, sd, _) = Luminance(w, h, px);
        Assert.True(distinct.Count > 200, $"only {distinct.Count} distinct colours: the frame is blank or flat");
        Assert.True(sd > 4, $"luminance deviation {sd:F1}: the frame is nearly uniform");
        Assert.True(mean > 3, $"mean luminance {mean:F1}: the frame is black");
    }

    /// <summary>The wake-up view in the house: night, but the walls, the door and its frame stand apart. The house
    /// was once drawn so dark that over a third of this view was below grey level 10.</summary>
    [XvfbFact]
    public void The_house_is_dark_but_readable_and_the_brightness_setting_brightens_it()
    {
        var (w, h, px) = WindowRun.Run("game", 120);
        var (mean, sd, dark) = Luminance(w, h, px);
        Assert.True(dark < 0.25, $"{dark:P0} of the pixels are below grey level 10 (mean {mean:F1}): the house is too dark to read");
        Assert.True(mean > 18 && mean < 110, $"mean grey level {mean:F1}: outside the night's range");
        Assert.True(sd > 8, $"grey level deviation {sd:F1}: nothing stands apart");

        // Compared on the world only (the HUD does not change) and with a wide step, since failing bulbs flicker
        // at random moments.
        var (w2, h2, px2) = WindowRun.Run("game", 120, preferencesJson: "{\"Brightness\":200}");
        var middle = Crop(w, h, px, out int cw, out int ch);
        double world = Luminance(cw, ch, middle).Mean;
        middle = Crop(w2, h2, px2, out cw, out ch);
        double brighter = Luminance(cw, ch, middle).Mean;
        Assert.True(brighter > world * 1.15, $"brightness 200 % gives mean {brighter:F1} against {world:F1} at 100 % in the middle of the view");
    }

    /// <summary>The middle third of the view, clear of the HUD's corners.</summary>
    private static byte[] Crop(int w, int h, byte[] px, out int cw, out int ch)
    {
        cw = w / 3; ch = h / 3;
        var o = new byte[cw * ch * 4];
        for (int y = 0; y < ch; y++) Array.Copy(px, ((y + h / 3) * w + w / 3) * 4, o, y * cw * 4, cw * 4);
        return o;
    }

    /// <summary>Mean and deviation of the grey level (0..255) and the share of pixels below grey level 10.</summary>
    private static (double Mean, double Sd, double Dark) Luminance(int w, int h, byte[] px)
    {
        double sum = 0, sum2 = 0;
        int n = w * h, dark = 0;
        for (int i = 0; i < n; i++)
        {
            double l = 0.299 * px[i * 4] + 0.587 * px[i * 4 + 1] + 0.114 * px[i * 4 + 2];
            sum += l; sum2 += l * l;
            if (l < 10) dark++;
        }
        double mean = sum / n;
        return (mean, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)), dark / (double)n);
    }

    /// <summary>A red marker at world +X and a blue one at -X, seen by a camera looking along +Z: red must be
    /// drawn on the right half of the screen, blue on the left (the renderer mirrors GL's handedness).</summary>
    [XvfbFact]
    public void World_plus_x_is_drawn_on_the_right()
    {
        var assets = Path.Combine(Path.GetTempPath(), "hh-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        Directory.CreateDirectory(Path.Combine(assets, "resources"));
        File.WriteAllText(Path.Combine(assets, "scenes", "handedness.json"), """
            {
              "settings": { "ambient": "#ffffff", "background": "#000000", "fogDensity": 0 },
              "objects": [
                { "name": "Camera", "position": [0, 0, 0], "components": [ { "type": "Camera", "FieldOfView": 60 } ] },
                { "name": "Right", "position": [2, 0, 6], "mesh": { "shape": "Box", "size": [1, 1, 1], "color": "#ff0000", "emissive": "#ff0000" } },
                { "name": "Left", "position": [-2, 0, 6], "static": true, "mesh": { "shape": "Box", "size": [1, 1, 1], "color": "#0000ff", "emissive": "#0000ff" } },
                { "name": "Up", "position": [0, 1.6, 6], "mesh": { "shape": "Sphere", "size": [0.6, 0.6, 0.6], "color": "#00ff00", "emissive": "#00ff00" } }
              ]
            }
            """);
        try
        {
            var (w, h, px) = WindowRun.Run("handedness", 5, new() { ["HUSHHOUSE_ASSETS"] = assets });
            var red = Centroid(w, h, px, p => p.R > 180 && p.G < 80 && p.B < 80);
            var blue = Centroid(w, h, px, p => p.B > 180 && p.R < 80 && p.G < 80);
            var green = Centroid(w, h, px, p => p.G > 180 && p.R < 80 && p.B < 80);
            Assert.True(red.Count > 500 && blue.Count > 500 && green.Count > 100, $"markers missing: red {red.Count}, blue {blue.Count}, green {green.Count}");
            Assert.True(red.X > w * 0.55f, $"+X marker at x={red.X:F0} of {w}: must be on the right");
            Assert.True(blue.X < w * 0.45f, $"-X marker at x={blue.X:F0} of {w}: must be on the left");
            Assert.True(green.Y < h * 0.45f, $"+Y marker at y={green.Y:F0} (from the top) of {h}: must be in the upper half");
        }
        finally { try { Directory.Delete(assets, true); } catch (IOException) { } }
    }

    internal static (float X, float Y, int Count) Centroid(int w, int h, byte[] px, Func<(byte R, byte G, byte B), bool> match)
    {
        double sx = 0, sy = 0; int n = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (!match((px[i], px[i + 1], px[i + 2]))) continue;
                sx += x; sy += y; n++;
            }
        return n == 0 ? (-1, -1, 0) : ((float)(sx / n), (float)(sy / n), n);
    }
}
