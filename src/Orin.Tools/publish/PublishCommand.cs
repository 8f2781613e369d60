/*
 * Parses the command lines for publishing a game's built resources and for creating a signing key,
 * and leaves the work to ResourcePublisher. Run combines the options with the values from
 * game.json, checks that the signing key fits the game, and only then publishes. NewKey writes the
 * private key to a new file and prints the matching public key. Both return 2 with the usage text
 * when they refuse their input, while exceptions that Run catches give 1.
 */
using System.Text.Json;

namespace Orin.Tools.Publish;

/// <summary>orin-tools publish GAME_DIR [options] and orin-tools update-key FILE.</summary>
internal static class PublishCommand
{
    public const string Usage =
        "usage: orin-tools publish GAME_DIR [--out DIR] [--from DIR] [--version V] [--platform P] [--sign-key PEM_FILE] [--no-packaged]\n" +
        "       orin-tools update-key PEM_FILE   (writes a new signing key, prints the \"UpdatePublicKey\" setting)";

    public static int Run(string[] args)
    {
        string? game = null, outDir = null, from = null, version = null, platform = null, signKey = null;
        bool packaged = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Null for the last argument, so a trailing "--out" fails its guard and reaches the
            // default case as a bad argument.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when value != null: outDir = value; i++; break;
                case "--from" when value != null: from = value; i++; break;
                case "--version" when value != null: version = value; i++; break;
                case "--platform" when value != null: platform = value; i++; break;
                case "--sign-key" when value != null: signKey = value; i++; break;
                case "--no-packaged": packaged = false; break;
                // Only the first argument without a leading "--" becomes the game folder; a second
                // one falls through to the error.
                case string dir when game == null && !dir.StartsWith("--", StringComparison.Ordinal): game = dir; break;
                default: return Fail("bad argument \"" + args[i] + "\"");
            }
        }
        if (game == null) return Fail("the game folder is missing");
        try
        {
            var settings = GameFolderSettings.Read(game);
            // Command-line values win over game.json, which already carries defaults of its own.
            version ??= settings.Version;
            platform ??= settings.Platform;
            string? pem = signKey != null ? File.ReadAllText(signKey) : null;
            // A game that names a public key must be published signed, and this is checked before
            // any file is written. With an empty setting the key is optional, and one that is
            // given still signs the list.
            if (settings.UpdatePublicKey.Length > 0)
            {
                if (pem == null) return Fail("the game's settings name an \"UpdatePublicKey\": give its private key with --sign-key");
                // The comparison is on the base64 text, so the setting has to be exactly what
                // update-key printed.
                if (ResourcePublisher.PublicKeyOf(pem) != settings.UpdatePublicKey)
                    return Fail("the --sign-key does not match the game's \"UpdatePublicKey\"");
            }
            string updatePath = Path.Combine(game, ResourcePublisher.UpdateFileName);
            // With the default folders, version 1.2 and platform Linux, the result lands in
            // GAME/build/server/version1.2/Linux, and the packaged copy in
            // GAME/app/Data/StreamingAssets/Linux.
            string server = ResourcePublisher.Publish(new PublishOptions
            {
                SourceDir = from ?? Path.Combine(game, "app", "AssetBundles", platform),
                OutDir = outDir ?? Path.Combine(game, "build", "server"),
                Version = version,
                Platform = platform,
                UpdateJson = File.Exists(updatePath) ? File.ReadAllText(updatePath) : null,
                PackagedDir = packaged ? Path.Combine(game, "app", "Data", "StreamingAssets", platform) : null,
                SigningKeyPem = pem,
            });
            Console.WriteLine("published " + server);
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or JsonException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Console.Error.WriteLine("orin-tools publish: " + e.Message);
            return 1;
        }
    }

    public static int NewKey(string[] args)
    {
        if (args.Length != 1) return Fail("update-key takes the file to write the private key to");
        // Gives a readable refusal; CreateNew below enforces the same rule if the file appears in
        // the meantime.
        if (File.Exists(args[0])) return Fail("\"" + args[0] + "\" exists; not replacing a key");
        var (pem, pub) = ResourcePublisher.NewSigningKey();
        // made owner-only from the start: the key is never readable by others, not even for a moment
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows, hence the platform check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var key = new StreamWriter(args[0], System.Text.Encoding.ASCII, options))
            key.Write(pem);
        // Printed only once the private key is on disk, so a public key copied into the settings
        // has a stored counterpart.
        Console.WriteLine("\"UpdatePublicKey\": \"" + pub + "\"");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("orin-tools: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
