namespace Orin.Engine;

/// <summary>An asset loading from a bundle: pictures are decoded on the thread pool, and the asset
/// object is made on the main thread by the poll that finds the decoding finished.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly AssetBundle bundle;
    private readonly string assetName;
    private readonly Type type;
    private readonly Task<object?>? work;
    private bool finished;
    private EngineObject? result;

    internal AssetBundleRequest(AssetBundle bundle, string assetName, Type type, Func<object?>? offMainThread)
    {
        this.bundle = bundle;
        this.assetName = assetName;
        this.type = type;
        if (offMainThread is not null)
            work = Task.Run(offMainThread);
    }

    public override bool isDone
    {
        get
        {
            if (!finished && (work is null || work.IsCompleted || mustFinish))
            {
                ((IAsyncResult?)work)?.AsyncWaitHandle.WaitOne();
                finished = true;
                object? decoded = work is { IsCompletedSuccessfully: true } ? work.Result : null;
                result = bundle.FinishLoad(assetName, type, decoded);
            }
            return finished;
        }
    }

    public override float progress => isDone ? 1f : 0f;

    /// <summary>The asset once done; none while loading or when the bundle has no such asset of that type.</summary>
    public EngineObject? asset => isDone ? result : null;
}
