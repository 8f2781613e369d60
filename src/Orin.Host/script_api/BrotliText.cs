using System.Buffers;
using System.IO.Compression;

namespace Orin.Host;

/// <summary>The compact form of texts: a raw Brotli stream at quality 9 with a 2^19-byte window,
/// without any header or size field of our own.</summary>
public static class BrotliText
{
    public const int Quality = 9;
    public const int Window = 19;

    /// <summary>The compressed bytes, or null when the encoder fails.</summary>
    public static byte[]? Compress(ReadOnlySpan<byte> input)
    {
        using var encoder = new BrotliEncoder(Quality, Window);
        var output = new ArrayBufferWriter<byte>(Math.Max(64, input.Length / 2));
        while (true)
        {
            OperationStatus status = encoder.Compress(input, output.GetSpan(Math.Max(64, input.Length + 64)), out int consumed, out int written, isFinalBlock: true);
            output.Advance(written);
            input = input[consumed..];
            if (status == OperationStatus.Done) return output.WrittenSpan.ToArray();
            if (status != OperationStatus.DestinationTooSmall) return null;
        }
    }

    /// <summary>The decoded bytes; data that is not a whole Brotli stream is an <see cref="InvalidDataException"/>.</summary>
    public static byte[] Decompress(ReadOnlySpan<byte> input)
    {
        using var decoder = new BrotliDecoder();
        var output = new ArrayBufferWriter<byte>(Math.Max(256, input.Length * 4));
        while (true)
        {
            OperationStatus status = decoder.Decompress(input, output.GetSpan(Math.Max(256, input.Length * 2)), out int consumed, out int written);
            output.Advance(written);
            input = input[consumed..];
            switch (status)
            {
                case OperationStatus.Done:
                    return output.WrittenSpan.ToArray();
                case OperationStatus.DestinationTooSmall:
                    continue;
                case OperationStatus.NeedMoreData:
                    if (consumed == 0 && written == 0) throw new InvalidDataException("the Brotli stream is incomplete");
                    continue;
                default:
                    throw new InvalidDataException("the data is not a valid Brotli stream");
            }
        }
    }
}
