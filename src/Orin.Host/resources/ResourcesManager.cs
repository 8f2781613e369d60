using System.Collections;
using System.Globalization;
using System.Text.Json;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The resource bootstrap of the update scene: the resource mode, the update descriptor (maintenance,
/// app update), the first-run copy of the packaged resources, the download of changed files, and the
/// update panel and its dialogs.
/// </summary>
public sealed class ResourcesManager : ScriptComponent
{
    private const string UpdatePanel = "Prefabs/panel_update";
    private const string MessageBoxPanel = "Prefabs/panel_updatemessagebox";
    private const string UiRootName = "UI_Root(2D)";

    public static ResourceMode m_LoadResourcesMode = ResourceMode.Local;

    /// <summary>In <see cref="ResourceMode.LocalSimulate"/>: assets are not loaded from bundles.</summary>
    public static bool m_RealtimeResources;

    /// <summary>In <see cref="ResourceMode.LocalSimulate"/>: data tables are read as loose files, not from the data bundle.</summary>
    public static bool m_ReaktimeConfig;

    private static ResourcesManager? m_Instance;

    private UIResourcesUpdate? m_uiupdate;
    private string m_updateJsonString = "";
    private SceneObject? m_uiroot;
    private readonly HashSet<string> m_atlasLoads = new(StringComparer.Ordinal);

    /// <summary>The mode, as the player's command line or a test chooses it; the boot scene keeps a chosen mode.</summary>
    public static ResourceMode ResourceMode
    {
        get => m_LoadResourcesMode;
        set
        {
            m_LoadResourcesMode = value;
            ModeChosen = true;
        }
    }

    /// <summary>True once <see cref="ResourceMode"/> was set from outside the boot scene.</summary>
    public static bool ModeChosen { get; set; }

    public string UpdateJsonString => m_updateJsonString;

    /// <summary>The last update descriptor of the instance, empty without one.</summary>
    public static string LastUpdateJson => m_Instance ? m_Instance!.m_updateJsonString : "";

    /// <summary>The update panel while it is shown.</summary>
    public UIResourcesUpdate? Panel => m_uiupdate ? m_uiupdate : null;

    public static ResourcesManager GetInstance() => KeptService.Get(ref m_Instance, nameof(ResourcesManager));

    public IEnumerator Initialize(Action? onInitFinished)
    {
        Log.Info("初始化资源管理器>>>>>>>>>>>>>>>> ");
        yield return InitializeUserFilesDownloadDirectory();
        bool finished = true;
        bool succeeded = true;
        if (m_LoadResourcesMode == ResourceMode.Internet)
        {
            finished = false;
            succeeded = false;
            ShowPanel();

            if (ResourceServerPolicy.Refusal(OrinGlobal.BaseDownloadResourceURL()) is string refusal)
            {
                Log.Error(refusal);
                Refuse();
                yield break;
            }
            string url = OrinGlobal.CreateRandomUrl(OrinGlobal.BaseDownloadResourceURL() + OrinGlobal.UpdateFileName);
            using WebRequest request = HostHttp.Get(url).Send();
            while (!request.isDone) yield return null;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "请求更新配置文件:{0} {1}", url, request.result));
            if (request.result != WebRequestResult.Success)
            {
                AnalyticsInterface.OnEvent("安装激活-请求更新配置文件失败", 1, null);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "请求更新配置文件失败:{0}", url));
                OfferRetry("请检查网络", onInitFinished);
                yield break;
            }
            AnalyticsInterface.OnEvent("安装激活-请求更新配置文件成功", 1, null);
            m_updateJsonString = request.text;
            UpdateDescriptor descriptor;
            try
            {
                descriptor = UpdateDescriptor.Parse(m_updateJsonString);
            }
            catch (JsonException e)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "the update descriptor {0} is not valid JSON: {1}", url, e.Message));
                OfferRetry("请检查网络", onInitFinished);
                yield break;
            }
            if (descriptor.Maintenance)
            {
                m_uiupdate?.SetText(descriptor.MaintenanceMessage);
                m_uiupdate?.SetProgress(1f);
                yield break;
            }
            if (descriptor.Update)
            {
                string target = descriptor.UpdateUrl;
                ShowMessageBox(descriptor.UpdateMessage, Localised("前往"), yes =>
                {
                    if (yes) Application.OpenURL(target);
                    else Application.Quit();
                });
                yield break;
            }
            m_uiupdate?.SetProgress(1f);
            yield return null;

            yield return InitializeAssetBundlesDownloadDirectory();
            yield return null;
            m_uiupdate?.SetProgress(0f);
            ResourceDownloader downloader = ResourceDownloader.GetInstance();
            yield return StartRoutine(downloader.UpdateResources(ok =>
            {
                finished = true;
                succeeded = ok;
                m_uiupdate?.SetProgress(1f);
                if (!ok)
                {
                    if (downloader.RefusedReason != null) Refuse();
                    else OfferRetry("资源下载失败", onInitFinished);
                }
                else
                {
                    if (m_uiupdate) Destroy(m_uiupdate!.sceneObject);
                    m_uiupdate = null;
                }
            }));
        }
        while (!finished) yield return null;
        if (!succeeded) yield break;

        yield return AssetBundleLoader.LoadBootBundles(m_LoadResourcesMode, m_RealtimeResources, m_ReaktimeConfig);
        onInitFinished?.Invoke();
    }

    /// <summary>The object the update panels are placed under.</summary>
    public SceneObject GetUIRoot()
    {
        if (m_uiroot) return m_uiroot!;
        SceneObject? root = SceneObject.Find(UiRootName);
        if (root == null)
        {
            if (Resources.Load("Prefabs/" + UiRootName) is not SceneObject template)
                throw new InvalidOperationException("built-in resource not found: Prefabs/" + UiRootName);
            SceneObject made = Instantiate(template);
            made.name = template.name;
            root = OrinEngineHelper.FindChildRecursively(made, "UICanvas") ?? made;
        }
        m_uiroot = root;
        return root;
    }

    /// <summary>A new yes/no dialog; either button calls <paramref name="callback"/> once and closes it.</summary>
    public UIMessageBox? ShowMessageBox(string message, string yes, Action<bool>? callback)
    {
        SceneObject? dialog = InstantiateUnderRoot(MessageBoxPanel);
        UIMessageBox? box = dialog?.GetComponent<UIMessageBox>();
        if (box == null)
        {
            Log.Error(MessageBoxPanel + " has no UIMessageBox; the question \"" + message + "\" cannot be asked");
            return null;
        }
        box.Show(message, yes, Localised("关闭"), callback);
        return box;
    }

    protected override void Update()
    {
        if (m_uiupdate) m_uiupdate!.SetProgress(ResourceDownloader.GetInstance().GetRequestProgress());
    }

    protected override void OnEnable() => SpriteAtlasManager.atlasRequested += OnAtlasRequested;

    protected override void OnDisable() => SpriteAtlasManager.atlasRequested -= OnAtlasRequested;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>An atlas that content names and nobody has registered: answered at once from a loaded
    /// bundle that holds it, else from the bundle of the manifest named after it (with its
    /// dependencies) once that has loaded, which serves the references that come after.</summary>
    private void OnAtlasRequested(string tag, Action<SpriteAtlas> action)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnAtlasRequested tag={0}  action={1}", tag, action));
        if (AtlasIn(AssetBundle.GetAllLoadedAssetBundles(), tag) is SpriteAtlas loaded)
        {
            action(loaded);
            return;
        }
        string? bundle = AssetBundleLoader.LoadsAssets ? AssetBundleLoader.Manifest?.GetAllAssetBundles()
            .FirstOrDefault(b => b == tag || b.EndsWith("/" + tag, StringComparison.Ordinal)) : null;
        if (bundle == null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "atlas '{0}' was requested: no loaded bundle holds it and no bundle is named after it", tag));
            return;
        }
        // One load per tag, however many references ask for it meanwhile.
        if (m_atlasLoads.Add(tag)) StartRoutine(AnswerOnceLoaded(bundle, tag, action));
    }

    private IEnumerator AnswerOnceLoaded(string bundle, string tag, Action<SpriteAtlas> action)
    {
        try
        {
            yield return AssetBundleLoader.AsyncLoadAssetBundle(bundle);
            if (AssetBundleLoader.GetLoadedAssetBundle(bundle) is AssetBundle loaded && AtlasIn([loaded], tag) is SpriteAtlas atlas)
                action(atlas);
            else
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "atlas '{0}' was requested: bundle {1} {2}", tag, bundle,
                    AssetBundleLoader.HasFailed(bundle) ? "could not be loaded" : "holds no atlas of that name"));
        }
        finally
        {
            m_atlasLoads.Remove(tag);
        }
    }

    private static SpriteAtlas? AtlasIn(IEnumerable<AssetBundle> bundles, string tag)
    {
        foreach (AssetBundle bundle in bundles)
        {
            foreach (string asset in bundle.GetAllAssetNames())
            {
                if (bundle.GetKind(asset) == AssetKind.SpriteAtlas && AssetBundle.ShortName(asset) == tag
                    && bundle.LoadAsset(asset, typeof(SpriteAtlas)) is SpriteAtlas atlas)
                    return atlas;
            }
        }
        return null;
    }

    private static string Localised(string key) => OrinLocalization.Text(key);

    private void ShowPanel()
    {
        if (m_uiupdate) return;
        SceneObject? panel = InstantiateUnderRoot(UpdatePanel);
        m_uiupdate = panel?.GetComponent<UIResourcesUpdate>();
        if (m_uiupdate == null) Log.Error(UpdatePanel + " has no UIResourcesUpdate; the update runs without its panel");
        m_uiupdate?.Init();
    }

    private SceneObject? InstantiateUnderRoot(string path)
    {
        if (Resources.Load(path) is not SceneObject template)
        {
            Log.Error("built-in resource not found: " + path);
            return null;
        }
        SceneObject made = Instantiate(template, GetUIRoot().node);
        made.node.localPosition = Vector3.zero;
        made.node.localRotation = Quaternion.identity;
        made.node.localScale = Vector3.one;
        return made;
    }

    private void OfferRetry(string key, Action? onInitFinished) =>
        ShowMessageBox(Localised(key), Localised("重试"), yes =>
        {
            if (yes) StartRoutine(Initialize(onInitFinished));
            else Application.Quit();
        });

    // The server's list could not be trusted: boot stops on the panel, as in maintenance.
    private void Refuse()
    {
        m_uiupdate?.SetText(Localised("资源校验失败"));
        m_uiupdate?.SetProgress(1f);
    }

    private static IEnumerator InitializeUserFilesDownloadDirectory()
    {
        string path = OrinGlobal.UserFilesDownloadPath();
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "创建目录成功 {0}", path));
        }
        yield return null;
    }

    /// <summary>The first run of an app version fills the download directory from the packaged copy. The copy
    /// goes into a folder beside it that is renamed into place at the end, so a run killed while copying
    /// copies again instead of leaving a version list that names files that are not there.</summary>
    private static IEnumerator InitializeAssetBundlesDownloadDirectory()
    {
        string target = OrinGlobal.AssetBundlesDownloadPath().TrimEnd('/');
        if (Directory.Exists(target))
        {
            yield return null;
            yield break;
        }
        string staging = target + ".orin-copy";
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        string packaged = OrinGlobal.AssetBundlesLocalPath();
        string listPath = packaged + OrinGlobal.VersionFileName;
        LocalFileRequest list = LocalFileRequest.Get(LocalFileRequest.Scheme + listPath, Application.dataPath);
        while (!list.isDone) yield return null;
        if (list.bytes is not byte[] listBytes)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "本地版本文件不存在 {0} {1}", listPath, list.error));
            Directory.Move(staging, target);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "创建目录成功 {0}", target));
            yield return null;
            yield break;
        }
        var names = new VeskLanguage(WebRequest.Decode(listBytes)).mDictionary.Keys.ToList();
        foreach (string name in names)
        {
            if (ResourceKeys.Unsafe(name) is string why)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "本地资源文件不存在 {0} {1}", packaged + name, why));
                continue;
            }
            LocalFileRequest file = LocalFileRequest.Get(LocalFileRequest.Scheme + packaged + name, Application.dataPath);
            while (!file.isDone) yield return null;
            if (file.bytes is not byte[] bytes)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "本地资源文件不存在 {0} {1}", packaged + name, file.error));
                continue;
            }
            string to = Path.Combine(staging, name);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            AtomicFile.Write(to, bytes);
        }
        // The list last: it is what says which files are there.
        AtomicFile.Write(Path.Combine(staging, OrinGlobal.VersionFileName), listBytes);
        Directory.Move(staging, target);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "创建目录成功 {0}", target));
        yield return null;
    }

}
