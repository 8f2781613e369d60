using System.Buffers.Binary;

namespace Orin.Engine;

/// <summary>Takes one face out of a TrueType collection (.ttc) as a plain font file, which is what
/// rasterisers read; other data passes through unchanged.</summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The face at <paramref name="index"/> as a standalone font; none when the data is malformed.</summary>
    public static byte[]? ExtractFace(byte[] data, int index = 0) =>
        IsCollection(data) ? ReadFace(new MemoryStream(data, writable: false), index) : data;

    /// <summary>The face at <paramref name="index"/> of the collection in <paramref name="stream"/>, read table by
    /// table, so a large collection never sits in memory whole beside its face; none when it is malformed.</summary>
    public static byte[]? ReadFace(Stream stream, int index = 0)
    {
        byte[]? result = null;
        return ReadFace(stream, index, n => result = new byte[n]) ? result : null;
    }

    /// <summary>Where <see cref="ReadFace(Stream, int, Into)"/> puts a face of that many bytes.</summary>
    internal delegate Span<byte> Into(int length);

    /// <summary>Reads the face at <paramref name="index"/> into the memory <paramref name="into"/> gives for
    /// its size; false when the collection is malformed.</summary>
    internal static bool ReadFace(Stream stream, int index, Into into)
    {
        try
        {
            long size = stream.Length;
            Span<byte> word = stackalloc byte[4];
            uint faces = ReadUInt32(stream, 8, word);
            if (index < 0 || index >= faces)
                return false;
            long offsetTable = ReadUInt32(stream, 12 + 4L * index, word);
            var fixedPart = new byte[12];
            Read(stream, offsetTable, fixedPart);
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(fixedPart.AsSpan(4));
            int headerSize = 12 + 16 * tableCount;
            var header = new byte[headerSize];
            Read(stream, offsetTable, header);
            long total = headerSize;
            for (int i = 0; i < tableCount; i++)
            {
                long offset = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12 + 16 * i + 8));
                long length = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(12 + 16 * i + 12));
                if (offset + length > size)
                    return false;
                total += (length + 3) & ~3L;
            }
            if (total > Array.MaxLength)
                return false;
            Span<byte> result = into((int)total);
            header.CopyTo(result);
            int at = headerSize;
            for (int i = 0; i < tableCount; i++)
            {
                int entry = 12 + 16 * i;
                long offset = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(entry + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(entry + 12));
                Read(stream, offset, result.Slice(at, length));
                BinaryPrimitives.WriteUInt32BigEndian(result[(entry + 8)..], (uint)at);
                // the memory given may not be cleared: padding is zeros, as in a file
                result.Slice(at + length, ((length + 3) & ~3) - length).Clear();
                at += (length + 3) & ~3;
            }
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }

    private static uint ReadUInt32(Stream stream, long at, Span<byte> word)
    {
        Read(stream, at, word);
        return BinaryPrimitives.ReadUInt32BigEndian(word);
    }

    private static void Read(Stream stream, long at, Span<byte> into)
    {
        stream.Position = at;
        stream.ReadExactly(into);
    }
}
