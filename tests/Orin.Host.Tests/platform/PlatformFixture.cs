/*
 * Gives every platform test a Lua state of its own and puts the process-wide settings back
 * afterwards. The constructor resets the platform services, installs the recording notifier and
 * defines the Lua helpers. A test then runs script text, steps frames to let answers arrive, and
 * reads what the callbacks recorded. PlatformServices, OrinGlobal and StoredPrefs are static, so
 * one fixture must be disposed before the next is built.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A script state with every binding module, fresh platform services, notifications recorded
/// instead of shown, and frames to step. Scripts record callback calls in the global list "got".</summary>
public sealed class PlatformFixture : IDisposable
{
    public const float Dt = 0.02f;

    /// <summary>
    /// Field initializers run before the constructor body, so these five hold the settings as they
    /// were before the test changed them.
    /// </summary>
    private readonly bool m_analytics = OrinGlobal.IsEnabledAnalytics;
    private readonly bool m_crash = OrinGlobal.IsEnabledCrashReport;
    private readonly string m_account = OrinGlobal.StoreLogin_TestAccount;
    private readonly string m_userId = OrinGlobal.SimulatedLoginUserId;
    private readonly string m_crashAppId = OrinGlobal.CrashReportAppId;

    public readonly BindingFixture Bindings = new();
    public readonly RecordingNotifier Notes = new();

    public PlatformFixture()
    {
        PlatformServices.Reset();
        PlatformServices.Notifier = Notes;
        // rec counts its arguments with select('#'), so a nil in the list is kept: rec('a', nil)
        // records "a nil". try turns a Lua error into its text for Eval.
        Run(@"
            got = {}
            function rec(...) local t = {} for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end got[#got + 1] = table.concat(t, ' ') end
            function try(f) local ok, e = pcall(f) return ok and 'ok' or tostring(e) end");
    }

    public LogCapture Log => Bindings.Script.Log;

    public void Run(string chunk) => Bindings.Run(chunk);

    public string? Eval(string expression) => Bindings.Eval(expression);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Engine.Step(Dt);
    }

    /// <summary>The callback calls recorded since the last take.</summary>
    public string[] Got()
    {
        // Entries are joined by line feeds, so a recorded argument that holds one comes back as
        // two entries.
        string? joined = Eval("table.concat(got, '\\n')");
        Run("got = {}");
        return string.IsNullOrEmpty(joined) ? [] : joined.Split('\n');
    }

    public string[] FileLines(string name)
    {
        string path = JsonLines.PathOf(name);
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    public string AllLog => string.Join("\n", Log.Lines.Select(l => l.Text));

    public void Dispose()
    {
        OrinGlobal.IsEnabledAnalytics = m_analytics;
        OrinGlobal.IsEnabledCrashReport = m_crash;
        OrinGlobal.StoreLogin_TestAccount = m_account;
        OrinGlobal.SimulatedLoginUserId = m_userId;
        OrinGlobal.CrashReportAppId = m_crashAppId;
        PlatformServices.Reset();
        StoredPrefs.Unload();
        Bindings.Dispose();
    }
}

/// <summary>Keeps the notifications it is asked to show.</summary>
public sealed class RecordingNotifier : IDesktopNotifier
{
    public readonly List<(string Title, string Body, bool Secret)> Shown = [];

    public void Show(string title, string body, bool secret = false) => Shown.Add((title, body, secret));
}
