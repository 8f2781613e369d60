/*
 * Writes the embedded project template into a new or empty folder and prints how to run the
 * result. Run checks the argument and the folder, takes the product name from the folder's last
 * path part through ProductName, and hands both to Write, which unpacks the resources under one
 * prefix and fills in the placeholders. Run returns the exit code: 2 for wrong usage, 1 for a
 * folder that can't be used or a failed write, 0 for success.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;

namespace Orin.Tools;

/// <summary>orin-tools new GAME_DIR: a minimal game folder that boots at once: the settings file,
/// scripts with every entry point, the built-in types and templates a game ships, the three boot
/// scenes and a hello-world scene with a sprite and a button.</summary>
internal static partial class NewGameCommand
{
    public const string Usage = "orin-tools new GAME_DIR";
    private const string Prefix = "new-game/";

    public static int Run(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("orin-tools: new needs one argument, the folder of the new game\nusage: " + Usage);
            return 2;
        }
        // The full path gives "." a usable name, because the last part is then the current
        // folder's own name.
        string dir = Path.GetFullPath(args[0]);
        if (File.Exists(dir) || (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any()))
        {
            Console.Error.WriteLine($"orin-tools: {dir} is not empty; new makes a game in a new or empty folder");
            return 1;
        }
        string product = ProductName(Path.GetFileName(dir));
        try
        {
            Write(dir, product);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"orin-tools: the game could not be made in {dir}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"made the game \"{product}\" in {dir}");
        Console.WriteLine("run it from the Orin folder:");
        Console.WriteLine($"  ./run {Quote(dir)}                         in its window");
        Console.WriteLine($"  ./run {Quote(dir)} --headless --frames 30  without a window, for thirty frames");
        Console.WriteLine($"its entry points are in {Path.Combine(dir, "Lua", "Game", "Main.lua")}; the authors' guide is docs/scripting.md");
        return 0;
    }

    /// <summary>The folder's name as a product name: its letters and digits, the first a capital; "Game" when none are left.</summary>
    public static string ProductName(string folderName)
    {
        // ASCII letters and digits alone survive, so "my-game 2" becomes "mygame2" and then
        // "Mygame2". Write relies on this: the name goes into JSON and Lua text without any
        // escaping.
        string name = NotNameCharacters().Replace(folderName, "");
        return name.Length == 0 ? "Game" : char.ToUpperInvariant(name[0]) + name[1..];
    }

    private static void Write(string dir, string product)
    {
        Assembly assembly = typeof(NewGameCommand).Assembly;
        string[] names = [.. assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
        // Thrown as an IOException so that the catch in Run reports it and returns 1.
        if (names.Length == 0)
            throw new IOException("the game template is missing from orin-tools");
        foreach (string name in names)
        {
            // Backslashes in a resource name become '/', which works as a separator on every
            // platform.
            string relative = name[Prefix.Length..].Replace('\\', '/');
            string path = Path.Combine(dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using Stream source = assembly.GetManifestResourceStream(name)!;
            using var bytes = new MemoryStream();
            source.CopyTo(bytes);
            byte[] content = bytes.ToArray();
            // Only these text files are decoded and searched for placeholders; other files keep
            // their exact bytes, since a round trip through UTF-8 could damage binary content such
            // as a picture.
            if (relative.EndsWith(".json", StringComparison.Ordinal) || relative.EndsWith(".lua", StringComparison.Ordinal))
            {
                string text = Encoding.UTF8.GetString(content)
                    .Replace("{{ProductName}}", product, StringComparison.Ordinal)
                    .Replace("{{BundleIdentifier}}", "dev.orin." + product.ToLowerInvariant(), StringComparison.Ordinal);
                content = new UTF8Encoding(false).GetBytes(text);
            }
            // Writing beside the target and then renaming means the final name never holds a
            // half-written file.
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, content);
            File.Move(temp, path, overwrite: true);
        }
    }

    private static string Quote(string path) => path.Contains(' ', StringComparison.Ordinal) ? "\"" + path + "\"" : path;

    /// <summary>
    /// The regex source generator supplies the body, so the method and its class must both stay
    /// partial.
    /// </summary>
    [GeneratedRegex("[^A-Za-z0-9]")]
    private static partial Regex NotNameCharacters();
}
