namespace Orin.Engine;

/// <summary>A bundle loading from a file or from bytes: the file is read and its table of contents
/// checked on the thread pool; the bundle object is made on the main thread by the poll that finds
/// the work finished. A bundle that cannot be read gives none and an <see cref="error"/> saying why;
/// the caller decides how to report it.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly string name;
    private readonly Task<AssetBundle.Parsed> work;
    private readonly ProgressBox box;
    private bool finished;
    private AssetBundle? result;

    internal sealed class ProgressBox
    {
        public volatile float Value;
    }

    private readonly string? path;

    internal AssetBundleCreateRequest(string bundleName, string? path, Func<ProgressBox, AssetBundle.Parsed> read)
    {
        this.path = path;
        name = bundleName;
        box = new ProgressBox();
        work = Task.Run(() => read(box));
    }

    public override bool isDone
    {
        get
        {
            if (!finished && (work.IsCompleted || mustFinish))
            {
                ((IAsyncResult)work).AsyncWaitHandle.WaitOne();
                Finish();
            }
            return finished;
        }
    }

    public override float progress => isDone ? 1f : Math.Min(box.Value, 0.99f);

    /// <summary>The loaded bundle once done; none while loading or when the bundle could not be read.</summary>
    public AssetBundle? assetBundle => isDone ? result : null;

    public string bundleName => name;

    /// <summary>Why the bundle could not be read, once done; none on success.</summary>
    public string? error { get; private set; }

    /// <summary>Blocks until the file has been read (for synchronous loads).</summary>
    internal AssetBundle? Wait()
    {
        try
        {
            work.Wait();
        }
        catch (AggregateException)
        {
            // reported by Finish
        }
        _ = isDone;
        return result;
    }

    private void Finish()
    {
        finished = true;
        if (work.IsFaulted)
        {
            Exception e = work.Exception!.GetBaseException();
            error = e is FileNotFoundException or DirectoryNotFoundException ? "file not found: " + path : e.Message;
            return;
        }
        result = AssetBundle.Open(work.Result, out string? refusal);
        error = refusal;
    }
}
