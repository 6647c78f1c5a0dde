/*
 * Runs the built executable as a child process and judges it from outside, by exit code, log text
 * and the files it leaves. The two headless tests go through RunHeadless, which returns the exit
 * code and standard error, where the log lines are expected. The third plays a script in a real
 * window through WindowRun and checks its screenshots. Each test works in its own GUID-named temp
 * directory and deletes it in a finally block, so runs share no saves.
 */
using System.Diagnostics;

namespace Hushhouse.Desktop.Tests;

/// <summary>The executable's start, headless: where a plain start goes and what a start in a chapter keeps.</summary>
public class StartupChainTests
{
    private static (int Code, string Log) RunHeadless(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(WindowRun.ExecutableDll());
        psi.ArgumentList.Add("--headless");
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could deadlock, with the child blocked on a full pipe that
        // nobody empties.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void A_plain_start_goes_through_start_up_to_the_main_menu_and_logs_each_load_with_its_time()
    {
        // Only the path is made here, so the save file asserted below must come from the run
        // itself.
        var data = Path.Combine(Path.GetTempPath(), "hh-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, log) = RunHeadless("--frames", "150", "--data-dir", data);
            Assert.Equal(0, code);
            Assert.Matches(@"\[info\] scene: loaded 'boot' in \d+ ms", log);
            Assert.Matches(@"\[info\] scene: loaded 'main' in \d+ ms \(in the background\)", log);
            Assert.DoesNotContain("loaded 'game'", log);
            Assert.True(File.Exists(Path.Combine(data, "saves", "save.txt.json")));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_start_in_a_chapter_binds_the_save_store_and_keeps_the_saved_values()
    {
        var data = Path.Combine(Path.GetTempPath(), "hh-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "saves"));
            // The spaces after colons and commas matter: the compact text expected below can then
            // only come from a rewrite, not from this file left untouched.
            File.WriteAllText(Path.Combine(data, "saves", "save.txt.json"),
                """{ "Sensitivity": 1.25, "Level": 1, "Achievement1": 1, "Achievement2": 0, "Achievement3": 0, "Achievement4": 0 }""");
            var (code, log) = RunHeadless("--scene", "game", "--frames", "30", "--data-dir", data);
            Assert.Equal(0, code);
            Assert.DoesNotContain("no save store bound", log);
            // The start loaded the file (a complete load writes it back in its compact form) and kept its values.
            Assert.Equal("""{"Sensitivity":1.25,"Level":1,"Achievement1":1,"Achievement2":0,"Achievement3":0,"Achievement4":0}""",
                File.ReadAllText(Path.Combine(data, "saves", "save.txt.json")));
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
    }

    [XvfbFact]
    public void The_menu_chain_script_passes_in_a_real_window()
    {
        var tmp = Path.Combine(Path.GetTempPath(), "hh-chain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tmp);
        try
        {
            string log = WindowRun.PlayScript("menu-chain-game.json", tmp, 180_000);
            Assert.Contains("all steps passed", log);
            // File size stands in for content, since a PNG of one flat colour compresses to very
            // little.
            foreach (var shot in new[] { "main", "pregame", "chapters", "game" })
                Assert.True(new FileInfo(Path.Combine(tmp, $"hushhouse-chain-{shot}.png")).Length > 20_000, $"the {shot} screenshot is missing or blank");
        }
        finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
    }
}
