namespace Orin.Host;

/// <summary>
/// The analytics bridge. Started once per process; every report waits for <see cref="OnStart"/>
/// and for the analytics setting, and is otherwise dropped without a word.
/// </summary>
public static class AnalyticsInterface
{
    public const string Registered = "registered";

    public static bool Initialized;

    private static IAnalyticsService Service => PlatformServices.Analytics;

    private static bool Open => Initialized && OrinGlobal.IsEnabledAnalytics;

    /// <summary>Counts as the start also when analytics are off, so a later call cannot start them.</summary>
    public static void OnStart(string appID, string channelId)
    {
        if (Initialized) return;
        Initialized = true;
        if (OrinGlobal.IsEnabledAnalytics) Service.Init(appID, channelId, "");
    }

    public static void OnEnd()
    {
    }

    public static void OnRegister(string accountID)
    {
        if (!Open) return;
        Service.Register(accountID, Registered, "");
        if (OrinGlobal.IsEnabledCrashReport) PlatformServices.CrashReports.SetUserId(accountID);
    }

    public static void OnLogin(string accountID)
    {
        if (Open) Service.Login(accountID, Registered);
    }

    public static void SetLevel(string accountID, int level)
    {
        if (Open) Service.UpdateProfileProperty1(level);
    }

    public static void OnCompleted(string accountID, string missionId)
    {
        if (Open) Service.LevelPassed(accountID, missionId);
    }

    public static void OnGuideFinished(string accountID, string missionId)
    {
        if (Open) Service.GuideFinished(accountID, missionId);
    }

    /// <summary>The list is taken as key, value, key, value...; an odd length or a repeated key is refused,
    /// whether or not the report goes out, so a faulty list shows on every machine.</summary>
    public static void OnEvent(string eventID, double eventValue, IReadOnlyList<string>? list)
    {
        Dictionary<string, string> map = PairsOf(list);
        if (Open) Service.Event(eventID, eventValue, map);
    }

    public static Dictionary<string, string> PairsOf(IReadOnlyList<string>? list)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (list is null) return map;
        if (list.Count % 2 != 0)
            throw new ArgumentException($"the event parameters are key, value pairs; the last key \"{list[^1]}\" has no value");
        for (int i = 0; i < list.Count; i += 2)
        {
            if (!map.TryAdd(list[i], list[i + 1]))
                throw new ArgumentException($"the event parameter \"{list[i]}\" is given twice");
        }
        return map;
    }
}
