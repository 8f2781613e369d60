using System.Buffers.Binary;
using System.Text;

namespace Orin.Engine;

/// <summary>One entry of a bundle's table of contents; the offset counts from the start of the payload area.</summary>
public readonly record struct AssetBundleEntry(string Name, AssetKind Kind, long Offset, long Length);

/// <summary>
/// The bundle file: a 20-byte header ("ORINBNDL", format version as 16 bits, 16 reserved bits, the
/// entry count and the table's length in bytes as 32 bits, all little-endian), the table of contents
/// (per entry: name length as 16 bits, the UTF-8 name, the kind byte, offset and length as 64 bits),
/// then the payloads. Readers refuse anything that does not add up, naming what is wrong.
/// </summary>
public static class AssetBundleFormat
{
    public const int Version = 1;
    public const int HeaderSize = 20;
    public static ReadOnlySpan<byte> Magic => "ORINBNDL"u8;

    private const int MinEntrySize = 2 + 1 + 1 + 8 + 8;

    /// <summary>Writes a bundle of the given entries in the given order (the builder sorts them, so output is stable).</summary>
    public static byte[] Write(IReadOnlyList<(string Name, AssetKind Kind, byte[] Payload)> entries)
    {
        var toc = new MemoryStream();
        long offset = 0;
        Span<byte> number = stackalloc byte[8];
        foreach (var (name, kind, payload) in entries)
        {
            byte[] nameBytes = Encoding.UTF8.GetBytes(name);
            if (nameBytes.Length is 0 or > ushort.MaxValue)
                throw new ArgumentException($"asset name '{name}' must be 1 to {ushort.MaxValue} bytes of UTF-8");
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)nameBytes.Length);
            toc.Write(number[..2]);
            toc.Write(nameBytes);
            toc.WriteByte((byte)kind);
            BinaryPrimitives.WriteInt64LittleEndian(number, offset);
            toc.Write(number);
            BinaryPrimitives.WriteInt64LittleEndian(number, payload.LongLength);
            toc.Write(number);
            offset += payload.LongLength;
        }
        if (toc.Length > int.MaxValue || HeaderSize + toc.Length + offset > Array.MaxLength)
            throw new ArgumentException("the bundle would be larger than one file of this format can hold");
        var output = new byte[HeaderSize + toc.Length + offset];
        Magic.CopyTo(output);
        BinaryPrimitives.WriteUInt16LittleEndian(output.AsSpan(8), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16), (uint)toc.Length);
        toc.GetBuffer().AsSpan(0, (int)toc.Length).CopyTo(output.AsSpan(HeaderSize));
        long at = HeaderSize + toc.Length;
        foreach (var (_, _, payload) in entries)
        {
            payload.CopyTo(output, at);
            at += payload.LongLength;
        }
        return output;
    }

    /// <summary>The table of contents of a bundle file, or an <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AssetBundleEntry[] ReadTableOfContents(ReadOnlySpan<byte> data, out long payloadStart)
    {
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidDataException("not a bundle file (bad magic)");
        if (data.Length < HeaderSize)
            throw new InvalidDataException($"truncated: {data.Length} bytes, shorter than the {HeaderSize}-byte header");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[8..]);
        if (version != Version)
            throw new InvalidDataException($"format version {version}, this player reads version {Version}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        uint tocLength = BinaryPrimitives.ReadUInt32LittleEndian(data[16..]);
        if (tocLength > data.Length - HeaderSize)
            throw new InvalidDataException($"truncated: the table of contents needs {tocLength} bytes, the file has {data.Length - HeaderSize} after the header");
        if (count > tocLength / MinEntrySize)
            throw new InvalidDataException($"table of contents out of range: {count} entries cannot fit in {tocLength} bytes");
        payloadStart = HeaderSize + tocLength;
        long payloadLength = data.Length - payloadStart;
        ReadOnlySpan<byte> toc = data.Slice(HeaderSize, (int)tocLength);
        var entries = new AssetBundleEntry[count];
        var names = new HashSet<string>(StringComparer.Ordinal);
        int p = 0;
        for (int i = 0; i < count; i++)
        {
            if (toc.Length - p < 2)
                throw new InvalidDataException($"table of contents out of range at entry {i}");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(toc[p..]);
            p += 2;
            if (nameLength == 0 || toc.Length - p < nameLength + 17)
                throw new InvalidDataException($"table of contents out of range at entry {i}");
            string name;
            try
            {
                name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(toc.Slice(p, nameLength));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"table of contents entry {i} has a name that is not UTF-8");
            }
            p += nameLength;
            var kind = (AssetKind)toc[p++];
            long offset = BinaryPrimitives.ReadInt64LittleEndian(toc[p..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(toc[(p + 8)..]);
            p += 16;
            if (!Enum.IsDefined(kind))
                throw new InvalidDataException($"asset '{name}' has unknown kind {(byte)kind}");
            if (offset < 0 || length < 0 || offset > payloadLength || length > payloadLength - offset)
                throw new InvalidDataException($"table of contents out of range: asset '{name}' at {offset}+{length}, the payloads hold {payloadLength} bytes");
            if (!names.Add(name))
                throw new InvalidDataException($"asset '{name}' appears twice in the table of contents");
            entries[i] = new AssetBundleEntry(name, kind, offset, length);
        }
        if (p != toc.Length)
            throw new InvalidDataException($"table of contents out of range: {toc.Length - p} bytes left after {count} entries");
        return entries;
    }
}
