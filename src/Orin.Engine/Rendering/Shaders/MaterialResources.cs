using System.Text;

namespace Orin.Engine;

/// <summary>Materials among the built-in resources: <c>&lt;path&gt;.mat.json</c>. Loaded materials are kept; a
/// document that cannot be read is logged with the reason and gives none.</summary>
internal static class MaterialResources
{
    private static readonly Dictionary<string, Material> cache = new(StringComparer.Ordinal);

    public static Material? Load(string path)
    {
        if (cache.TryGetValue(path, out Material? cached) && cached)
            return cached;
        if (!ContentPaths.IsSafe(path, allowFolders: true))
            return null;
        string file = ContentPaths.FileUnder(Resources.folder, path, ".mat.json");
        if (!File.Exists(file))
            return null;
        try
        {
            Material m = MaterialReader.Read(File.ReadAllText(file, Encoding.UTF8), path[(path.LastIndexOf('/') + 1)..]);
            cache[path] = m;
            return m;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Material '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    public static void Reset() => cache.Clear();
}
