using Orin.Engine;

namespace Orin.Host;

/// <summary>The update scene's component. Downloadable resources are not served yet, so it goes
/// straight on to the main scene in whatever resource mode the player started.</summary>
public sealed class UpdateGameResources : ScriptComponent
{
    protected override void Start()
    {
        OrinLocalization.GetInstance().Init();
        SceneManager.LoadScene("MainGame");
    }
}
