/*
 * Loads one sprite from a bundle through AssetBundleLoader and sets it on this object's Image in
 * the callback, so the image shows its own sprite until then.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Gives its object's image a sprite from a bundle when it starts.</summary>
public sealed class SingleImageReload : ScriptComponent
{
    public string assetbundleName = "";
    public string assetPath = "";
    public bool needReload = true;

    protected override void Start()
    {
        if (!AssetBundleLoader.LoadsAssets) return;
        if (!needReload || string.IsNullOrEmpty(assetbundleName) || string.IsNullOrEmpty(assetPath)) return;
        Image? image = GetComponent<Image>();
        if (image == null) return;
        AssetBundleLoader.LoadAssetAsync(assetbundleName, assetPath, "Sprite", asset =>
        {
            if (asset == null)
            {
                ReloadLog.Failed(assetbundleName, assetPath);
                return;
            }
            // Tested again because the callback may run later, when the image could be gone.
            if (image != null) image.sprite = asset as Sprite;
        });
    }
}
