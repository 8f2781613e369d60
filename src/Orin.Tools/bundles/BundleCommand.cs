/*
 * Builds a game's asset bundles, or prints the table of contents of one bundle file. Run picks
 * Build or List by the shape of the argument array and turns the expected exceptions into one
 * error line. The bundle secret is read from OrinGlobal, which is shared static state, so Platform
 * has to load and apply the game's settings before either path asks for it. The exit code is 0 on
 * success, 1 when the work failed and 2 for bad arguments.
 */
using Orin.Engine;
using Orin.Host;

namespace Orin.Tools.Bundles;

/// <summary>"bundle build GAME [OUT]" and "bundle list FILE [--game GAME]".</summary>
public static class BundleCommand
{
    public const string Usage =
        "       orin-tools bundle build GAME [OUT]   (OUT defaults to GAME/app/AssetBundles/<platform>, where --mode simulate reads)\n" +
        "       orin-tools bundle list FILE [--game GAME]";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            // The patterns match on exact length and position, so "--game" is accepted only after
            // the file, and "list FILE --game" without a value ends in Bad.
            return args switch
            {
                ["build", string game] => Build(game, null, output),
                ["build", string game, string outDir] => Build(game, outDir, output),
                ["list", string file] => List(file, null, output),
                ["list", string file, "--game", string game] => List(file, game, output),
                _ => Bad(errors, "bundle needs build GAME [OUT] or list FILE [--game GAME]"),
            };
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            // Only the message is shown; exception types outside the filter still propagate to the
            // caller.
            errors.WriteLine("orin-tools: " + e.Message);
            return 1;
        }
    }

    private static int Bad(TextWriter errors, string message)
    {
        errors.WriteLine("orin-tools: " + message);
        errors.WriteLine(Usage);
        return 2;
    }

    /// <summary>Reads the game's settings the way the player does, for its platform and bundle key.</summary>
    private static string Platform(string gameDir)
    {
        if (!Directory.Exists(gameDir))
            throw new InvalidDataException($"game folder not found: {gameDir}");
        GameSettings settings = GameSettings.Load(gameDir);
        // Apply has to come before any read of OrinGlobal.AssetBundlesSecret(); List calls this
        // method for that effect alone.
        settings.Apply();
        return Utility.GetPlatformForAssetBundles(settings.Platform) ?? throw new InvalidDataException("the game's platform has no bundle folder name");
    }

    private static int Build(string gameDir, string? outDir, TextWriter output)
    {
        string platform = Platform(gameDir);
        outDir ??= Path.Combine(gameDir, "app", OrinGlobal.m_assetBundlesOutputPath, platform);
        // The bar redraws itself with a carriage return, which only works on a live console; a
        // redirected or substituted writer gets one line per bundle instead.
        bool bar = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        IReadOnlyList<BundleBuilder.Built> built = BundleBuilder.Build(gameDir, outDir, platform, OrinGlobal.AssetBundlesSecret(), (done, total, name) =>
        {
            if (bar)
            {
                // Multiplying before the integer division keeps the fraction: 7 of 20 gives 210 /
                // 20 = 10 filled cells and 20 dots.
                int filled = done * 30 / total;
                output.Write($"\r[{new string('#', filled)}{new string('.', 30 - filled)}] {done}/{total} {name,-30}");
                if (done == total) output.WriteLine();
            }
            else
            {
                output.WriteLine($"[{done}/{total}] {name}");
            }
        });
        // The column is at least as wide as its heading, so short bundle names don't shift the
        // numbers.
        int width = Math.Max("bundle".Length, built.Max(b => b.Name.Length));
        output.WriteLine();
        output.WriteLine($"{"bundle".PadRight(width)}  {"assets",6}  {"bytes",10}");
        foreach (BundleBuilder.Built b in built)
            output.WriteLine($"{b.Name.PadRight(width)}  {b.Assets,6}  {b.Bytes,10}{(b.Encrypted ? "  encrypted" : "")}");
        output.WriteLine($"{built.Count} bundles, {built.Sum(b => b.Bytes)} bytes in {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static int List(string file, string? gameDir, TextWriter output)
    {
        byte[] bytes = File.ReadAllBytes(file);
        string name = Path.GetFileName(file);
        // A file that starts with the magic is read as it stands; anything else is taken to be
        // encrypted and needs a game's key.
        if (!bytes.AsSpan().StartsWith(AssetBundleFormat.Magic))
        {
            // The full path comes first so that a bare file name still has parent folders to
            // search.
            gameDir ??= FindGame(Path.GetDirectoryName(Path.GetFullPath(file))!)
                ?? throw new InvalidDataException($"bundle {name}: not a plain bundle, and no game folder (--game) gives its key");
            // The returned platform name is not needed here; the call puts the game's key in place
            // for the next statement.
            Platform(gameDir);
            bytes = BundleCipher.Decrypt(bytes, OrinGlobal.AssetBundlesSecret())
                ?? throw new InvalidDataException($"bundle {name}: wrong key or damaged file");
            output.WriteLine($"bundle {name} (encrypted)");
        }
        else
        {
            output.WriteLine($"bundle {name}");
        }
        AssetBundleEntry[] entries;
        try
        {
            // Errors from the reader are rethrown with the bundle's name in front, still as
            // InvalidDataException so that Run reports them.
            entries = AssetBundleFormat.ReadTableOfContents(bytes, out _);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"bundle {name}: {e.Message}");
        }
        // Max throws on an empty sequence, so a bundle without assets falls back to the heading's
        // width.
        int width = Math.Max("asset".Length, entries.Length == 0 ? 0 : entries.Max(e => e.Name.Length));
        output.WriteLine($"{"asset".PadRight(width)}  {"kind",-18}  {"offset",10}  {"bytes",10}");
        foreach (AssetBundleEntry e in entries)
            output.WriteLine($"{e.Name.PadRight(width)}  {e.Kind,-18}  {e.Offset,10}  {e.Length,10}");
        output.WriteLine($"{entries.Length} assets");
        return 0;
    }

    private static string? FindGame(string folder)
    {
        // Walks upwards and returns the nearest folder holding the settings file; GetDirectoryName
        // gives null above the root, which ends the loop.
        for (string? d = folder; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, GameSettings.FileName)))
                return d;
        }
        return null;
    }
}
