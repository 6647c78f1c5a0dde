/*
 * Exercises the clip synthesiser through its process-wide registry: the test class's constructor
 * sees that four small recipes are registered, and the tests look them up, synthesise them by name
 * and measure the samples. xUnit builds a new instance for each test case, so that constructor
 * runs many times and a flag lets only the first pass register. Refused registrations and unknown
 * names are checked against the same shared registry. The WAV test needs no recipe: it builds a
 * clip by hand and reads the exported bytes back at fixed offsets.
 */
using System.Buffers.Binary;
using Hushhouse.Engine.Content;

namespace Hushhouse.Engine.Tests.Content;

/// <summary>Recipes registered once per test process (the registry is process-wide).</summary>
internal static class TestRecipes
{
    /// <summary>
    /// The tests rely on "Test/none", "Test/nothing" and "test/tone" staying unregistered, so no
    /// recipe here may take those names.
    /// </summary>
    public const string Tone = "Test/tone", Hiss = "Test/hiss", HissAgain = "Test/hissAgain", Bed = "Test/bed";
    private static bool _done;

    public static void Ensure()
    {
        // Registering a taken name throws, so without this guard the second test case would fail
        // in its constructor.
        if (_done) return;
        _done = true;
        ClipSynth.Register(Tone, 0.3f, "a plain 440 Hz tone", (ref SynthBuffer s) => s.Tone(0f, 0.3f, 440f, 440f, 1f, 0.01f, 0.05f));
        // The same body under two names: only the name-derived seed tells them apart.
        ClipSynth.Register(Hiss, 0.2f, "white noise", (ref SynthBuffer s) => s.Noise(0f, 0.2f, 1f, 0.01f, 0.05f, 0f, 100f, 8000f));
        ClipSynth.Register(HissAgain, 0.2f, "white noise", (ref SynthBuffer s) => s.Noise(0f, 0.2f, 1f, 0.01f, 0.05f, 0f, 100f, 8000f));
        // The 2.2 s tone overruns the 2 s clip by 0.2 s, as long as its fade-in; the level check
        // at the loop's start depends on that overrun.
        ClipSynth.Register(Bed, 2f, "a looping drone", (ref SynthBuffer s) => s.Tone(0f, 2.2f, 110f, 110f, 1f, 0.2f, 0.2f), loop: true);
    }
}

/// <summary>The synthesiser's own rules: the registry, the fallback click, seeding, normalisation, WAV export.
/// The game's recipes are tested with the game.</summary>
public class ClipSynthTests
{
    public ClipSynthTests() => TestRecipes.Ensure();

    /// <summary>
    /// Root mean square, summed in double. An empty array gives 0 / 0, which is NaN, and then a
    /// greater-than check fails.
    /// </summary>
    private static double Rms(float[] x) { double s = 0; foreach (var v in x) s += v * v; return Math.Sqrt(s / x.Length); }

    [Theory]
    [InlineData(TestRecipes.Tone, 0.3f, false)]
    [InlineData(TestRecipes.Bed, 2f, true)]
    public void A_registered_recipe_is_synthesised_to_its_length_and_normalised_peak(string name, float length, bool loop)
    {
        Assert.True(ClipSynth.IsKnown(name));
        Assert.Equal(length, ClipSynth.LengthOf(name));
        var clip = ClipSynth.Synthesize(name, out bool known);
        Assert.True(known);
        Assert.False(clip.IsFallback);
        Assert.Equal(loop, clip.Loop);
        Assert.Equal((int)MathF.Round(length * ClipSynth.SampleRate), clip.Samples.Length);
        Assert.Equal(ClipSynth.Peak, clip.Samples.Max(MathF.Abs), 4);
        // A one-shot is faded in and out. The loop's tone fades in over 0.2 s, but its tail written past the end
        // came round to the start, so the loop begins at full level.
        if (!loop) Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f && MathF.Abs(clip.Samples[^1]) < 1e-3f);
        else Assert.True(Rms(clip.Samples[..200]) > 0.3, $"rms {Rms(clip.Samples[..200]):F3} at the loop's start");
    }

    [Fact]
    public void Noise_is_seeded_by_the_clip_name_so_a_clip_is_the_same_every_time_and_names_differ()
    {
        // xUnit compares arrays element by element, so this demands equal floats throughout, while
        // the next line passes if a single sample differs.
        Assert.Equal(ClipSynth.Synthesize(TestRecipes.Hiss).Samples, ClipSynth.Synthesize(TestRecipes.Hiss).Samples);
        Assert.NotEqual(ClipSynth.Synthesize(TestRecipes.Hiss).Samples, ClipSynth.Synthesize(TestRecipes.HissAgain).Samples);
    }

    /// <summary>
    /// The first three cases have a bad name with a good length, the last three a free name with a
    /// bad length. NaN needs its own case because it fails every ordered comparison, so a plain
    /// length &lt;= 0 test would let it through.
    /// </summary>
    [Theory]
    [InlineData(TestRecipes.Tone, 0.5f)] // already registered
    [InlineData(ClipSynth.FallbackName, 0.5f)]
    [InlineData("", 0.5f)]
    [InlineData("Test/none", 0f)]
    [InlineData("Test/none", -1f)]
    [InlineData("Test/none", float.NaN)]
    public void A_recipe_that_cannot_be_registered_throws_and_changes_nothing(string name, float length)
    {
        int before = ClipSynth.KnownNames.Count;
        // ThrowsAny also accepts types derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => ClipSynth.Register(name, length, "x", (ref SynthBuffer s) => s.Tone(0f, 0.1f, 300f, 300f, 1f, 0f, 0f)));
        Assert.Equal(before, ClipSynth.KnownNames.Count);
        Assert.False(ClipSynth.IsKnown("Test/none"));
        Assert.Equal(0.3f, ClipSynth.LengthOf(TestRecipes.Tone)); // the first recipe stays
    }

    [Theory]
    [InlineData("test/tone")]      // names are case-sensitive
    [InlineData("Test/nothing")]
    [InlineData("")]
    public void Unknown_names_give_the_fallback_click_and_say_so(string name)
    {
        TestRecipes.Ensure();
        Assert.False(ClipSynth.IsKnown(name));
        Assert.False(ClipSynth.TryGetRecipe(name, out _));
        var clip = ClipSynth.Synthesize(name, out bool known);
        Assert.False(known);
        Assert.True(clip.IsFallback);
        // The clip keeps the name that was asked for, not FallbackName, so IsFallback and the out
        // flag are what mark it.
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.02f, 0.1f);
        Assert.True(Rms(clip.Samples) > 0.01);
        Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f && MathF.Abs(clip.Samples[^1]) < 1e-3f);
    }


    [Fact]
    public void Wav_export_has_a_pcm_header_and_the_samples()
    {
        var clip = new AudioClipData("t", 22050, new[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f }, false, false);
        var b = ClipSynth.ToWav(clip);
        Assert.Equal(44 + 12, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 56 - 8 = 48.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Bytes per second: 22050 samples of one channel at 2 bytes each.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        // The scale is 32767, so 0.5 gives 16383.5 and must round to 16384, where truncation would
        // give 16383. Full scale is symmetric: -1 gives -32767, not -32768.
        short[] expect = { 0, 16384, -16384, 32767, -32767, 32767 };   // out-of-range input clamps
        for (int i = 0; i < expect.Length; i++)
            Assert.Equal(expect[i], BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i)));
    }
}
