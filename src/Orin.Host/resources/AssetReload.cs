using Orin.Engine;

namespace Orin.Host;

/// <summary>Fills its object with a copy of a template from a bundle when it starts.</summary>
public sealed class AssetReload : ScriptComponent
{
    public string assetbundleName = "";
    public string assetName = "";
    public Vector3 localPosition = Vector3.zero;

    protected override void Start()
    {
        if (!AssetBundleLoader.LoadsAssets) return;
        AssetBundleLoader.LoadAssetAsync(assetbundleName, assetName, "", asset =>
        {
            if (this == null) return;
            if (asset == null)
            {
                ReloadLog.Failed(assetbundleName, assetName);
                return;
            }
            if (asset is not (SceneObject or Component))
            {
                Log.Error($"AssetReload on '{name}': '{assetName}' is a {asset.GetType().Name}, not an object template");
                return;
            }
            SceneNode node = Instantiate(asset) switch
            {
                SceneObject o => o.node,
                Component c => c.sceneObject.node,
                _ => throw new InvalidOperationException("a copy of a template is an object"),
            };
            node.SetParent(sceneObject.node, false);
            node.localPosition = localPosition;
            node.localRotation = Quaternion.identity;
            node.localScale = Vector3.one;
        });
    }
}
