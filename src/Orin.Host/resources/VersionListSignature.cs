using System.Security.Cryptography;

namespace Orin.Host;

/// <summary>The signature of a version list: base64 of an ECDSA P-256 / SHA-256 signature (r and s,
/// 64 bytes) over the list's exact bytes, in the file beside it.</summary>
public static class VersionListSignature
{
    public const string Suffix = ".sig";

    /// <summary>Why the signature does not hold for the list under the key (base64 SubjectPublicKeyInfo), or none.</summary>
    public static string? Verify(byte[] list, string signatureText, string publicKey)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return "the signature is not base64 text";
        }
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return "the setting \"UpdatePublicKey\" is not a base64 ECDSA public key: " + e.Message;
        }
        return key.VerifyData(list, signature, HashAlgorithmName.SHA256) ? null : "the signature does not match the list";
    }
}
