/*
 * Builds a seven-glyph TrueType font byte by byte and checks what FileFace and Font pass on from
 * it for rasterising. MakeFont joins Outlines, two character maps and minimal head, maxp and post
 * tables into a file that Write puts under DataDir. The tests read the resulting font back through
 * Tables and OutlinesOf and compare it with Outlines for the same seed, so builder and readers
 * have to agree on glyph numbers and byte layout. The last test goes through Font.FromFile, with a
 * Recording set as Font.rasterizer before the font is loaded.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orin.Engine.Tests;

/// <summary>A font file's face held without its outlines: each rasterisation gets a standalone font with the
/// outlines of its code points' glyphs (and the parts of composite ones), every other glyph empty.</summary>
public sealed class FileFaceTests : EngineTest
{
    private const int Glyphs = 7;

    /// <summary>Outline bytes per glyph: 4 is a composite of 1 and 2; 6 is in no character map.</summary>
    private static byte[][] Outlines(byte seed)
    {
        // The leading 0, 1 is a big-endian contour count of 1, which marks a simple glyph. The
        // filler depends on seed and glyph, so a mixed-up glyph or an old file shows: glyph 1
        // starts at 17 with seed 1 and at 25 with seed 9.
        byte[] Simple(int n, int g) => [0, 1, .. Enumerable.Range(0, n - 2).Select(i => (byte)(seed + g * 16 + i))];
        // A 10-byte glyph header, then two component records of 8 bytes: flags, glyph number and
        // two word arguments left at zero. The contour count of -1 marks the glyph as composite.
        byte[] composite = new byte[10 + 8 + 8];
        BinaryPrimitives.WriteInt16BigEndian(composite, -1);
        BinaryPrimitives.WriteUInt16BigEndian(composite.AsSpan(10), 0x0021); // more components, word arguments
        BinaryPrimitives.WriteUInt16BigEndian(composite.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(composite.AsSpan(18), 0x0001);
        BinaryPrimitives.WriteUInt16BigEndian(composite.AsSpan(20), 2);
        return [Simple(12, 0), Simple(30, 1), Simple(21, 2), Simple(40, 3), composite, Simple(14, 5), Simple(50, 6)];
    }

    /// <summary>Format 4: 'A'..'C' to glyphs 1..3 by a delta, 'a'..'b' to 3 and 5 through the glyph array.</summary>
    private static byte[] Segmented()
    {
        // Deltas are added modulo 65536: 0x41 + 0xFFC0 gives 0x10001, which is glyph 1. A nonzero
        // range is a byte distance from its own word, so the 4 in the second segment skips that
        // word and the last range and lands on the glyph array, where 'a' finds 3 and 'b' finds 5.
        // The format requires the closing 0xFFFF segment, whose delta of 1 wraps to glyph 0.
        ushort[] ends = [0x43, 0x62, 0xFFFF], starts = [0x41, 0x61, 0xFFFF], deltas = [unchecked((ushort)(1 - 0x41)), 0, 1], ranges = [0, 4, 0];
        var t = new List<byte>();
        void W(int v) => t.AddRange([(byte)(v >> 8), (byte)v]);
        W(4);
        W(0); // length, written below
        W(0);
        W(6);
        W(4);
        W(1);
        W(2);
        foreach (ushort e in ends) W(e);
        W(0);
        foreach (ushort s in starts) W(s);
        foreach (ushort d in deltas) W(d);
        foreach (ushort r in ranges) W(r);
        W(3);
        W(5);
        byte[] table = [.. t];
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)table.Length);
        return table;
    }

    /// <summary>Format 12: 'D' to the composite 4, U+1F600 to 5.</summary>
    private static byte[] Grouped()
    {
        // A 16-byte header and two groups of 12 bytes: first code point, last code point and the
        // glyph of the first. The reserved and language fields stay zero.
        var table = new byte[16 + 24];
        BinaryPrimitives.WriteUInt16BigEndian(table, 12);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(4), (uint)table.Length);
        BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(12), 2);
        uint[] groups = [0x44, 0x44, 4, 0x1F600, 0x1F600, 5];
        for (int i = 0; i < groups.Length; i++)
            BinaryPrimitives.WriteUInt32BigEndian(table.AsSpan(16 + 4 * i), groups[i]);
        return table;
    }

    /// <summary>
    /// Joins both maps behind a 20-byte header, the 44-byte segmented one at offset 20 and the
    /// grouped one at 64. Another secondFormat changes only the format number of the grouped map,
    /// not its body.
    /// </summary>
    private static byte[] CharacterMaps(int secondFormat = 12)
    {
        byte[] a = Segmented(), b = Grouped();
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)secondFormat);
        var header = new byte[4 + 16];
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(2), 2);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(6), 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)header.Length);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(12), 3);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(14), 10);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), (uint)(header.Length + a.Length));
        return [.. header, .. a, .. b];
    }

    /// <summary>A TrueType font with short glyph locations, glyph names and the tables above.</summary>
    private static byte[] MakeFont(byte seed = 1, int secondFormat = 12, int locaCut = 0)
    {
        byte[][] outlines = Outlines(seed);
        var glyf = new List<byte>();
        var loca = new byte[2 * (Glyphs + 1)];
        for (int g = 0; g < Glyphs; g++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(2 * g), (ushort)(glyf.Count / 2));
            glyf.AddRange(outlines[g]);
            // Short locations store half the byte offset, so an outline has to start at an even
            // one. Glyph 2 has 21 bytes and gets a zero; glyph 3 then starts at 64, stored as 32.
            if (glyf.Count % 2 == 1)
                glyf.Add(0);
        }
        // The extra entry ends the last glyph: 194 bytes of outlines, stored as 97. A locaCut of
        // 40 raises it to 137, which means byte 274, past the end of glyf.
        BinaryPrimitives.WriteUInt16BigEndian(loca.AsSpan(2 * Glyphs), (ushort)(glyf.Count / 2 + locaCut));
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0x12345678);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), Glyphs);
        byte[] post = [0, 2, 0, 0, .. new byte[28], .. Encoding.ASCII.GetBytes("glyph names the rasteriser never reads")];
        (string Tag, byte[] Data)[] tables = [("cmap", CharacterMaps(secondFormat)), ("glyf", [.. glyf]), ("head", head), ("loca", loca), ("maxp", maxp), ("post", post)];
        var file = new List<byte>();
        var directory = new byte[12 + 16 * tables.Length];
        BinaryPrimitives.WriteUInt32BigEndian(directory, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(directory.AsSpan(4), (ushort)tables.Length);
        int at = directory.Length;
        for (int i = 0; i < tables.Length; i++)
        {
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(directory, 12 + 16 * i);
            // These are markers, not computed sums: a table copied with its directory entry keeps
            // its marker, such as 0x1000 for cmap, while a rebuilt table has to carry a real sum.
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(12 + 16 * i + 4), (uint)(0x1000 + i));
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(12 + 16 * i + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(12 + 16 * i + 12), (uint)tables[i].Data.Length);
            // Tables start at multiples of four, so the 194 bytes of glyf take 196. The padding
            // written below must use the same rounding, or later offsets miss their tables.
            at += (tables[i].Data.Length + 3) & ~3;
        }
        file.AddRange(directory);
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            file.AddRange(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return [.. file];
    }

    /// <summary>
    /// Reads the directory back by tag, with offsets counted from the start of the font. The
    /// lengths exclude padding, and an entry that reaches past the end throws from Slice.
    /// </summary>
    private static Dictionary<string, (uint Checksum, byte[] Data)> Tables(ReadOnlySpan<byte> font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        var tables = new Dictionary<string, (uint, byte[])>();
        for (int i = 0; i < n; i++)
        {
            ReadOnlySpan<byte> e = font.Slice(12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(e[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
            tables[Encoding.ASCII.GetString(e[..4])] = (BinaryPrimitives.ReadUInt32BigEndian(e[4..]), font.Slice(offset, length).ToArray());
        }
        return tables;
    }

    /// <summary>Each glyph's outline in a subset font (long locations).</summary>
    private static byte[][] OutlinesOf(Dictionary<string, (uint Checksum, byte[] Data)> t)
    {
        byte[] loca = t["loca"].Data, glyf = t["glyf"].Data;
        return [.. Enumerable.Range(0, Glyphs).Select(g =>
        {
            int a = (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(4 * g)), b = (int)BinaryPrimitives.ReadUInt32BigEndian(loca.AsSpan(4 * g + 4));
            return glyf[a..b];
        })];
    }

    /// <summary>
    /// Adds up the table as big-endian 32-bit words, zero-padded to a multiple of four. For head
    /// the word at offset 8 counts as zero, because it holds the adjustment for the whole file.
    /// </summary>
    private static uint Sum(byte[] table, bool head)
    {
        var padded = new byte[(table.Length + 3) & ~3];
        table.CopyTo(padded, 0);
        uint sum = 0;
        for (int i = 0; i < padded.Length; i += 4)
            sum += head && i == 8 ? 0 : BinaryPrimitives.ReadUInt32BigEndian(padded.AsSpan(i));
        return sum;
    }

    private string Write(string name, byte[] font)
    {
        string path = Path.Combine(DataDir, name);
        File.WriteAllBytes(path, font);
        return path;
    }

    /// <summary>
    /// The expected numbers leave out glyph 0, which the body checks in every case. Glyph 6 is in
    /// no map, so it has to come out empty throughout.
    /// </summary>
    [Theory]
    [InlineData("A", new[] { 1 })] // a delta segment
    [InlineData("b", new[] { 5 })] // a segment through the glyph array
    [InlineData("D", new[] { 1, 2, 4 })] // a composite from the second map, with its parts
    [InlineData("Ca😀", new[] { 3, 5 })] // beyond the first plane
    [InlineData("xyz", new int[0])] // no glyph: only the missing-glyph outline
    public void A_subset_holds_the_outlines_of_its_code_points_and_of_nothing_else(string text, int[] expected)
    {
        byte[] file = MakeFont();
        using FileFace face = FileFace.Read(Write("subset.ttf", file));
        Assert.False(face.IsWhole);
        using NativeBlock subset = face.Subset([.. text.EnumerateRunes().Select(r => r.Value)])!;

        Dictionary<string, (uint Checksum, byte[] Data)> original = Tables(file), made = Tables(subset.Span);
        byte[][] outlines = OutlinesOf(made), source = Outlines(1);
        for (int g = 0; g < Glyphs; g++)
        {
            if (g == 0 || expected.Contains(g))
                Assert.Equal(source[g], outlines[g][..source[g].Length]);
            else
                Assert.Empty(outlines[g]);
        }
        // Both pass through untouched, since the glyph numbers and their count stay the same; the
        // marker checksums show that the directory values were copied too.
        foreach (string tag in new[] { "cmap", "maxp" })
        {
            Assert.Equal(original[tag].Checksum, made[tag].Checksum);
            Assert.Equal(original[tag].Data, made[tag].Data);
        }
        // A 1 at offset 50 declares long locations, the layout OutlinesOf reads; the 50 bytes
        // before it stay as in the file.
        Assert.Equal(1, BinaryPrimitives.ReadInt16BigEndian(made["head"].Data.AsSpan(50)));
        Assert.Equal(original["head"].Data[..50], made["head"].Data[..50]);
        // Version 3 of post carries no glyph names, so 32 bytes are left of the 70 in the file.
        Assert.Equal([0, 3, 0, 0], made["post"].Data[..4]);
        Assert.Equal(32, made["post"].Data.Length);
        foreach (string tag in new[] { "glyf", "loca", "head", "post" })
            Assert.Equal(Sum(made[tag].Data, tag == "head"), made[tag].Checksum);
        Assert.True(face.HeldBytes < file.Length, $"{face.HeldBytes} bytes held of a {file.Length}-byte file");
    }

    /// <summary>
    /// In the first case the format 4 map is still readable, yet one unreadable Unicode map is
    /// enough: a subset could miss glyphs that only that map reaches, such as the composite for
    /// 'D'.
    /// </summary>
    [Theory]
    [InlineData(2, 0)] // a Unicode map of a format not read here
    [InlineData(12, 40)] // locations past the end of the outlines
    public void A_face_whose_glyphs_cannot_be_told_is_held_and_rasterised_whole(int secondFormat, int locaCut)
    {
        byte[] file = MakeFont(secondFormat: secondFormat, locaCut: locaCut);
        using FileFace face = FileFace.Read(Write("whole.ttf", file));
        Assert.True(face.IsWhole);
        Assert.Equal(file, face.WholeSpan.ToArray());
    }

    /// <summary>Keeps what each rasterisation was given.</summary>
    private sealed class Recording : IFontRasterizer
    {
        public List<byte[]> Seen { get; } = [];

        public RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints)
        {
            Seen.Add(fontData.ToArray());
            return new BoxFontRasterizer().Rasterize(fontData, pixelSize, codepoints);
        }
    }

    [Fact]
    public void A_font_file_rewritten_while_its_face_is_held_gives_the_new_outlines()
    {
        string path = Write("rewritten.ttf", MakeFont(seed: 1));
        var recording = new Recording();
        Font.rasterizer = recording;
        Font font = Font.FromFile(path);
        font.GetFace(16, "A").TryGetGlyph('A', out _);
        Assert.True(font.holdsFileFace);
        File.WriteAllBytes(path, MakeFont(seed: 9));
        // Both versions have the same length, so the size cannot tell them apart. A time one
        // minute ahead differs even if the two writes fall within one clock step.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
        // The emoji is a new code point and forces a second rasterisation. It has to bring the new
        // outline for 'A' as well, so that old and new shapes do not mix in one face.
        font.GetFace(16, "A😀").TryGetGlyph(0x1F600, out _);

        Assert.Equal(2, recording.Seen.Count);
        Assert.Equal(Outlines(1)[1], OutlinesOf(Tables(recording.Seen[0]))[1][..Outlines(1)[1].Length]);
        byte[][] after = OutlinesOf(Tables(recording.Seen[1]));
        Assert.Equal(Outlines(9)[1], after[1][..Outlines(9)[1].Length]);
        Assert.Equal(Outlines(9)[5], after[5][..Outlines(9)[5].Length]);
        Assert.DoesNotContain(Recorder.Entries, e => e.Level == LogLevel.Warning);

        // gone while held: the new code points draw with the built-in font, after one warning
        File.Delete(path);
        Assert.True(font.GetFace(16, "A😀é").TryGetGlyph('é', out _));
        Assert.Single(Recorder.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("rewritten.ttf", StringComparison.Ordinal));
        Assert.False(font.holdsFileFace);
    }
}
