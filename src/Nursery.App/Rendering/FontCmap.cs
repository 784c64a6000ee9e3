/*
 * Parses a font's big-endian bytes in place. ReadCodepoints walks the table directory to cmap,
 * ranks its subtables and expands the best one into a set of code points whose glyph is not 0.
 * GameFont.Load hands that set to raylib as the glyphs to load, then takes its em scale and
 * baseline from ReadVerticalMetrics. Both readers go through U16 and U32, so an offset past the
 * end of the data throws instead of yielding a wrong value.
 */
using System.Buffers.Binary;

namespace Nursery.App.Rendering;

/// <summary>
/// Reads which code points an OpenType/TrueType font maps to glyphs (its cmap table), so the game
/// loads exactly the glyphs its font file has, and a test can check the game's strings against it.
/// Understands the Unicode subtables of formats 4 and 12, which is what fonts carry.
/// </summary>
public static class FontCmap
{
    public static SortedSet<int> ReadCodepoints(string path) => ReadCodepoints(File.ReadAllBytes(path));

    public static SortedSet<int> ReadCodepoints(ReadOnlySpan<byte> font)
    {
        var result = new SortedSet<int>();
        // The table records start at byte 12, right after the header.
        if (font.Length < 12) throw new InvalidDataException("Not a font: too short.");
        uint tag0 = U32(font, 0);
        if (tag0 == 0x74746366) throw new InvalidDataException("A font collection (.ttc); extract one face first.");
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(font, rec) == 0x636D6170) { cmap = (int)U32(font, rec + 8); break; } // 'cmap'
        }
        if (cmap < 0) throw new InvalidDataException("The font has no cmap table.");

        int subtables = U16(font, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            int offset = cmap + (int)U32(font, rec + 4);
            int format = U16(font, offset);
            // Format 12 outranks format 4 because it can hold code points above 0xFFFF; on equal
            // rank the first subtable listed stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode cmap subtable.");

        if (U16(font, best) == 12)
        {
            uint groups = U32(font, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + 12 * g;
                uint start = U32(font, at), end = U32(font, at + 4), glyph = U32(font, at + 8);
                // Glyphs run on from the group's first, so a group starting at glyph 0 loses only
                // its first code point.
                for (uint cp = start; cp <= end; cp++)
                    if (glyph + (cp - start) != 0) result.Add((int)cp);
            }
        }
        else
        {
            int segX2 = U16(font, best + 6);
            // The extra 2 skips a padding word after the end codes: with best = 100 and segX2 = 8,
            // ends is 114, starts 124, deltas 132, rangeOffsets 140.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
                short delta = (short)U16(font, deltas + 2 * s);
                int ro = U16(font, rangeOffsets + 2 * s);
                // 0xFFFF only closes the segment list and is not a character.
                for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int glyph;
                    // The sum wraps at 16 bits: cp 65 with delta -29 gives glyph 36.
                    if (ro == 0) glyph = (cp + delta) & 0xFFFF;
                    else
                    {
                        // ro is a byte distance from its own slot in rangeOffsets, hence the
                        // slot's address in the sum.
                        int at = rangeOffsets + 2 * s + ro + 2 * (cp - start);
                        glyph = U16(font, at);
                        // A stored 0 means no glyph, so delta must not turn it into one.
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) result.Add(cp);
                }
            }
        }
        return result;
    }

    /// <summary>Ascender and descender (hhea) over units per em (head): how tall a line is for a given em size.</summary>
    public static (float ascender, float descender) ReadVerticalMetrics(ReadOnlySpan<byte> font)
    {
        int numTables = U16(font, 4);
        int hhea = -1, head = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = U32(font, rec);
            if (tag == 0x68686561) hhea = (int)U32(font, rec + 8);      // 'hhea'
            else if (tag == 0x68656164) head = (int)U32(font, rec + 8); // 'head'
        }
        // These defaults span exactly 1 em, which gives GameFont an EmScale of 1.
        if (hhea < 0 || head < 0) return (0.88f, -0.12f);
        float upem = U16(font, head + 18);
        if (upem <= 0) return (0.88f, -0.12f);
        // The casts restore the sign: a raw descender of 65416 is -120, or -0.12 at 1000 units per
        // em.
        return ((short)U16(font, hhea + 4) / upem, (short)U16(font, hhea + 6) / upem);
    }

    static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
