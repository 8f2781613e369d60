using System.Text;

namespace Orin.Engine;

/// <summary>Shaders among the built-in resources: <c>&lt;path&gt;.shader</c>, found by their path as name. A shader
/// that cannot be read is logged once with the reason and gives none.</summary>
internal static class ShaderResources
{
    private static readonly Dictionary<string, Shader?> cache = new(StringComparer.Ordinal);

    public static Shader? Load(string path)
    {
        if (cache.TryGetValue(path, out Shader? cached))
            return cached;
        Shader? shader = null;
        if (ContentPaths.IsSafe(path, allowFolders: true))
        {
            string file = ContentPaths.FileUnder(Resources.folder, path, ".shader");
            if (!File.Exists(file))
                return null;
            {
                try
                {
                    shader = ShaderReader.Read(File.ReadAllText(file, Encoding.UTF8), path);
                }
                catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Shader '{path}' couldn't be loaded: {e.Message}");
                }
            }
        }
        cache[path] = shader;
        return shader;
    }

    public static void Reset() => cache.Clear();
}
