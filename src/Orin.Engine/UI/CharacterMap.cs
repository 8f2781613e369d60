using System.Buffers.Binary;

namespace Orin.Engine;

/// <summary>Code point to glyph look-ups in a TrueType character map ("cmap" table), for the subtables a
/// rasteriser may take for Unicode text.</summary>
internal static class CharacterMap
{
    /// <summary>Where each Unicode subtable starts in the table (Unicode platform, or Windows Unicode BMP or
    /// full). Throws <see cref="InvalidDataException"/> when there is none, or one whose format is not read
    /// here: a rasteriser might pick that one, and its glyphs could not be told.</summary>
    public static int[] UnicodeSubtables(ReadOnlySpan<byte> cmap)
    {
        int count = U16(cmap, 2);
        var found = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int record = 4 + 8 * i;
            int platform = U16(cmap, record), encoding = U16(cmap, record + 2);
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10)))
                continue;
            int at = (int)Math.Min(U32(cmap, record + 4), int.MaxValue);
            if (U16(cmap, at) is not (0 or 4 or 6 or 12 or 13))
                throw new InvalidDataException("a character map of a format not read here");
            if (!found.Contains(at))
                found.Add(at);
        }
        return found.Count > 0 ? [.. found] : throw new InvalidDataException("no Unicode character map");
    }

    /// <summary>The glyph of the code point in the subtable at <paramref name="at"/>; 0 when it has none.</summary>
    public static int Glyph(ReadOnlySpan<byte> cmap, int at, int codepoint)
    {
        switch (U16(cmap, at))
        {
            case 0:
                return codepoint is >= 0 and < 256 ? cmap[Check(cmap, at + 6 + codepoint, 1)] : 0;
            case 4:
                return Segmented(cmap, at, codepoint);
            case 6:
                {
                    int first = U16(cmap, at + 6), entries = U16(cmap, at + 8);
                    return codepoint >= first && codepoint < first + entries ? U16(cmap, at + 10 + 2 * (codepoint - first)) : 0;
                }
            default: // 12 and 13: groups of code points
                {
                    bool constant = U16(cmap, at) == 13;
                    long groups = U32(cmap, at + 12);
                    long lo = 0, hi = groups - 1;
                    while (lo <= hi)
                    {
                        long mid = (lo + hi) / 2;
                        int g = (int)Math.Min(at + 16 + 12 * mid, int.MaxValue);
                        uint start = U32(cmap, g), end = U32(cmap, g + 4);
                        if ((uint)codepoint < start)
                            hi = mid - 1;
                        else if ((uint)codepoint > end)
                            lo = mid + 1;
                        else
                            return (int)Math.Min(U32(cmap, g + 8) + (constant ? 0 : (uint)codepoint - start), int.MaxValue);
                    }
                    return 0;
                }
        }
    }

    private static int Segmented(ReadOnlySpan<byte> cmap, int at, int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF)
            return 0;
        int segments = U16(cmap, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (U16(cmap, ends + 2 * mid) < codepoint)
                lo = mid + 1;
            else
                hi = mid;
        }
        if (segments == 0 || U16(cmap, ends + 2 * lo) < codepoint || U16(cmap, starts + 2 * lo) > codepoint)
            return 0;
        int delta = U16(cmap, deltas + 2 * lo), range = U16(cmap, ranges + 2 * lo);
        if (range == 0)
            return (codepoint + delta) & 0xFFFF;
        int glyph = U16(cmap, ranges + 2 * lo + range + 2 * (codepoint - U16(cmap, starts + 2 * lo)));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private static int Check(ReadOnlySpan<byte> s, int at, int size) =>
        at >= 0 && at + size <= s.Length ? at : throw new InvalidDataException("the character map is cut short");

    private static int U16(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s[Check(s, at, 2)..]);

    private static uint U32(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt32BigEndian(s[Check(s, at, 4)..]);
}
