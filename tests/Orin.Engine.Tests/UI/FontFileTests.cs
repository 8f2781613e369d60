/*
 * Checks how Font hands a font file to its rasteriser and how long file data and atlas pixels stay
 * in memory. Bytes, Directory and Collection build small fonts and a two-face collection, which
 * the tests load through Font.FromFile with a fake rasteriser that records, rejects or sizes its
 * atlas by the data. Font.rasterizer is static, so a test that loads a file sets its own first.
 * Step advances frames, and with them the pause after which a held file face is let go and the
 * point where a replaced atlas is destroyed. Warnings are read from Recorder.Entries.
 */
using System.Buffers.Binary;
using System.Text;

namespace Orin.Engine.Tests;

public sealed class FontFileTests : EngineTest
{
    /// <summary>Keeps a copy of the bytes each rasterisation was given, and draws boxes.</summary>
    private sealed class Recording : IFontRasterizer
    {
        public List<byte[]> Seen { get; } = [];

        public RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints)
        {
            Seen.Add(fontData.ToArray());
            return new BoxFontRasterizer().Rasterize(fontData, pixelSize, codepoints);
        }
    }

    /// <summary>Takes no data for a font: only the built-in font draws.</summary>
    private sealed class Rejecting : IFontRasterizer
    {
        /// <summary>
        /// Empty data stands for the built-in font, so refusing everything else makes Font fall
        /// back to it.
        /// </summary>
        public RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints) =>
            fontData.IsEmpty ? new BoxFontRasterizer().Rasterize(fontData, pixelSize, codepoints) : null;
    }

    /// <summary>
    /// Both faces carry the same 700 bytes of glyf, which lets a collection store them once, while
    /// cmap and head differ so that a table taken from the wrong face shows.
    /// </summary>
    private static readonly (string Tag, byte[] Data)[] FaceA = [("cmap", Bytes(10, 1)), ("glyf", Bytes(700, 2)), ("head", Bytes(54, 3))];
    private static readonly (string Tag, byte[] Data)[] FaceB = [("cmap", Bytes(12, 4)), ("glyf", Bytes(700, 2)), ("head", Bytes(54, 5))];

    private static byte[] Bytes(int n, byte seed) => [.. Enumerable.Range(0, n).Select(i => (byte)(seed * 31 + i))];

    /// <summary>
    /// Offsets come from the caller and count from the start of the whole file, so two directories
    /// can point at one shared table. There must be an offset for each table; the checksums stay
    /// zero.
    /// </summary>
    private static byte[] Directory((string Tag, byte[] Data)[] tables, uint[] offsets)
    {
        var d = new byte[12 + 16 * tables.Length];
        BinaryPrimitives.WriteUInt32BigEndian(d, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(d, 12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(12 + 16 * i + 8), offsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(12 + 16 * i + 12), (uint)tables[i].Data.Length);
        }
        return d;
    }

    /// <summary>Tag to table bytes, read through the directory at the start of a plain font.</summary>
    private static Dictionary<string, byte[]> Tables(byte[] font)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, byte[]>();
        for (int i = 0; i < n; i++)
        {
            int e = 12 + 16 * i;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(e + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(e + 12));
            tables[Encoding.ASCII.GetString(font, e, 4)] = font.AsSpan(offset, length).ToArray();
        }
        return tables;
    }

    /// <summary>A two-face collection sharing "glyf": header, both directories, then the tables; or, with
    /// <paramref name="tableFirst"/>, one table right after the header and the directories at the end.</summary>
    private static byte[] Collection(bool tableFirst)
    {
        var data = new List<byte>();
        var header = new byte[20];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), 2);
        int dirA = 12 + 16 * FaceA.Length, dirB = 12 + 16 * FaceB.Length;
        // table order: A's cmap, the shared glyf, A's head, B's cmap, B's head
        byte[][] blobs = [FaceA[0].Data, FaceA[1].Data, FaceA[2].Data, FaceB[0].Data, FaceB[2].Data];
        // With the directories first, the tables start at 20 + 60 + 60 = 140 and end at 976. With
        // a table first, they start at 20 and end at 856, where A's directory follows, and B's at
        // 916.
        uint at = tableFirst ? 20u : (uint)(20 + dirA + dirB);
        var offsets = new uint[blobs.Length];
        for (int i = 0; i < blobs.Length; i++)
        {
            offsets[i] = at;
            at += (uint)((blobs[i].Length + 3) & ~3);
        }
        uint tablesEnd = at;
        byte[] a = Directory(FaceA, [offsets[0], offsets[1], offsets[2]]);
        // The second entry is offsets[1] again, the shared glyf, so five blobs serve six directory
        // entries.
        byte[] b = Directory(FaceB, [offsets[3], offsets[1], offsets[4]]);
        uint aAt = tableFirst ? tablesEnd : 20u, bAt = aAt + (uint)dirA;
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12), aAt);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), bAt);
        data.AddRange(header);
        if (!tableFirst)
            data.AddRange([.. a, .. b]);
        foreach (byte[] blob in blobs)
        {
            data.AddRange(blob);
            data.AddRange(new byte[((blob.Length + 3) & ~3) - blob.Length]);
        }
        if (tableFirst)
            data.AddRange([.. a, .. b]);
        return [.. data];
    }

    /// <summary>
    /// Loads the file, asks for glyphs twice at one size and returns the data the rasteriser saw.
    /// The second request brings a new code point, which forces a second rasterisation; both have
    /// to get identical bytes, so data held between the calls must not change.
    /// </summary>
    private byte[] SeenFor(byte[] file, string name)
    {
        string path = Path.Combine(DataDir, name);
        File.WriteAllBytes(path, file);
        var recording = new Recording();
        Font.rasterizer = recording;
        Font font = Font.FromFile(path);
        font.GetFace(16, "ab").TryGetGlyph('a', out _);
        font.GetFace(16, "a中").TryGetGlyph('中', out _);
        Assert.Equal(2, recording.Seen.Count);
        Assert.Equal(recording.Seen[0], recording.Seen[1]);
        return recording.Seen[0];
    }

    [Theory]
    [InlineData(false)] // directories first, then the tables
    [InlineData(true)] // a table right after the header, the directories at the end
    public void A_collection_reaches_the_rasteriser_as_its_first_face(bool tableFirst)
    {
        byte[] file = Collection(tableFirst);
        byte[] seen = SeenFor(file, tableFirst ? "table-first.ttc" : "shared.ttc");

        Dictionary<string, byte[]> tables = Tables(seen);
        Assert.Equal(FaceA.Select(t => t.Tag), tables.Keys);
        foreach (var (tag, data) in FaceA)
            Assert.Equal(data, tables[tag]);
        Assert.Equal(Tables(TrueTypeCollection.ExtractFace(file)!), tables);
        // read from the file into memory that was not cleared, byte for byte the face taken from the bytes, zero padding included
        Assert.Equal(TrueTypeCollection.ExtractFace(file), seen);
        Assert.DoesNotContain(Recorder.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_plain_font_file_reaches_the_rasteriser_as_it_is_on_disk()
    {
        // The directory takes 12 + 3 * 16 = 60 bytes and cmap 10 more plus 2 of padding, so glyf
        // starts at 72 and head at 772.
        byte[] file = [.. Directory(FaceA, [60, 72, 772]), .. FaceA[0].Data, 0, 0, .. FaceA[1].Data, .. FaceA[2].Data];
        Assert.Equal(file, SeenFor(file, "plain.ttf"));
    }

    /// <summary>
    /// Both lengths are below the 12 bytes a font header takes. The second request, at size 20,
    /// shows that the warning comes once for the file and not once for each size.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void An_empty_or_truncated_font_file_warns_once_and_draws_with_the_built_in_font(int length)
    {
        string path = Path.Combine(DataDir, "short.ttf");
        File.WriteAllBytes(path, new byte[length]);
        Font.rasterizer = new Rejecting();
        Font font = Font.FromFile(path);
        FontFace face = font.GetFace(16, "ab");
        Assert.True(face.TryGetGlyph('a', out _));
        font.GetFace(20, "ab").TryGetGlyph('b', out _);
        Assert.Single(Recorder.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("short.ttf", StringComparison.Ordinal));
    }

    /// <summary>
    /// A texture converts to true until it is destroyed. The old atlas has to outlive the request
    /// that replaces it and goes in the next Step, while the face object stays and points at the
    /// new atlas.
    /// </summary>
    [Fact]
    public void A_face_that_grows_destroys_the_atlas_it_replaces_at_the_next_scene_change_point()
    {
        FontFace face = Font.builtIn.GetFace(18, "abc");
        Texture2D first = face.atlas;
        Font.builtIn.GetFace(18, "你好");
        Texture2D second = face.atlas;
        Assert.NotSame(first, second);
        Assert.True(first, "a list drawn this frame may still use it");
        Step();
        Assert.False(first);
        Assert.True(second);
        Assert.Same(second, face.atlas);
    }

    [Fact]
    public void A_file_face_is_let_go_after_a_pause_and_read_again_for_new_code_points()
    {
        byte[] file = [.. Directory(FaceA, [60, 72, 772]), .. FaceA[0].Data, 0, 0, .. FaceA[1].Data, .. FaceA[2].Data];
        string path = Path.Combine(DataDir, "paused.ttf");
        File.WriteAllBytes(path, file);
        var recording = new Recording();
        Font.rasterizer = recording;
        Font font = Font.FromFile(path);
        font.GetFace(16, "ab").TryGetGlyph('a', out _);
        Assert.True(font.holdsFileFace);
        // 29 frames (2.9 s) and 40 frames of 0.02 s (0.8 s) are both too short a pause
        Step(29);
        Assert.True(font.holdsFileFace);
        // Using the face starts the pause afresh. Without that, the 40 frames below would bring it
        // to 69 frames and 3.7 s, and the face would be gone.
        font.GetFace(16, "abé").TryGetGlyph('é', out _);
        Step(40, 0.02f);
        Assert.True(font.holdsFileFace);
        // Now 51 frames and 1.02 s have passed since the last use. Both counts have to be reached:
        // the 29 frames above were too few despite 2.9 s, and 40 frames were too short at 0.8 s.
        Step(11, 0.02f);
        Assert.False(font.holdsFileFace);

        font.GetFace(16, "abéß").TryGetGlyph('ß', out _);
        Assert.True(font.holdsFileFace);
        Assert.Equal(3, recording.Seen.Count);
        Assert.All(recording.Seen, seen => Assert.Equal(file, seen));
        Assert.DoesNotContain(Recorder.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_file_that_goes_away_during_a_pause_warns_and_the_new_glyphs_come_from_the_built_in_font()
    {
        byte[] file = [.. Directory(FaceA, [60, 72, 772]), .. FaceA[0].Data, 0, 0, .. FaceA[1].Data, .. FaceA[2].Data];
        string path = Path.Combine(DataDir, "gone.ttf");
        File.WriteAllBytes(path, file);
        Font.rasterizer = new Recording();
        Font font = Font.FromFile(path);
        font.GetFace(16, "ab").TryGetGlyph('a', out _);
        // At the default 0.1 s a frame this is 4 s, long enough for the face to go. The deletion
        // comes after it, so that the next request has to turn to the missing file.
        Step(40);
        Assert.False(font.holdsFileFace);
        File.Delete(path);
        Assert.True(font.GetFace(16, "ab中").TryGetGlyph('中', out _));
        Assert.Single(Recorder.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("gone.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void An_atlas_whose_pixels_were_let_go_makes_the_same_pixels_again_until_it_is_changed()
    {
        FontFace face = Font.builtIn.GetFace(18, "abc");
        Texture2D atlas = face.atlas;
        Color32[] before = atlas.GetPixels32();
        // DropPixels gives up pixels only if they can be made again, and returns whether it did.
        // GetPixels32 then remakes them in place, so whoever holds the texture needs no new
        // reference.
        Assert.True(atlas.DropPixels());
        Assert.False(atlas.holdsPixels);
        Assert.Equal(before, atlas.GetPixels32());
        Assert.True(atlas.holdsPixels);
        Assert.Same(atlas, face.atlas);

        Assert.True(atlas.DropPixels());
        // Writing to a dropped atlas first has to bring its pixels back. From then on the font can
        // no longer reproduce them, so dropping them would lose the change.
        atlas.SetPixel(0, 0, Color.red);
        Assert.False(atlas.DropPixels(), "changed pixels are the texture's own");
        Assert.True(atlas.holdsPixels);
        Assert.Equal((Color32)Color.red, (Color32)atlas.GetPixel(0, 0));
        Assert.False(new Texture2D(4, 4).DropPixels(), "a texture with nothing to make its pixels from keeps them");
    }

    [Theory]
    [InlineData(true)] // an atlas: the upload lets the pixels go
    [InlineData(false)] // nothing to remake them from: any use moves them onto the heap, where they stay
    public void Pixels_held_outside_the_heap_read_as_the_same_flipped_picture_until_they_are_let_go(bool remade)
    {
        // The 24 values run from 0 to 161 without repeats, so swapped rows, columns or channels
        // show.
        byte[] rgba = [.. Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 7))];
        Color32[] expected = Texture2D.FromTopDownRgba(rgba, 3, 2);
        Texture2D t = Texture2D.FromTopDownRgbaUnmanaged(rgba, 3, 2, "atlas");
        Assert.True(t.holdsUnmanagedPixels);
        Assert.Equal(expected, t.pixelSpan.ToArray());
        Assert.Equal((3, 2), (t.width, t.height));
        if (remade)
        {
            t.SetRemake(() => expected);
            Assert.True(t.DropPixels());
            Assert.False(t.holdsPixels);
            Assert.Equal(expected, t.GetPixels32());
        }
        else
        {
            Assert.False(t.DropPixels());
            // Pixel (0, 1) is index 1 * 3 + 0 = 3. Rows run from the bottom up, so this is the
            // first pixel of the top-down source, bytes 0, 7, 14 and 21.
            Assert.Equal((Color32)t.GetPixel(0, 1), expected[3]);
            Assert.False(t.holdsUnmanagedPixels);
            Assert.True(t.holdsPixels);
            Assert.Equal(expected, t.pixelSpan.ToArray());
        }
    }

    /// <summary>Boxes on an atlas as wide as the font data is long: a changed file gives another atlas.</summary>
    private sealed class SizedByData : IFontRasterizer
    {
        /// <summary>
        /// Ten bytes of data make one pixel of width, so 400 bytes give 40 and 600 give 60. The
        /// minimum of 1 keeps the width valid for the empty data of the built-in font.
        /// </summary>
        public RasterizedFont? Rasterize(ReadOnlySpan<byte> fontData, int pixelSize, IReadOnlyCollection<int> codepoints)
        {
            RasterizedFont boxes = new BoxFontRasterizer().Rasterize(default, pixelSize, codepoints)!;
            return boxes with { Atlas = new Texture2D(Math.Max(1, fontData.Length / 10), 8) };
        }
    }

    [Fact]
    public void An_atlas_whose_font_file_changed_comes_back_clear_and_its_face_is_rasterised_anew()
    {
        string path = Path.Combine(DataDir, "changing.ttf");
        File.WriteAllBytes(path, new byte[400]);
        Font.rasterizer = new SizedByData();
        Font font = Font.FromFile(path);
        FontFace face = font.GetFace(16, "ab");
        Texture2D atlas = face.atlas;
        Assert.Equal(40, atlas.width);
        // Lets the held file data go, so the remake below has to read the rewritten file.
        Step(40);
        File.WriteAllBytes(path, new byte[600]);
        Assert.True(atlas.DropPixels());
        // The remake now yields an atlas 60 wide, which does not match this one of 40, so the
        // pixels come back clear instead of showing glyphs in the wrong places. The face then
        // moves to a new atlas.
        Assert.All(atlas.GetPixels32(), p => Assert.Equal(default, p));
        Assert.NotSame(atlas, face.atlas);
        Assert.Equal(60, face.atlas.width);
    }
}
