using Orin.Engine;

namespace Orin.Host;

/// <summary>Gives its object's animator the controller from a bundle when it starts, unless it has one.</summary>
public sealed class AnimatorReload : ScriptComponent
{
    public string assetbundleName = "";
    public string assetName = "";

    protected override void Start()
    {
        if (!AssetBundleLoader.LoadsAssets) return;
        Animator? animator = GetComponent<Animator>();
        if (animator == null || animator.runtimeAnimatorController != null) return;
        AssetBundleLoader.LoadAssetAsync(assetbundleName, assetName, "", asset =>
        {
            if (asset == null)
            {
                ReloadLog.Failed(assetbundleName, assetName);
                return;
            }
            if (animator != null) animator.runtimeAnimatorController = asset as RuntimeAnimatorController;
        });
    }
}
