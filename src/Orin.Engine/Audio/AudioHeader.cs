/*
 * Works out the format, channel count, sample rate and length of an audio file from its bytes,
 * without decoding any sound. Read picks a parser by the leading tag and leaves data with neither
 * tag to the MP3 scan, which looks for frames itself. A parser returns null when it can't find
 * what it needs, and AudioClip.FromBytes turns that into an error.
 */
using System.Buffers.Binary;

namespace Orin.Engine;

/// <summary>Format, channels, rate and length read from the headers of WAV, OGG Vorbis and MP3 data.</summary>
internal readonly record struct AudioHeader(AudioFormat Format, int Channels, int Frequency, int Frames)
{
    public static AudioHeader? Read(byte[] d)
    {
        if (d.Length >= 12 && Tag(d, 0, "RIFF") && Tag(d, 8, "WAVE"))
            return Wav(d);
        if (d.Length >= 4 && Tag(d, 0, "OggS"))
            return Ogg(d);
        return Mp3(d);
    }

    private static AudioHeader? Wav(byte[] d)
    {
        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        for (int p = 12; p + 8 <= d.Length;)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(p + 4));
            // A size with its top bit set reads as negative and would move p backwards.
            if (size < 0)
                return null;
            if (Tag(d, p, "fmt ") && p + 24 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(p + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(p + 12));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(p + 20));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(p + 22));
            }
            else if (Tag(d, p, "data"))
            {
                // The frame count needs the "fmt " values, so that chunk has to come before
                // "data".
                if (channels <= 0 || rate <= 0 || bits <= 0)
                    return null;
                int align = blockAlign > 0 ? blockAlign : channels * bits / 8;
                // A declared size beyond the end of the array is cut to the bytes present. With
                // 16-bit stereo, align is 4, so 176400 bytes give 44100 frames.
                long bytes = Math.Min(size, d.Length - p - 8);
                return new AudioHeader(AudioFormat.Wav, channels, rate, (int)(bytes / align));
            }
            // Chunks are padded to an even length: a size of 5 moves p on by 14.
            p += 8 + size + (size & 1);
        }
        return null;
    }

    private static AudioHeader? Ogg(byte[] d)
    {
        // The identification header follows the first page header: "\x01vorbis", version, channels, rate.
        int segments = d.Length > 26 ? d[26] : 0;
        int body = 27 + segments;
        if (body + 16 > d.Length || d[body] != 1 || !Tag(d, body + 1, "vorbis"))
            return null;
        int channels = d[body + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 12));
        // The last page's granule position is the total number of frames.
        for (int p = d.Length - 27; p >= 0; p--)
        {
            // Searching from the end makes the first match the last page; starting 27 bytes back
            // keeps the granule read in bounds.
            if (Tag(d, p, "OggS"))
            {
                long granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(p + 6));
                return channels > 0 && rate > 0 && granule >= 0 ? new AudioHeader(AudioFormat.Ogg, channels, rate, (int)granule) : null;
            }
        }
        return null;
    }

    private static readonly int[] BitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 0];
    private static readonly int[] BitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, 0];
    private static readonly int[] RatesV1 = [44100, 48000, 32000, 0];

    private static AudioHeader? Mp3(byte[] d)
    {
        int p = 0;
        // The tag size holds 7 bits per byte: 0, 0, 2, 1 means 257, so the scan starts at 267.
        if (d.Length >= 10 && Tag(d, 0, "ID3"))
            p = 10 + ((d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F));
        int frames = 0, channels = 0, rate = 0, samplesPerFrame = 0;
        while (p + 4 <= d.Length)
        {
            if (d[p] != 0xFF || (d[p + 1] & 0xE0) != 0xE0)
            {
                // Before the first frame, unknown bytes are skipped one at a time; after it, they
                // end the count, as a trailing tag does.
                if (frames > 0)
                    break;
                p++;
                continue;
            }
            int version = (d[p + 1] >> 3) & 3; // 3: MPEG 1, 2: MPEG 2, 0: MPEG 2.5
            int layer = (d[p + 1] >> 1) & 3;   // 1: layer III
            int bitrateIndex = d[p + 2] >> 4, rateIndex = (d[p + 2] >> 2) & 3, padding = (d[p + 2] >> 1) & 1;
            if (version == 1 || layer != 1 || bitrateIndex is 0 or 15 || rateIndex == 3)
            {
                if (frames > 0)
                    break;
                p++;
                continue;
            }
            bool v1 = version == 3;
            // The other versions halve or quarter the MPEG 1 rate: 44100 becomes 22050 or 11025.
            int frameRate = RatesV1[rateIndex] >> (v1 ? 0 : version == 2 ? 1 : 2);
            int bitrate = (v1 ? BitratesV1 : BitratesV2)[bitrateIndex] * 1000;
            samplesPerFrame = v1 ? 1152 : 576;
            // Frame size in bytes, header included: 144 * 128000 / 44100 gives 417, or 418 with
            // padding.
            int length = samplesPerFrame / 8 * bitrate / frameRate + padding;
            if (length <= 4)
                return null;
            rate = frameRate;
            channels = (d[p + 3] >> 6) == 3 ? 1 : 2;
            frames++;
            p += length;
        }
        // A lone match may be chance, so at least two frames are required.
        return frames > 1 ? new AudioHeader(AudioFormat.Mp3, channels, rate, frames * samplesPerFrame) : null;
    }

    private static bool Tag(byte[] d, int at, string tag)
    {
        // Out of range counts as no match, so callers may probe near the end.
        if (at < 0 || at + tag.Length > d.Length)
            return false;
        for (int i = 0; i < tag.Length; i++)
        {
            if (d[at + i] != tag[i])
                return false;
        }
        return true;
    }
}
