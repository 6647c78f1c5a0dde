using System.Numerics;
using System.Text;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The one bundled font (assets/fonts/HushhouseSans.ttf), rasterised once at <see cref="BaseSize"/> pixels for
/// ASCII plus every character listed in assets/fonts/charset.txt. Text is laid out here (explicit line breaks,
/// word wrap at spaces and between CJK characters, spaces kept exactly) and drawn glyph by glyph without
/// allocating. No system font is ever loaded; a missing bundled font falls back to raylib's built-in one.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const string FileName = "HushhouseSans.ttf";
    public const string CharsetFile = "charset.txt";
    public const int BaseSize = 48;

    private readonly Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _glyph = new();
    private readonly int _fallbackGlyph;
    private readonly List<(int Start, int End)> _lines = new();

    /// <summary>The glyphs rasterised and packed into an atlas image, not yet on the GPU; or why not.</summary>
    private sealed class Raster
    {
        public string Path = "";
        public string? Problem;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Atlas;
        public int Count;
    }

    private static Task<Raster>? _prefetched;

    /// <summary>Starts rasterising the bundled font on the thread pool (no window needed), so that making the atlas
    /// only uploads it: the CJK glyphs take tens of milliseconds.</summary>
    public static void Prefetch(AssetPaths assets)
    {
        var path = assets.FontPath(FileName);
        var charset = assets.FontPath(CharsetFile);
        _prefetched = Task.Run(() => Rasterise(path, Codepoints(charset)));
    }

    private static Raster Rasterise(string path, int[] codepoints)
    {
        var r = new Raster { Path = path };
        byte[] data;
        try
        {
            if (!File.Exists(path)) { r.Problem = "missing"; return r; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { r.Problem = "cannot be read: " + e.Message; return r; }
        r.Problem = FontCheck.Problem(data);
        if (r.Problem != null) return r;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            r.Glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (r.Glyphs == null) { r.Problem = "rejected by the rasteriser"; return r; }
        r.Count = codepoints.Length;
        Rectangle* recs = null;
        r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, r.Count, BaseSize, GlyphPadding, 0);
        r.Recs = recs;
        return r;
    }

    /// <summary>Pixels around each glyph in the atlas (raylib's own for TrueType fonts).</summary>
    private const int GlyphPadding = 4;

    public FontAtlas(AssetPaths assets)
    {
        var path = assets.FontPath(FileName);
        var pending = Interlocked.Exchange(ref _prefetched, null);
        var raster = pending != null && pending.Result.Path == path ? pending.Result : Rasterise(path, Codepoints(assets.FontPath(CharsetFile)));
        if (pending != null && pending.Result != raster) Release(pending.Result);
        string? problem = raster.Problem;
        if (problem == null)
        {
            _font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = raster.Count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(raster.Atlas),
                Recs = raster.Recs,
                Glyphs = raster.Glyphs,
            };
            Raylib.UnloadImage(raster.Atlas);
            _owned = Raylib.IsFontValid(_font) && _font.GlyphCount > 0;
            if (!_owned) Raylib.UnloadFont(_font);
        }
        if (!_owned)
        {
            Log.Warn("desktop", $"font '{path}' could not be loaded ({problem ?? "rejected by the rasteriser"}): using the built-in font (no CJK)");
            _font = Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < _font.GlyphCount; i++) _glyph.TryAdd(_font.Glyphs[i].Value, i);
        _fallbackGlyph = _glyph.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>Frees a raster that no atlas took.</summary>
    private static void Release(Raster r)
    {
        if (r.Glyphs == null) return;
        Raylib.UnloadFontData(r.Glyphs, r.Count);
        if (r.Recs != null) Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    public Texture2D Texture => _font.Texture;

    /// <summary>ASCII 32..126 plus the charset file's characters (whitespace ignored), without duplicates.</summary>
    internal static int[] Codepoints(string charsetPath)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        if (File.Exists(charsetPath))
        {
            foreach (var r in File.ReadAllText(charsetPath, Encoding.UTF8).EnumerateRunes())
                if (!Rune.IsWhiteSpace(r) && !Rune.IsControl(r)) set.Add(r.Value);
        }
        else Log.Warn("desktop", $"'{charsetPath}' is missing: only ASCII text can be drawn");
        var arr = new int[set.Count];
        set.CopyTo(arr);
        return arr;
    }

    private int Index(int cp) => _glyph.TryGetValue(cp, out var i) ? i : _fallbackGlyph;

    /// <summary>Advance of one code point in pixels at <paramref name="size"/>.</summary>
    public float Advance(int cp, float size)
    {
        if (cp == '\t') return 4 * Advance(' ', size);
        int i = Index(cp);
        var g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv * size / _font.BaseSize;
    }

    private static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i])) return char.ConvertToUtf32(c, s[i++]);
        return c;
    }

    /// <summary>Ideographs and kana can break anywhere.</summary>
    private static bool BreaksAnywhere(int cp) =>
        cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xAC00 && cp <= 0xD7AF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF;

    /// <summary>Splits <paramref name="s"/> into lines (explicit breaks; wrapped when wider than
    /// <paramref name="maxWidth"/> pixels, if positive). The list is reused: read it before the next call.</summary>
    public List<(int Start, int End)> Lines(string s, float size, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0, i = 0;
        int breakAt = -1; // index after which the line may be broken
        float width = 0;
        while (i < s.Length)
        {
            int at = i;
            int cp = NextCodepoint(s, ref i);
            if (cp == '\n') { _lines.Add((lineStart, at)); lineStart = i; width = 0; breakAt = -1; continue; }
            if (cp == '\r') continue;
            float adv = Advance(cp, size);
            if (maxWidth > 0 && width + adv > maxWidth && at > lineStart && cp != ' ')
            {
                int cut = BreaksAnywhere(cp) ? at : (breakAt > lineStart ? breakAt : at);
                _lines.Add((lineStart, cut));
                // Skip the spaces at the break.
                int next = cut;
                while (next < s.Length && s[next] == ' ') next++;
                lineStart = next; i = next; width = 0; breakAt = -1;
                continue;
            }
            width += adv;
            if (cp == ' ' || BreaksAnywhere(cp)) breakAt = i;
        }
        _lines.Add((lineStart, s.Length));
        return _lines;
    }

    public float LineWidth(string s, int start, int end, float size)
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp != '\r') w += Advance(cp, size);
        }
        return w;
    }

    /// <summary>Draws one line with its top-left at <paramref name="pos"/> (raylib pixels, Y down).</summary>
    public void DrawLine(string s, int start, int end, Vector2 pos, float size, Raylib_cs.Color tint)
    {
        float x = pos.X;
        for (int i = start; i < end;)
        {
            int cp = NextCodepoint(s, ref i);
            if (cp == '\r') continue;
            if (cp != ' ' && cp != '\t') Raylib.DrawTextCodepoint(_font, _glyph.ContainsKey(cp) ? cp : '?', new Vector2(x, pos.Y), size, tint);
            x += Advance(cp, size);
        }
    }

    /// <summary>
    /// Draws a text block in a rectangle (raylib pixels, Y down) with 9-way alignment and an optional dark
    /// outline. Lines wrap at the rectangle's width.
    /// </summary>
    public void DrawBlock(string s, Rectangle r, float size, float lineSpacing, TextAlign align, Raylib_cs.Color tint, bool outline, bool wrap = true)
    {
        if (string.IsNullOrEmpty(s) || size < 1f) return;
        var lines = Lines(s, size, wrap ? r.Width + 0.5f : 0);
        float lineH = size * MathF.Max(0.5f, lineSpacing);
        float blockH = size + (lines.Count - 1) * lineH;
        int col = (int)align % 3, row = (int)align / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) * 0.5f, _ => r.Y + r.Height - blockH };
        float o = MathF.Max(1f, size * 0.06f);
        var dark = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.8f));
        for (int li = 0; li < lines.Count; li++)
        {
            var (a, b) = lines[li];
            float w = LineWidth(s, a, b, size);
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.X + r.Width - w };
            x = MathF.Round(x); float yy = MathF.Round(y);
            if (outline)
            {
                DrawLine(s, a, b, new Vector2(x - o, yy), size, dark);
                DrawLine(s, a, b, new Vector2(x + o, yy), size, dark);
                DrawLine(s, a, b, new Vector2(x, yy - o), size, dark);
                DrawLine(s, a, b, new Vector2(x, yy + o), size, dark);
            }
            DrawLine(s, a, b, new Vector2(x, yy), size, tint);
            y += lineH;
        }
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
