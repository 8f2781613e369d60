using System.Collections;
using Orin.Engine;
using Orin.Host;

namespace AssetBundles;

/// <summary>
/// Counted bundle loading, for code that wants it (the game itself uses <see cref="AssetBundleLoader"/>):
/// bundles are counted in and out, dependencies go with the bundle that needed them, names map to the
/// active variant, load errors are kept per bundle, and loads are operations a routine can wait on.
/// Every bundle, the manifest's included, is decrypted first. The state is class-wide; the component
/// on the "AssetBundleManager" object advances loads once per frame.
/// </summary>
public sealed class AssetBundleManager : ScriptComponent
{
    private const string NoManifest = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    private static string m_BaseAssetBundlePath = "";
    private static string m_ActiveVariant = "hd";
    private static AssetBundleManifest? m_AssetBundleManifest;
    private static ResourceMode m_ResourceMode = ResourceMode.Local;
    private static bool m_RealtimeResources;
    private static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AssetBundleCreateRequest> m_DownloadingWWWs = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    private static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    private static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    private static AssetBundleManager? m_Instance;

    /// <summary>The instance; a new one starts from empty class-wide state (the engine that held the old one is gone).</summary>
    public static AssetBundleManager GetInstance()
    {
        if (m_Instance == null)
        {
            ResetState();
            m_Instance = FindObjectOfType<AssetBundleManager>(true) ?? new SceneObject(nameof(AssetBundleManager)).AddComponent<AssetBundleManager>();
        }
        DontDestroyOnLoad(m_Instance.sceneObject);
        return m_Instance;
    }

    private static void ResetState()
    {
        m_BaseAssetBundlePath = "";
        m_ActiveVariant = "hd";
        m_AssetBundleManifest = null;
        m_ResourceMode = ResourceMode.Local;
        m_RealtimeResources = false;
        m_LoadedAssetBundles.Clear();
        m_DownloadingWWWs.Clear();
        m_DownloadingErrors.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
    }

    public static string ActiveVariant
    {
        get => m_ActiveVariant;
        set => m_ActiveVariant = value;
    }

    public static AssetBundleManifest? AssetBundleManifestObject
    {
        set => m_AssetBundleManifest = value;
    }

    /// <summary>Routine: stores the settings and, outside mode Local, loads the manifest.</summary>
    public IEnumerator Initialize(string baseAssetBundlePath, ResourceMode mode, bool realtimeResources, string activeVariant)
    {
        m_BaseAssetBundlePath = baseAssetBundlePath ?? "";
        m_ResourceMode = mode;
        m_RealtimeResources = realtimeResources;
        m_ActiveVariant = activeVariant;
        Log.Info(string.Format("资源模式={0}  实时资源={1}   ab目录={2}   variant={3}", mode, realtimeResources ? "True" : "False", m_BaseAssetBundlePath, activeVariant));
        if (mode == ResourceMode.Local)
            yield break;
        string platform = Utility.GetPlatformName() ?? "";
        LoadAssetBundle(platform, true);
        var operation = new AssetBundleLoadManifestOperation(platform, "AssetBundleManifest", typeof(AssetBundleManifest));
        m_InProgressOperations.Add(operation);
        yield return operation;
    }

    /// <summary>Starts a counted load of the bundle and, for a new load, of its dependencies.</summary>
    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest = false)
    {
        if (m_ResourceMode == ResourceMode.Local)
            return;
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest == null)
        {
            Log.Error(NoManifest);
            return;
        }
        bool started = LoadAssetBundleInternal(assetBundleName);
        if (started && !isLoadingAssetBundleManifest)
            LoadDependencies(assetBundleName);
    }

    /// <summary>True when a new load started; a loaded bundle is counted once more, a loading one is not.</summary>
    private static bool LoadAssetBundleInternal(string assetBundleName)
    {
        GetInstance();
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out LoadedAssetBundle? loaded))
        {
            loaded.m_ReferencedCount++;
            return false;
        }
        if (m_DownloadingWWWs.ContainsKey(assetBundleName))
            return false;
        if (!AssetBundleLoader.IsSafeBundleName(assetBundleName))
        {
            Fail(assetBundleName, $"bundle {assetBundleName}: refused: a bundle name is names joined by '/', without '..', '\\' or a leading '/'");
            return false;
        }
        string path = m_BaseAssetBundlePath + assetBundleName;
        if (!File.Exists(path))
            throw new FileNotFoundException($"bundle {assetBundleName}: file not found: {path}", path);
        byte[]? plain = BundleCipher.Decrypt(File.ReadAllBytes(path), OrinGlobal.AssetBundlesSecret());
        if (plain == null)
        {
            Fail(assetBundleName, $"bundle {assetBundleName}: wrong key or damaged file");
            return false;
        }
        m_DownloadingWWWs[assetBundleName] = AssetBundle.LoadFromMemoryAsync(plain, assetBundleName);
        return true;
    }

    private static void Fail(string assetBundleName, string error)
    {
        if (m_DownloadingErrors.TryAdd(assetBundleName, error))
            Log.Error(error);
    }

    private static void LoadDependencies(string assetBundleName)
    {
        if (m_AssetBundleManifest == null)
        {
            Log.Error(NoManifest);
            return;
        }
        string[] dependencies = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
        if (dependencies.Length == 0)
            return;
        for (int i = 0; i < dependencies.Length; i++)
            dependencies[i] = RemapVariantName(dependencies[i]);
        m_Dependencies.TryAdd(assetBundleName, dependencies);
        foreach (string dependency in dependencies)
            LoadAssetBundleInternal(dependency);
    }

    /// <summary>A variant name ("pics/big.hd") whose base (without its last two characters) has two or
    /// more variant bundles becomes that base with the active variant. A name without a two-character
    /// suffix after a dot is never mapped, so "pics/big" stays itself next to "pics/big.hd".</summary>
    public static string RemapVariantName(string assetBundleName)
    {
        if (assetBundleName.Length < 4 || assetBundleName[^3] != '.' || m_AssetBundleManifest == null)
            return assetBundleName;
        string baseName = assetBundleName[..^2];
        int count = m_AssetBundleManifest.GetAllAssetBundlesWithVariant().Count(v => v.Contains(baseName, StringComparison.Ordinal));
        return count >= 2 ? baseName + m_ActiveVariant : assetBundleName;
    }

    /// <summary>The loaded bundle, or none while it or a dependency loads (a dependency that went missing
    /// is loaded again); with a load error, the bundle's own or a dependency's.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error))
            return null;
        error = null;
        LoadedAssetBundle? bundle = m_LoadedAssetBundles.GetValueOrDefault(assetBundleName);
        if (bundle == null || !m_Dependencies.TryGetValue(assetBundleName, out string[]? dependencies))
            return bundle;
        foreach (string dependency in dependencies)
        {
            if (m_DownloadingErrors.TryGetValue(dependency, out error))
                return bundle;
            if (!m_LoadedAssetBundles.ContainsKey(dependency))
            {
                LoadAssetBundle(dependency);
                return null;
            }
        }
        return bundle;
    }

    private static bool AssetLoadsAct => m_ResourceMode != ResourceMode.Local && !(m_ResourceMode == ResourceMode.LocalSimulate && m_RealtimeResources);

    public static AssetBundleLoadAssetOperation? LoadAssetAsync(string assetBundleName, string assetName, string typeName)
    {
        if (!AssetLoadsAct)
            return null;
        string name = RemapVariantName(assetBundleName);
        LoadAssetBundle(name);
        var operation = new AssetBundleLoadAssetOperationFull(name, assetName, typeName == "Sprite" ? typeof(Sprite) : typeof(EngineObject));
        m_InProgressOperations.Add(operation);
        return operation;
    }

    public static AssetBundleLoadOperation? LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        if (!AssetLoadsAct)
            return null;
        string name = RemapVariantName(assetBundleName);
        LoadAssetBundle(name);
        var operation = new AssetBundleLoadLevelOperation(name, levelName, isAdditive);
        m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>Routine: loads the bundle and calls <paramref name="onloaded"/> with its name once it and its dependencies are in.</summary>
    public static IEnumerator AsyncLoadAssetBundle(string assetBundleName, Action<string>? onloaded)
    {
        if (GetLoadedAssetBundle(assetBundleName, out _) == null)
            LoadAssetBundle(assetBundleName);
        while (GetLoadedAssetBundle(assetBundleName, out _) == null)
            yield return null;
        onloaded?.Invoke(assetBundleName);
    }

    /// <summary>Counts the bundle out, and its recorded dependencies with it; what reaches zero is unloaded (objects taken stay).</summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        if (m_ResourceMode == ResourceMode.Local)
            return;
        Release(assetBundleName);
        if (m_Dependencies.Remove(assetBundleName, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
                Release(dependency);
        }
    }

    private static void Release(string assetBundleName)
    {
        LoadedAssetBundle? bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle == null)
            return;
        if (--bundle.m_ReferencedCount == 0)
        {
            bundle.m_AssetBundle.Unload(false);
            m_LoadedAssetBundles.Remove(assetBundleName);
        }
    }

    /// <summary>Unloads, with the objects taken from them, the bundles whose names begin with one of the prefixes; counts are not consulted.</summary>
    public static void ForceUnloadAssetBundle(IReadOnlyList<string> prefixes)
    {
        var names = new List<string>();
        foreach (string name in m_LoadedAssetBundles.Keys)
        {
            Log.Info(string.Format("已加载ab {0}", name));
            foreach (string prefix in prefixes)
            {
                if (name.StartsWith(prefix, StringComparison.Ordinal))
                    names.Add(name);
            }
        }
        foreach (string name in names)
        {
            LoadedAssetBundle? bundle = GetLoadedAssetBundle(name, out _);
            if (bundle == null)
                continue;
            bundle.m_AssetBundle.Unload(true);
            m_LoadedAssetBundles.Remove(name);
            Log.Info(string.Format("强制卸载 assetBundle = {0}", name));
        }
    }

    public static void UnloadAllAssetBundle()
    {
        if (m_ResourceMode == ResourceMode.Local)
            return;
        m_DownloadingErrors.Clear();
        foreach (LoadedAssetBundle bundle in m_LoadedAssetBundles.Values)
            bundle.m_AssetBundle.Unload(false);
        m_LoadedAssetBundles.Clear();
        m_Dependencies.Clear();
    }

    public static void CountLoadedAssetBundle()
    {
        foreach (var (name, bundle) in m_LoadedAssetBundles)
            Log.Info(string.Format("遍历已加载的 assetbundleName={0}  referencedCount={1}", name, bundle.m_ReferencedCount));
    }

    public static void AssetBundleLoadeds()
    {
        int i = 1;
        foreach (var (name, bundle) in m_LoadedAssetBundles.ToArray())
        {
            Log.Info(string.Format("检查ab依赖 =========================== {0}   {1}", i++, name));
            CheckDependencies(name, bundle);
        }
    }

    public static void CheckDependencies(string assetBundleName, LoadedAssetBundle? bundle)
    {
        if (bundle == null)
        {
            Log.Info(string.Format("ab为空 =  {0} ", assetBundleName));
            return;
        }
        if (m_AssetBundleManifest == null)
            return;
        foreach (string dependency in m_AssetBundleManifest.GetAllDependencies(assetBundleName).Select(RemapVariantName))
        {
            LoadedAssetBundle? loaded = GetLoadedAssetBundle(dependency, out _);
            if (loaded != null)
                CheckDependencies(dependency, loaded);
            else
                Log.Info(string.Format("ab依赖丢失 {0}", dependency));
        }
    }

    /// <summary>How many bundles are loaded and how many operations wait (for tests and the debug overlay).</summary>
    public static (int Loaded, int InProgress) Counts => (m_LoadedAssetBundles.Count, m_InProgressOperations.Count);

    public static int ReferencedCount(string assetBundleName) => m_LoadedAssetBundles.GetValueOrDefault(assetBundleName)?.m_ReferencedCount ?? 0;

    protected override void Update()
    {
        var done = new List<string>();
        foreach (var (name, request) in m_DownloadingWWWs)
        {
            if (!request.isDone)
                continue;
            if (request.assetBundle is { } bundle)
                m_LoadedAssetBundles[name] = new LoadedAssetBundle(bundle);
            else
                m_DownloadingErrors.TryAdd(name, string.Format("{0} is not a valid asset bundle.", name));
            done.Add(name);
        }
        foreach (string name in done)
            m_DownloadingWWWs.Remove(name);

        for (int i = 0; i < m_InProgressOperations.Count;)
        {
            if (!m_InProgressOperations[i].Update())
                m_InProgressOperations.RemoveAt(i);
            else
                i++;
        }
    }
}
