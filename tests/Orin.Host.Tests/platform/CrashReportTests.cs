/*
 * Checks when the crash report service starts and what it records. A CrashReportInterface
 * component starts it on a stepped frame, and static state remembers this, so later components
 * change nothing. Reports then arrive by three routes: an exception escaping a component's Update,
 * a direct ReportException call and the handler for unhandled exceptions. Records are read back
 * from the service's JSON lines file in the order they were written.
 */
using System.Text.Json.Nodes;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class CrashReportTests
{
    /// <summary>
    /// Throws on each Update while enabled, which gives the engine an exception that no script code
    /// catches.
    /// </summary>
    private sealed class Thrower : ScriptComponent
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    private static JsonObject[] Records(PlatformFixture f) =>
        [.. f.FileLines(JsonLinesCrashReports.FileName).Select(l => (JsonObject)JsonNode.Parse(l)!)];

    [Fact]
    public void The_first_component_starts_the_service_once_and_it_records_uncaught_and_handled_exceptions_with_their_stack()
    {
        using var f = new PlatformFixture();
        OrinGlobal.CrashReportAppId = "crash-app-secret-7777";
        new SceneObject("c1").AddComponent<CrashReportInterface>();
        f.Step();
        Assert.True(CrashReportInterface.IsInitialized);
        new SceneObject("c2").AddComponent<CrashReportInterface>();
        f.Step();
        Assert.Single(f.Log.Texts(LogLevel.Info), t => t.StartsWith("crash reports started", StringComparison.Ordinal));

        var thrower = new SceneObject("t").AddComponent<Thrower>();
        f.Step();
        // Disabled after one frame, otherwise further steps would add more uncaught records.
        thrower.enabled = false;
        // The unhandled-exception handler is then called directly, because a real exception of
        // that kind would end the test process.
        PlatformServices.CrashReports.ReportException("LuaError", "bad index", "stack: main.lua:3");
        ((JsonLinesCrashReports)PlatformServices.CrashReports).OnUnhandled(null, new UnhandledExceptionEventArgs(new FormatException("fatal"), true));

        JsonObject[] r = Records(f);
        Assert.Equal(3, r.Length);
        Assert.Equal("uncaught", (string)r[0]["kind"]!);
        Assert.Equal("boom in update", (string)r[0]["message"]!);
        // The stack must name the method that threw, not just the place where the engine caught
        // it.
        Assert.Contains("Thrower.Update", (string)r[0]["stack"]!);
        Assert.Equal(("handled", "LuaError", "stack: main.lua:3"), ((string)r[1]["kind"]!, (string)r[1]["name"]!, (string)r[1]["stack"]!));
        Assert.Equal("System.FormatException", (string)r[2]["name"]!);
        Assert.Equal(OrinGlobal.Version, (string)r[2]["version"]!);
        // The full app id must appear neither in the log nor in the report file.
        Assert.DoesNotContain("crash-app-secret-7777", f.AllLog + string.Join("", f.FileLines(JsonLinesCrashReports.FileName)));
    }

    [Fact]
    public void With_crash_reports_disabled_nothing_starts_and_reports_are_not_recorded()
    {
        using var f = new PlatformFixture();
        OrinGlobal.IsEnabledCrashReport = false;
        new SceneObject("c1").AddComponent<CrashReportInterface>();
        f.Step();
        // The first component has already marked the service as initialised while reports were
        // off. Turning the flag on therefore does not let the second one start it, and a report
        // ends up as a log line only.
        OrinGlobal.IsEnabledCrashReport = true;
        new SceneObject("c2").AddComponent<CrashReportInterface>();
        f.Step();
        Assert.True(CrashReportInterface.IsInitialized);
        PlatformServices.CrashReports.ReportException("E", "m", "s");
        Assert.Empty(f.FileLines(JsonLinesCrashReports.FileName));
        Assert.Contains("crash report not recorded", f.AllLog);
    }
}
