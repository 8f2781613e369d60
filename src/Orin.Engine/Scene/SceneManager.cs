using System.Text;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Loads scenes by name from <c>&lt;dataPath&gt;/Scenes/&lt;name&gt;.json</c> (or from documents
/// registered in memory). A load happens at the scene change point of the frame, after the deferred
/// destroys; loads asked for in one frame are done in order.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, string> registered = new(StringComparer.Ordinal);
    // Objects, not tuples: a list of a tuple with value types has no precompiled code.
    private sealed record SceneLoadRequest(string Name, LoadSceneMode Mode, int Frame);

    private static readonly List<SceneLoadRequest> pending = [];

    /// <summary>Raised after a scene's objects have been built and awoken; Start comes in the next frame.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;

    public static Scene GetActiveScene() => new(SceneWorld.ActiveScene);

    public static int sceneCount => SceneWorld.LoadedScenes.Count;

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)SceneWorld.LoadedScenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{SceneWorld.LoadedScenes.Count} scenes are loaded");
        return new Scene(SceneWorld.LoadedScenes[index]);
    }

    public static string scenesFolder => Path.Combine(Application.dataPath, "Scenes");

    /// <summary>Asks for a load, which happens in the next frame, at its scene change point: the frame
    /// that asked still runs to its end in the old scene. A name without a document is logged as an
    /// error and changes nothing.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!ContentPaths.IsSafe(name, allowFolders: false))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: a scene name is a single name without '/', '\\' or '..'");
            return;
        }
        if (!registered.ContainsKey(name) && !File.Exists(DocumentFile(name)))
        {
            Log.Error($"Scene '{name}' couldn't be loaded: there is no scene document {DocumentFile(name)}");
            return;
        }
        pending.Add(new SceneLoadRequest(name, mode, Time.frameCount));
    }

    /// <summary>A scene document held in memory; wins over a file of the same name.</summary>
    public static void RegisterScene(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!ContentPaths.IsSafe(name, allowFolders: false))
            throw new ArgumentException($"'{name}' is not a valid scene name", nameof(name));
        registered[name] = json;
    }

    /// <summary>Forgets a scene document held in memory (its bundle was unloaded).</summary>
    internal static void UnregisterScene(string name) => registered.Remove(name);

    internal static void ProcessPending()
    {
        // the loads are worked out apart: the lambdas' captured frame would be allocated on every call
        if (pending.Count > 0)
            LoadPending(Time.frameCount);
    }

    private static void LoadPending(int frame)
    {
        var loads = pending.Where(p => p.Frame < frame).ToArray();
        pending.RemoveAll(p => p.Frame < frame);
        foreach (var (name, mode, _) in loads)
            Load(name, mode);
    }

    internal static void Reset()
    {
        registered.Clear();
        pending.Clear();
        sceneLoaded = null;
    }

    private static string DocumentFile(string name) => Path.Combine(scenesFolder, name + ".json");

    private static void Load(string name, LoadSceneMode mode)
    {
        string? json = registered.GetValueOrDefault(name);
        JsonDocument doc;
        try
        {
            json ??= File.ReadAllText(DocumentFile(name), Encoding.UTF8);
            doc = JsonDocument.Parse(json, SceneDocumentReader.JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"Scene '{name}' couldn't be loaded: {JsonErrorText.Of(e, json)}");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Scene '{name}' couldn't be loaded: {e.Message}");
            return;
        }
        using (doc)
        {
            if (SceneDocumentReader.CheckSceneOutline(doc.RootElement) is { } problem)
            {
                Log.Error($"Scene '{name}' couldn't be loaded: {problem}");
                return;
            }
            if (mode == LoadSceneMode.Single)
                SceneWorld.UnloadAll();
            var scene = new SceneData(name);
            SceneWorld.AddLoaded(scene, makeActive: mode == LoadSceneMode.Single);
            SceneDocumentReader.BuildScene(doc.RootElement, scene, $"Scene '{name}'");
            RaiseLoaded(new Scene(scene), mode);
        }
    }

    private static void RaiseLoaded(Scene scene, LoadSceneMode mode)
    {
        var handlers = sceneLoaded;
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Scene, LoadSceneMode>)handler)(scene, mode);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
