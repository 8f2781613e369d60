using System.Text;

namespace Orin.Engine;

/// <summary>Clips and controllers among the built-in resources: <c>&lt;path&gt;.clip.json</c> and
/// <c>&lt;path&gt;.controller.json</c>. Loaded assets are kept; a document that cannot be read is
/// logged with the reason and gives none.</summary>
internal static class AnimationResources
{
    private static readonly Dictionary<(Type, string), EngineObject> cache = [];

    public static bool Handles(Type type) =>
        type == typeof(AnimationClip) || type == typeof(AnimatorController) || type == typeof(RuntimeAnimatorController);

    public static EngineObject? Load(Type type, string path)
    {
        bool isClip = type == typeof(AnimationClip);
        Type kind = isClip ? typeof(AnimationClip) : typeof(AnimatorController);
        if (cache.TryGetValue((kind, path), out EngineObject? cached) && cached)
            return cached;
        string file = ContentPaths.FileUnder(Resources.folder, path, isClip ? ".clip.json" : ".controller.json");
        if (!File.Exists(file))
            return null;
        string what = isClip ? "Animation clip" : "Animator controller";
        // no loop to guard against: controllers name clips, and clips name nothing
        try
        {
            string json = File.ReadAllText(file, Encoding.UTF8);
            string name = path[(path.LastIndexOf('/') + 1)..];
            EngineObject asset = isClip ? AnimationDocumentReader.ReadClip(json, name) : AnimationDocumentReader.ReadController(json, name);
            cache[(kind, path)] = asset;
            return asset;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
    }

    public static void Reset() => cache.Clear();

    /// <summary>Forgets the loaded assets of a path, so the next load reads the file again.</summary>
    public static bool Forget(string path)
    {
        (Type, string)[] keys = [.. cache.Keys.Where(k => k.Item2 == path)];
        foreach (var key in keys)
            cache.Remove(key);
        return keys.Length > 0;
    }
}
