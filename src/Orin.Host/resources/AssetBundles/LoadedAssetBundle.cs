using Orin.Engine;

namespace AssetBundles;

/// <summary>A bundle the manager has loaded, with the number of loads that hold it.</summary>
public sealed class LoadedAssetBundle(AssetBundle assetBundle)
{
    public AssetBundle m_AssetBundle = assetBundle;
    public int m_ReferencedCount = 1;
}
