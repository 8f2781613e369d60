using System.Text.Json.Nodes;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The desktop's crash-report service: each report a JSON line in <see cref="FileName"/> in the
/// per-user data directory, with its stack, and a line in the log. Reports made before the service
/// is started are not recorded. Its handler records exceptions that no code caught: those that end
/// the process, and those the engine caught at the frame and logged.
/// </summary>
public sealed class JsonLinesCrashReports : ICrashReportService, IDisposable
{
    public const string FileName = "crash_reports.jsonl";

    private string m_channel = "";
    private string m_version = "";
    private string m_user = "";
    private string m_appId = "";
    private bool m_debug;
    private bool m_started;
    private bool m_handling;

    public bool Started => m_started;

    public void Configure(string channel, string version, string user, long delay)
    {
        m_channel = channel;
        m_version = version;
        m_user = user;
    }

    public void SetDebugMode(bool debug) => m_debug = debug;

    public void Init(string appId)
    {
        m_appId = appId;
        m_started = true;
        Log.Info($"crash reports started: app {Secrets.Mask(appId)}, channel {m_channel}, version {m_version}");
    }

    public void EnableUncaughtExceptionHandler()
    {
        if (m_handling) return;
        m_handling = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        Log.MessageLogged += OnLogged;
    }

    public void SetUserId(string userId) => m_user = userId;

    public void ReportException(string name, string message, string stackTrace) => Record("handled", name, message, stackTrace);

    public void Dispose()
    {
        if (!m_handling) return;
        m_handling = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        Log.MessageLogged -= OnLogged;
    }

    internal void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception;
        Record("uncaught", ex?.GetType().FullName ?? "unknown", ex?.Message ?? e.ExceptionObject?.ToString() ?? "", ex?.ToString() ?? "");
    }

    private void OnLogged(string message, string stackTrace, LogLevel level)
    {
        if (level != LogLevel.Exception) return;
        int colon = message.IndexOf(": ", StringComparison.Ordinal);
        Record("uncaught", colon > 0 ? message[..colon] : "Exception", colon > 0 ? message[(colon + 2)..] : message, stackTrace);
    }

    private void Record(string kind, string name, string message, string stackTrace)
    {
        if (!m_started)
        {
            Log.Info($"crash report not recorded (crash reports are not started): {name}: {message}");
            return;
        }
        string line = JsonLines.Append(FileName, new JsonObject
        {
            ["kind"] = kind,
            ["name"] = name,
            ["message"] = message,
            ["stack"] = stackTrace,
            ["user"] = m_user,
            ["channel"] = m_channel,
            ["version"] = m_version,
            ["appId"] = Secrets.Mask(m_appId),
            ["debug"] = m_debug,
        });
        Log.Info("crash report: " + line);
    }
}
