using System.Text;

namespace Orin.Engine;

/// <summary>Meshes among the built-in resources: <c>&lt;path&gt;.mesh.json</c>. Loaded meshes are kept; one that
/// cannot be read is logged with the reason and gives none.</summary>
internal static class MeshResources
{
    private static readonly Dictionary<string, Mesh> cache = new(StringComparer.Ordinal);

    public static Mesh? Load(string path)
    {
        if (cache.TryGetValue(path, out Mesh? cached) && cached)
            return cached;
        if (!ContentPaths.IsSafe(path, allowFolders: true))
            return null;
        string file = ContentPaths.FileUnder(Resources.folder, path, ".mesh.json");
        if (!File.Exists(file))
            return null;
        try
        {
            Mesh m = MeshReader.Read(File.ReadAllText(file, Encoding.UTF8), path[(path.LastIndexOf('/') + 1)..]);
            cache[path] = m;
            return m;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Mesh '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    public static void Reset() => cache.Clear();
}
