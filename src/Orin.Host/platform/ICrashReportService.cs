namespace Orin.Host;

/// <summary>The crash-report service: configured and started by <see cref="CrashReportInterface"/>,
/// told of handled exceptions by the scripts' functions and of uncaught ones by its own handler.</summary>
public interface ICrashReportService
{
    void Configure(string channel, string version, string user, long delay);

    void SetDebugMode(bool debug);

    void Init(string appId);

    void EnableUncaughtExceptionHandler();

    void SetUserId(string userId);

    void ReportException(string name, string message, string stackTrace);
}
