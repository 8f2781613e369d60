using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Orin.Engine;

/// <summary>A font file mapped into memory instead of read whole: the rasteriser touches only the tables and
/// glyphs it needs, so a large CJK font costs the pages of the glyphs drawn, not its size on the managed heap.
/// A collection (.ttc) is mapped copy-on-write with the face's table directory written over the collection
/// header: a collection's table offsets count from the start of the file, so the mapping then reads as a
/// plain font, and only its first page becomes private. Writers here replace files by rename, which leaves a
/// mapping on the file it opened; a file cut short in place under a mapping faults the reader, as with any
/// mapped font.</summary>
internal sealed class MappedFontFile : IDisposable
{
    private readonly MemoryMappedFile file;
    private readonly MemoryMappedViewAccessor view;
    private readonly int length;

    private MappedFontFile(MemoryMappedFile file, MemoryMappedViewAccessor view, int length)
    {
        this.file = file;
        this.view = view;
        this.length = length;
    }

    /// <summary>The mapped face; none where mapping does not fit (an empty or oversized file, a collection
    /// whose tables start inside the room its face's directory needs), and the caller reads the file.</summary>
    public static MappedFontFile? Open(string path, int faceIndex = 0)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        long size = stream.Length;
        if (size < 12 || size > int.MaxValue)
            return null;
        Span<byte> head = stackalloc byte[12];
        stream.ReadExactly(head);
        byte[]? directory = null;
        if (TrueTypeCollection.IsCollection(head))
        {
            directory = FaceDirectory(stream, size, faceIndex);
            if (directory is null)
                return null;
        }
        MemoryMappedFileAccess access = directory is null ? MemoryMappedFileAccess.Read : MemoryMappedFileAccess.CopyOnWrite;
        MemoryMappedFile map = MemoryMappedFile.CreateFromFile(stream, null, 0, access, HandleInheritability.None, leaveOpen: true);
        try
        {
            MemoryMappedViewAccessor view = map.CreateViewAccessor(0, size, access);
            if (directory is not null)
                view.WriteArray(0, directory, 0, directory.Length);
            return new MappedFontFile(map, view, (int)size);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    /// <summary>Hands the mapped bytes to <paramref name="use"/>; the pointer is held only for the call.</summary>
    public unsafe T Read<T>(Func<ReadOnlySpan<byte>, T> use)
    {
        byte* p = null;
        var handle = view.SafeMemoryMappedViewHandle;
        handle.AcquirePointer(ref p);
        try
        {
            return use(new ReadOnlySpan<byte>(p + view.PointerOffset, length));
        }
        finally
        {
            handle.ReleasePointer();
        }
    }

    public void Dispose()
    {
        view.Dispose();
        file.Dispose();
    }

    /// <summary>The face's offset table with its table entries, when every table lies past the room the
    /// directory takes at the front and within the file.</summary>
    private static byte[]? FaceDirectory(FileStream stream, long size, int faceIndex)
    {
        Span<byte> word = stackalloc byte[4];
        uint faces = ReadUInt32(stream, 8, word);
        if (faceIndex < 0 || faceIndex >= faces || 12 + 4L * (faceIndex + 1) > size)
            return null;
        long offsetTable = ReadUInt32(stream, 12 + 4 * faceIndex, word);
        if (offsetTable + 12 > size)
            return null;
        var fixedPart = new byte[12];
        stream.Position = offsetTable;
        stream.ReadExactly(fixedPart);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(fixedPart.AsSpan(4));
        int directorySize = 12 + 16 * tables;
        if (offsetTable + directorySize > size)
            return null;
        var directory = new byte[directorySize];
        stream.Position = offsetTable;
        stream.ReadExactly(directory);
        for (int i = 0; i < tables; i++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * i + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(12 + 16 * i + 12));
            if (offset < directorySize || offset + length > size)
                return null;
        }
        return directory;
    }

    private static uint ReadUInt32(FileStream stream, long at, Span<byte> word)
    {
        stream.Position = at;
        stream.ReadExactly(word);
        return BinaryPrimitives.ReadUInt32BigEndian(word);
    }
}
