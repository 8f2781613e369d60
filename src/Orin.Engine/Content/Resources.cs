using System.Text;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Built-in resources of the game's data folder: object templates from
/// <c>&lt;dataPath&gt;/Resources/&lt;path&gt;.json</c>, text assets from <c>.txt</c> or <c>.bytes</c>,
/// and the media and animation assets of <see cref="MediaResources"/> and <see cref="AnimationResources"/>.
/// Loaded assets are kept, so loading a path again gives the same template.</summary>
public static class Resources
{
    private static readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, TextAsset> texts = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> registeredTemplates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, byte[]> registeredTexts = new(StringComparer.Ordinal);
    private static readonly HashSet<string> loading = new(StringComparer.Ordinal);

    public static string folder => Path.Combine(Application.dataPath, "Resources");

    /// <summary>The template at that path, or none. The template is outside every scene and never
    /// updated; <see cref="EngineObject.Instantiate{T}(T)"/> makes live copies of it.</summary>
    public static SceneObject? Load(string path)
    {
        if (!CheckPath(path))
            return null;
        if (templates.TryGetValue(path, out SceneObject? cached) && !cached.isDestroyed)
            return cached;
        string? json = registeredTemplates.GetValueOrDefault(path);
        string file = ContentPaths.FileUnder(folder, path, ".json");
        if (json is null && !File.Exists(file))
            return null;
        if (!loading.Add(path))
        {
            Log.Error($"Template '{path}' refers to itself");
            return null;
        }
        try
        {
            json ??= File.ReadAllText(file, Encoding.UTF8);
            using JsonDocument doc = JsonDocument.Parse(json, SceneDocumentReader.JsonOptions);
            string fallbackName = path[(path.LastIndexOf('/') + 1)..];
            SceneObject? template = SceneDocumentReader.ReadTemplate(doc.RootElement, $"Template '{path}'", fallbackName);
            if (template is not null)
                templates[path] = template;
            return template;
        }
        catch (JsonException e)
        {
            Log.Error($"Template '{path}' couldn't be loaded: {JsonErrorText.Of(e, json)}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Template '{path}' couldn't be loaded: {e.Message}");
            return null;
        }
        finally
        {
            loading.Remove(path);
        }
    }

    /// <summary>A <see cref="TextAsset"/>, a template (<see cref="SceneObject"/>), or a template's
    /// component of type T; none when there is no such asset.</summary>
    public static T? Load<T>(string path) where T : EngineObject
    {
        if (typeof(T) == typeof(TextAsset))
            return LoadText(path) as T;
        if (typeof(T) == typeof(SceneObject))
            return Load(path) as T;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
            return Load(path)?.GetComponent(typeof(T)) as T;
        if (typeof(T) == typeof(EngineObject))
            return (Load(path) ?? (EngineObject?)LoadText(path)) as T;
        if (MediaResources.Handles(typeof(T)))
            return CheckPath(path) ? MediaResources.Load(typeof(T), path) as T : null;
        if (AnimationResources.Handles(typeof(T)))
            return CheckPath(path) ? AnimationResources.Load(typeof(T), path) as T : null;
        if (typeof(T) == typeof(SkeletonDataAsset))
            return CheckPath(path) ? SkeletonResources.Load(path) as T : null;
        if (typeof(T) == typeof(Material))
            return CheckPath(path) ? MaterialResources.Load(path) as T : null;
        if (typeof(T) == typeof(Mesh))
            return CheckPath(path) ? MeshResources.Load(path) as T : null;
        if (typeof(T) == typeof(Shader))
            return CheckPath(path) ? Shader.Find(path) as T : null;
        return null;
    }

    /// <summary>Makes a template available without a file (tests, generated content); wins over files.</summary>
    public static void RegisterTemplate(string path, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!ContentPaths.IsSafe(path, allowFolders: true))
            throw new ArgumentException($"'{path}' is not a valid resource path", nameof(path));
        registeredTemplates[path] = json;
        templates.Remove(path);
    }

    public static void RegisterText(string path, string text) => RegisterBytes(path, Encoding.UTF8.GetBytes(text));

    public static void RegisterBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!ContentPaths.IsSafe(path, allowFolders: true))
            throw new ArgumentException($"'{path}' is not a valid resource path", nameof(path));
        registeredTexts[path] = (byte[])bytes.Clone();
        texts.Remove(path);
    }

    /// <summary>After the file of a resource changed: a loaded picture takes the new pixels in place
    /// (every sprite and material using it shows them); templates, texts and other assets are read
    /// again at their next load. True when something loaded was affected.</summary>
    public static bool Refresh(string path)
    {
        bool known = templates.Remove(path) | texts.Remove(path);
        known |= MediaResources.Refresh(path);
        known |= AnimationResources.Forget(path);
        known |= SkeletonResources.Forget(path);
        return known;
    }

    internal static void Reset()
    {
        templates.Clear();
        texts.Clear();
        registeredTemplates.Clear();
        registeredTexts.Clear();
        loading.Clear();
        MediaResources.Reset();
        MaterialResources.Reset();
        MeshResources.Reset();
        AnimationResources.Reset();
        SkeletonResources.Reset();
        AssetBundle.UnloadAll();
    }

    private static TextAsset? LoadText(string path)
    {
        if (!CheckPath(path))
            return null;
        if (texts.TryGetValue(path, out TextAsset? cached) && !cached.isDestroyed)
            return cached;
        string name = path[(path.LastIndexOf('/') + 1)..];
        byte[]? bytes = registeredTexts.GetValueOrDefault(path);
        if (bytes is null)
        {
            foreach (string ext in new[] { ".txt", ".bytes" })
            {
                string file = ContentPaths.FileUnder(folder, path, ext);
                if (!File.Exists(file))
                    continue;
                try
                {
                    bytes = File.ReadAllBytes(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Text asset '{path}' couldn't be read: {e.Message}");
                    return null;
                }
                break;
            }
        }
        if (bytes is null)
            return null;
        var asset = new TextAsset(name, bytes);
        texts[path] = asset;
        return asset;
    }

    private static bool CheckPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (ContentPaths.IsSafe(path, allowFolders: true))
            return true;
        Log.Error($"Resource path '{path}' is not valid: it must be names joined by '/', without '.', '..' or a leading '/'");
        return false;
    }
}
