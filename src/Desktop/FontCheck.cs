using System.Buffers.Binary;

namespace Hushhouse.Desktop;

/// <summary>
/// A structural check of a TrueType file before raylib's rasteriser sees it: that rasteriser trusts every offset in
/// the file, so a truncated or damaged font ends the process without a message. Checked: the table directory, the
/// tables the rasteriser reads (head, hhea, hmtx, maxp, cmap, loca, glyf) lying inside the file, the cmap subtables
/// and every glyph's range inside glyf. A font that passes may still draw wrong glyphs, but it is read in bounds.
/// </summary>
internal static class FontCheck
{
    /// <summary>Null when the font is usable, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return "shorter than a font header";
        uint version = U32(f, 0);
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font (outlines other than glyf are not bundled)";
        int numTables = U16(f, 4);
        if (numTables == 0 || numTables > 64 || 12 + numTables * 16 > f.Length) return "bad table directory";
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1, loca = -1, glyf = -1;
        int headLen = 0, hheaLen = 0, hmtxLen = 0, maxpLen = 0, cmapLen = 0, locaLen = 0, glyfLen = 0;
        for (int i = 0; i < numTables; i++)
        {
            int e = 12 + i * 16;
            uint tag = U32(f, e);
            long off = U32(f, e + 8), len = U32(f, e + 12);
            if (off + len > f.Length) return $"table {Tag(tag)} lies beyond the end of the file";
            int o = (int)off, l = (int)len;
            switch (Tag(tag))
            {
                case "head": head = o; headLen = l; break;
                case "hhea": hhea = o; hheaLen = l; break;
                case "hmtx": hmtx = o; hmtxLen = l; break;
                case "maxp": maxp = o; maxpLen = l; break;
                case "cmap": cmap = o; cmapLen = l; break;
                case "loca": loca = o; locaLen = l; break;
                case "glyf": glyf = o; glyfLen = l; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0 || loca < 0 || glyf < 0) return "a required table is missing";
        if (headLen < 54 || U32(f, head + 12) != 0x5F0F3CF5) return "bad head table";
        if (maxpLen < 6 || hheaLen < 36) return "bad maxp or hhea table";
        int glyphs = U16(f, maxp + 4);
        if (glyphs == 0) return "no glyphs";
        int metrics = U16(f, hhea + 34);
        if (metrics == 0 || metrics > glyphs || metrics * 4 + (glyphs - metrics) * 2 > hmtxLen) return "hmtx does not cover the glyphs";
        bool longLoca = U16(f, head + 50) == 1;
        if ((glyphs + 1) * (longLoca ? 4 : 2) > locaLen) return "loca does not cover the glyphs";
        long prev = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = longLoca ? U32(f, loca + g * 4) : U16(f, loca + g * 2) * 2L;
            if (at < prev || at > glyfLen) return $"glyph {g} lies outside the glyf table";
            prev = at;
        }
        if (cmapLen < 4) return "bad cmap table";
        int subtables = U16(f, cmap + 2);
        if (4 + subtables * 8 > cmapLen) return "bad cmap table";
        for (int i = 0; i < subtables; i++)
        {
            long sub = U32(f, cmap + 4 + i * 8 + 4);
            if (sub + 4 > cmapLen) return "a cmap subtable lies outside cmap";
            int format = U16(f, cmap + (int)sub);
            long len = format is 8 or 10 or 12 or 13 ? U32(f, cmap + (int)sub + 4) : U16(f, cmap + (int)sub + 2);
            if (sub + len > cmapLen) return $"cmap subtable (format {format}) runs beyond cmap";
        }
        return null;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
    private static string Tag(uint t) => new(new[] { (char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF) });
}
