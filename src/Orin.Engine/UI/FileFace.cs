using System.Buffers;
using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Orin.Engine;

/// <summary>
/// A font face read from its file for rasterising. A TrueType face whose outlines it can find is held
/// without them (they are most of a face: 3.5 of the 4.5 MB of the system's CJK face): each
/// rasterisation reads the outlines of its code points' glyphs from the file and gets a standalone font
/// of the same tables in which every other glyph is empty. Glyph numbers, metrics and the character map
/// stay as they are, so the rasteriser draws those glyphs as it would from the whole face. Any other face
/// (no outline tables, a character map of a kind not read here, tables that do not add up) is held whole.
/// </summary>
internal sealed class FileFace : IDisposable
{
    private const uint Glyf = 0x676C7966, Loca = 0x6C6F6361, Head = 0x68656164, Maxp = 0x6D617870, Cmap = 0x636D6170, Post = 0x706F7374;
    // runs of outlines closer than this in the file are read in one call
    private const int ReadGap = 4096, RunLimit = 32 * 1024;

    private readonly NativeBlock held;
    private readonly string? path;
    private readonly long fileLength;
    private readonly DateTime fileWritten;
    // the face's directory, each table at its offset in `held` (glyf empty there)
    private readonly Table[] tables = [];
    private readonly long glyfAt;
    private readonly int glyfLength;
    private readonly int glyphCount;
    private readonly bool longOffsets;
    private readonly int locaAt;
    private readonly int[] unicodeMaps = [];

    private readonly record struct Table(uint Tag, uint Checksum, int At, int Length);

    private FileFace(NativeBlock whole)
    {
        held = whole;
        IsWhole = true;
    }

    private FileFace(NativeBlock held, string path, long fileLength, DateTime fileWritten, Table[] tables, long glyfAt, int glyfLength)
    {
        this.held = held;
        this.path = path;
        this.fileLength = fileLength;
        this.fileWritten = fileWritten;
        this.tables = tables;
        this.glyfAt = glyfAt;
        this.glyfLength = glyfLength;
        ReadOnlySpan<byte> s = held.Span;
        Table head = Find(Head), maxp = Find(Maxp), loca = Find(Loca), cmap = Find(Cmap);
        longOffsets = U16(s, head.At + 50, head) != 0;
        glyphCount = U16(s, maxp.At + 4, maxp);
        locaAt = loca.At;
        if (loca.Length < (glyphCount + 1) * (longOffsets ? 4 : 2))
            throw new InvalidDataException("the glyph locations are shorter than the glyph count");
        int previous = 0;
        for (int g = 0; g <= glyphCount; g++)
        {
            int at = Location(g);
            if (at < previous || at > glyfLength)
                throw new InvalidDataException("the glyph locations do not fit the outlines");
            previous = at;
        }
        unicodeMaps = CharacterMap.UnicodeSubtables(s.Slice(cmap.At, cmap.Length));
    }

    /// <summary>Held whole (not read outline by outline).</summary>
    public bool IsWhole { get; }

    /// <summary>Bytes held in memory now.</summary>
    public int HeldBytes => held.Length;

    /// <summary>Reads the first face of a font file or collection. Throws as reading does, and
    /// <see cref="InvalidDataException"/> for a malformed collection.</summary>
    public static FileFace Read(string file)
    {
        using SafeFileHandle handle = File.OpenHandle(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        long length = RandomAccess.GetLength(handle);
        DateTime written = File.GetLastWriteTimeUtc(handle);
        Span<byte> word = stackalloc byte[12];
        int got = RandomAccess.Read(handle, word, 0);
        bool collection = TrueTypeCollection.IsCollection(word[..got]);
        long directory = 0;
        if (collection)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(word[8..]) == 0 || RandomAccess.Read(handle, word[..4], 12) < 4)
                throw new InvalidDataException("a malformed font collection");
            directory = BinaryPrimitives.ReadUInt32BigEndian(word);
        }
        FileFace? outlined = directory < length ? ReadOutlined(handle, file, length, written, directory) : null;
        return outlined ?? new FileFace(ReadWhole(handle, collection, length));
    }

    private static NativeBlock ReadWhole(SafeFileHandle handle, bool collection, long length)
    {
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        NativeBlock? face = null;
        try
        {
            if (collection)
            {
                if (!TrueTypeCollection.ReadFace(stream, 0, n => (face = new NativeBlock(n)).Span))
                    throw new InvalidDataException("a malformed font collection");
                return face!;
            }
            if (length > Array.MaxLength)
                throw new InvalidDataException("the font file is too large");
            face = new NativeBlock((int)length);
            stream.Position = 0;
            stream.ReadExactly(face.Span);
            return face;
        }
        catch
        {
            face?.Dispose();
            throw;
        }
    }

    /// <summary>The face's tables but its outlines; none when the face is not one read that way.</summary>
    private static FileFace? ReadOutlined(SafeFileHandle handle, string file, long length, DateTime written, long directory)
    {
        Span<byte> fixedPart = stackalloc byte[12];
        if (RandomAccess.Read(handle, fixedPart, directory) < 12)
            return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(fixedPart[4..]);
        var entries = new byte[16 * count];
        if (count == 0 || RandomAccess.Read(handle, entries, directory + 12) < entries.Length)
            return null;
        var spans = new (uint Tag, uint Checksum, long Offset, int Length)[count];
        long total = 0;
        long glyfAt = -1;
        int glyfLength = 0;
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> e = entries.AsSpan(16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(e);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(e[8..]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(e[12..]);
            if (offset + size > length || size > int.MaxValue)
                return null;
            if (tag == Glyf)
            {
                glyfAt = offset;
                glyfLength = (int)size;
                size = 0;
            }
            else if (tag == Post && size >= 32)
            {
                // glyph names, which no rasteriser reads: the table is held as its header, marked as naming none
                size = 32;
            }
            spans[i] = (tag, BinaryPrimitives.ReadUInt32BigEndian(e[4..]), offset, (int)size);
            total += (size + 3) & ~3L;
        }
        if (glyfAt < 0 || total > Array.MaxLength || !spans.Any(s => s.Tag == Loca) || !spans.Any(s => s.Tag == Head)
            || !spans.Any(s => s.Tag == Maxp) || !spans.Any(s => s.Tag == Cmap))
            return null;
        var held = new NativeBlock((int)total);
        try
        {
            var tables = new Table[count];
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                var (tag, checksum, offset, size) = spans[i];
                Span<byte> into = held.Span.Slice(at, size);
                if (RandomAccess.Read(handle, into, offset) < size)
                    throw new InvalidDataException("a table ends past the end of the file");
                if (tag == Post && size == 32)
                    BinaryPrimitives.WriteUInt32BigEndian(into, 0x00030000);
                tables[i] = new Table(tag, checksum, at, size);
                at += (size + 3) & ~3;
            }
            return new FileFace(held, file, length, written, tables, glyfAt, glyfLength);
        }
        catch (InvalidDataException)
        {
            held.Dispose();
            return null;
        }
    }

    /// <summary>Rasterises the code points from this face. None when the file is no longer the one the face
    /// was read from (read it again); throws as reading the file does.</summary>
    public RasterizedFont? Rasterize(IFontRasterizer rasterizer, int pixelSize, IReadOnlyCollection<int> codepoints, out bool changed)
    {
        changed = false;
        if (IsWhole)
            return held.Length > 0 ? rasterizer.Rasterize(held.Span, pixelSize, codepoints) : null;
        using NativeBlock? subset = Subset(codepoints);
        if (subset is null)
        {
            changed = true;
            return null;
        }
        return rasterizer.Rasterize(subset.Span, pixelSize, codepoints);
    }

    /// <summary>The standalone font holding the outlines of the code points' glyphs; none when the file changed.</summary>
    internal NativeBlock? Subset(IReadOnlyCollection<int> codepoints)
    {
        using SafeFileHandle handle = File.OpenHandle(path!, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        if (RandomAccess.GetLength(handle) != fileLength || File.GetLastWriteTimeUtc(handle) != fileWritten)
            return null;
        var glyphs = new SortedDictionary<int, byte[]>();
        var wanted = new SortedSet<int> { 0 };
        ReadOnlySpan<byte> s = held.Span;
        Table cmap = Find(Cmap);
        foreach (int cp in codepoints)
        {
            foreach (int map in unicodeMaps)
            {
                int g = CharacterMap.Glyph(s.Slice(cmap.At, cmap.Length), map, cp);
                if (g > 0 && g < glyphCount)
                    wanted.Add(g);
            }
        }
        // a composite outline names the glyphs it is made of: read until no outline names one not yet read
        while (wanted.Count > 0)
        {
            ReadOutlines(handle, wanted, glyphs);
            wanted.Clear();
            foreach (byte[] outline in glyphs.Values)
            {
                foreach (int part in Components(outline))
                {
                    if (part < glyphCount && !glyphs.ContainsKey(part))
                        wanted.Add(part);
                }
            }
        }
        return Build(glyphs);
    }

    private void ReadOutlines(SafeFileHandle handle, SortedSet<int> wanted, SortedDictionary<int, byte[]> into)
    {
        int[] ids = [.. wanted];
        byte[] scratch = ArrayPool<byte>.Shared.Rent(RunLimit);
        try
        {
            for (int i = 0; i < ids.Length;)
            {
                int first = i, start = Location(ids[i]), end = Location(ids[i] + 1);
                while (i + 1 < ids.Length && Location(ids[i + 1]) - end <= ReadGap && Location(ids[i + 1] + 1) - start <= RunLimit)
                    end = Math.Max(end, Location(ids[++i] + 1));
                i++;
                // an outline longer than a run is read on its own
                Span<byte> run = end - start <= RunLimit ? scratch.AsSpan(0, end - start) : new byte[end - start];
                if (RandomAccess.Read(handle, run, glyfAt + start) < run.Length)
                    throw new EndOfStreamException("the font file ends inside its outlines");
                for (int k = first; k < i; k++)
                {
                    int a = Location(ids[k]), b = Location(ids[k] + 1);
                    into[ids[k]] = run.Slice(a - start, b - a).ToArray();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>The glyphs a composite outline is made of.</summary>
    private static List<int> Components(byte[] outline)
    {
        var parts = new List<int>();
        if (outline.Length < 10 || BinaryPrimitives.ReadInt16BigEndian(outline) >= 0)
            return parts;
        int at = 10;
        while (at + 4 <= outline.Length)
        {
            int flags = BinaryPrimitives.ReadUInt16BigEndian(outline.AsSpan(at));
            parts.Add(BinaryPrimitives.ReadUInt16BigEndian(outline.AsSpan(at + 2)));
            at += 4 + ((flags & 0x1) != 0 ? 4 : 2);
            at += (flags & 0x8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if ((flags & 0x20) == 0)
                break;
        }
        return parts;
    }

    private NativeBlock Build(SortedDictionary<int, byte[]> glyphs)
    {
        int outlines = glyphs.Values.Sum(g => (g.Length + 3) & ~3);
        int locaLength = (glyphCount + 1) * 4;
        int headerLength = 12 + 16 * tables.Length;
        long total = headerLength;
        foreach (Table t in tables)
            total += (Size(t, outlines, locaLength) + 3) & ~3L;
        if (total > Array.MaxLength)
            throw new InvalidDataException("the font is too large");
        var font = new NativeBlock((int)total);
        try
        {
            Span<byte> f = font.Span;
            f.Clear();
            ReadOnlySpan<byte> s = held.Span;
            BinaryPrimitives.WriteUInt32BigEndian(f, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(f[4..], (ushort)tables.Length);
            int power = 1, log = 0;
            while (power * 2 <= tables.Length)
            {
                power *= 2;
                log++;
            }
            BinaryPrimitives.WriteUInt16BigEndian(f[6..], (ushort)(power * 16));
            BinaryPrimitives.WriteUInt16BigEndian(f[8..], (ushort)log);
            BinaryPrimitives.WriteUInt16BigEndian(f[10..], (ushort)((tables.Length - power) * 16));
            int at = headerLength;
            for (int i = 0; i < tables.Length; i++)
            {
                Table t = tables[i];
                int size = Size(t, outlines, locaLength);
                Span<byte> into = f.Slice(at, size);
                if (t.Tag == Glyf)
                    WriteOutlines(into, f.Slice(headerLength + Offset(Loca, outlines, locaLength), locaLength), glyphs);
                else if (t.Tag != Loca)
                    s.Slice(t.At, t.Length).CopyTo(into);
                if (t.Tag == Head && size >= 52)
                    BinaryPrimitives.WriteInt16BigEndian(into[50..], 1); // offsets of four bytes
                Span<byte> entry = f.Slice(12 + 16 * i, 16);
                BinaryPrimitives.WriteUInt32BigEndian(entry, t.Tag);
                BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)at);
                BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)size);
                at += (size + 3) & ~3;
                if (!Rewritten(t))
                    BinaryPrimitives.WriteUInt32BigEndian(entry[4..], t.Checksum);
            }
            // checksums of the rewritten tables, once every table (the locations too) is in place
            for (int i = 0; i < tables.Length; i++)
            {
                Table t = tables[i];
                if (Rewritten(t))
                {
                    Span<byte> entry = f.Slice(12 + 16 * i, 16);
                    int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
                    int size = (int)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
                    BinaryPrimitives.WriteUInt32BigEndian(entry[4..], Checksum(f.Slice(offset, (size + 3) & ~3), t.Tag == Head));
                }
            }
            return font;
        }
        catch
        {
            font.Dispose();
            throw;
        }
    }

    // the tables a subset holds other bytes of than the face's, whose checksums are taken anew
    private static bool Rewritten(Table t) => t.Tag is Glyf or Loca or Head || (t.Tag == Post && t.Length == 32);

    private int Size(Table t, int outlines, int locaLength) => t.Tag == Glyf ? outlines : t.Tag == Loca ? locaLength : t.Length;

    /// <summary>Where a table starts after the directory in the built font.</summary>
    private int Offset(uint tag, int outlines, int locaLength)
    {
        int at = 0;
        foreach (Table t in tables)
        {
            if (t.Tag == tag)
                return at;
            at += (Size(t, outlines, locaLength) + 3) & ~3;
        }
        throw new InvalidOperationException("no such table");
    }

    private void WriteOutlines(Span<byte> glyf, Span<byte> loca, SortedDictionary<int, byte[]> glyphs)
    {
        int at = 0, next = 0;
        foreach (var (id, outline) in glyphs)
        {
            // the glyphs between hold no outline: their locations all point at the next one
            for (; next <= id; next++)
                BinaryPrimitives.WriteUInt32BigEndian(loca[(4 * next)..], (uint)at);
            outline.CopyTo(glyf[at..]);
            at += (outline.Length + 3) & ~3;
        }
        for (; next <= glyphCount; next++)
            BinaryPrimitives.WriteUInt32BigEndian(loca[(4 * next)..], (uint)at);
    }

    private static uint Checksum(ReadOnlySpan<byte> table, bool head)
    {
        uint sum = 0;
        for (int i = 0; i + 4 <= table.Length; i += 4)
        {
            // the head table's own checksum is taken with its whole-font adjustment as zero
            if (!(head && i == 8))
                sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        }
        return sum;
    }

    private int Location(int glyph)
    {
        ReadOnlySpan<byte> s = held.Span;
        return longOffsets
            ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(s[(locaAt + 4 * glyph)..]), int.MaxValue)
            : 2 * BinaryPrimitives.ReadUInt16BigEndian(s[(locaAt + 2 * glyph)..]);
    }

    private Table Find(uint tag)
    {
        foreach (Table t in tables)
        {
            if (t.Tag == tag)
                return t;
        }
        throw new InvalidDataException("a table is missing");
    }

    private static int U16(ReadOnlySpan<byte> s, int at, Table within) =>
        at + 2 <= within.At + within.Length ? BinaryPrimitives.ReadUInt16BigEndian(s[at..]) : throw new InvalidDataException("a table is too short");

    /// <summary>The face held whole: the bytes the rasteriser gets.</summary>
    internal ReadOnlySpan<byte> WholeSpan => IsWhole ? held.Span : throw new InvalidOperationException("the face is held without its outlines");

    public void Dispose() => held.Dispose();
}
