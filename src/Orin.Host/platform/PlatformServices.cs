namespace Orin.Host;

/// <summary>
/// The services the bridges call. On a phone these are the operating system's layer and the
/// service client libraries inside the app; here each is a desktop service of our own that does
/// the job on this machine. A backend or a test may put its own in place.
/// </summary>
public static class PlatformServices
{
    public static ISystemLayer SystemLayer { get; set; } = new DesktopSystemLayer();

    public static IDesktopNotifier Notifier { get; set; } = NotifySendNotifier.Detect();

    public static IAnalyticsService Analytics { get; set; } = new JsonLinesAnalytics();

    public static ICrashReportService CrashReports { get; set; } = new JsonLinesCrashReports();

    public static ILoginPrompt LoginPrompt { get; set; } = new TestAccountPrompt();

    public static IStoreLoginService StoreLogin { get; set; } = new LocalStoreLogin();

    /// <summary>Fresh desktop services and bridge state, as at process start (tests).</summary>
    public static void Reset()
    {
        MainThreadQueue.Clear();
        NotificationScheduler.Clear();
        (CrashReports as IDisposable)?.Dispose();
        SystemLayer = new DesktopSystemLayer();
        Notifier = NotifySendNotifier.Detect();
        Analytics = new JsonLinesAnalytics();
        CrashReports = new JsonLinesCrashReports();
        LoginPrompt = new TestAccountPrompt();
        StoreLogin = new LocalStoreLogin();
        AnalyticsInterface.Initialized = false;
        CrashReportInterface.IsInitialized = false;
        LocalPush.instance = null;
    }
}
