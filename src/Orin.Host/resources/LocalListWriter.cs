namespace Orin.Host;

/// <summary>
/// Writes the downloader's local version list on the thread pool: each write ends with a flush to
/// disk, which can take longer than a frame. Writes never overlap and the newest text wins, so a
/// text handed over while one is being written replaces any older one still waiting.
/// <see cref="WriteNow"/> writes on the caller's thread after the write in progress, for the last
/// text of a run; the main thread takes background failures with <see cref="TakeError"/>.
/// </summary>
internal sealed class LocalListWriter
{
    private readonly object gate = new();
    private string? pendingPath;
    private string? pendingText;
    private bool busy;
    private string? error;

    /// <summary>Nothing waiting and nothing being written: the file holds the last text handed over.</summary>
    public bool idle
    {
        get
        {
            lock (gate)
                return !busy;
        }
    }

    public void Write(string path, string text)
    {
        lock (gate)
        {
            pendingPath = path;
            pendingText = text;
            if (busy) return;
            busy = true;
        }
        _ = Task.Run(Drain);
    }

    /// <summary>Writes at once, after any write in progress; a text still waiting is dropped (this one is newer).
    /// Failures are thrown to the caller.</summary>
    public void WriteNow(string path, string text)
    {
        lock (gate)
        {
            pendingText = null;
            while (busy) Monitor.Wait(gate);
            busy = true;
        }
        try
        {
            ResourceDownloader.WriteToFile(path, text);
        }
        finally
        {
            Release();
        }
    }

    /// <summary>The first background write failure since the last call, or none.</summary>
    public string? TakeError()
    {
        lock (gate)
        {
            string? e = error;
            error = null;
            return e;
        }
    }

    private void Drain()
    {
        while (true)
        {
            string path, text;
            lock (gate)
            {
                if (pendingText == null)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                (path, text) = (pendingPath!, pendingText);
                pendingText = null;
            }
            try
            {
                ResourceDownloader.WriteToFile(path, text);
            }
            catch (Exception e)
            {
                // Anything escaping here would end the process; the run reports it instead.
                lock (gate) error ??= e.Message;
            }
        }
    }

    private void Release()
    {
        lock (gate)
        {
            busy = false;
            Monitor.PulseAll(gate);
        }
        // A text handed over during the write goes out now.
        lock (gate)
        {
            if (pendingText == null || busy) return;
            busy = true;
        }
        _ = Task.Run(Drain);
    }
}
