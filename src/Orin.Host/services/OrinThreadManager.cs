using System.Diagnostics;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Writes byte buffers to files one at a time without blocking the main thread. The queue and
/// its flag belong to the main thread; only the file write itself runs on the thread pool, and
/// its completion is picked up by this component's Update. The first request for a path wins
/// while it is queued: later writes to that path are dropped.
/// </summary>
public sealed class OrinThreadManager : ScriptComponent
{
    public sealed class AsyncState
    {
        public byte[] buffer;
        public string filePath;

        public AsyncState(byte[] buffer, string filePath)
        {
            this.buffer = buffer;
            this.filePath = filePath;
        }
    }

    private static OrinThreadManager? m_Instance;

    public readonly List<AsyncState> pendings = [];
    public bool writing;

    private readonly Stopwatch m_watch = new();
    private FileStream? m_stream;
    private string? m_temp;
    private Task? m_inFlight;

    public static OrinThreadManager GetInstance() => KeptService.Get(ref m_Instance, "OrinThreadManager", includeInactive: false);

    /// <summary>Queues the write and returns at once. The buffer is not copied: it must not change while queued.</summary>
    public void WriteAsync(byte[]? bytes, string? filePath)
    {
        if (bytes == null || bytes.Length == 0 || string.IsNullOrEmpty(filePath)) return;
        foreach (AsyncState queued in pendings)
        {
            if (string.Equals(queued.filePath, filePath, StringComparison.Ordinal)) return;
        }
        pendings.Add(new AsyncState(bytes, filePath));
        Write();
    }

    private void Write()
    {
        while (pendings.Count > 0 && !writing)
        {
            writing = true;
            m_watch.Restart();
            AsyncState request = pendings[0];
            try
            {
                // Unbuffered, so the whole write happens on the worker and closing does not block.
                // Written beside the target and renamed over it once whole, so a kill mid-write keeps the old file.
                m_temp = AtomicFile.TempPathFor(request.filePath);
                m_stream = new FileStream(m_temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0, useAsync: true);
                m_inFlight = WriteWhole(m_stream, request.buffer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Drop(request, e);
            }
        }
    }

    // On the worker: the bytes and then the force to disk, so the main thread only renames.
    private static async Task WriteWhole(FileStream stream, byte[] buffer)
    {
        await stream.WriteAsync(buffer).ConfigureAwait(false);
        stream.Flush(flushToDisk: true);
    }

    protected override void Awake()
    {
        if (m_Instance == null) m_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
        CloseStream();
    }

    protected override void Update() => Poll();

    /// <summary>Nothing queued is lost at quit: the writes still waiting are finished here.</summary>
    protected override void OnApplicationQuit()
    {
        while (writing && m_inFlight != null)
        {
            ((IAsyncResult)m_inFlight).AsyncWaitHandle.WaitOne();
            Poll();
        }
    }

    private void Poll()
    {
        if (!writing || m_inFlight is not { IsCompleted: true } done) return;
        AsyncState request = pendings[0];
        m_inFlight = null;
        if (done.Exception is { } failure)
        {
            Drop(request, failure.GetBaseException());
            Write();
            return;
        }
        try
        {
            CloseStream();
            File.Move(m_temp!, request.filePath, overwrite: true);
            m_temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Drop(request, e);
            Write();
            return;
        }
        m_watch.Stop();
        Log.Info(string.Format("写入文件成功={0}  {1}", request.filePath, m_watch.ElapsedMilliseconds));
        writing = false;
        CloseStream();
        pendings.RemoveAt(0);
        Write();
    }

    // A failed request is reported and dropped; the queue goes on with the next one.
    private void Drop(AsyncState request, Exception e)
    {
        Log.Error($"writing {request.filePath} failed: {e.Message}; the write is dropped");
        writing = false;
        CloseStream();
        RemoveTemp();
        pendings.RemoveAt(0);
    }

    private void CloseStream()
    {
        try
        {
            m_stream?.Dispose();
        }
        catch (IOException e)
        {
            Log.Error("closing a written file failed: " + e.Message);
        }
        m_stream = null;
    }

    private void RemoveTemp()
    {
        if (m_temp is null) return;
        try
        {
            File.Delete(m_temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"removing {m_temp} failed: {e.Message}");
        }
        m_temp = null;
    }
}
