/*
 * Checks what the save store leaves on disk, and how the host services treat links, messages and
 * Java calls. Store tests work in a temporary folder of their own: they write through OpenWriter,
 * Put and Commit, then read the raw file or open it again, and delete the folder in a finally
 * block. Tests that inspect log lines swap the static Log.Sink and must restore it, or later tests
 * would write into their sink; TestWorld does this for the message test.
 */
using Hushhouse.Engine;

namespace Hushhouse.Engine.Tests.Core;

public class SaveStoreTests
{
    /// <summary>
    /// Only picks a unique path and creates no folder itself, so tests that plant a file create
    /// store.Folder first.
    /// </summary>
    private static SaveStore Fresh(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "hh-store-" + Guid.NewGuid().ToString("N"));
        return new SaveStore(dir);
    }

    [Fact]
    public void A_writer_keeps_existing_members_in_place_and_appends_new_ones()
    {
        var store = Fresh(out var dir);
        try
        {
            Directory.CreateDirectory(store.Folder);
            // The members are out of alphabetical order and one is never written by the test, so
            // sorting or dropping members would show.
            File.WriteAllText(store.FileOf("s"), """{"b":1,"extra":"keep me","a":2}""");
            var w = store.OpenWriter("s");
            w.Put("a", 5);
            // This is the next float above 0.7f. Text rounded to seven digits would read back as
            // 0.7f, so the file must hold all eight.
            w.Put("c", 0.70000005f);
            w.Commit();
            Assert.Equal("""{"b":1,"extra":"keep me","a":5,"c":0.70000005}""", File.ReadAllText(store.FileOf("s")));
            Assert.Equal("0.70000005", store.OpenReader("s").ReadText("c"));
            Assert.False(File.Exists(store.FileOf("s") + ".tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_never_deleted_and_a_fresh_store_starts()
    {
        var store = Fresh(out var dir);
        var sink = new MemoryLogSink(); var old = Log.Sink; Log.Sink = sink;
        try
        {
            Directory.CreateDirectory(store.Folder);
            File.WriteAllText(store.FileOf("s"), "{not json");
            // A reader refuses the broken file with an exception, while the writer below starts
            // from an empty store.
            Assert.Throws<InvalidDataException>(() => store.OpenReader("s"));
            var w = store.OpenWriter("s");
            w.Put("k", 1);
            w.Commit();
            Assert.Equal("""{"k":1}""", File.ReadAllText(store.FileOf("s")));
            // The end of the name varies, hence the pattern. Single fails if nothing was moved
            // aside or if it happened twice.
            var aside = Directory.GetFiles(store.Folder, "s.json.unreadable-*").Single();
            Assert.Equal("{not json", File.ReadAllText(aside));
            Assert.True(sink.Contains("not valid JSON", LogLevel.Warning));
        }
        finally { Log.Sink = old; Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_write_that_dies_before_its_rename_leaves_the_old_file_whole()
    {
        var store = Fresh(out var dir);
        try
        {
            var w = store.OpenWriter("s"); w.Put("v", 1); w.Commit();
            // What a crash between writing the temporary file and the rename leaves behind.
            File.WriteAllText(store.FileOf("s") + ".tmp", """{"v":2""");
            // The reader ignores the half-written leftover and still sees the last committed
            // value.
            Assert.Equal("1", store.OpenReader("s").ReadText("v"));
            // The leftover must not block a later commit either.
            w = store.OpenWriter("s"); w.Put("v", 3); w.Commit();
            Assert.Equal("3", store.OpenReader("s").ReadText("v"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Preferences_persist_and_can_be_cleared()
    {
        var store = Fresh(out var dir);
        try
        {
            store.Preferences.SetInt("npa", 1);
            // A second store on the same folder has to get the value from disk, not from the first
            // one's memory.
            var again = new SaveStore(dir);
            Assert.Equal(1, again.Preferences.GetInt("npa"));
            again.Preferences.DeleteAll();
            Assert.False(new SaveStore(dir).Preferences.HasKey("npa"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Brightness_steps_within_its_range_persists_in_the_preferences_and_not_in_a_save()
    {
        var store = Fresh(out var dir);
        try
        {
            var display = new DisplaySettings(store.Preferences);
            Assert.Equal(DisplaySettings.DefaultBrightness, display.Brightness);
            display.StepBrightness(+1);
            // One step up from the default gives 110, read through a new store to show that it
            // reached the disk.
            Assert.Equal(110, new DisplaySettings(new SaveStore(dir).Preferences).Brightness);
            // Thirty steps are more than the range holds, so this runs into the upper limit and
            // the next loop into the lower one.
            for (int i = 0; i < 30; i++) display.StepBrightness(+1);
            Assert.Equal(DisplaySettings.MaxBrightness, display.Brightness);
            for (int i = 0; i < 30; i++) display.StepBrightness(-1);
            Assert.Equal(DisplaySettings.MinBrightness, display.Brightness);
            // The save folder may not exist at all; the first test keeps EnumerateFiles from
            // throwing on a missing folder.
            Assert.False(Directory.Exists(store.Folder) && Directory.EnumerateFiles(store.Folder).Any());
            // A hand-edited value outside the range is clamped; clearing the preferences restores the default.
            store.Preferences.SetInt(DisplaySettings.BrightnessKey, 900);
            // The same display object sees a value written past it, so it must look at the
            // preferences again and clamp on reading.
            Assert.Equal(DisplaySettings.MaxBrightness, display.Brightness);
            store.Preferences.DeleteAll();
            Assert.Equal(DisplaySettings.DefaultBrightness, display.Brightness);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Climbing out, naming a subfolder and an empty name are each refused with an exception before
    /// a path is returned.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Store_names_cannot_reach_outside_the_store_folder(string name)
    {
        var store = Fresh(out _);
        Assert.Throws<ArgumentException>(() => store.FileOf(name));
    }
}

public class HostTests
{
    /// <summary>
    /// Keeps what it is sent. SendMessage is given the method name as text, so renaming
    /// ReceiveMessage would break the message test.
    /// </summary>
    public sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        public void ReceiveMessage(string json) => Got.Add(json);
    }

    [Theory]
    [InlineData("market://details?id=org.hushhouse.game", true)]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("; rm -rf /", false)]
    public void Only_web_and_store_links_are_opened(string url, bool allowed)
    {
        var sink = new MemoryLogSink(); var old = Log.Sink; Log.Sink = sink;
        try
        {
            // Launching is off, so no browser starts during the test.
            var host = new HostServices { LaunchUrls = false };
            host.OpenUrl(url);
            // A refused link is listed here as well, so the refusal shows only in the log.
            Assert.Equal(url, host.OpenedUrls.Single());
            Assert.Equal(!allowed, sink.Contains("refused to open"));
        }
        finally { Log.Sink = old; }
    }

    /// <summary>
    /// Catches the launch itself, so LaunchUrls can be on without starting a program.
    /// </summary>
    private sealed class LaunchRecorder : HostServices
    {
        public readonly List<string> Launched = new();
        protected override void Launch(string url) => Launched.Add(url);
    }

    /// <summary>
    /// The two flags are whether a launch is expected and whether the log line is. The Android row
    /// expects neither.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, "market://details?id=org.hushhouse.game", false, true)]
    [InlineData(PlatformKind.Desktop, "https://example.org/privacy", true, false)]
    [InlineData(PlatformKind.Android, "market://details?id=org.hushhouse.game", false, false)]
    public void A_desktop_logs_a_store_link_in_one_line_and_opens_nothing(PlatformKind platform, string url, bool launched, bool logged)
    {
        var sink = new MemoryLogSink(); var old = Log.Sink; Log.Sink = sink;
        try
        {
            var host = new LaunchRecorder { Platform = platform, LaunchUrls = true };
            host.OpenUrl(url);
            // A launch is expected on Linux only; elsewhere the count must be zero even for the
            // web link.
            Assert.Equal(launched && OperatingSystem.IsLinux() ? 1 : 0, host.Launched.Count);
            // Both pieces of text must be in the same message, so a reader of the log sees which
            // link was meant.
            Assert.Equal(logged ? 1 : 0, sink.Lines.Count(l => l.Message.Contains("no app store") && l.Message.Contains(url)));
            if (logged) Assert.Single(sink.Lines);
        }
        finally { Log.Sink = old; }
    }

    [Fact]
    public void A_message_reaches_the_named_object_and_a_missing_one_is_logged()
    {
        using var w = new TestWorld();
        var r = w.Rt.CreateObject("DovReceive").AddComponent<Receiver>();
        Assert.True(w.Rt.Host.SendMessage(w.Rt, "DovReceive", "ReceiveMessage", """{"type":1,"msg":"ok"}"""));
        Assert.Equal(new[] { """{"type":1,"msg":"ok"}""" }, r.Got);
        // A missing target gives false and a log line, not an exception.
        Assert.False(w.Rt.Host.SendMessage(w.Rt, "Nobody", "ReceiveMessage", "x"));
        Assert.True(w.Logs.Contains("no such object"));
    }

    [Fact]
    public void The_java_host_stand_in_records_calls_and_answers_queries()
    {
        var java = new RecordingJavaHost();
        java.BoolAnswers["isReady"] = true;
        var act = java.CurrentActivity("org.hushhouse.host.GameActivity", "currentActivity")!;
        act.Call("ReciveMessageFromGame", 20, "{}");
        Assert.True(act.CallBool("isReady"));
        // A query with no prepared answer returns zero.
        Assert.Equal(0, act.CallInt("unknown"));
        // Single also shows that the two queries above were not recorded as calls.
        Assert.Equal(("ReciveMessageFromGame", 20, "{}"), java.Calls.Single());
        java.HasActivity = false;
        Assert.Null(java.CurrentActivity("x", "y"));
        // The lookup that returned null is counted too.
        Assert.Equal(2, java.Lookups);
    }
}

public class SaveStoreFileTests
{
    [Fact]
    public async Task A_named_pipe_in_place_of_a_store_is_never_opened_and_is_moved_aside_by_a_writer()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hh-store-" + Guid.NewGuid().ToString("N"));
        var store = new SaveStore(dir);
        var sink = new MemoryLogSink(); var old = Log.Sink; Log.Sink = sink;
        try
        {
            Directory.CreateDirectory(store.Folder);
            // Needs the mkfifo command. Opening a pipe to read normally blocks until someone opens
            // it to write, which is the hang this test guards against.
            using (var mk = System.Diagnostics.Process.Start("mkfifo", store.FileOf("s"))!) mk.WaitForExit();
            // A pipe counts as existing although it can't be read as a store.
            Assert.True(store.Exists("s"));
            // A blocked open would time out here (TimeoutException) instead of hanging the test run.
            await Task.Run(() => Assert.Throws<InvalidDataException>(() => store.OpenReader("s"))).WaitAsync(TimeSpan.FromSeconds(10));
            // The writer has to move the pipe aside without opening it; the next read then finds
            // an ordinary file.
            await Task.Run(() => { var w = store.OpenWriter("s"); w.Put("k", 1); w.Commit(); }).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Equal("1", store.OpenReader("s").ReadText("k"));
            Assert.Single(Directory.GetFiles(store.Folder, "s.json.unreadable-*"));
            var prefs = Path.Combine(dir, "preferences.json");
            using (var mk = System.Diagnostics.Process.Start("mkfifo", prefs)!) mk.WaitForExit();
            // Preferences behave differently from a store here: they fall back to the default
            // passed in, 7, and do not throw.
            Assert.Equal(7, await Task.Run(() => store.Preferences.GetInt("npa", 7)).WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            Log.Sink = old;
            // an unread pipe would keep a blocked reader; opening it for writing without readers is not needed here
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Two_instances_on_one_folder_write_through_temporary_files_of_their_own()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hh-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            var a = new SaveStore(dir); var b = new SaveStore(dir);
            // With a shared temporary name, one instance could overwrite or rename the other's
            // half-written file.
            Assert.NotEqual(a.NextTemporaryPath("s"), b.NextTemporaryPath("s"));
            // Both threads may add to it, so it has to be a concurrent collection.
            var errors = new System.Collections.Concurrent.ConcurrentBag<Exception>();
            void Writes(SaveStore st, int tag)
            {
                for (int i = 0; i < 300; i++)
                {
                    // Catching inside the loop lets the remaining rounds run and brings the
                    // exception to the assertion below.
                    try { var w = st.OpenWriter("s"); w.Put("who", tag); w.Put("i", i); w.Commit(); }
                    catch (Exception e) { errors.Add(e); }
                }
            }
            Parallel.Invoke(() => Writes(a, 1), () => Writes(b, 2));
            Assert.Empty(errors);
            var r = a.OpenReader("s");
            // Either thread may commit last, so both tags are right. That the file opens at all
            // shows the writes did not mix.
            Assert.Contains(r.ReadText("who"), new[] { "1", "2" });
            // After 600 commits no temporary file may be left behind.
            Assert.Empty(Directory.GetFiles(a.Folder, "*.tmp"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
