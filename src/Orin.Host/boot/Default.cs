using Orin.Engine;

namespace Orin.Host;

/// <summary>The first scene's component: starts analytics and moves on to the update scene.</summary>
public sealed class Default : ScriptComponent
{
    protected override void Start()
    {
        AnalyticsInterface.OnStart(OrinGlobal.AnalyticsAppId, OrinGlobal.AnalyticsAppChannel);
        SceneManager.LoadScene("UpdateGame");
    }
}
