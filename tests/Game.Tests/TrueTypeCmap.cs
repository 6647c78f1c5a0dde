/*
 * Parses a font once, in the constructor: the table directory gives the offsets, each Unicode
 * subtable adds its mappings to one dictionary, and the lookups then read that dictionary. The
 * font bytes are kept because HasOutline goes back to 'loca' on each call. Numbers in the file are
 * big-endian, and a missing or unusable character map ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Hushhouse.Game.Tests;

/// <summary>
/// Minimal reader of a TrueType font's character map: the Unicode subtables of format 4
/// (BMP segments) and format 12 (32-bit groups), merged into one code point → glyph map.
/// Also tells whether a glyph has an outline in 'glyf' (TrueType outlines only).
/// </summary>
internal sealed class TrueTypeCmap
{
    /// <summary>
    /// Holds no entry for glyph 0, so a key's presence means a real glyph. Where subtables
    /// disagree, the one read first wins, through TryAdd.
    /// </summary>
    private readonly Dictionary<int, int> _glyphs = new();
    private readonly byte[] _font;
    private readonly int _glyfOffset = -1;
    /// <summary>
    /// Stays -1 unless 'glyf', 'loca' and 'head' are all present; HasOutline takes that as nothing
    /// to inspect.
    /// </summary>
    private readonly int _locaOffset = -1;
    private readonly bool _longLoca;

    public TrueTypeCmap(byte[] font)
    {
        _font = font;
        var tables = ReadTableDirectory(font);
        if (!tables.TryGetValue("cmap", out int cmap))
            throw new InvalidDataException("font has no cmap table");

        int count = U16(font, cmap + 2);
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec);
            int encoding = U16(font, rec + 2);
            // Subtable offsets count from the start of the cmap table, not of the font.
            int sub = cmap + (int)U32(font, rec + 4);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(font, sub);
            if (format == 4) { ReadFormat4(font, sub); any = true; }
            else if (format == 12) { ReadFormat12(font, sub); any = true; }
        }
        if (!any)
            throw new InvalidDataException("font has no Unicode cmap subtable of format 4 or 12");

        if (tables.TryGetValue("glyf", out int glyf) && tables.TryGetValue("loca", out int loca)
            && tables.TryGetValue("head", out int head))
        {
            _glyfOffset = glyf;
            _locaOffset = loca;
            _longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(head + 50)) == 1;
        }
    }

    /// <summary>Code points mapped to a glyph other than .notdef.</summary>
    public IReadOnlyCollection<int> CodePoints => _glyphs.Keys;

    public bool HasGlyph(int codePoint) => _glyphs.ContainsKey(codePoint);

    public int GlyphOf(int codePoint) => _glyphs.TryGetValue(codePoint, out int g) ? g : 0;

    /// <summary>True when the glyph of <paramref name="codePoint"/> has outline data (false for blanks like the space).</summary>
    public bool HasOutline(int codePoint)
    {
        int glyph = GlyphOf(codePoint);
        if (glyph == 0) return false;
        if (_locaOffset < 0) return true; // no TrueType outlines to inspect
        // A glyph's length is the next 'loca' entry minus its own. Short entries store half the
        // offset: 100 and 130 mean bytes 200 to 260, while two equal entries mean no outline.
        long start = _longLoca ? U32(_font, _locaOffset + glyph * 4) : U16(_font, _locaOffset + glyph * 2) * 2L;
        long end = _longLoca ? U32(_font, _locaOffset + glyph * 4 + 4) : U16(_font, _locaOffset + glyph * 2 + 2) * 2L;
        return end > start;
    }

    private static Dictionary<string, int> ReadTableDirectory(byte[] font)
    {
        uint version = U32(font, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException($"not a single TrueType/OpenType font (version 0x{version:X8})");
        int numTables = U16(font, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow the 12-byte header; the table's offset stands 8 bytes in,
            // after tag and checksum.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(font, rec, 4);
            tables[tag] = (int)U32(font, rec + 8);
        }
        return tables;
    }

    private void ReadFormat4(byte[] f, int sub)
    {
        int segCount = U16(f, sub + 6) / 2;
        int ends = sub + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        int starts = ends + segCount * 2 + 2;
        int deltas = starts + segCount * 2;
        int rangeOffsets = deltas + segCount * 2;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(f, ends + s * 2);
            int start = U16(f, starts + s * 2);
            int delta = U16(f, deltas + s * 2);
            int rangeOffsetPos = rangeOffsets + s * 2;
            int rangeOffset = U16(f, rangeOffsetPos);
            // 0xFFFF is left out because it only closes the segment list.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The mask makes the sum wrap at 65536, so an unsigned delta can act as a negative
                // one: code 65 with delta 65508 gives 65573, which becomes glyph 37.
                if (rangeOffset == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the file, not from the
                    // start of the subtable.
                    int raw = U16(f, rangeOffsetPos + rangeOffset + (c - start) * 2);
                    // A raw 0 means no glyph and must not have the delta added, or it would turn
                    // into a false mapping.
                    glyph = raw == 0 ? 0 : (raw + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphs.TryAdd(c, glyph);
            }
        }
    }

    private void ReadFormat12(byte[] f, int sub)
    {
        uint groups = U32(f, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)g * 12;
            uint start = U32(f, rec);
            uint end = U32(f, rec + 4);
            uint glyph = U32(f, rec + 8);
            // Code points and glyphs advance together: a group from 0x1F600 at glyph 500 maps
            // 0x1F602 to 502.
            for (uint c = start; c <= end; c++, glyph++)
                if (glyph != 0) _glyphs.TryAdd((int)c, (int)glyph);
        }
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));
}
