/*
 * Checks the command line, then hands the scan of a game's exported tables to LanguageExtractor.
 * Run returns 2 with the usage text for bad arguments, and 1 for a missing game folder or a failed
 * export. The extractor reports through a callback that Run supplies, and its collected texts are
 * counted only after Export has succeeded.
 */
using Orin.Engine;
using Orin.Host;

namespace Orin.Tools.Commands;

/// <summary>orin-tools language extract GAME [--check]: the language tool's scan from the command line,
/// writing the same update files as the player's tool screen.</summary>
internal static class LanguageCommand
{
    public const string Usage =
        "usage: orin-tools language extract GAME_DIR [--check]\n" +
        "  lists, per language under GAME_DIR/DataConfig/DataCfg_Output/_languages/, the Chinese texts of the\n" +
        "  exported tables that its translation file lacks, in update_<language>.CSV\n" +
        "  --check   also name the table each text came from";

    /// <summary>The install data directory inside a game folder, as the player uses it.</summary>
    private const string DataFolder = "app/Data";

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length == 0 || args[0] != "extract")
            return Fail(errors, args.Length == 0 ? "language needs a command" : "unknown language command \"" + args[0] + "\"");
        string? game = null;
        bool check = false;
        // "--check" may stand before or after the folder; a second folder or any other argument
        // starting with a dash is refused.
        foreach (string a in args[1..])
        {
            if (a == "--check")
                check = true;
            else if (a.StartsWith('-') || game is not null)
                return Fail(errors, "bad argument \"" + a + "\"");
            else
                game = a;
        }
        if (game is null)
            return Fail(errors, "language extract needs the game folder");
        if (!Directory.Exists(game))
        {
            errors.WriteLine("orin-tools: game folder not found: " + Path.GetFullPath(game));
            return 1;
        }

        // Warnings and errors go to the error writer, which keeps them apart from the normal
        // results when output is redirected.
        var extractor = new LanguageExtractor((text, level) =>
            (level is LogLevel.Error or LogLevel.Warning ? errors : output).WriteLine(text));
        string tables = LanguageExtractor.TablesFolder(Path.Combine(Path.GetFullPath(game), DataFolder));
        // No message is added on failure, only the exit code; what the extractor had to say went
        // through the callback.
        if (!extractor.Export(tables, check))
            return 1;
        output.WriteLine($"{extractor.keyAndPaths.Count} Chinese texts found");
        return 0;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("orin-tools: " + message);
        errors.WriteLine(Usage);
        return 2;
    }
}
