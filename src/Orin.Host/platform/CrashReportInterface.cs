/*
 * Sets channel, version and debug mode before Init and turns on the uncaught-exception handler
 * last; the static flag makes later instances skip all of it.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Starts the crash-report service once per process, when crash reports are enabled.</summary>
public sealed class CrashReportInterface : ScriptComponent
{
    public static bool IsInitialized;

    protected override void Start()
    {
        if (!IsInitialized && OrinGlobal.IsEnabledCrashReport)
        {
            ICrashReportService service = PlatformServices.CrashReports;
            service.Configure(OrinGlobal.AnalyticsAppChannel, OrinGlobal.Version, "", 0);
            service.SetDebugMode(OrinGlobal.IsDebug);
            service.Init(OrinGlobal.CrashReportAppId);
            service.EnableUncaughtExceptionHandler();
        }
        // Set with crash reports disabled too, so enabling them afterwards does not start the
        // service.
        IsInitialized = true;
    }
}
