using Orin.Engine;

namespace Orin.Host;

/// <summary>Gives its object's image a sprite out of a bundle's atlas when it starts: the bundle
/// "pics/space" holds the atlas "Assets/Arts/pics/space/space.spriteatlas".</summary>
public sealed class TextureReload : ScriptComponent
{
    public string assetbundleName = "";
    public string spriteName = "";
    public bool needReload = true;

    /// <summary>The atlas of a bundle, or none when the bundle name has no second "/" piece to name it.</summary>
    public static string? AtlasPath(string assetbundleName)
    {
        string[] pieces = assetbundleName.Split('/');
        return pieces.Length < 2 || pieces[1].Length == 0 ? null : string.Format("Assets/Arts/{0}/{1}.spriteatlas", assetbundleName, pieces[1]);
    }

    protected override void Start()
    {
        if (!AssetBundleLoader.LoadsAssets) return;
        if (!needReload || string.IsNullOrEmpty(assetbundleName) || string.IsNullOrEmpty(spriteName)) return;
        if (GetComponent<Image>() == null) return;
        if (AtlasPath(assetbundleName) is not string atlasPath)
        {
            Log.Error($"TextureReload on '{name}': bundle name '{assetbundleName}' has no second '/' piece to name its atlas");
            return;
        }
        AssetBundleLoader.LoadAssetAsync(assetbundleName, atlasPath, "", asset =>
        {
            Image? image = this != null ? GetComponent<Image>() : null;
            if (asset == null || image == null)
            {
                ReloadLog.Failed(assetbundleName, atlasPath);
                return;
            }
            if (asset is not SpriteAtlas atlas)
            {
                Log.Error($"TextureReload on '{name}': '{atlasPath}' is not a sprite atlas");
                return;
            }
            if (atlas.GetSprite(spriteName) is Sprite sprite) image.sprite = sprite;
        });
    }
}
