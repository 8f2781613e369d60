using Orin.Engine;

namespace Orin.Host;

/// <summary>One pending asset request of <see cref="AssetBundleLoader"/>; later requests for the same asset add their callbacks.</summary>
public sealed class AssetAsyncRequest
{
    public string assetBundleName = "";

    /// <summary>"Sprite" loads the asset as a sprite; anything else as a plain object.</summary>
    public string typeName = "";

    public AssetBundleRequest? bundleRequest;

    public readonly List<Action<EngineObject?>> callback = [];
}
