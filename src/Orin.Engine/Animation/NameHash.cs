using System.Text;

namespace Orin.Engine;

/// <summary>The CRC-32 (IEEE polynomial) of a name's UTF-8 bytes, as a signed number: state and
/// parameter hashes, stable across runs so scripts may keep them.</summary>
internal static class NameHash
{
    private static readonly uint[] table = Table();

    public static int Of(string name)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return unchecked((int)~crc);
    }

    private static uint[] Table()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
