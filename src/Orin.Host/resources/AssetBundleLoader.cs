using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The one way the game takes content out of bundles: bundles with their dependencies (the script and
/// data bundles decrypted first), assets delivered to callbacks and cached, synchronous reads from
/// loaded bundles, and unloads by name or prefix. The operations are class-wide; the component on the
/// "AssetBundleLoader" object (kept across scene loads) finishes loads once per frame.
/// </summary>
public sealed class AssetBundleLoader : ScriptComponent
{
    private const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>Main-thread time a frame may spend making and delivering assets.</summary>
    private const double DeliveryBudgetMs = 4;

    private static AssetBundleLoader? m_Instance;

    public string m_BaseAssetBundlePath = "";
    public ResourceMode m_ResourceMode;
    public bool m_RealtimeResources;
    public AssetBundleManifest? m_AssetBundleManifest;
    private readonly Dictionary<string, BundleFileLoad> m_requestAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle> m_loadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject?> m_loadedAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetAsyncRequest> m_requestAssets = new(StringComparer.Ordinal);

    /// <summary>Bundles whose failure has been logged: a load retried every frame logs it once.</summary>
    private readonly HashSet<string> m_reportedFailures = new(StringComparer.Ordinal);

    public static AssetBundleLoader GetInstance() => KeptService.Get(ref m_Instance, nameof(AssetBundleLoader));

    /// <summary>The live instance, without making one.</summary>
    private static AssetBundleLoader? Live => m_Instance != null ? m_Instance : null;

    /// <summary>Names of the loaded bundles, in load order.</summary>
    public static IReadOnlyList<string> LoadedAssetBundleNames => Live is { } l ? [.. l.m_loadedAssetBundles.Keys] : [];

    public static AssetBundleManifest? Manifest => Live?.m_AssetBundleManifest;

    /// <summary>Where the boot reads bundles from in a mode: the local build output, the download directory, or nowhere.</summary>
    public static string BaseAssetBundlePathFor(ResourceMode mode) => mode switch
    {
        ResourceMode.LocalSimulate => OrinGlobal.AssetBundlesOutputPath(),
        ResourceMode.Internet => OrinGlobal.AssetBundlesDownloadPath(),
        _ => "",
    };

    private static bool Gate(AssetBundleLoader l) =>
        l.m_ResourceMode == ResourceMode.Internet || (l.m_ResourceMode == ResourceMode.LocalSimulate && !l.m_RealtimeResources);

    /// <summary>Whether asset loads act in the current setting (the reload components ask this too).</summary>
    public static bool LoadsAssets => Live is { } l && Gate(l);

    /// <summary>Routine: stores the settings and, where assets come from bundles, waits for the manifest.</summary>
    public static IEnumerator Initialize(string baseAssetBundlePath, ResourceMode mode, bool realtimeResources)
    {
        AssetBundleLoader self = GetInstance();
        self.m_BaseAssetBundlePath = baseAssetBundlePath ?? "";
        self.m_ResourceMode = mode;
        self.m_RealtimeResources = realtimeResources;
        Log.Info(string.Format("资源模式={0}  实时资源={1}   ab目录={2}", mode, realtimeResources ? "True" : "False", self.m_BaseAssetBundlePath));
        if (Gate(self))
        {
            string platform = Utility.GetPlatformName() ?? "";
            LoadAssetAsync(platform, ManifestAssetName, "", asset =>
            {
                self.m_AssetBundleManifest = asset as AssetBundleManifest;
                if (self.m_AssetBundleManifest == null)
                    Log.Error($"bundle {platform}: holds no manifest (\"{ManifestAssetName}\"), so no bundle can be loaded");
            });
            // A manifest bundle that cannot be read ends the wait; the boot then says why it cannot go on.
            while (self.m_AssetBundleManifest == null && !self.m_reportedFailures.Contains(platform))
                yield return null;
        }
        else
        {
            yield return null;
        }
    }

    /// <summary>Routine: the bundle part of the boot. Initialises the loader for the mode (bundles from the
    /// local build output in simulation, from the download directory otherwise), then waits for the script
    /// bundle and, unless data tables are loose files, the data bundle. A missing script or data bundle
    /// raises to the caller, naming the file.</summary>
    public static IEnumerator LoadBootBundles(ResourceMode mode, bool realtimeResources, bool realtimeConfig)
    {
        string folder = BaseAssetBundlePathFor(mode);
        yield return Initialize(folder, mode, realtimeResources);
        if (Live is { } self && Gate(self) && self.m_AssetBundleManifest == null)
        {
            BootFailure.Fail($"the bundles' manifest {Utility.GetPlatformName()} could not be read from {folder}");
            yield break;
        }
        var needed = new List<string>();
        if (mode is ResourceMode.Internet or ResourceMode.LocalSimulate)
            needed.Add(OrinGlobal.m_luaAssetBundle);
        if (mode == ResourceMode.Internet || (mode == ResourceMode.LocalSimulate && !realtimeConfig))
            needed.Add(OrinGlobal.m_dataAssetBundle);
        foreach (string name in needed)
        {
            // Checked here so the boot stops with its reason; a missing encrypted bundle raises in the loader.
            if (!File.Exists(folder + name))
            {
                BootFailure.Fail($"bundle {name}: file not found: {folder + name}");
                yield break;
            }
            yield return AsyncLoadAssetBundle(name);
            if (GetLoadedAssetBundle(name) == null)
            {
                BootFailure.Fail($"bundle {name} could not be loaded from {folder} (the log above says why)");
                yield break;
            }
        }
    }

    /// <summary>Starts loading the bundle (unless loaded or loading) and its dependencies.</summary>
    public static void LoadAssetBundle(string assetBundleName) => GetInstance().Load(assetBundleName);

    public static void LoadDependencies(string assetBundleName) => GetInstance().LoadDeps(assetBundleName);

    /// <summary>Routine: ends when the bundle and all its dependencies are loaded, or one of them has failed; waits at least one frame.</summary>
    public static IEnumerator AsyncLoadAssetBundle(string assetBundleName)
    {
        if (GetLoadedAssetBundle(assetBundleName) == null)
            LoadAssetBundle(assetBundleName);
        do
        {
            yield return null;
        }
        while (GetLoadedAssetBundle(assetBundleName) == null && !HasFailed(assetBundleName));
    }

    /// <summary>Whether the bundle or one of its dependencies failed to load (and was reported), so waiting for it is vain.</summary>
    public static bool HasFailed(string assetBundleName) =>
        Live is { } self && (self.m_reportedFailures.Contains(assetBundleName)
            || (self.m_AssetBundleManifest?.GetAllDependencies(assetBundleName).Any(self.m_reportedFailures.Contains) ?? false));

    /// <summary>The loaded bundle, or none while it or one of its dependencies is not loaded.</summary>
    public static AssetBundle? GetLoadedAssetBundle(string assetBundleName) => Live?.Loaded(assetBundleName);

    /// <summary>Delivers the asset (or none) to the callback once loaded, at once when cached; ignored
    /// (the callback never runs) where assets do not come from bundles.</summary>
    public static void LoadAssetAsync(string assetBundleName, string assetName, string typeName, Action<EngineObject?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Live is not { } self || !Gate(self))
            return;
        if (self.m_loadedAssets.TryGetValue(assetName, out EngineObject? cached) && cached != null)
        {
            callback(cached);
            return;
        }
        if (self.m_requestAssets.TryGetValue(assetName, out AssetAsyncRequest? pending))
        {
            pending.callback.Add(callback);
            return;
        }
        var request = new AssetAsyncRequest { assetBundleName = assetBundleName, typeName = typeName ?? "" };
        request.callback.Add(callback);
        self.m_requestAssets[assetName] = request;
    }

    /// <summary>The asset of a loaded bundle, read at once; none when the bundle (or a dependency) is not
    /// loaded or holds no such asset. Starts nothing, waits for nothing, leaves the cache alone.</summary>
    public static EngineObject? LoadAssetSync(string assetBundleName, string assetName, Type type) =>
        GetLoadedAssetBundle(assetBundleName)?.LoadAsset(assetName, type);

    /// <summary>Drops every pending load and the cache, then unloads the bundle with the objects taken from it.</summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        if (Live is not { } self || !Gate(self))
            return;
        self.Unload(assetBundleName);
    }

    public static void UnloadAssetBundlePrefix(string prefix)
    {
        if (Live is not { } self || !Gate(self))
            return;
        foreach (string name in self.m_loadedAssetBundles.Keys.ToArray())
        {
            if (name.StartsWith(prefix, StringComparison.Ordinal))
                self.Unload(name);
        }
    }

    /// <summary>Logs every loaded bundle.</summary>
    public static void ABS()
    {
        int i = 1;
        foreach (string name in LoadedAssetBundleNames)
            Log.Info(string.Format("已加载ab =========================== {0}   {1}", i++, name));
    }

    /// <summary>Logs the dependencies of a loaded bundle that are missing, recursively.</summary>
    public static void CheckDependencies(string assetBundleName)
    {
        if (Live is not { } self || self.m_AssetBundleManifest is not { } manifest || !self.m_loadedAssetBundles.ContainsKey(assetBundleName))
            return;
        foreach (string dep in manifest.GetAllDependencies(assetBundleName))
        {
            if (!self.m_loadedAssetBundles.ContainsKey(dep))
                Log.Info(string.Format("ab依赖丢失 {0}", dep));
            else
                CheckDependencies(dep);
        }
    }

    protected override void Awake()
    {
        if (m_Instance == null)
            m_Instance = this;
    }

    protected override void Update()
    {
        // Bundle completions.
        var done = new List<string>();
        foreach (var (name, request) in m_requestAssetBundles.ToArray())
        {
            if (!request.isDone)
                continue;
            if (request.assetBundle is { } bundle)
            {
                m_loadedAssetBundles[name] = bundle;
                m_reportedFailures.Remove(name);
            }
            else
            {
                ReportOnce(name, request.error ?? "not a bundle");
            }
            done.Add(name);
        }
        foreach (string name in done)
            m_requestAssetBundles.Remove(name);

        // Asset requests. Deliveries stop for this frame once they have taken the frame's share; the
        // rest go on in the next one, in the same order. Runs with a fixed frame time deliver all, so
        // they repeat exactly whatever the machine's speed.
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (assetName, request) in m_requestAssets.ToArray())
        {
            if (!PendingLoad.finishByNextFrame && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds > DeliveryBudgetMs)
                break;
            // A callback may have unloaded bundles, which drops every pending request.
            if (!m_requestAssets.TryGetValue(assetName, out AssetAsyncRequest? still) || !ReferenceEquals(still, request))
                continue;
            if (request.bundleRequest == null)
            {
                AssetBundle? bundle = Loaded(request.assetBundleName);
                if (bundle == null)
                {
                    Load(request.assetBundleName);
                    continue;
                }
                request.bundleRequest = bundle.LoadAssetAsync(assetName, request.typeName == "Sprite" ? typeof(Sprite) : typeof(EngineObject));
            }
            if (!request.bundleRequest.isDone)
                continue;
            m_requestAssets.Remove(assetName);
            EngineObject? asset = request.bundleRequest.asset;
            m_loadedAssets.TryAdd(assetName, asset);
            foreach (Action<EngineObject?> callback in request.callback)
            {
                try
                {
                    callback(asset);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private AssetBundle? Loaded(string assetBundleName)
    {
        if (!m_loadedAssetBundles.TryGetValue(assetBundleName, out AssetBundle? bundle))
            return null;
        if (m_AssetBundleManifest is { } manifest && manifest.GetAllDependencies(assetBundleName).Any(d => !m_loadedAssetBundles.ContainsKey(d)))
            return null;
        return bundle;
    }

    private void Load(string assetBundleName)
    {
        if (!m_loadedAssetBundles.ContainsKey(assetBundleName) && !m_requestAssetBundles.ContainsKey(assetBundleName))
        {
            if (!IsSafeBundleName(assetBundleName))
            {
                ReportOnce(assetBundleName, "refused: a bundle name is names joined by '/', without '..', '\\' or a leading '/'");
                return;
            }
            string path = m_BaseAssetBundlePath + assetBundleName;
            if (assetBundleName == OrinGlobal.m_luaAssetBundle || assetBundleName == OrinGlobal.m_dataAssetBundle)
            {
                if (!File.Exists(path))
                    throw new FileNotFoundException($"bundle {assetBundleName}: file not found: {path}", path);
                byte[]? plain = BundleCipher.Decrypt(File.ReadAllBytes(path), OrinGlobal.AssetBundlesSecret());
                if (plain == null)
                {
                    ReportOnce(assetBundleName, "wrong key or damaged file");
                    return;
                }
                m_requestAssetBundles[assetBundleName] = AssetBundle.LoadFromMemoryAsync(plain, assetBundleName);
            }
            else
            {
                m_requestAssetBundles[assetBundleName] = AssetBundle.LoadFromFileAsync(path, assetBundleName);
            }
        }
        LoadDeps(assetBundleName);
    }

    private void LoadDeps(string assetBundleName)
    {
        if (m_AssetBundleManifest is not { } manifest)
            return;
        foreach (string dep in manifest.GetAllDependencies(assetBundleName))
        {
            if (!m_loadedAssetBundles.ContainsKey(dep) && !m_requestAssetBundles.ContainsKey(dep))
                Load(dep);
        }
    }

    private void Unload(string assetBundleName)
    {
        m_requestAssetBundles.Clear();
        m_requestAssets.Clear();
        Log.Info(string.Format("m_requestAssetBundles={0}    m_requestAssets={1}", m_requestAssetBundles.Count, m_requestAssets.Count));
        m_loadedAssets.Clear();
        if (m_loadedAssetBundles.Remove(assetBundleName, out AssetBundle? bundle))
        {
            Log.Info(string.Format("卸载ab {0}", assetBundleName));
            bundle.Unload(true);
        }
    }

    private void ReportOnce(string assetBundleName, string why)
    {
        if (m_reportedFailures.Add(assetBundleName))
            Log.Error($"bundle {assetBundleName}: {why}");
    }

    /// <summary>Bundle names come from manifests and scripts; they must name a file under the bundle folder.</summary>
    public static bool IsSafeBundleName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['\\', ':', '\0']) < 0
        && name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");
}
