using System.Security.Cryptography;
using System.Text;

namespace Orin.Host;

/// <summary>
/// The whole-file cipher of the script and data bundles: AES in ECB mode with PKCS#7 padding, the key
/// being the UTF-8 bytes of the bundle secret. Inside the cipher text the bundle is sealed: "ORINSEAL",
/// the SHA-256 of the bundle's bytes, then the bytes, so a wrong key is told apart from a bundle.
/// </summary>
public static class BundleCipher
{
    private const int SealSize = 8 + 32;
    private static ReadOnlySpan<byte> SealMagic => "ORINSEAL"u8;

    public static byte[] Encrypt(byte[] bundle, string secret)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        var sealedBytes = new byte[SealSize + bundle.Length];
        SealMagic.CopyTo(sealedBytes);
        SHA256.HashData(bundle, sealedBytes.AsSpan(8, 32));
        bundle.CopyTo(sealedBytes, SealSize);
        using Aes aes = Cipher(secret);
        return aes.EncryptEcb(sealedBytes, PaddingMode.PKCS7);
    }

    /// <summary>The bundle's bytes, or none when the key is wrong or the file damaged.</summary>
    public static byte[]? Decrypt(byte[] encrypted, string secret)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        byte[] plain;
        try
        {
            using Aes aes = Cipher(secret);
            plain = aes.DecryptEcb(encrypted, PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return null;
        }
        if (plain.Length < SealSize || !plain.AsSpan(0, 8).SequenceEqual(SealMagic))
            return null;
        byte[] bundle = plain[SealSize..];
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(bundle, hash);
        return CryptographicOperations.FixedTimeEquals(hash, plain.AsSpan(8, 32)) ? bundle : null;
    }

    /// <summary>The key as the cipher takes it: the secret's UTF-8 bytes, 16, 24 or 32 of them.</summary>
    public static byte[] Key(string secret)
    {
        byte[] key = Encoding.UTF8.GetBytes(secret ?? "");
        if (key.Length is not (16 or 24 or 32))
            throw new ArgumentException($"the bundle secret must be 16, 24 or 32 bytes of UTF-8, got {key.Length}");
        return key;
    }

    private static Aes Cipher(string secret)
    {
        Aes aes = Aes.Create();
        aes.Key = Key(secret);
        return aes;
    }
}
