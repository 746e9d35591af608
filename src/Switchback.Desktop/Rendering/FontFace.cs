using System.Buffers.Binary;

namespace Switchback.Desktop.Rendering;

/// <summary>
/// A TrueType or OpenType font file in memory and which code points it has glyphs for, read from its character
/// map (the Unicode subtable, format 4 or 12). A font collection (.ttc) is read as its first font.
/// </summary>
public sealed class FontFace
{
    public string File { get; }
    public byte[] Data { get; }
    // code point ranges with a glyph: sorted, not overlapping
    readonly (int First, int Last)[] _ranges;

    /// <summary>The horizontal header's ascender and descender (font units): a rasteriser asked for a pixel size
    /// fits ascender − descender into it, so faces with tall line boxes (Arabic, CJK) come out smaller.</summary>
    public int Ascender { get; }
    public int Descender { get; }
    public int LineHeightUnits => Math.Max(1, Ascender - Descender);

    FontFace(string file, byte[] data, (int, int)[] ranges)
    {
        File = file; Data = data; _ranges = ranges;
        (Ascender, Descender) = ReadVerticalMetrics(data);
    }

    /// <summary>The face in <paramref name="file"/>; null (with a warning) when it is missing or not a font.</summary>
    public static FontFace? Load(string file)
    {
        if (!System.IO.File.Exists(file)) { Engine.Log.Warn($"font missing: {file}"); return null; }
        var data = System.IO.File.ReadAllBytes(file);
        var ranges = ReadCharacterMap(data);
        if (ranges == null) { Engine.Log.Warn($"font {file}: no Unicode character map; not used"); return null; }
        return new FontFace(file, data, ranges);
    }

    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < _ranges[mid].First) hi = mid - 1;
            else if (codepoint > _ranges[mid].Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public IReadOnlyList<(int First, int Last)> Ranges => _ranges;

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);

    /// <summary>Where the table tagged <paramref name="tag"/> starts (in a collection, the first font's); -1 if absent.
    /// A file cut short throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    static int FindTable(ReadOnlySpan<byte> d, uint tag)
    {
        int font = d.Length >= 16 && U32(d, 0) == 0x74746366 ? (int)U32(d, 12) : 0; // 'ttcf': the first font
        int tables = U16(d, font + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + i * 16;
            if (U32(d, rec) == tag) return (int)U32(d, rec + 8);
        }
        return -1;
    }

    /// <summary>hhea's ascender and descender; (1, 0) when there is none.</summary>
    static (int, int) ReadVerticalMetrics(ReadOnlySpan<byte> d)
    {
        try
        {
            int at = FindTable(d, 0x68686561); // 'hhea'
            if (at >= 0) return ((short)U16(d, at + 4), (short)U16(d, at + 6));
        }
        catch (ArgumentOutOfRangeException) { }
        return (1, 0);
    }

    /// <summary>The code point ranges that map to a glyph other than the missing-glyph box; null if there is no
    /// readable Unicode map.</summary>
    public static (int First, int Last)[]? ReadCharacterMap(ReadOnlySpan<byte> d)
    {
        try
        {
            int cmap = FindTable(d, 0x636D6170); // 'cmap'
            if (cmap < 0) return null;
            int best = -1, bestRank = 0;
            int subtables = U16(d, cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + i * 8;
                int platform = U16(d, rec), encoding = U16(d, rec + 2), at = cmap + (int)U32(d, rec + 4);
                int format = U16(d, at);
                // full Unicode (format 12) before the Basic Multilingual Plane (format 4)
                int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                    : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
                if (rank > bestRank) { best = at; bestRank = rank; }
            }
            if (best < 0) return null;
            var found = new List<(int First, int Last)>();
            if (bestRank == 3)
            {
                uint groups = U32(d, best + 12);
                for (int g = 0; g < groups; g++)
                {
                    int at = best + 16 + g * 12;
                    int first = (int)U32(d, at), last = (int)U32(d, at + 4);
                    uint glyph = U32(d, at + 8);
                    if (glyph == 0) first++; // the first code point maps to the missing-glyph box
                    if (first <= last) found.Add((first, last));
                }
            }
            else
            {
                int segs = U16(d, best + 6) / 2;
                int ends = best + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
                for (int s = 0; s < segs; s++)
                {
                    int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
                    short delta = (short)U16(d, deltas + s * 2);
                    int offset = U16(d, offsets + s * 2);
                    if (start == 0xFFFF) continue;
                    for (int c = start; c <= end; c++)
                    {
                        int glyph;
                        if (offset == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            int at = offsets + s * 2 + offset + (c - start) * 2;
                            glyph = U16(d, at);
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph == 0) continue;
                        if (found.Count > 0 && found[^1].Last == c - 1) found[^1] = (found[^1].First, c);
                        else found.Add((c, c));
                    }
                }
            }
            found.Sort((a, b) => a.First.CompareTo(b.First));
            return found.ToArray();
        }
        catch (ArgumentOutOfRangeException) { return null; } // cut short or not a font file
    }
}
