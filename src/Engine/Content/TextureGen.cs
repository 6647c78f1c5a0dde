using System.Numerics;

namespace Hushhouse.Engine.Content;

/// <summary>An RGBA8 image, rows top to bottom.</summary>
public sealed class TextureData
{
    public TextureData(string kind, int width, int height, byte[] rgba, bool isFallback)
    {
        Kind = kind; Width = width; Height = height; Rgba = rgba; IsFallback = isFallback;
    }

    public string Kind { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width x Height x 4 bytes.</summary>
    public byte[] Rgba { get; }
    /// <summary>True when the kind was unknown and the image is the neutral grey checker.</summary>
    public bool IsFallback { get; }
}

/// <summary>
/// Tileable procedural textures by kind name. Every pattern is built from whole periods of the unit square
/// (periodic noise, whole numbers of boards, bricks, tiles), so opposite edges meet without a seam. Output is
/// deterministic. Cost grows with the pixel count (a few ms at 64 px, over 10 ms at 256 px on a desktop core):
/// generate small (64..256) and let the caller cache by (kind, size).
/// </summary>
public static class TextureGen
{
    public const int MinSize = 8, MaxSize = 1024;

    private static readonly string[] Kinds =
    {
        "planks", "wallpaper", "tiles", "brick", "grass", "water", "plaster", "metal", "fabric", "dirt",
        "concrete", "bark", "roof", "noise", "checker", "paper", "rust",
    };

    /// <summary>Full-screen overlays: one picture stretched over the screen, not tiling, with their own alpha.</summary>
    private static readonly string[] OverlayKinds = { "blood" };

    /// <summary>Every tiling kind name.</summary>
    public static IReadOnlyList<string> KnownKinds => Kinds;

    /// <summary>Every overlay kind name.</summary>
    public static IReadOnlyList<string> KnownOverlays => OverlayKinds;

    public static bool IsKnown(string kind) => kind != null && (Array.IndexOf(Kinds, kind) >= 0 || Array.IndexOf(OverlayKinds, kind) >= 0);

    public static bool IsOverlay(string kind) => kind != null && Array.IndexOf(OverlayKinds, kind) >= 0;

    /// <summary>The size a cache should make a kind at: overlays are stretched over the whole screen, so they get
    /// more pixels than a tile that repeats every metre.</summary>
    public static int SizeFor(string kind, int tileSize) => IsOverlay(kind) ? Math.Clamp(tileSize * 4, MinSize, 512) : tileSize;

    /// <summary>
    /// Makes a size x size texture of <paramref name="kind"/>; RGB are multiplied by the tint's xyz and alpha is
    /// tint.w (white, opaque when omitted). An unknown kind gives a neutral grey checker with IsFallback set.
    /// </summary>
    public static TextureData Generate(string kind, int size, Vector4? tint = null)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (size < MinSize || size > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), size, $"size must be {MinSize}..{MaxSize}");
        int index = Array.IndexOf(Kinds, kind);
        var t = tint ?? Vector4.One;
        var rgba = new byte[size * size * 4];
        if (IsOverlay(kind))
        {
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    var c = Blood((x + 0.5f) / size, (y + 0.5f) / size);
                    int o = (y * size + x) * 4;
                    rgba[o] = ToByte(c.X * t.X); rgba[o + 1] = ToByte(c.Y * t.Y); rgba[o + 2] = ToByte(c.Z * t.Z); rgba[o + 3] = ToByte(c.W * t.W);
                }
            return new TextureData(kind, size, size, rgba, false);
        }
        byte alpha = ToByte(t.W);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres, so u = 0 and u = 1 - 1/size are neighbours across the wrap.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                Vector3 c = index < 0 ? Fallback(u, v) : Sample(index, u, v);
                int o = (y * size + x) * 4;
                rgba[o] = ToByte(c.X * t.X); rgba[o + 1] = ToByte(c.Y * t.Y); rgba[o + 2] = ToByte(c.Z * t.Z); rgba[o + 3] = alpha;
            }
        return new TextureData(kind, size, size, rgba, index < 0);
    }

    /// <summary>
    /// Blood over the view (v = 0 at the top): a vignette that thickens and darkens towards the edges, runs that
    /// drip down from the top edge in streaks of uneven length and width, and a few splashes; the middle stays
    /// mostly clear so the catcher's face shows through. Colour in xyz, coverage in w.
    /// </summary>
    private static Vector4 Blood(float u, float v)
    {
        float dx = (u - 0.5f) * 2f, dy = (v - 0.5f) * 2f;
        float edge = MathF.Sqrt(dx * dx * 0.75f + dy * dy * 1.1f);
        float grain = PeriodicNoise.Fbm(u, v, 6, 6, 5, 91);
        float vignette = Smooth(0.42f, 1.12f, edge + 0.28f * (grain - 0.5f));
        // Streaks: narrow columns, each with its own width and length, thinning towards their ends.
        const int columns = 56;
        float cu = u * columns;
        int col = (int)MathF.Floor(cu);
        float across = MathF.Abs(cu - col - 0.5f) * 2f;
        float width = 0.2f + 0.5f * PeriodicNoise.Hash01(col, 3, 17);
        float length = 0.08f + 0.6f * MathF.Pow(PeriodicNoise.Hash01(col, 5, 17), 2.2f);
        float taper = 1f - Smooth(length * 0.55f, length, v);
        float streak = (1f - Smooth(width * taper * 0.7f, width * taper, across)) * (PeriodicNoise.Hash01(col, 7, 17) < 0.7f ? 1f : 0f);
        // Splashes: blobs of jittered cells, only away from the middle.
        float splash = 0.7f * (1f - Smooth(0.1f, 0.32f, PeriodicNoise.Cell(u, v, 9, 23))) * Smooth(0.35f, 0.8f, edge) * (PeriodicNoise.Hash01((int)(u * 9), (int)(v * 9), 29) < 0.35f ? 1f : 0f);
        float cover = Math.Clamp(MathF.Max(vignette * (0.75f + 0.35f * grain), MathF.Max(streak * 0.88f, splash * 0.8f)), 0f, 1f);
        // Thick blood is darker: the edges and the heads of the runs go nearly black-red.
        float dark = Math.Clamp(0.35f + 0.65f * vignette + 0.25f * streak * (1f - v), 0f, 1.3f);
        var red = new Vector3(0.6f, 0.035f, 0.03f) * MathF.Max(0.12f, 1.1f - 0.8f * dark) * (0.75f + 0.5f * grain);
        return new Vector4(red, cover);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    private static Vector3 Fallback(float u, float v) =>
        (((int)(u * 8) + (int)(v * 8)) & 1) == 0 ? new Vector3(0.42f) : new Vector3(0.58f);

    private static Vector3 Sample(int kind, float u, float v) => kind switch
    {
        0 => Planks(u, v),
        1 => Wallpaper(u, v),
        2 => Tiles(u, v),
        3 => Brick(u, v),
        4 => Grass(u, v),
        5 => Water(u, v),
        6 => Plaster(u, v),
        7 => Metal(u, v),
        8 => Fabric(u, v),
        9 => Dirt(u, v),
        10 => Concrete(u, v),
        11 => Bark(u, v),
        12 => Roof(u, v),
        13 => new Vector3(PeriodicNoise.Fbm(u, v, 4, 4, 5, 13)),
        14 => ((((int)(u * 8) + (int)(v * 8)) & 1) == 0) ? new Vector3(0.85f) : new Vector3(0.15f),
        15 => Paper(u, v),
        _ => Rust(u, v),
    };

    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f); return t * t * (3f - 2f * t); }
    private static Vector3 Rgb(float r, float g, float b) => new(r, g, b);

    /// <summary>Four boards running along v, each with one butt joint; seams sit mid-tile so the wrap is inside a board.</summary>
    private static Vector3 Planks(float u, float v)
    {
        const int boards = 4;
        float bu = u * boards + 0.5f;
        int board = (int)MathF.Floor(bu) % boards;
        float across = Frac(bu);
        float joint = PeriodicNoise.Hash01(board, 0, 7);
        float along = Frac(v - joint);
        float shade = 0.8f + 0.35f * PeriodicNoise.Hash01(board, 1, 7);
        float grain = PeriodicNoise.Fbm(u, v, 48, 3, 3, 21);
        float rings = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (u * boards * 6f + grain * 3f));
        float f = shade * (0.75f + 0.15f * rings + 0.2f * grain);
        float seam = MathF.Min(Smooth(0f, 0.04f, across), Smooth(0f, 0.04f, 1f - across));
        float butt = MathF.Min(Smooth(0f, 0.01f, along), Smooth(0f, 0.01f, 1f - along));
        f *= 0.35f + 0.65f * MathF.Min(seam, butt);
        return Rgb(0.52f, 0.34f, 0.19f) * f;
    }

    /// <summary>Faded stripes with a damask-like lobed motif and stains.</summary>
    private static Vector3 Wallpaper(float u, float v)
    {
        float stripe = MathF.Cos(MathF.Tau * u * 6f) > 0.6f ? 1f : 0f;
        float su = MathF.Sin(MathF.Tau * 3f * u), motif = MathF.Abs(su * MathF.Sin(MathF.Tau * 4f * v + 1.5f * MathF.Cos(MathF.Tau * 3f * u)));
        float m = Smooth(0.55f, 0.7f, motif) * (1f - stripe);
        float stain = PeriodicNoise.Fbm(u, v, 3, 3, 4, 31);
        var baseC = Rgb(0.62f, 0.56f, 0.42f);
        var c = baseC * (1f - 0.12f * stripe) + Rgb(0.10f, 0.07f, 0.02f) * m;
        return c * (0.8f + 0.25f * stain) - Rgb(0.04f, 0.05f, 0.07f) * Smooth(0.6f, 0.8f, stain);
    }

    /// <summary>4 x 4 tiles, two alternating tones, grout centred on the tile edges.</summary>
    private static Vector3 Tiles(float u, float v)
    {
        const int n = 4;
        float tu = u * n, tv = v * n;
        int ix = (int)tu, iy = (int)tv;
        float fu = Frac(tu), fv = Frac(tv);
        float edge = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv));
        float grout = 1f - Smooth(0.03f, 0.05f, edge);
        var tile = ((ix + iy) & 1) == 0 ? Rgb(0.82f, 0.82f, 0.76f) : Rgb(0.55f, 0.6f, 0.58f);
        tile *= 0.92f + 0.08f * PeriodicNoise.Hash01(ix, iy, 41) + 0.06f * (PeriodicNoise.Fbm(u, v, 8, 8, 3, 43) - 0.5f);
        var g = Rgb(0.35f, 0.33f, 0.3f) * (0.8f + 0.3f * PeriodicNoise.Value(u, v, 32, 32, 44));
        return Vector3.Lerp(tile, g, grout);
    }

    /// <summary>8 courses of 4 bricks in running bond (odd courses shifted half a brick).</summary>
    private static Vector3 Brick(float u, float v)
    {
        const int rows = 8, perRow = 4;
        float rv = v * rows;
        int row = (int)rv;
        float fv = Frac(rv);
        float ru = u * perRow + ((row & 1) == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(ru) % perRow;
        float fu = Frac(ru);
        float mortar = 1f - Smooth(0.04f, 0.07f, MathF.Min(MathF.Min(fv, 1f - fv), MathF.Min(fu, 1f - fu) * 0.5f));
        float tone = PeriodicNoise.Hash01(col, row, 51);
        var brick = Vector3.Lerp(Rgb(0.55f, 0.22f, 0.14f), Rgb(0.68f, 0.36f, 0.24f), tone);
        brick *= 0.8f + 0.3f * PeriodicNoise.Fbm(u, v, 16, 16, 3, 53);
        var m = Rgb(0.6f, 0.58f, 0.52f) * (0.8f + 0.2f * PeriodicNoise.Value(u, v, 64, 64, 54));
        return Vector3.Lerp(brick, m, mortar);
    }

    private static Vector3 Grass(float u, float v)
    {
        float blades = PeriodicNoise.Fbm(u, v, 64, 12, 2, 61);
        float patches = PeriodicNoise.Fbm(u, v, 4, 4, 3, 62);
        var c = Vector3.Lerp(Rgb(0.16f, 0.3f, 0.1f), Rgb(0.32f, 0.5f, 0.18f), blades);
        return Vector3.Lerp(c, Rgb(0.38f, 0.4f, 0.2f), Smooth(0.55f, 0.8f, patches) * 0.6f);
    }

    private static Vector3 Water(float u, float v)
    {
        float warp = PeriodicNoise.Fbm(u, v, 4, 4, 3, 71);
        float r1 = MathF.Sin(MathF.Tau * (3f * u + 2f * v + warp * 1.5f));
        float r2 = MathF.Sin(MathF.Tau * (-2f * u + 4f * v + warp));
        float caustic = MathF.Pow(MathF.Abs(r1 + r2) * 0.5f, 4f);
        Vector3 deep = Rgb(0.05f, 0.2f, 0.26f), shallow = Rgb(0.12f, 0.36f, 0.4f);
        return Vector3.Lerp(deep, shallow, warp) + new Vector3(0.35f) * caustic;
    }

    private static Vector3 Plaster(float u, float v)
    {
        float n = PeriodicNoise.Fbm(u, v, 8, 8, 5, 81);
        float crack = Smooth(0.012f, 0.0f, MathF.Abs(PeriodicNoise.Fbm(u, v, 3, 3, 4, 82) - 0.5f));
        return Rgb(0.78f, 0.75f, 0.68f) * (0.88f + 0.18f * n) * (1f - 0.2f * crack);
    }

    /// <summary>Brushed metal: streaks along u, a few scratches.</summary>
    private static Vector3 Metal(float u, float v)
    {
        float brush = PeriodicNoise.Fbm(u, v, 2, 128, 2, 91);
        float blotch = PeriodicNoise.Fbm(u, v, 4, 4, 3, 92);
        float scratch = Smooth(0.985f, 1f, PeriodicNoise.Value(u, v, 6, 96, 93));
        return new Vector3(0.5f + 0.12f * brush + 0.08f * blotch + 0.2f * scratch) * Rgb(0.95f, 0.97f, 1f);
    }

    /// <summary>Plain weave of 32 threads each way.</summary>
    private static Vector3 Fabric(float u, float v)
    {
        const int n = 32;
        float wu = 0.5f + 0.5f * MathF.Sin(MathF.Tau * n * u), wv = 0.5f + 0.5f * MathF.Sin(MathF.Tau * n * v);
        bool over = (((int)(u * n * 2) + (int)(v * n * 2)) & 1) == 0;
        float thread = over ? wu : wv;
        float dye = PeriodicNoise.Fbm(u, v, 4, 4, 3, 101);
        return Rgb(0.45f, 0.16f, 0.14f) * (0.7f + 0.3f * thread) * (0.85f + 0.25f * dye);
    }

    private static Vector3 Dirt(float u, float v)
    {
        float n = PeriodicNoise.Fbm(u, v, 6, 6, 5, 111);
        float pebble = 1f - Smooth(0.15f, 0.3f, PeriodicNoise.Cell(u, v, 12, 112));
        var c = Vector3.Lerp(Rgb(0.24f, 0.17f, 0.1f), Rgb(0.4f, 0.3f, 0.2f), n);
        return Vector3.Lerp(c, Rgb(0.48f, 0.44f, 0.4f), pebble * 0.7f);
    }

    private static Vector3 Concrete(float u, float v)
    {
        float n = PeriodicNoise.Fbm(u, v, 8, 8, 5, 121);
        float pore = Smooth(0.12f, 0.05f, PeriodicNoise.Cell(u, v, 24, 122));
        return new Vector3(0.5f + 0.18f * n) * (1f - 0.4f * pore);
    }

    /// <summary>Vertical ridges with deep furrows.</summary>
    private static Vector3 Bark(float u, float v)
    {
        float warp = PeriodicNoise.Fbm(u, v, 4, 2, 3, 131);
        float ridge = MathF.Abs(MathF.Sin(MathF.PI * (8f * u + 1.2f * warp)));
        float grain = PeriodicNoise.Fbm(u, v, 32, 4, 2, 132);
        return Rgb(0.3f, 0.2f, 0.13f) * (0.35f + 0.65f * Smooth(0.1f, 0.6f, ridge)) * (0.8f + 0.3f * grain);
    }

    /// <summary>Shingles: 8 courses of 8, shifted half a shingle per course, darker towards their lower edge.</summary>
    private static Vector3 Roof(float u, float v)
    {
        const int n = 8;
        float rv = v * n;
        int row = (int)rv;
        float fv = Frac(rv);
        float ru = u * n + ((row & 1) == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(ru) % n;
        float fu = Frac(ru);
        float gap = Smooth(0f, 0.05f, MathF.Min(fu, 1f - fu));
        float tone = 0.75f + 0.35f * PeriodicNoise.Hash01(col, row, 141);
        float n2 = PeriodicNoise.Fbm(u, v, 16, 16, 3, 142);
        float f = tone * (1f - 0.45f * fv) * (0.3f + 0.7f * gap) * (0.85f + 0.25f * n2);
        return Rgb(0.36f, 0.2f, 0.17f) * f;
    }

    /// <summary>Warm paper with fibres and faint ruled lines.</summary>
    private static Vector3 Paper(float u, float v)
    {
        float fibre = PeriodicNoise.Fbm(u, v, 32, 32, 3, 151);
        float blot = PeriodicNoise.Fbm(u, v, 3, 3, 3, 152);
        float line = Smooth(0.97f, 1f, MathF.Cos(MathF.Tau * 12f * v));
        return Rgb(0.9f, 0.86f, 0.76f) * (0.86f + 0.14f * fibre + 0.08f * blot) - Rgb(0.15f, 0.1f, 0.02f) * line;
    }

    private static Vector3 Rust(float u, float v)
    {
        float n = PeriodicNoise.Fbm(u, v, 6, 6, 5, 161);
        float flakes = PeriodicNoise.Fbm(u, v, 24, 24, 2, 162);
        var rust = Vector3.Lerp(Rgb(0.42f, 0.18f, 0.08f), Rgb(0.7f, 0.36f, 0.14f), flakes);
        return Vector3.Lerp(Rgb(0.3f, 0.3f, 0.32f), rust, Smooth(0.35f, 0.55f, n));
    }
}
