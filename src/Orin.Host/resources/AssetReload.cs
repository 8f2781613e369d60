/*
 * Requests the named asset once at start, then the callback instantiates it and hangs the copy
 * under this object's node with a fixed local pose. A missing asset ends in ReloadLog instead.
 */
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
            // The callback may outlive this component, so a vanished owner is logged as a failure
            // too.
            if (asset == null || this == null)
            {
                ReloadLog.Failed(assetbundleName, assetName);
                return;
            }
            EngineObject copy = Instantiate(asset);
            SceneNode? node = copy switch
            {
                SceneObject o => o.node,
                Component c => c.sceneObject.node,
                _ => null,
            };
            // A copy that is neither object nor component stays unparented.
            if (node == null) return;
            node.SetParent(sceneObject.node, false);
            node.localPosition = localPosition;
            node.localRotation = Quaternion.identity;
            node.localScale = Vector3.one;
        });
    }
}
