/*
 * Gives scripts text, image, upload, download and plain form requests over a few shared
 * coroutines. GET, POST and POSTString own the transfer and hand the finished request to a
 * completion step; the script-facing methods supply that step, which checks the result and passes
 * the outcome to HttpScriptCallbacks. That class makes the call into Lua and then frees the
 * callback reference. Downloads to the same file share one transfer through m_PendingList, which
 * is filled before the routine starts and emptied in its completion step.
 */
using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The scene component through which scripts make HTTP requests. Each operation is a routine: it
/// sends at once, is resumed once a frame until the transfer has finished, then runs its completion
/// step (and the script callback) on the main thread.
/// </summary>
public sealed class VeskHttpRequest : ScriptComponent
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static VeskHttpRequest? m_Instance;

    /// <summary>Downloads of <see cref="HttpPostDownload"/> in flight by target file, with every callback waiting for it.</summary>
    private readonly Dictionary<string, List<LUACALLBACKFUNC?>> m_PendingList = new(StringComparer.Ordinal);

    public static VeskHttpRequest Instance => KeptService.Get(ref m_Instance, nameof(VeskHttpRequest));

    /// <summary>Number of target files with a download in flight.</summary>
    internal int PendingDownloads => m_PendingList.Count;

    /// <summary>
    /// The completion step runs for failed transfers too, so it must check the result itself. The
    /// request is disposed as soon as that step returns, so anything needed later has to be read
    /// out inside it.
    /// </summary>
    public IEnumerator GET(string url, Action<WebRequest>? onfinished)
    {
        using WebRequest request = HostHttp.Get(url).Send();
        while (!request.isDone) yield return null;
        onfinished?.Invoke(request);
    }

    public IEnumerator POST(string url, IReadOnlyList<KeyValuePair<string, string>>? fields, IReadOnlyList<KeyValuePair<string, byte[]>>? bytes,
        IReadOnlyList<KeyValuePair<string, string>>? headers, Action<WebRequest>? onfinished)
    {
        var form = new WebForm();
        if (fields != null)
        {
            foreach (var (name, value) in fields) form.AddField(name, value);
        }
        if (bytes != null)
        {
            foreach (var (name, data) in bytes)
            {
                // The type is judged by content, not by field name: a field "icon" holding PNG
                // data is sent as "icon.png" with image/png, anything else as "icon.dat". The
                // length must exceed the signature's 8 bytes, so a bare signature counts as plain
                // binary; the length test also keeps AsSpan from throwing on shorter data.
                bool png = data.Length > PngSignature.Length && data.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature);
                form.AddBinaryData(name, data, name + (png ? ".png" : ".dat"), png ? "image/png" : "application/octet-stream");
            }
        }
        using WebRequest request = HostHttp.Post(url, form);
        // Headers go on before Send, while the request is still being prepared; a null list adds
        // none.
        SetHeaders(request, headers);
        request.Send();
        while (!request.isDone) yield return null;
        onfinished?.Invoke(request);
    }

    public IEnumerator POSTString(string url, byte[] postBytes, IReadOnlyList<KeyValuePair<string, string>>? headers, Action<WebRequest>? onfinished)
    {
        // Released also when the routine is abandoned: the enumerator's disposal ends the using.
        using WebRequest request = HostHttp.PostRaw(url, postBytes);
        SetHeaders(request, headers);
        request.Send();
        while (!request.isDone) yield return null;
        onfinished?.Invoke(request);
    }

    public void RequestHttpTxt(string url, LUACALLBACKFUNC? callback) => StartRoutine(GET(url, request =>
    {
        LogDone(url, request);
        if (request.result == WebRequestResult.Success)
        {
            HttpScriptCallbacks.Text(callback, request.text);
        }
        else
        {
            Log.Info(string.Format("http请求失败:{0}", url));
        }
    }));

    public void RequestHttpTexture(string url, string filePath, LUACALLBACKFUNC? callback)
    {
        Log.Info(string.Format("请求图片 :{0}", filePath));
        if (File.Exists(filePath))
        {
            // An existing file answers without a web request, and the callback runs inside this
            // call rather than on a later frame. The Live check spares the file read when the
            // script state is already closed.
            if (HttpScriptCallbacks.Live(callback)) HttpScriptCallbacks.Bytes(callback, File.ReadAllBytes(filePath));
            return;
        }
        StartRoutine(GET(url, request =>
        {
            LogDone(url, request);
            if (request.result != WebRequestResult.Success)
            {
                Log.Info(string.Format("http请求失败:{0}", url));
                return;
            }
            byte[] data = request.bytes;
            // The local copy only serves later requests, so a failed write still delivers the
            // downloaded bytes to the script.
            if (TryWrite(filePath, data)) Log.Info(string.Format("写入文件到本地 :{0}", filePath));
            HttpScriptCallbacks.Bytes(callback, data);
        }));
    }

    public void HttpPostUpload(string url, IReadOnlyList<KeyValuePair<string, string>>? fields, IReadOnlyList<KeyValuePair<string, string>>? paths, LUACALLBACKFUNC? callback)
    {
        var parts = new List<KeyValuePair<string, byte[]>>();
        foreach (var (name, path) in paths ?? [])
        {
            // Paths that do not exist are left out and the upload goes ahead with the rest. The
            // files are read in full here, before the routine starts, so later changes to them do
            // not affect the upload.
            if (File.Exists(path)) parts.Add(new(name, File.ReadAllBytes(path)));
        }
        StartRoutine(POST(url, fields, parts, null, request =>
        {
            LogDone(url, request);
            bool ok = request.result == WebRequestResult.Success;
            if (!ok) Log.Info(string.Format("http请求失败:{0}", url));
            HttpScriptCallbacks.OkText(callback, ok, ok ? request.text : "");
        }));
    }

    public void HttpPostDownload(string url, IReadOnlyList<KeyValuePair<string, string>>? fields, string filePath, LUACALLBACKFUNC? callback)
    {
        // A second request for a file already being downloaded only joins the waiting list; its
        // own url and fields are not used. Paths are compared ordinally, so two spellings of one
        // path count as two downloads.
        if (m_PendingList.TryGetValue(filePath, out List<LUACALLBACKFUNC?>? waiting))
        {
            waiting.Add(callback);
            return;
        }
        // Entered before the routine starts, so the completion step finds the list and calls made
        // meanwhile can join it.
        m_PendingList[filePath] = [callback];
        StartRoutine(POST(url, fields, null, null, request =>
        {
            LogDone(url, request);
            bool ok = request.result == WebRequestResult.Success;
            string text = "";
            byte[] data = [];
            // Success here means both transferred and written to disk. Text and data stay empty
            // unless both held, so a script never gets content together with a false flag.
            if (ok && TryWrite(filePath, request.bytes))
            {
                text = request.text;
                data = request.bytes;
            }
            else
            {
                // The transfer worked but the write failed, which TryWrite has already logged;
                // only the flag needs turning.
                if (ok) ok = false;
                else Log.Info(string.Format("http请求失败:{0}", url));
            }
            // The entry is removed before the callbacks run, so a callback asking for the same
            // file starts a fresh download instead of joining a list that is being walked.
            if (m_PendingList.Remove(filePath, out List<LUACALLBACKFUNC?>? callbacks))
            {
                foreach (LUACALLBACKFUNC? each in callbacks) HttpScriptCallbacks.OkTextBytes(each, ok, text, data);
            }
        }));
    }

    public void HttpGet(string url, LUACALLBACKFUNC? callback) => StartRoutine(GET(url, request =>
    {
        bool ok = request.result == WebRequestResult.Success;
        if (!ok) Log.Info("###### HttpGet Err : \n" + url);
        // The response text is passed on failure as well, whereas HttpPost passes an empty string
        // then.
        HttpScriptCallbacks.OkText(callback, ok, request.text);
    }));

    public void HttpPost(string url, IReadOnlyList<KeyValuePair<string, string>>? fields, IReadOnlyList<KeyValuePair<string, byte[]>>? bytes, LUACALLBACKFUNC? callback) =>
        StartRoutine(POST(url, fields, bytes, null, request =>
        {
            bool ok = request.result == WebRequestResult.Success;
            if (!ok) Log.Info("###### HttpPost Err : " + request.error + " \n " + url);
            HttpScriptCallbacks.OkText(callback, ok, ok ? request.text : "");
        }));

    protected override void OnDestroy()
    {
        // Cleared only when this component is the registered one, so destroying another instance
        // leaves the shared reference alone.
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    private static void SetHeaders(WebRequest request, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        foreach (var (name, value) in headers ?? []) request.SetRequestHeader(name, value);
    }

    private static void LogDone(string url, WebRequest request) =>
        Log.Info(string.Format("http请求完成:{0} {1}", url, request.result));

    // A file that cannot be written is one error line; the transfer itself still counts.
    private static bool TryWrite(string path, byte[] data)
    {
        try
        {
            AtomicFile.Write(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(string.Format("http: cannot write {0}: {1}", path, e.Message));
            return false;
        }
    }
}
