/*
 * Pins down how the six saved fields travel between the static VariblesGlobal and a JSON file in
 * the world's save store. Tests either load a scene with a SaveLoadG component, which binds the
 * store, loads and then writes the file, or call Bind and then SaveData or LoadData directly.
 * Loading goes through the keys in a fixed order and stops at the first bad one, and much of the
 * class checks what happens to the player's file after that. Files are compared as exact text, so
 * member order and number spelling matter.
 */
using System.Globalization;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.State;

public class SaveLoadGTests
{
    /// <summary>
    /// The file written on a first start, with the members in key order and the default sensitivity
    /// of 0.4.
    /// </summary>
    private const string Fresh = """{"Sensitivity":0.4,"Level":0,"Achievement1":0,"Achievement2":0,"Achievement3":0,"Achievement4":0}""";
    private const string SaveScene = """{"objects":[{"name":"Save","components":[{"type":"SaveLoadG"}]}]}""";

    private static string SaveFile(GameWorld w) => w.Rt.Saves.FileOf(SaveLoadG.StoreName);
    /// <summary>
    /// The folder has to be created here because a new world starts without one; the store makes it
    /// only when it first writes.
    /// </summary>
    private static void WriteSave(GameWorld w, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile(w))!);
        File.WriteAllText(SaveFile(w), text);
    }

    private static void SetSaved(float s, int level, int a1, int a2, int a3, int a4)
    {
        VariblesGlobal.Sensitivity = s; VariblesGlobal.Level = level;
        VariblesGlobal.Achievement1 = a1; VariblesGlobal.Achievement2 = a2; VariblesGlobal.Achievement3 = a3; VariblesGlobal.Achievement4 = a4;
    }

    /// <summary>
    /// Same order as the keys in the file, so one tuple comparison shows exactly where a load
    /// stopped.
    /// </summary>
    private static (float, int, int, int, int, int) Saved() => (VariblesGlobal.Sensitivity, VariblesGlobal.Level,
        VariblesGlobal.Achievement1, VariblesGlobal.Achievement2, VariblesGlobal.Achievement3, VariblesGlobal.Achievement4);

    [Fact]
    public void First_start_creates_the_file_with_the_six_members_in_order_in_the_store_folder()
    {
        using var w = new GameWorld();
        Assert.False(Directory.Exists(w.Rt.Saves.Folder));
        w.LoadJson(SaveScene);
        Assert.Equal("save.txt.json", Path.GetFileName(SaveFile(w)));
        Assert.Equal(Fresh, File.ReadAllText(SaveFile(w)));
        Assert.Same(w.Rt.Saves, SaveLoadG.Store);
    }

    /// <summary>
    /// A complete load is followed by a rewrite, which must give back the same text: the unknown
    /// Extra and Note members, the spelling 2.50 and the unescaped character all survive.
    /// </summary>
    [Fact]
    public void Start_with_a_file_loads_its_values_and_rewrites_it_keeping_unknown_members_in_place()
    {
        using var w = new GameWorld();
        WriteSave(w, """{"Extra":{"a":[1,2.50]},"Level":3,"Sensitivity":0.9,"Achievement1":1,"Achievement2":0,"Achievement3":1,"Achievement4":0,"Note":"猫"}""");
        w.LoadJson(SaveScene);
        Assert.Equal((0.9f, 3, 1, 0, 1, 0), Saved()); // Level 3: no range check
        Assert.Equal("""{"Extra":{"a":[1,2.50]},"Level":3,"Sensitivity":0.9,"Achievement1":1,"Achievement2":0,"Achievement3":1,"Achievement4":0,"Note":"猫"}""",
            File.ReadAllText(SaveFile(w)));
    }

    [Fact]
    public void Save_replaces_known_members_in_place_and_appends_missing_ones()
    {
        using var w = new GameWorld();
        WriteSave(w, """{"Achievement2":0,"Other":true,"Sensitivity":0.1}""");
        SaveLoadG.Bind(w.Rt.Saves);
        SetSaved(0.55f, 2, 1, 1, 0, -3);
        SaveLoadG.SaveData();
        // Achievement2 and Sensitivity keep their places around Other; the four missing members
        // follow in key order. The -3 is written as it is, with no clamping.
        Assert.Equal("""{"Achievement2":1,"Other":true,"Sensitivity":0.55,"Level":2,"Achievement1":1,"Achievement3":0,"Achievement4":-3}""",
            File.ReadAllText(SaveFile(w)));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Floats_round_trip_exactly_with_a_dot_whatever_the_culture(string culture)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var w = new GameWorld();
            SaveLoadG.Bind(w.Rt.Saves);
            // Includes values that need many digits or an exponent, up to the largest finite
            // float. A culture-dependent writer would put a comma in 0.4 under de-DE and break the
            // JSON.
            foreach (var value in new[] { 0.70000005f, 1e-7f, 0.1f, 3.4028235e38f, 0.4f })
            {
                VariblesGlobal.Sensitivity = value;
                SaveLoadG.SaveData();
                using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SaveFile(w))))
                    Assert.Equal(value.ToString("R", CultureInfo.InvariantCulture), doc.RootElement.GetProperty("Sensitivity").GetRawText());
                // Overwrites the field, so the bit comparison can pass only if LoadData really
                // brought the value back.
                VariblesGlobal.Sensitivity = 123f;
                SaveLoadG.LoadData();
                Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(VariblesGlobal.Sensitivity));
            }
            VariblesGlobal.Sensitivity = 0.70000005f;
            SaveLoadG.SaveData();
            Assert.StartsWith("{\"Sensitivity\":0.70000005,\"Level\":", File.ReadAllText(SaveFile(w)));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// A German parse would give 0.5, and one that allows group separators would give 5. Both must
    /// be refused, so the default 0.4 stays, and Level stays 0 although the file says 2.
    /// </summary>
    [Fact]
    public void Reading_a_comma_culture_file_value_is_not_misread_as_a_decimal()
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            using var w = new GameWorld();
            WriteSave(w, """{"Sensitivity":"0,5","Level":2,"Achievement1":0,"Achievement2":0,"Achievement3":0,"Achievement4":0}""");
            SaveLoadG.Bind(w.Rt.Saves);
            SaveLoadG.LoadData();
            // "0,5" is not a number with "." as separator: nothing loads (it is the first key).
            Assert.Equal(0.4f, VariblesGlobal.Sensitivity);
            Assert.Equal(0, VariblesGlobal.Level);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The test starts from 0.25 and five 7s, so a 7 in the expected tuple marks a field that was
    /// not reached. In the first row "x" stops the load at Achievement2, giving (0.8, 2, 1, 7, 7,
    /// 7) even though the later values are good. 99999999999 overflows an int and 1e39 a float,
    /// while the quoted "2" is accepted as a number.
    /// </summary>
    public static TheoryData<string, (float, int, int, int, int, int)> PartialFiles => new()
    {
        // a wrong value stops the load there: earlier keys keep their new values, later keys their old ones
        { """{"Sensitivity":0.8,"Level":2,"Achievement1":1,"Achievement2":"x","Achievement3":1,"Achievement4":1}""", (0.8f, 2, 1, 7, 7, 7) },
        { """{"Sensitivity":0.8,"Achievement1":1,"Achievement2":1,"Achievement3":1,"Achievement4":1}""", (0.8f, 7, 7, 7, 7, 7) },
        { """{"Sensitivity":0.8,"Level":1.5,"Achievement1":1,"Achievement2":1,"Achievement3":1,"Achievement4":1}""", (0.8f, 7, 7, 7, 7, 7) },
        { """{"Sensitivity":0.8,"Level":99999999999,"Achievement1":1}""", (0.8f, 7, 7, 7, 7, 7) },
        { """{"Sensitivity":"NaN","Level":1}""", (0.25f, 7, 7, 7, 7, 7) },
        { """{"Sensitivity":1e39,"Level":1}""", (0.25f, 7, 7, 7, 7, 7) },
        { """{"Sensitivity":null,"Level":1}""", (0.25f, 7, 7, 7, 7, 7) },
        { """{"Sensitivity":0.8,"Level":"2","Achievement1":-1,"Achievement2":0,"Achievement3":0,"Achievement4":true}""", (0.8f, 2, -1, 0, 0, 7) },
    };

    [Theory]
    [MemberData(nameof(PartialFiles))]
    public void A_missing_key_or_unparsable_value_keeps_the_values_before_it_and_does_not_rewrite(string file, (float, int, int, int, int, int) expected)
    {
        using var w = new GameWorld();
        WriteSave(w, file);
        SetSaved(0.25f, 7, 7, 7, 7, 7);
        w.LoadJson(SaveScene);
        Assert.Equal(expected, Saved());
        // Unlike a complete load, a stopped one must not write back, since that would replace
        // unread values with the old ones in memory.
        Assert.Equal(file, File.ReadAllText(SaveFile(w)));
        Assert.True(w.Logs.Contains("save file:", LogLevel.Warning));
    }

    /// <summary>
    /// After a stopped load, memory holds 0 for achievements that are 1 in the file, so the next
    /// save would wipe them. The copy must therefore be made before that save, and only then.
    /// </summary>
    [Theory]
    [InlineData("""{"Sensitivity":0.8,"Level":"two","Achievement1":1,"Achievement2":1,"Achievement3":1,"Achievement4":0}""")]
    [InlineData("""{"Sensitivity":0.8,"Achievement1":1,"Achievement2":1,"Achievement3":1,"Achievement4":0}""")]
    [InlineData("""{"Sensitivity":0.8,"Level":{"n":2},"Achievement1":1,"Achievement2":1,"Achievement3":1,"Achievement4":0}""")]
    public void The_save_after_a_load_that_stopped_at_a_bad_member_keeps_a_copy_of_the_file_first(string file)
    {
        using var w = new GameWorld();
        WriteSave(w, file);
        SetSaved(0.25f, 0, 0, 0, 0, 0);
        w.LoadJson(SaveScene);
        Assert.Equal((0.8f, 0, 0, 0, 0, 0), Saved()); // stopped at the bad member: the achievements were not read
        Assert.Empty(Directory.GetFiles(w.Rt.Saves.Folder, "save.txt.json.incomplete-*")); // loading alone writes nothing

        VariblesGlobal.Level = 1;
        SaveLoadG.SaveData();
        var copy = Assert.Single(Directory.GetFiles(w.Rt.Saves.Folder, "save.txt.json.incomplete-*"));
        Assert.Equal(file, File.ReadAllText(copy)); // the achievements at 1 survive in the copy
        Assert.Single(w.Logs.Lines, l => l.Subsystem == "save" && l.Message.Contains("kept a copy"));

        SaveLoadG.SaveData(); // the file now holds what the game knows: no second copy
        Assert.Single(Directory.GetFiles(w.Rt.Saves.Folder, "save.txt.json.incomplete-*"));
        var saved = w.Rt.Saves.OpenReader(SaveLoadG.StoreName);
        // 0.8 was read before the stop, 1 is the Level set above, and the zeros are the
        // achievements that were never loaded.
        Assert.Equal(new[] { "0.8", "1", "0", "0", "0", "0" }, SaveLoadG.Keys.Select(saved.ReadText));
    }

    /// <summary>
    /// Binds directly instead of loading the scene, because the component's start would create the
    /// missing file.
    /// </summary>
    [Fact]
    public void A_direct_load_without_a_file_changes_nothing_and_creates_no_file()
    {
        using var w = new GameWorld();
        SaveLoadG.Bind(w.Rt.Saves);
        SetSaved(0.6f, 1, 1, 0, 0, 1);
        SaveLoadG.LoadData();
        Assert.Equal((0.6f, 1, 1, 0, 0, 1), Saved());
        Assert.False(File.Exists(SaveFile(w)));
    }

    [Theory]
    [InlineData("{\"Sensitivity\":0.9,\"Level\":")]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Sensitivity\":0.9,\"Level\":1,\"Level\":2}")]     // a repeated key
    [InlineData("{\"Sensitivity\":0.9,\"Level\":\"\\ud800\"}")]    // a lone surrogate
    [InlineData("{\"Sensitivity\":0.9,\"\\udc00\":1}")]               // ... as a member name
    public void An_unreadable_file_is_kept_aside_logged_once_and_replaced_by_a_fresh_file_with_the_current_values(string broken)
    {
        using var w = new GameWorld();
        WriteSave(w, broken);
        SetSaved(0.3f, 1, 0, 1, 0, 0);
        w.LoadJson(SaveScene);

        Assert.Equal((0.3f, 1, 0, 1, 0, 0), Saved()); // nothing loaded from it
        var aside = Directory.GetFiles(w.Rt.Saves.Folder, "save.txt.json.unreadable-*");
        Assert.Single(aside);
        Assert.Equal(broken, File.ReadAllText(aside[0])); // never deleted, unchanged
        // The start goes on to write a new file from the values in memory, here the ones given to
        // SetSaved, not the defaults.
        Assert.Equal("""{"Sensitivity":0.3,"Level":1,"Achievement1":0,"Achievement2":1,"Achievement3":0,"Achievement4":0}""", File.ReadAllText(SaveFile(w)));
        Assert.Single(w.Logs.Lines, l => l.Subsystem == "save" && l.Message.Contains("not valid JSON"));

        // later saves work and leave the kept file alone
        VariblesGlobal.Achievement4 = 1;
        SaveLoadG.SaveData();
        Assert.EndsWith("\"Achievement4\":1}", File.ReadAllText(SaveFile(w)));
        Assert.Single(Directory.GetFiles(w.Rt.Saves.Folder, "save.txt.json.unreadable-*"));
        Assert.Single(w.Logs.Lines, l => l.Subsystem == "save" && l.Message.Contains("not valid JSON"));
    }

    [Fact]
    public void A_save_that_fails_while_writing_leaves_the_previous_file_whole_and_the_fields_unchanged()
    {
        using var w = new GameWorld();
        SaveLoadG.Bind(w.Rt.Saves);
        SetSaved(0.5f, 1, 1, 0, 0, 0);
        SaveLoadG.SaveData();
        string before = File.ReadAllText(SaveFile(w));

        // The temporary file of an atomic write cannot be created: the write is cut off before the rename.
        var tmp = w.Rt.Saves.NextTemporaryPath(SaveLoadG.StoreName);
        // A directory at the path the next save will use makes creating the temporary file fail.
        // The path must be asked for just before that save, with no other save in between.
        Directory.CreateDirectory(tmp);
        SetSaved(0.9f, 2, 1, 1, 1, 1);
        SaveLoadG.SaveData();
        Assert.Equal(before, File.ReadAllText(SaveFile(w)));
        Assert.Equal((0.9f, 2, 1, 1, 1, 1), Saved());
        Assert.True(w.Logs.Contains("could not save", LogLevel.Warning));

        // With the obstacle gone, the same values are saved without being set again, which shows
        // that the failed attempt lost nothing in memory.
        Directory.Delete(tmp);
        SaveLoadG.SaveData();
        Assert.Equal("""{"Sensitivity":0.9,"Level":2,"Achievement1":1,"Achievement2":1,"Achievement3":1,"Achievement4":1}""", File.ReadAllText(SaveFile(w)));
    }

    /// <summary>
    /// The leftover sits at the plain ".tmp" name. It survives the rewrite done at start, so the
    /// store's own temporary files must use another name.
    /// </summary>
    [Fact]
    public void A_torn_temporary_file_left_by_a_crash_does_not_affect_loading_or_the_next_save()
    {
        using var w = new GameWorld();
        WriteSave(w, """{"Sensitivity":0.7,"Level":1,"Achievement1":1,"Achievement2":0,"Achievement3":0,"Achievement4":0}""");
        File.WriteAllText(SaveFile(w) + ".tmp", "{\"Sensitivity\":0.2,\"Lev");
        w.LoadJson(SaveScene);
        Assert.Equal((0.7f, 1, 1, 0, 0, 0), Saved());
        Assert.Equal("{\"Sensitivity\":0.2,\"Lev", File.ReadAllText(SaveFile(w) + ".tmp")); // another writer's file, left alone
        Assert.Single(Directory.GetFiles(w.Rt.Saves.Folder, "*.tmp")); // the rewrite left no temporary file of its own
        Assert.Equal("""{"Sensitivity":0.7,"Level":1,"Achievement1":1,"Achievement2":0,"Achievement3":0,"Achievement4":0}""", File.ReadAllText(SaveFile(w)));
    }

    /// <summary>
    /// JSON has no literal for NaN, so the whole save is given up rather than one member: the file
    /// keeps its old text and the field stays NaN.
    /// </summary>
    [Fact]
    public void A_sensitivity_that_json_cannot_hold_is_not_saved_and_the_file_stays()
    {
        using var w = new GameWorld();
        w.LoadJson(SaveScene);
        VariblesGlobal.Sensitivity = float.NaN;
        SaveLoadG.SaveData();
        Assert.Equal(Fresh, File.ReadAllText(SaveFile(w)));
        Assert.True(float.IsNaN(VariblesGlobal.Sensitivity));
    }

    /// <summary>
    /// No scene is loaded and Bind is not called, so the static Store must be null in a new world
    /// even if another test bound one. Three calls then give a single log line, so the notice is
    /// not repeated per call.
    /// </summary>
    [Fact]
    public void Without_a_bound_store_save_and_load_do_nothing_and_say_so_once()
    {
        using var w = new GameWorld();
        Assert.Null(SaveLoadG.Store);
        SaveLoadG.SaveData();
        SaveLoadG.SaveData();
        SaveLoadG.LoadData();
        Assert.False(Directory.Exists(w.Rt.Saves.Folder));
        Assert.Single(w.Logs.Lines, l => l.Message.Contains("no save store bound"));
    }
}
