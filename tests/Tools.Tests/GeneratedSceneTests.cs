/*
 * Holds the scene builder to two promises: committed scene files equal what their builders
 * generate now, and faulty scenes are refused. The file comparison runs over GeneratedScenes.All,
 * so a newly registered scene is covered without a change here. The refusal tests make one mistake
 * at a time in a small kit; a missing prefab or unknown field throws at the call, while absent
 * names and loose geometry surface only in ToJson. The closing theories pin the rounding and
 * number text.
 */
using Hushhouse.Engine;
using Hushhouse.Game.World;
using Hushhouse.Tools.SceneBuilder;

namespace Hushhouse.Tools.Tests;

public class GeneratedSceneTests
{
    public static TheoryData<string> SceneNames()
    {
        var d = new TheoryData<string>();
        foreach (var (name, _) in GeneratedScenes.All) d.Add(name);
        return d;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Committed_scene_file_is_what_its_builder_makes(string name)
    {
        var file = GeneratedScenes.FileOf(name);
        Assert.True(File.Exists(file), $"assets/scenes/{name}.json is missing: run `dotnet run --project tools/SceneBuilder`");
        // Only the committed side is normalised, so a checkout with CRLF still matches; the
        // generated text must itself use "\n".
        var committed = File.ReadAllText(file).ReplaceLineEndings("\n");
        var generated = GeneratedScenes.Generate(name);
        if (committed == generated) return;
        var a = committed.Split('\n');
        var b = generated.Split('\n');
        int line = 0;
        while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
        Assert.Fail($"scene '{name}': assets/scenes/{name}.json differs from its builder from line {line + 1} " +
                    $"(committed: '{(line < a.Length ? a[line].Trim() : "<end>")}', builder: '{(line < b.Length ? b[line].Trim() : "<end>")}'). " +
                    "Regenerate it with `dotnet run --project tools/SceneBuilder` and commit the result.");
    }

    [Fact]
    public void Scene_names_are_unique()
    {
        // The name selects both the output file and the builder, and Generate returns the first
        // match, so a duplicate would hide the later builder.
        var names = GeneratedScenes.All.Select(s => s.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    sealed class Fixture : SceneKit
    {
        /// <summary>
        /// Gives the reference tests one object that exists, "Here".
        /// </summary>
        public Fixture() { Marker("Here", (0, 0, 0)); }
    }

    [Fact]
    public void A_missing_prefab_is_an_error()
    {
        var kit = new Fixture();
        var e = Assert.Throws<SceneBuildException>(() => kit.Prefab("Prefabs/Items/NoSuchThing", (0, 0, 0)));
        Assert.Contains("Prefabs/Items/NoSuchThing", e.Message);
    }

    [Fact]
    public void A_reference_to_an_absent_object_is_an_error_and_a_present_one_is_not()
    {
        var kit = new Fixture();
        kit.Add(new Obj("Holder").With(Comp.Of<Door>().Set(nameof(Door.typeGO), new Ref("Nowhere"))));
        var e = Assert.Throws<SceneBuildException>(() => kit.ToJson());
        // The message must name both the missing target and the object that refers to it, so the
        // mistake can be located.
        Assert.Contains("Nowhere", e.Message);
        Assert.Contains("Holder", e.Message);

        var ok = new Fixture();
        ok.Add(new Obj("Holder").With(Comp.Of<Door>().Set(nameof(Door.typeGO), new Ref("Here"))));
        Assert.Contains("\"typeGO\": \"Here\"", ok.ToJson());
    }

    [Fact]
    public void Names_inside_a_prefab_instance_count_as_present()
    {
        var kit = new Fixture();
        kit.Prefab("Prefabs/Doors/Door", (0, 0, 0), name: "MyDoor");
        // Expect only records the name; ToJson does the check. The first call must pass and the
        // second must throw, so the check runs on each call.
        kit.Expect("MyDoor");
        kit.ToJson();
        kit.Expect("NotThere");
        Assert.Throws<SceneBuildException>(() => kit.ToJson());
    }

    [Fact]
    public void An_unknown_component_field_is_an_error()
    {
        var e = Assert.Throws<SceneBuildException>(() => Comp.Of<Door>().Set("LockNameKeyy", "x"));
        Assert.Contains("Door", e.Message);
        Assert.Contains("LockNameKeyy", e.Message);
        // The counterpart: a known field set with a double must not throw.
        Comp.Of<Light>().Set(nameof(Light.Range), 5.0);
    }

    [Fact]
    public void Geometry_left_out_of_the_static_root_is_an_error()
    {
        var kit = new Fixture();
        kit.Box("Loose", (0, 0, 0), (1, 1, 1), new Look("#ffffff"));
        Assert.Throws<SceneBuildException>(() => kit.ToJson());
        // The same kit becomes valid once its boxes are placed under the static root, so the
        // failed ToJson must leave it usable.
        kit.PlaceStatics();
        Assert.Contains("\"Loose\"", kit.ToJson());
    }

    /// <summary>
    /// In thousandths, 0.0625 is exactly 62.5 and goes to the even 62, while 0.1875 is 187.5 and
    /// goes to 188. Rounding halves up would break the first.
    /// </summary>
    [Theory]
    [InlineData(1.0005, 1.0)]     // binary value just under the tie
    [InlineData(4.0015, 4.002)]   // and just over it
    [InlineData(0.0625, 0.062)]   // exact tie: to even
    [InlineData(0.1875, 0.188)]
    [InlineData(-0.0001, 0.0)]
    [InlineData(3.0 / 14, 0.214)]
    public void Millimetre_rounding_matches_the_exact_binary_value(double x, double expected)
        => Assert.Equal(expected, SceneKit.Round3(x));

    /// <summary>
    /// Negative zero loses its sign, and the exponent form is accepted because JSON allows it.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-0.0, "0")]
    [InlineData(0.045, "0.045")]
    [InlineData(-89.54, "-89.54")]
    [InlineData(1e-7, "1E-07")]
    public void Numbers_are_written_shortest(double x, string text)
        => Assert.Equal(text, JsonText.FormatNumber(x));
}
