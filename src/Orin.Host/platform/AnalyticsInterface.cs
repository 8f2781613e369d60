namespace Orin.Host;

/// <summary>What the analytics bridge offers the boot and the scripts.</summary>
public interface IAnalyticsService
{
    void OnStart(string appId, string channel);

    void OnEnd();
}

/// <summary>The analytics bridge. Without a service it records nothing.</summary>
public static class AnalyticsInterface
{
    private sealed class NoAnalytics : IAnalyticsService
    {
        public void OnStart(string appId, string channel)
        {
        }

        public void OnEnd()
        {
        }
    }

    public static IAnalyticsService Service { get; set; } = new NoAnalytics();

    public static void OnStart(string appId, string channel)
    {
        if (OrinGlobal.IsEnabledAnalytics) Service.OnStart(appId, channel);
    }

    public static void OnEnd()
    {
        if (OrinGlobal.IsEnabledAnalytics) Service.OnEnd();
    }
}
