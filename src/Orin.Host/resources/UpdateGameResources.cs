using System.Collections;
using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The update scene's component: applies the scene's build settings, starts localisation, and
/// runs the resource bootstrap; when that completes the main scene "MainGame" is loaded.</summary>
public sealed class UpdateGameResources : ScriptComponent
{
    public ResourceMode m_ResourcesMode = ResourceMode.Local;
    public bool RealtimeResources;
    public bool RealtimeConfig;
    public SystemLanguage DefaultLanguage = SystemLanguage.Chinese;
    public bool LocalizationSupport = true;
    public bool USE_SERVER_TIME = true;

    protected override void Start() => StartRoutine(Boot());

    /// <summary>The fallback language folder of a device language.</summary>
    public static string FallbackLanguage(SystemLanguage language) =>
        language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified ? "Chinese" : "English";

    private IEnumerator Boot()
    {
        OrinGlobal.DefaultLanguage = FallbackLanguage(DefaultLanguage);
        OrinGlobal.MultiLanguage = LocalizationSupport;
        OrinGlobal.USE_SERVER_TIME = USE_SERVER_TIME;

        Log.Info(string.Format(CultureInfo.InvariantCulture, "沙盒路径：{0}", Application.dataPath));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "沙盒路径：{0}", Application.persistentDataPath));
        if (OrinGlobal.IsDebug) Log.Info("当前处于 Debug 模式，可能打印测试日志，发布时请关闭");
        Log.Info(string.Format(CultureInfo.InvariantCulture, "渠道 {0} 统计渠道 {1} 崩溃报告 {2} 统计 {3}",
            OrinGlobal.mChannelType, OrinGlobal.AnalyticsAppChannel, OrinGlobal.IsEnabledCrashReport, OrinGlobal.IsEnabledAnalytics));
        AnalyticsInterface.OnEvent("安装激活-进入启动场景", 1, null);
        OrinLocalization.GetInstance().Init();

        // A mode chosen on the player's command line (local development) is kept; otherwise production.
        m_ResourcesMode = ResourcesManager.ModeChosen ? ResourcesManager.m_LoadResourcesMode : ResourceMode.Internet;
        ResourcesManager.m_LoadResourcesMode = m_ResourcesMode;
        ResourcesManager.m_RealtimeResources = RealtimeResources;
        ResourcesManager.m_ReaktimeConfig = RealtimeConfig;

        ResourcesManager manager = ResourcesManager.GetInstance();
        yield return StartRoutine(manager.Initialize(() => OrinSceneManager.GetInstance().LoadScene("MainGame", null)));
        yield return null;
    }
}
