using Orin.Engine;

namespace Orin.Host;

/// <summary>Loads assets from asset bundles.</summary>
public static partial class AssetBundleLoader
{
    /// <summary>The asset <paramref name="assetName"/> of kind <paramref name="kind"/> from a loaded bundle, or none.
    /// Until bundles are loaded at boot, no bundle is ever loaded, so this answers none.</summary>
    public static EngineObject? LoadAssetSync(string bundleName, string assetName, Type kind) => null;
}
