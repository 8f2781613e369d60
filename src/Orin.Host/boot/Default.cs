using Orin.Engine;

namespace Orin.Host;

/// <summary>The first scene's component: starts crash reports and analytics and moves on to the update scene.</summary>
public sealed class Default : ScriptComponent
{
    protected override void Start()
    {
        new SceneObject(nameof(CrashReportInterface)).AddComponent<CrashReportInterface>();
        AnalyticsInterface.OnStart(OrinGlobal.AnalyticsAppId, OrinGlobal.AnalyticsAppChannel);
        SceneManager.LoadScene("UpdateGame");
    }
}
