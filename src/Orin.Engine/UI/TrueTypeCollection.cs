using System.Buffers.Binary;

namespace Orin.Engine;

/// <summary>Takes one face out of a TrueType collection (.ttc) as a plain font file, which is what
/// rasterisers read; other data passes through unchanged.</summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>The face at <paramref name="index"/> as a standalone font; none when the data is malformed.</summary>
    public static byte[]? ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data))
            return data;
        try
        {
            int faces = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
            if (index < 0 || index >= faces)
                return null;
            int offsetTable = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index));
            int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offsetTable + 4));
            int headerSize = 12 + 16 * tableCount;
            long total = headerSize;
            for (int i = 0; i < tableCount; i++)
            {
                int entry = offsetTable + 12 + 16 * i;
                total += (BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 12)) + 3) & ~3u;
            }
            if (total > int.MaxValue)
                return null;
            var result = new byte[total];
            data.AsSpan(offsetTable, headerSize).CopyTo(result);
            int at = headerSize;
            for (int i = 0; i < tableCount; i++)
            {
                int entry = offsetTable + 12 + 16 * i;
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 8));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(entry + 12));
                data.AsSpan(offset, length).CopyTo(result.AsSpan(at));
                BinaryPrimitives.WriteUInt32BigEndian(result.AsSpan(12 + 16 * i + 8), (uint)at);
                at += (length + 3) & ~3;
            }
            return result;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
