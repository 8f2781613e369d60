/*
 * Starts the engine on an empty temporary data folder, has ApiReference write the pages and prints
 * which of them changed. Run returns 0 on success, 1 when a file or folder cannot be used and 2
 * for bad arguments; exceptions of other kinds pass through after the clean-up.
 */
using Orin.Engine;
using Orin.Host;

namespace Orin.Tools;

/// <summary>orin-tools api-docs [DIR]: writes the script API reference (default docs/api) from the
/// binding catalogue and a state with every library registered, and says which pages changed.</summary>
internal static class ApiDocsCommand
{
    public const string Usage = "orin-tools api-docs [DIR]";

    public static int Run(string[] args)
    {
        // An argument that begins with '-' is refused, so a mistyped option does not become a
        // folder name.
        if (args.Length > 1 || args.Any(a => a.StartsWith('-')))
        {
            Console.Error.WriteLine("orin-tools: api-docs takes at most one argument, the folder to write\nusage: " + Usage);
            return 2;
        }
        string folder = Path.GetFullPath(args.Length == 1 ? args[0] : Path.Combine("docs", "api"));
        string data = Directory.CreateTempSubdirectory("orin-api-docs-").FullName;
        try
        {
            Engine.Engine.Start(new EngineOptions { DataPath = data, UserDataPath = data });
            List<string> changed = ApiReference.Write(folder);
            Console.WriteLine(changed.Count == 0
                ? $"the API reference in {folder} is current"
                : $"wrote {changed.Count} page{(changed.Count == 1 ? "" : "s")} of the API reference in {folder}: {string.Join(", ", changed)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"orin-tools: the API reference could not be written to {folder}: {e.Message}");
            return 1;
        }
        finally
        {
            // Start may have thrown, hence the check; the engine stops before the data folder it
            // was given is deleted.
            if (Engine.Engine.isRunning) Engine.Engine.Shutdown();
            Directory.Delete(data, recursive: true);
        }
    }
}
