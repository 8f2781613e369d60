namespace Orin.Host.Tests;

internal static class TestFolders
{
    /// <summary>Copies a folder and everything under it, replacing files that exist.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), overwrite: true);
    }

    /// <summary>Copies what a player killed now would leave in its folder. A file that this process still
    /// holds open for writing (a write under its temporary name, not yet renamed into place) is left
    /// empty, as a kill at the start of that write would leave it.</summary>
    public static void CopyAsKilled(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            try
            {
                File.Copy(file, file.Replace(from, to), overwrite: true);
            }
            catch (IOException) when (file.EndsWith(".tmp", StringComparison.Ordinal))
            {
                File.WriteAllBytes(file.Replace(from, to), []);
            }
        }
    }
}
