using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orin.Tools.Publish;

/// <summary>What to publish and where.</summary>
public sealed class PublishOptions
{
    /// <summary>The built resources: every file below becomes an entry of the version list.</summary>
    public required string SourceDir { get; init; }

    /// <summary>The server root; the files go to OUT/version{Version}/{Platform}/.</summary>
    public required string OutDir { get; init; }

    public required string Version { get; init; }

    public required string Platform { get; init; }

    /// <summary>The descriptor to serve; none gives one without maintenance or update.</summary>
    public string? UpdateJson { get; init; }

    /// <summary>The app's packaged resource folder (its data folder's StreamingAssets/{Platform}/), or none.</summary>
    public string? PackagedDir { get; init; }

    /// <summary>PEM text of the ECDSA P-256 private key that signs the version list, or none.</summary>
    public string? SigningKeyPem { get; init; }
}

/// <summary>Writes a resource server directory: the descriptor, the version list with the MD5 of every
/// file, every file at its relative path, and the list's signature when a key is given.</summary>
public static class ResourcePublisher
{
    public const string UpdateFileName = "update.json";
    public const string VersionFileName = "version.txt";
    public const string SignatureSuffix = ".sig";
    public const string DefaultUpdateJson = "{ \"maintenance\": { \"status\": false, \"message\": \"\" }, \"update\": { \"status\": false, \"message\": \"\", \"url\": \"\" } }\n";

    /// <summary>Publishes; returns the server directory. Bad input throws with one line saying what is wrong.</summary>
    public static string Publish(PublishOptions o)
    {
        ArgumentNullException.ThrowIfNull(o);
        string source = Path.GetFullPath(o.SourceDir);
        if (!Directory.Exists(source)) throw new DirectoryNotFoundException($"no built resources at {source} (run orin-tools bundle build first)");
        if (o.UpdateJson != null)
        {
            try
            {
                using var _ = JsonDocument.Parse(o.UpdateJson);
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{UpdateFileName} is not valid JSON: {e.Message}");
            }
        }

        var entries = new List<(string Key, string Token, string Path)>();
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string key = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (key is VersionFileName or UpdateFileName || key == VersionFileName + SignatureSuffix) continue;
            if (key.Contains('=') || key.Contains('\n') || key.Trim() != key)
                throw new InvalidDataException($"the file name \"{key}\" cannot be an entry of the version list");
            using FileStream stream = File.OpenRead(file);
            entries.Add((key, Convert.ToHexStringLower(MD5.HashData(stream)), file));
        }
        // The platform's manifest first, then the rest in a stable order.
        entries.Sort((a, b) => (a.Key == o.Platform) != (b.Key == o.Platform) ? (a.Key == o.Platform ? -1 : 1) : string.CompareOrdinal(a.Key, b.Key));

        var list = new StringBuilder();
        foreach (var (key, token, _) in entries) list.Append(key).Append(" = ").Append(token).Append('\n');
        byte[] versionBytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(list.ToString())];

        string server = Path.Combine(Path.GetFullPath(o.OutDir), "version" + o.Version, o.Platform);
        Write(server, entries, versionBytes);
        WriteFile(Path.Combine(server, UpdateFileName), Encoding.UTF8.GetBytes(o.UpdateJson ?? DefaultUpdateJson));
        string signature = Path.Combine(server, VersionFileName + SignatureSuffix);
        if (o.SigningKeyPem != null)
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(o.SigningKeyPem);
            if (key.KeySize != 256) throw new InvalidDataException("the signing key must be an ECDSA P-256 key");
            WriteFile(signature, Encoding.ASCII.GetBytes(Convert.ToBase64String(key.SignData(versionBytes, HashAlgorithmName.SHA256)) + "\n"));
        }
        else if (File.Exists(signature))
        {
            File.Delete(signature);
        }
        if (o.PackagedDir != null) Write(Path.GetFullPath(o.PackagedDir), entries, versionBytes);
        return server;
    }

    /// <summary>A new signing key: the private key as PEM, and the public key as the base64 text the game's settings take.</summary>
    public static (string PrivatePem, string PublicBase64) NewSigningKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key of a private key, as the settings take it.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    // Files first, the version list last: a reader never sees a list naming files not yet there.
    private static void Write(string dir, List<(string Key, string Token, string Path)> entries, byte[] versionBytes)
    {
        Directory.CreateDirectory(dir);
        foreach (var (key, _, path) in entries)
        {
            string target = Path.Combine(dir, key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteFile(target, File.ReadAllBytes(path));
        }
        WriteFile(Path.Combine(dir, VersionFileName), versionBytes);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
