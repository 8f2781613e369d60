using System.Buffers.Binary;
using System.Text;

namespace Orin.Host.Tests;

/// <summary>Small 16-bit mono PCM WAV files made in the test, so no binaries are shipped.</summary>
public static class WavBytes
{
    public const int Rate = 1000;

    /// <summary>A clip of that many seconds at <see cref="Rate"/> frames a second, a quiet square wave.</summary>
    public static byte[] Make(float seconds)
    {
        int frames = (int)MathF.Round(seconds * Rate);
        int dataBytes = frames * 2;
        var d = new byte[44 + dataBytes];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(d, 0);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(d, 8);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(d, 36);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), dataBytes);
        for (int i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(44 + 2 * i), (short)((i / 4) % 2 == 0 ? 2000 : -2000));
        return d;
    }
}
