namespace Orin.Engine;

/// <summary>Names of content (scene names, resource paths) come from game data and scripts; they
/// must stay inside their folder. A safe path is made of name segments joined by '/': no empty,
/// "." or ".." segment, no backslash, no drive or root, no character a file name cannot hold.</summary>
internal static class ContentPaths
{
    // A repeat does no harm to IndexOfAny; queries over chars are compiled at every start.
    private static readonly char[] invalid = [.. Path.GetInvalidFileNameChars(), '\\', ':'];

    public static bool IsSafe(string path, bool allowFolders)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        string[] parts = path.Split('/');
        if (!allowFolders && parts.Length > 1)
            return false;
        return parts.All(p => p.Length > 0 && p != "." && p != ".." && p.IndexOfAny(invalid) < 0);
    }

    /// <summary>The file for a safe relative path under <paramref name="folder"/>.</summary>
    public static string FileUnder(string folder, string relative, string extension) =>
        Path.Combine(folder, relative.Replace('/', Path.DirectorySeparatorChar) + extension);
}
