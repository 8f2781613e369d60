using System.Collections;
using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Brings the download directory up to date with the resource server: fetches the server's version
/// list, downloads every entry that is new or changed (at most five at a time, at most one started per
/// frame), and records each finished file in the local version list at once, so an interrupted update
/// resumes where it stopped. A file is written under a temporary name and renamed once whole; a token
/// that is an MD5 digest is checked against the bytes.
/// </summary>
public sealed class ResourceDownloader : ScriptComponent
{
    public const int maxRequestCount = 5;

    private static ResourceDownloader? m_Instance;

    private readonly List<KeyValuePair<string, string>> m_webFileNames = [];
    private readonly Dictionary<WebRequest, KeyValuePair<string, string>> m_webRequests = [];
    private readonly List<KeyValuePair<string, string>> m_webFinisheds = [];
    private readonly List<KeyValuePair<string, string>> m_webFaileds = [];
    private bool m_downloadError = true;
    private int m_lastStartFrame = -1;
    private readonly LocalListWriter m_listWriter = new();

    public VeskLanguage? localResourceConfigs;

    /// <summary>Why the last run's version list was refused (unsigned, badly signed, unsafe server), or none.</summary>
    public string? RefusedReason { get; private set; }

    public static ResourceDownloader GetInstance() => KeptService.Get(ref m_Instance, nameof(ResourceDownloader));

    internal int PendingCount => m_webFileNames.Count;

    internal int InFlightCount => m_webRequests.Count;

    public IEnumerator UpdateResources(Action<bool>? ondownloadFinished)
    {
        Reset();
        RefusedReason = null;
        string url = OrinGlobal.CreateRandomUrl(OrinGlobal.BaseDownloadResourceURL() + OrinGlobal.VersionFileName);
        if (ResourceServerPolicy.Refusal(OrinGlobal.BaseDownloadResourceURL()) is string unsafeServer)
        {
            Log.Error(unsafeServer);
            RefusedReason = unsafeServer;
            Finish(ondownloadFinished, false);
            yield break;
        }
        using WebRequest list = HostHttp.Get(url).Send();
        while (!list.isDone) yield return null;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "请求资源版本文件:{0} {1}", url, list.result));
        if (list.result != WebRequestResult.Success)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "请求资源版本文件失败:{0}", url));
            Finish(ondownloadFinished, false);
            yield break;
        }

        byte[] listBytes = list.bytes;
        if (!string.IsNullOrEmpty(OrinGlobal.UpdatePublicKey))
        {
            string sigUrl = OrinGlobal.CreateRandomUrl(OrinGlobal.BaseDownloadResourceURL() + OrinGlobal.VersionFileName + VersionListSignature.Suffix);
            using WebRequest sig = HostHttp.Get(sigUrl).Send();
            while (!sig.isDone) yield return null;
            string? refusal = sig.result == WebRequestResult.Success
                ? VersionListSignature.Verify(listBytes, sig.text, OrinGlobal.UpdatePublicKey)
                : $"the version list's signature could not be fetched from {sigUrl}: {sig.error}";
            if (refusal != null)
            {
                Log.Error("version list refused: " + refusal);
                RefusedReason = refusal;
                Finish(ondownloadFinished, false);
                yield break;
            }
        }

        string downloadDir = OrinGlobal.AssetBundlesDownloadPath();
        Directory.CreateDirectory(downloadDir);
        RemoveLeftovers(downloadDir);
        localResourceConfigs = new VeskLanguage();
        string localPath = Path.Combine(downloadDir, OrinGlobal.VersionFileName);
        if (File.Exists(localPath)) localResourceConfigs.Load(File.ReadAllText(localPath));

        var server = new VeskLanguage(WebRequest.Decode(listBytes));
        foreach (KeyValuePair<string, string> entry in localResourceConfigs.Diff(server))
        {
            if (ResourceKeys.Unsafe(entry.Key) is string why)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "资源下载失败   {0}: refused key, {1}", entry.Key, why));
                m_webFaileds.Add(entry);
                m_downloadError = true;
                continue;
            }
            m_webFileNames.Add(entry);
        }

        AnalyticsInterface.OnEvent("安装激活-开始下载资源", 1, null);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "开始下载资源  {0}", m_webFileNames.Count));
        // This frame's step ran before the list was here, so the first file can start now and the
        // run does not idle for a frame.
        StartNext(downloadDir);

        bool result;
        while (true)
        {
            CheckListWriter();
            if (m_downloadError)
            {
                // The files finished before the failure are in the list when the caller hears of it.
                if (!m_listWriter.idle)
                {
                    yield return null;
                    continue;
                }
                AnalyticsInterface.OnEvent("安装激活-资源下载失败", 1, null);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "有部分资源下载失败   {0}  {1}  {2}  {3}",
                    m_webFileNames.Count, m_webRequests.Count, m_webFinisheds.Count, m_webFaileds.Count));
                Reset();
                result = false;
                break;
            }
            if (m_webFileNames.Count > 0 || m_webRequests.Count > 0 || !m_listWriter.idle)
            {
                yield return null;
                continue;
            }
            AnalyticsInterface.OnEvent("安装激活-资源下载成功", 1, null);
            Log.Info("全部更新资源下载完成");
            Reset();
            result = true;
            break;
        }
        Finish(ondownloadFinished, result);
    }

    /// <summary>(finished + the progress of every request in flight) / all entries of the run; 0 when idle.</summary>
    public float GetRequestProgress()
    {
        if (m_webFileNames.Count == 0 && m_webRequests.Count == 0) return 0f;
        float done = m_webFinisheds.Count;
        foreach (WebRequest request in m_webRequests.Keys) done += request.downloadProgress;
        int all = Math.Max(1, m_webFileNames.Count + m_webRequests.Count + m_webFinisheds.Count + m_webFaileds.Count);
        return done / all;
    }

    /// <summary>Replaces the file with the text as UTF-8 with a byte-order mark, under a temporary name first.</summary>
    public static void WriteToFile(string path, string text) => AtomicFile.WriteText(path, text, byteOrderMark: true);

    protected override void Update()
    {
        if (m_downloadError || (m_webFileNames.Count == 0 && m_webRequests.Count == 0)) return;
        CheckListWriter();
        if (m_downloadError) return;
        string downloadDir = OrinGlobal.AssetBundlesDownloadPath();
        bool finished = Collect();
        // After collecting, so a slot freed this frame is filled this frame (and nothing starts after a
        // failure); before the version list is written, so the next transfer does not wait for the disk.
        StartNext(downloadDir);
        if (finished) SaveLocalList(downloadDir);
    }

    /// <summary>Starts the first pending entry when fewer than five are in flight, no request has
    /// failed and none was started yet in this frame.</summary>
    private void StartNext(string downloadDir)
    {
        if (m_downloadError || m_webRequests.Count >= maxRequestCount || m_webFileNames.Count == 0) return;
        if (m_lastStartFrame == Time.frameCount) return;
        m_lastStartFrame = Time.frameCount;
        KeyValuePair<string, string> entry = m_webFileNames[0];
        m_webFileNames.RemoveAt(0);
        m_webRequests[Start(downloadDir, entry)] = entry;
    }

    /// <summary>Takes the completed requests out of flight; true when one of them finished a file.</summary>
    private bool Collect()
    {
        List<WebRequest>? completed = null;
        bool finished = false;
        foreach (var (request, entry) in m_webRequests)
        {
            if (!request.isDone) continue;
            (completed ??= []).Add(request);
            if (request.result != WebRequestResult.Success)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "资源下载失败   {0}", request.url) + (request.error is string e ? " (" + e + ")" : ""));
                m_webFaileds.Add(entry);
                m_downloadError = true;
                continue;
            }
            m_webFinisheds.Add(entry);
            finished = true;
        }
        if (completed == null) return false;
        foreach (WebRequest request in completed)
        {
            m_webRequests.Remove(request);
            request.Dispose();
        }
        return finished;
    }

    // Every file finished so far is whole under its real name (renamed once complete), so listing
    // them never names a half file; files finished in one frame are recorded in one write. The writes
    // go to the thread pool, except the last of a run, so the run can report in this frame.
    private void SaveLocalList(string downloadDir)
    {
        if (localResourceConfigs == null) return;
        foreach (var (key, token) in m_webFinisheds) localResourceConfigs.mDictionary[key] = token;
        string path = Path.Combine(downloadDir, OrinGlobal.VersionFileName);
        string text = localResourceConfigs.GetFormatString();
        if (m_webFileNames.Count > 0 || m_webRequests.Count > 0)
        {
            m_listWriter.Write(path, text);
            return;
        }
        try
        {
            m_listWriter.WriteNow(path, text);
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            ListNotWritten(x.Message);
        }
    }

    private void CheckListWriter()
    {
        if (m_listWriter.TakeError() is string e) ListNotWritten(e);
    }

    private void ListNotWritten(string why)
    {
        Log.Error("the local version list cannot be written: " + why);
        m_downloadError = true;
    }

    protected override void OnDestroy()
    {
        Reset();
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    private static WebRequest Start(string downloadDir, KeyValuePair<string, string> entry)
    {
        string target = Path.Combine(downloadDir, entry.Key);
        WebRequest request = HostHttp.Get(OrinGlobal.CreateRandomUrl(OrinGlobal.BaseDownloadResourceURL() + entry.Key));
        request.downloadPath = target;
        if (ResourceKeys.IsMd5(entry.Value)) request.expectedMd5 = entry.Value;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The request then fails on writing and reports the file as failed.
            Log.Error("cannot create the folder of " + target + ": " + e.Message);
        }
        return request.Send();
    }

    // A killed run may leave temporary files of downloads or of the version list behind.
    private static void RemoveLeftovers(string downloadDir)
    {
        foreach (string file in Directory.EnumerateFiles(downloadDir, "*" + WebRequest.TempSuffix, SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(downloadDir, "." + OrinGlobal.VersionFileName + ".*.tmp")))
        {
            try
            {
                File.Delete(file);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Reset()
    {
        m_webFileNames.Clear();
        foreach (WebRequest request in m_webRequests.Keys) request.Dispose();
        m_webRequests.Clear();
        m_webFinisheds.Clear();
        m_webFaileds.Clear();
        m_downloadError = false;
    }

    private static void Finish(Action<bool>? ondownloadFinished, bool result)
    {
        ondownloadFinished?.Invoke(result);
        Log.Info("资源下载结束>>>>");
    }
}
