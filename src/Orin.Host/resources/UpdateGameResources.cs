using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The update scene's component. Downloadable resources are not served yet, so it loads the
/// bundles the resource mode asks for and goes on to the main scene.</summary>
public sealed class UpdateGameResources : ScriptComponent
{
    protected override void Start()
    {
        OrinLocalization.GetInstance().Init();
        StartRoutine(Boot());
    }

    private static IEnumerator Boot()
    {
        ResourceMode mode = ResourcesManager.m_LoadResourcesMode;
        yield return AssetBundleLoader.LoadBootBundles(mode, ResourcesManager.m_RealtimeResources, ResourcesManager.m_ReaktimeConfig);
        SceneManager.LoadScene("MainGame");
    }
}
