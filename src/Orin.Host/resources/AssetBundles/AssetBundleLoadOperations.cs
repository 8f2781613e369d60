using System.Collections;
using Orin.Engine;

namespace AssetBundles;

/// <summary>A load the manager advances once per frame; a routine waits on it by yielding it.</summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }

    /// <summary>True while the operation still needs per-frame updates.</summary>
    public abstract bool Update();

    public abstract bool IsDone();
}

public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract T? GetAsset<T>() where T : EngineObject;
}

/// <summary>An asset of a bundle: waits until the bundle and its dependencies are loaded, then loads the asset.</summary>
public class AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type) : AssetBundleLoadAssetOperation
{
    public string m_AssetBundleName = bundleName;
    public string m_AssetName = assetName;
    public string? m_DownloadingError;
    public Type m_Type = type;
    public AssetBundleRequest? m_Request;

    public override T? GetAsset<T>() where T : class => m_Request is { isDone: true } ? m_Request.asset as T : null;

    public override bool Update()
    {
        if (m_Request != null)
            return false;
        LoadedAssetBundle? bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle == null)
            return true;
        m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
        return false;
    }

    public override bool IsDone() => AssetBundleLoadOperationRules.IsDone(m_Request, m_DownloadingError);
}

/// <summary>Loads the manifest and makes it the manager's.</summary>
public sealed class AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type)
    : AssetBundleLoadAssetOperationFull(bundleName, assetName, type)
{
    public override bool Update()
    {
        base.Update();
        if (m_Request is { isDone: true })
        {
            AssetBundleManager.AssetBundleManifestObject = GetAsset<AssetBundleManifest>();
            return false;
        }
        return true;
    }
}

/// <summary>An object at hand, for code that runs without bundles.</summary>
public sealed class AssetBundleLoadAssetOperationSimulation(EngineObject? simulatedObject) : AssetBundleLoadAssetOperation
{
    public EngineObject? m_SimulatedObject = simulatedObject;

    public override T? GetAsset<T>() where T : class => m_SimulatedObject as T;

    public override bool Update() => false;

    public override bool IsDone() => true;
}

/// <summary>A scene of a bundle. It only waits: no scene load is started by it.</summary>
public sealed class AssetBundleLoadLevelOperation(string bundleName, string levelName, bool isAdditive) : AssetBundleLoadOperation
{
    public string m_AssetBundleName = bundleName;
    public string m_LevelName = levelName;
    public bool m_IsAdditive = isAdditive;
    public string? m_DownloadingError;
    public AsyncOperation? m_Request;

    public override bool Update() => m_Request == null;

    public override bool IsDone() => AssetBundleLoadOperationRules.IsDone(m_Request, m_DownloadingError);
}

internal static class AssetBundleLoadOperationRules
{
    /// <summary>Without a request, done only when an error stopped it (the error is logged); with one, when it has completed.</summary>
    public static bool IsDone(AsyncOperation? request, string? error)
    {
        if (request != null)
            return request.isDone;
        if (error == null)
            return false;
        Log.Error(error);
        return true;
    }
}
