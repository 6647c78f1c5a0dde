/*
 * Pins down the static VariblesGlobal record: which fields it has, their types and start values,
 * and which of them ResetRun clears. The Fields table describes the whole record and RunReset the
 * part a reset touches, each with the expected values. The first test compares Fields with the
 * type the tests are compiled against; the others use reflection on a FreshGameAssembly, so values
 * changed by other tests don't distort the result. A new field in the record needs a row in
 * Fields, and one in RunReset as well if ResetRun clears it.
 */
using System.Numerics;
using System.Reflection;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Tests.State;

public class VariblesGlobalTests
{
    /// <summary>
    /// The type in a fresh assembly is looked up by this full name, because typeof(VariblesGlobal)
    /// would give the type whose static values other tests change.
    /// </summary>
    private const string TypeName = "Hushhouse.Game.State.VariblesGlobal";

    // Every field of the shared record: name, type, value at program start.
    private static readonly (string Name, Type Type, object Initial)[] Fields =
    {
        ("Sensitivity", typeof(float), 0.4f),
        ("MouseLookControll", typeof(bool), true),
        ("GameMode", typeof(int), 1),
        ("SpeedKick", typeof(float), 350f),
        ("SelectLanguage", typeof(string), ""),
        ("AdmobNPA", typeof(int), 0),
        ("PauseGame", typeof(bool), false),
        ("ShowADinter", typeof(bool), false),
        ("ADcounter", typeof(int), 0),
        ("Level", typeof(int), 0),
        ("Achievement1", typeof(int), 0),
        ("Achievement2", typeof(int), 0),
        ("Achievement3", typeof(int), 0),
        ("Achievement4", typeof(int), 0),
        ("SelectObject", typeof(string), ""),
        ("SelectObjectOld", typeof(string), ""),
        ("ActionDropDown", typeof(int), 0),
        ("Ammo", typeof(int), 0),
        ("PartPistol", typeof(int), 0),
        ("BankaEnergy", typeof(int), 0),
        ("BankaEnergyTime", typeof(float), 0f),
        ("EnergySpeed", typeof(float), 0f),
        ("CODEnumberGenerate", typeof(string), ""),
        ("CODEnumber", typeof(string), ""),
        ("CODEnumberGenerateOpen", typeof(string), "CLOSE"),
        ("Wrench", typeof(int), 0),
        ("Wrench2", typeof(int), 0),
        ("Wrench3", typeof(int), 0),
        ("Wrench4", typeof(int), 0),
        ("Camera01", typeof(int), 0),
        ("carKoleso", typeof(int), 0),
        ("carBenzin", typeof(int), 0),
        ("game2_Gvozdi", typeof(int), 0),
        ("game2_OpenDoor", typeof(int), 0),
        ("game2_PosGrandPA", typeof(int), 0),
        ("game2_meatCoor", typeof(Vector3), Vector3.Zero),
        ("game2_Final", typeof(int), 0),
        ("PlayerHide", typeof(int), 0),
        ("MaSee", typeof(int), 0),
        ("PaSee", typeof(int), 0),
        ("DogSee", typeof(int), 0),
        ("Death", typeof(int), 0),
        ("BadEndNumber", typeof(int), 0),
        ("BadEndDog1", typeof(int), 0),
        ("tCanvasBlood", typeof(int), 0),
        ("tCanvasUpDown", typeof(int), 0),
        ("PositionUP", typeof(bool), false),
        ("infoboxText", typeof(string), "Test"),
    };

    // The per-run subset that a chapter start clears, with the value it gets.
    private static readonly Dictionary<string, object> RunReset = new()
    {
        ["PlayerHide"] = 0,
        ["SelectObject"] = "",
        ["SelectObjectOld"] = "",
        ["Death"] = 0,
        ["Ammo"] = 0,
        ["BankaEnergy"] = 0,
        ["BankaEnergyTime"] = 0f,
        ["EnergySpeed"] = 0f,
        ["PauseGame"] = false,
        ["carKoleso"] = 0,
        ["carBenzin"] = 0,
        ["game2_Gvozdi"] = 0,
        ["Wrench"] = 0,
        ["Wrench2"] = 0,
        ["Wrench3"] = 0,
        ["Wrench4"] = 0,
        ["game2_OpenDoor"] = 0,
        ["game2_PosGrandPA"] = 0,
        ["PartPistol"] = 0,
        ["Camera01"] = 0,
        ["CODEnumber"] = "",
        ["CODEnumberGenerateOpen"] = "CLOSE",
    };

    /// <summary>
    /// Hands over only the name, which gives one test case per field; the test looks up the
    /// expected value itself.
    /// </summary>
    public static IEnumerable<object[]> FieldRows()
    {
        foreach (var f in Fields)
            yield return new object[] { f.Name };
    }

    [Fact]
    public void Record_has_exactly_the_listed_public_static_fields_with_their_types()
    {
        var actual = FreshGameAssembly.PublicStaticFields(typeof(VariblesGlobal))
            .ToDictionary(f => f.Name, f => f.FieldType);
        var expected = Fields.ToDictionary(f => f.Name, f => f.Type);

        // Both lists are sorted, so the order of declaration doesn't matter, but a missing, extra
        // or renamed field fails. After this the lookup by name in the loop below can't miss.
        Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal),
                     actual.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (name, type) in expected)
            Assert.True(type == actual[name], $"{name}: expected {type.Name}, found {actual[name].Name}");
        Assert.All(FreshGameAssembly.PublicStaticFields(typeof(VariblesGlobal)),
                   f => Assert.False(f.IsInitOnly || f.IsLiteral, $"{f.Name} must be assignable"));
    }

    [Theory]
    [MemberData(nameof(FieldRows))]
    public void Field_takes_its_initial_value_at_program_start(string name)
    {
        // Single throws when a name has no row or two rows, so a duplicate in the table can't go
        // unnoticed.
        var row = Fields.Single(f => f.Name == name);
        using var fresh = new FreshGameAssembly();
        object? value = fresh.Type(TypeName).GetField(name, BindingFlags.Public | BindingFlags.Static)!.GetValue(null);
        Assert.Equal(row.Initial, value);
    }

    /// <summary>
    /// Checks the reset in both directions, with a dirty value in every field first. Ammo goes from
    /// 0 to 7 and must return to 0; Level goes from 0 to 7 and must stay 7.
    /// </summary>
    [Fact]
    public void ResetRun_clears_exactly_the_per_run_subset()
    {
        using var fresh = new FreshGameAssembly();
        Type type = fresh.Type(TypeName);
        FieldInfo[] fields = FreshGameAssembly.PublicStaticFields(type);

        // Put every field on a value that differs from both its initial and its reset value.
        var dirty = new Dictionary<string, object>();
        foreach (FieldInfo f in fields)
        {
            object value = Dirty(f.FieldType, f.GetValue(null));
            f.SetValue(null, value);
            dirty[f.Name] = value;
        }

        type.GetMethod("ResetRun", BindingFlags.Public | BindingFlags.Static)!.Invoke(null, null);

        foreach (FieldInfo f in fields)
        {
            object? now = f.GetValue(null);
            // Equals compares boxed values together with their type, so a float field needs 0f in
            // RunReset; a plain 0 would not match it.
            if (RunReset.TryGetValue(f.Name, out object? reset))
                Assert.True(Equals(reset, now), $"{f.Name} should be reset to {reset}, is {now}");
            else
                Assert.True(Equals(dirty[f.Name], now), $"{f.Name} is not per-run but changed to {now}");
        }
        // A misspelt key in RunReset would never be looked up in the loop above, so this makes
        // sure that each key names a real field.
        Assert.All(RunReset.Keys, k => Assert.Contains(fields, f => f.Name == k));
    }

    /// <summary>
    /// Sets up the state of a mode 1 game that still carries the push of 750 from a hard start. The
    /// reset must keep that push, the level and the sensitivity while it clears the run's items,
    /// code and energy.
    /// </summary>
    [Fact]
    public void ResetRun_keeps_a_hard_mode_kick_and_the_saved_progress()
    {
        using var fresh = new FreshGameAssembly();
        Type type = fresh.Type(TypeName);
        void Set(string n, object v) => type.GetField(n)!.SetValue(null, v);
        object? Get(string n) => type.GetField(n)!.GetValue(null);

        Set("SpeedKick", 750f);
        Set("GameMode", 1);
        Set("Level", 2);
        Set("Sensitivity", 1.25f);
        Set("PartPistol", 2);
        Set("CODEnumberGenerateOpen", "OPEN");
        Set("CODEnumber", "4821");
        Set("BankaEnergyTime", 60f);
        Set("EnergySpeed", 2f);

        type.GetMethod("ResetRun")!.Invoke(null, null);

        Assert.Equal(750f, Get("SpeedKick"));
        Assert.Equal(2, Get("Level"));
        Assert.Equal(1.25f, Get("Sensitivity"));
        Assert.Equal(0, Get("PartPistol"));
        Assert.Equal("CLOSE", Get("CODEnumberGenerateOpen"));
        Assert.Equal("", Get("CODEnumber"));
        Assert.Equal(0f, Get("BankaEnergyTime"));
        Assert.Equal(0f, Get("EnergySpeed"));
    }

    /// <summary>
    /// Picks a value unlike the start and reset values in the tables. A bool has only two values,
    /// so it is flipped: PauseGame goes from false to true. An unsupported type throws, so a field
    /// of a new type fails the test instead of being skipped.
    /// </summary>
    private static object Dirty(Type type, object? current)
    {
        if (type == typeof(int)) return 7;
        if (type == typeof(float)) return 9.5f;
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(string)) return "dirty";
        if (type == typeof(Vector3)) return new Vector3(1f, 2f, 3f);
        throw new InvalidOperationException($"no dirty value for {type}");
    }
}
