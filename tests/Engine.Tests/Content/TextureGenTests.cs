/*
 * Checks the textures that TextureGen builds from a kind name, a size and an optional tint, by
 * measuring their raw RGBA bytes. Steps measures the jump at the wrap and inside the image, and
 * Tiles turns those numbers into a verdict used both for the known kinds and for the fallback.
 * Gray draws small images from a formula, so that the verdict is itself tried on seams it must
 * catch. Most limits apply to averages and spreads, so a pattern may change in detail while its
 * general look holds.
 */
using System.Numerics;
using Hushhouse.Engine.Content;

namespace Hushhouse.Engine.Tests.Content;

public class TextureGenTests
{
    /// <summary>
    /// Pairs each known kind with two sizes, so a kind added to KnownKinds is covered without an
    /// edit here. The blood overlay is not in that list, which matters because the theory fed from
    /// here demands full opacity.
    /// </summary>
    public static TheoryData<string, int> KindsAndSizes()
    {
        var d = new TheoryData<string, int>();
        foreach (var k in TextureGen.KnownKinds) { d.Add(k, 64); d.Add(k, 128); }
        return d;
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each, with c = 3 as alpha: in an image 64 wide, x = 2, y =
    /// 1, c = 0 reads byte (64 + 2) * 4 = 264.
    /// </summary>
    private static int Px(TextureData t, int x, int y, int c) => t.Rgba[(y * t.Width + x) * 4 + c];

    /// <summary>Mean per-channel step between columns x and x2 (or rows), 0..255.</summary>
    private static double ColumnStep(TextureData t, int x, int x2)
    {
        // Alpha is left out, hence the divisor of height times three. Taking absolute values
        // before summing keeps a rise in one row from cancelling a fall in another.
        double s = 0;
        for (int y = 0; y < t.Height; y++) for (int c = 0; c < 3; c++) s += Math.Abs(Px(t, x, y, c) - Px(t, x2, y, c));
        return s / (t.Height * 3);
    }

    private static double RowStep(TextureData t, int y, int y2)
    {
        double s = 0;
        for (int x = 0; x < t.Width; x++) for (int c = 0; c < 3; c++) s += Math.Abs(Px(t, x, y, c) - Px(t, x, y2, c));
        return s / (t.Width * 3);
    }

    /// <summary>
    /// The step across each wrap (last column to first, last row to first) and the largest step between
    /// neighbouring columns / rows inside the image. Patterns with hard edges (checks, mortar) may put an edge on
    /// the wrap, so the wrap is compared with the largest interior step, not the mean: a seam exceeds them all.
    /// </summary>
    private static (double wrapU, double wrapV, double inU, double inV) Steps(TextureData t)
    {
        double inU = 0, inV = 0;
        // Both loops stop one short so that the neighbour stays inside the image. The wrapping
        // pair must not be counted here, or a seam would raise the very limit it is judged by.
        for (int x = 0; x < t.Width - 1; x++) inU = Math.Max(inU, ColumnStep(t, x, x + 1));
        for (int y = 0; y < t.Height - 1; y++) inV = Math.Max(inV, RowStep(t, y, y + 1));
        return (ColumnStep(t, t.Width - 1, 0), RowStep(t, t.Height - 1, 0), inU, inV);
    }

    /// <summary>
    /// An image passes only if both directions do. With a largest interior step of 10, a wrap step
    /// of up to 1.2 * 10 + 2 = 14 is accepted; the added 2 keeps nearly flat images from failing
    /// over rounding.
    /// </summary>
    private static bool Tiles(TextureData t)
    {
        var (wu, wv, iu, iv) = Steps(t);
        return wu <= 1.2 * iu + 2 && wv <= 1.2 * iv + 2;
    }

    [Theory]
    [MemberData(nameof(KindsAndSizes))]
    public void Every_kind_tiles_varies_and_is_opaque(string kind, int size)
    {
        var t = TextureGen.Generate(kind, size);
        Assert.True(TextureGen.IsKnown(kind));
        Assert.False(t.IsFallback);
        Assert.Equal(size, t.Width);
        Assert.Equal(size, t.Height);
        Assert.Equal(size * size * 4, t.Rgba.Length);

        var (wu, wv, iu, iv) = Steps(t);
        Assert.True(Tiles(t), $"wrap u {wu:F1} (inside {iu:F1}), wrap v {wv:F1} (inside {iv:F1})");

        // Running sums of the luminance and its square give mean and spread in one pass. The
        // spread rejects a flat fill, and the range on the mean rejects an image that is almost
        // black or almost white.
        double mean = 0, sq = 0;
        int n = size * size;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(255, t.Rgba[i * 4 + 3]);
            double l = (t.Rgba[i * 4] + t.Rgba[i * 4 + 1] + t.Rgba[i * 4 + 2]) / 3.0;
            mean += l; sq += l * l;
        }
        mean /= n;
        // On a flat image rounding can push the difference just below zero and make the root NaN;
        // NaN > 3 is false, so the test still fails as it must.
        double sd = Math.Sqrt(sq / n - mean * mean);
        Assert.True(sd > 3, $"luminance spread {sd:F2}");
        Assert.InRange(mean, 20, 235);
    }

    /// <summary>
    /// Samples f at pixel centres: at s = 64, u runs from 0.5 / 64 = 0.008 to 63.5 / 64 = 0.992. A
    /// function with period 1 therefore takes the same 1/64 step across the wrap as between
    /// neighbours.
    /// </summary>
    private static TextureData Gray(int s, Func<float, float, float> f)
    {
        var rgba = new byte[s * s * 4];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int o = (y * s + x) * 4;
                // The clamp comes before the cast because a float outside 0 to 255 has no
                // dependable byte value.
                rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)Math.Clamp(f((x + 0.5f) / s, (y + 0.5f) / s) * 255f, 0f, 255f);
                rgba[o + 3] = 255;
            }
        return new TextureData("probe", s, s, rgba, false);
    }

    /// <summary>
    /// The ramp goes from 1 in the first column to 253 in the last: a wrap step of 252 against a
    /// limit of about 1.2 * 4 + 2 = 6.8.
    /// </summary>
    [Fact]
    public void Wrap_probe_catches_seams_and_passes_periodic_images()
    {
        // Fixtures for the probe itself, or the tiling test proves nothing: a ramp, and noise that covers only
        // 70% of its lattice (smooth inside, a step at the wrap), both fail; the full-lattice noise passes.
        Assert.False(Tiles(Gray(64, (u, v) => u)));
        Assert.False(Tiles(Gray(64, (u, v) => PeriodicNoise.Value(u * 0.7f, v * 0.7f, 8, 8, 5))));
        Assert.True(Tiles(Gray(64, (u, v) => PeriodicNoise.Value(u, v, 8, 8, 5))));
    }

    [Theory]
    [MemberData(nameof(KindsAndSizes))]
    public void Generation_is_deterministic(string kind, int size)
    {
        Assert.Equal(TextureGen.Generate(kind, size).Rgba, TextureGen.Generate(kind, size).Rgba);
    }

    [Fact]
    public void Kinds_look_different_from_each_other()
    {
        // Holds the mean red, green and blue per kind. The divisor repeats the size passed to
        // Generate, so the two must change together.
        var means = TextureGen.KnownKinds.ToDictionary(k => k, k =>
        {
            var t = TextureGen.Generate(k, 64);
            var m = new double[3];
            for (int i = 0; i < t.Rgba.Length; i += 4) for (int c = 0; c < 3; c++) m[c] += t.Rgba[i + c];
            return m.Select(v => v / (64 * 64)).ToArray();
        });
        // The brick kind is red, grass green, water blue-green, planks brown: a crossed-up switch would show here.
        Assert.True(means["brick"][0] > means["brick"][1] + 40);
        Assert.True(means["grass"][1] > means["grass"][0] + 30 && means["grass"][1] > means["grass"][2] + 30);
        Assert.True(means["water"][2] > means["water"][0] + 30);
        Assert.True(means["planks"][0] > means["planks"][2] + 30);
        Assert.True(means["paper"].Min() > 170);
    }

    /// <summary>
    /// Alpha 0.25 * 255 = 63.75 must come out as 64, so the product has to be rounded, not cut off.
    /// Halved red gets a margin of one either way because the integer division here drops the half.
    /// </summary>
    [Fact]
    public void Tint_multiplies_colour_and_sets_alpha()
    {
        var plain = TextureGen.Generate("plaster", 32);
        var tinted = TextureGen.Generate("plaster", 32, new Vector4(0.5f, 1f, 0f, 0.25f));
        for (int i = 0; i < plain.Rgba.Length; i += 4)
        {
            Assert.InRange(tinted.Rgba[i], plain.Rgba[i] / 2 - 1, plain.Rgba[i] / 2 + 1);
            Assert.Equal(plain.Rgba[i + 1], tinted.Rgba[i + 1]);
            Assert.Equal(0, tinted.Rgba[i + 2]);
            Assert.Equal(64, tinted.Rgba[i + 3]);
        }
    }

    [Theory]
    [InlineData("Planks")]       // kinds are case-sensitive
    [InlineData("lava")]
    [InlineData("")]
    public void Unknown_kind_gives_a_neutral_grey_checker(string kind)
    {
        Assert.False(TextureGen.IsKnown(kind));
        var t = TextureGen.Generate(kind, 64);
        Assert.True(t.IsFallback);
        // A set of the grey levels seen: exactly two means a checker and not a gradient or a flat
        // fill. Its hard edges also occur inside the image, so one on the wrap still passes Tiles.
        var values = new HashSet<int>();
        for (int i = 0; i < t.Rgba.Length; i += 4)
        {
            Assert.True(t.Rgba[i] == t.Rgba[i + 1] && t.Rgba[i + 1] == t.Rgba[i + 2], "not grey");
            values.Add(t.Rgba[i]);
        }
        Assert.Equal(2, values.Count);
        Assert.All(values, v => Assert.InRange(v, 80, 180));
        Assert.True(Tiles(t));
    }

    /// <summary>
    /// Sizes below and above the accepted range must be refused with an exception naming the
    /// parameter; unlike an unknown kind, they get no fallback image.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(4096)]
    public void Out_of_range_size_throws(int size)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => TextureGen.Generate("planks", size));
        Assert.Equal("size", e.ParamName);
    }

    [Fact]
    public void The_blood_overlay_is_a_red_vignette_with_streaks_and_a_clear_middle()
    {
        const int n = 256;
        var a = TextureGen.Generate("blood", n);
        Assert.False(a.IsFallback);
        Assert.True(TextureGen.IsKnown("blood") && TextureGen.IsOverlay("blood") && !TextureGen.KnownKinds.Contains("blood"));
        Assert.Equal(a.Rgba, TextureGen.Generate("blood", n).Rgba);
        float Alpha(int x, int y) => a.Rgba[(y * n + x) * 4 + 3] / 255f;
        // Mean coverage of a rectangle whose right and bottom bounds are exclusive; an empty
        // rectangle would divide by zero.
        float Mean(int x0, int y0, int x1, int y1)
        {
            float sum = 0; int c = 0;
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) { sum += Alpha(x, y); c++; }
            return sum / c;
        }
        float middle = Mean(n * 3 / 8, n * 3 / 8, n * 5 / 8, n * 5 / 8);
        // Averages four bands, each 256 / 16 = 16 pixels deep. The corners lie in two bands and so
        // count twice.
        float rim = (Mean(0, 0, n, n / 16) + Mean(0, n - n / 16, n, n) + Mean(0, 0, n / 16, n) + Mean(n - n / 16, 0, n, n)) / 4;
        Assert.True(middle < 0.15f, $"the middle is covered {middle:P0}");
        Assert.True(rim > 0.7f, $"the edges are covered only {rim:P0}");
        // Streaks: along a row a little below the top, coverage comes and goes column by column.
        int changes = 0; bool last = Alpha(0, n / 5) > 0.5f;
        // Counts crossings of half coverage along row 51. A streak with gaps on both sides gives
        // two crossings, so 12 stands for about six streaks.
        for (int x = 1; x < n; x++) { bool on = Alpha(x, n / 5) > 0.5f; if (on != last) changes++; last = on; }
        Assert.True(changes >= 12, $"only {changes} streak edges across the upper band");
        // Red and darker where it is thick.
        for (int i = 0; i < a.Rgba.Length; i += 4)
            Assert.True(a.Rgba[i] >= a.Rgba[i + 1] && a.Rgba[i] >= a.Rgba[i + 2], "blood is red");
        int Red(int x, int y) => a.Rgba[(y * n + x) * 4];
        Assert.True(Red(2, n / 2) < Red(n / 3, n / 2), "thick blood at the edge is darker than the thin film inside");
    }
}
