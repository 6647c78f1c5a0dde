/*
 * Starts the game as a child process with a broken scene, script or argument, then checks its exit
 * code and the text it printed. RunHeadless launches it without a window, and RunCutOffScript
 * sends one script through either that path or a virtual X display, so both can be held to the
 * same result. Standard output and standard error come back joined in one string, which the tests
 * search for the expected reason. Tests that write files do so in their own TempDir folder and
 * delete it in a finally block.
 */
using System.Diagnostics;

namespace Hushhouse.Desktop.Tests;

/// <summary>Runs that cannot do what was asked end with a message naming the reason and a non-zero exit code.</summary>
public class FailingRunTests
{
    private static (int Code, string Log) RunHeadless(Dictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowRun.ExecutableDll());
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        // These entries are laid over the environment inherited from the test process; null leaves
        // that as it is.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock: the game would block on a full error
        // pipe while this side still waited for output.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        // Errors are appended after all of the output, so positions in the string say nothing
        // about the order in time.
        return (p.ExitCode, output + err.Result);
    }

    private static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "hh-" + what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_first_scene_that_cannot_be_loaded_ends_the_run_with_exit_code_1_at_the_frame_limit()
    {
        var real = Hushhouse.Engine.AssetPaths.Discover().Root;
        var top = TempDir("first-scene");
        var root = Path.Combine(top, "assets");
        try
        {
            Directory.CreateDirectory(root);
            // Only the scenes folder has to differ from the real assets, so the others are linked.
            // The recursive delete at the end removes the links, not what they point to.
            foreach (var d in new[] { "resources", "fonts" }) Directory.CreateSymbolicLink(Path.Combine(root, d), Path.Combine(real, d));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // main.json must not be linked: the write below would follow the link and overwrite
            // the real scene.
            foreach (var f in Directory.GetFiles(Path.Combine(real, "scenes")))
                if (Path.GetFileName(f) != "main.json") File.CreateSymbolicLink(Path.Combine(root, "scenes", Path.GetFileName(f)), f);
            // Valid JSON whose rotation is a word, so the failure concerns one field of a named
            // object and the message can be checked for both.
            File.WriteAllText(Path.Combine(root, "scenes", "main.json"), """{"objects":[{"name":"X","rotation":"upright"}]}""");
            var (code, log) = RunHeadless(new() { ["HUSHHOUSE_ASSETS"] = root }, "--frames", "120", "--data-dir", Path.Combine(root, "data"));
            Assert.Equal(1, code);
            Assert.Contains("assets/scenes/main.json: object 'X': field 'rotation'", log);
            Assert.Contains("the first scene 'main' could not be loaded", log);
        }
        finally { Directory.Delete(top, true); }
    }

    /// <summary>
    /// In the second case GetSingle throws on the string "long"; ScriptPlayer logs "step 1 (wait)",
    /// counts a failure and goes on, and the quit step then turns that count into exit code 1.
    /// </summary>
    [Theory]
    [InlineData("""[{"do":"wait","seconds":0.1}]""", "without a \"quit\"")]
    [InlineData("""[{"do":"wait","seconds":"long"},{"do":"quit"}]""", "step 1 (wait)")]
    [InlineData("""[{"do":"key","key":"Nope"}]""", "step 1 (key)")]
    [InlineData("""{"steps":[{"do":"wait","seconds":1}],"speed":2}""", "unknown member 'speed'")]
    [InlineData("""not json""", "not valid JSON")]
    public void A_script_that_cannot_be_played_to_its_quit_exits_1_naming_why(string script, string message)
    {
        var dir = TempDir("script");
        try
        {
            var file = Path.Combine(dir, "s.json");
            File.WriteAllText(file, script);
            var (code, log) = RunHeadless(null, "--scene", "sandbox", "--script", file, "--frames", "600");
            Assert.Equal(1, code);
            Assert.Contains(message, log);
            Assert.True(log.Split('\n').Length < 40, "a short message, not a stack trace:\n" + log);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A script that would quit after 10 s of game time, cut off at 30 frames (half a second).</summary>
    private static (int Code, string Log) RunCutOffScript(bool window)
    {
        var dir = TempDir("cut-off");
        try
        {
            var file = Path.Combine(dir, "s.json");
            File.WriteAllText(file, """[{"do":"wait","seconds":10},{"do":"quit"}]""");
            string[] args = { "--scene", "sandbox", "--script", file, "--frames", "30", "--data-dir", Path.Combine(dir, "data") };
            if (!window) return RunHeadless(null, args);
            // XvfbRun is taken to be non-null here, so pass window: true only from a test marked
            // XvfbFact.
            var psi = new ProcessStartInfo(WindowRun.XvfbRun!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The -a option picks a free display number, and the screen settings must stay one
            // argument because -s takes a single string. xvfb-run returns the exit status of the
            // command it ran, so the code read below is the game's.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", WindowRun.ExecutableDll() }.Concat(args)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the game did not end");
            return (p.ExitCode, output + err.Result);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_script_cut_off_by_the_frame_limit_exits_1_headless()
    {
        var (code, log) = RunCutOffScript(window: false);
        Assert.Equal(1, code);
        Assert.Contains("the script did not finish within 30 frames", log);
    }

    [XvfbFact]
    public void A_script_cut_off_by_the_frame_limit_exits_1_in_a_window_as_headless()
    {
        var (code, log) = RunCutOffScript(window: true);
        Assert.Equal(1, code);
        Assert.Contains("the script did not finish within 30 frames", log);
    }

    [Fact]
    public void A_missing_script_exits_1_naming_the_file()
    {
        // No frame limit is passed, so the run has to end because of the missing file itself.
        var (code, log) = RunHeadless(null, "--scene", "sandbox", "--script", "/nonexistent/hh-script.json");
        Assert.Equal(1, code);
        Assert.Contains("/nonexistent/hh-script.json", log);
    }

    [Fact]
    public void An_empty_data_folder_is_refused()
    {
        // ArgumentList hands the empty string over as an argument of its own, so the option does
        // get a value, an empty one. The expected code is 2 here, not the 1 of the failed runs
        // above.
        var (code, log) = RunHeadless(null, "--scene", "sandbox", "--frames", "5", "--data-dir", "");
        Assert.Equal(2, code);
        Assert.Contains("--data-dir needs a folder", log);
    }
}
