/*
 * Walks an OpenType or TrueType file's big-endian tables to list the code points that lead to a
 * real glyph. Codepoints finds the cmap table in the font's directory, ReadCmap picks the best
 * Unicode subtable in it, and Format4 or Format12 expands that subtable's ranges into a sorted
 * set. Each step slices the span so that the next one's offsets count from the start of its own
 * table. UiFont gives the result to raylib as the characters to rasterise.
 */
using System.Buffers.Binary;

namespace Roadwise.Desktop.Fonts;

/// <summary>Reads which characters an OpenType or TrueType font maps to glyphs (its cmap table).</summary>
public static class FontCmap
{
    /// <summary>Every Unicode code point the font has a glyph for.</summary>
    public static SortedSet<int> Codepoints(ReadOnlySpan<byte> font)
    {
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (tag == 0x74746366) throw new FormatException("a font collection; subset one font out of it first");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at 12
            // + 32 = 44.
            var rec = font.Slice(12 + i * 16, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) != 0x636D6170) continue; // 'cmap'
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            return ReadCmap(font[offset..]);
        }
        throw new FormatException("the font has no cmap table");
    }

    private static SortedSet<int> ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        // Both start at -1, so a subtable of rank -1 can't win and best stays negative if none is
        // usable. Between equal ranks the first one listed is kept.
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            var rec = cmap.Slice(4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Prefer the full-Unicode table (format 12) over the basic-plane one (format 4).
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 2,
                (3, 1, 4) or (0, 3, 4) or (0, 1, 4) or (0, 0, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) throw new FormatException("the font has no Unicode cmap subtable");
        var sub = cmap[best..];
        // The ranking admits formats 12 and 4 alone, so whatever isn't 12 here is 4.
        return BinaryPrimitives.ReadUInt16BigEndian(sub) == 12 ? Format12(sub) : Format4(sub);
    }

    private static SortedSet<int> Format4(ReadOnlySpan<byte> t)
    {
        var set = new SortedSet<int>();
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
        // Four parallel arrays follow the header, with two bytes of padding after the ends. With
        // segX2 = 8 (four segments) they start at 14, 24, 32 and 40.
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + s * 2)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(t[(ranges + s * 2)..]);
            // The closing segment ends at 0xFFFF, which marks the end of the table and is no
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 16 bits: 40000 + 30000 gives 70000, which becomes
                    // 4464.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset counts from its own slot in the ranges array. With ranges = 40, s
                    // = 1, rangeOffset = 6 and the segment's third character, that is 40 + 2 + 6 +
                    // 4 = 52.
                    int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                    // Zero means no glyph and must stay zero; adding the delta would make a
                    // missing character look present.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) set.Add(c);
            }
        }
        return set;
    }

    private static SortedSet<int> Format12(ReadOnlySpan<byte> t)
    {
        var set = new SortedSet<int>();
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var rec = t.Slice(16 + g * 12, 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(rec);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Both ends are included and the glyph number rises with the character, so in a group
            // starting at glyph 0 just the first character is left out.
            for (int c = start; c <= end; c++)
                if (glyph + (c - start) != 0) set.Add(c);
        }
        return set;
    }
}
