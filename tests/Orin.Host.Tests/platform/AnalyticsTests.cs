/*
 * Drives the analytics interface from Lua and reads back the JSON lines that the file-backed
 * service writes. A script call passes the interface's checks, namely OnStart and the enabled
 * flag, before it becomes a record with a `kind` and its fields. The tests cover these gates, the
 * conversion of script values, the masking of the app id, the errors for faulty event lists and
 * the link from registration to the crash reports. PlatformFixture supplies the script runner, the
 * files and the log.
 */
using System.Text.Json.Nodes;

namespace Orin.Host.Tests;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Parses each line as a JSON object of its own, so array positions follow the order in which
    /// the reports were made.
    /// </summary>
    private static JsonObject[] Records(PlatformFixture f, string file) =>
        [.. f.FileLines(file).Select(l => (JsonObject)JsonNode.Parse(l)!)];

    [Fact]
    public void Nothing_is_reported_before_OnStart_or_with_analytics_off_and_a_later_OnStart_starts_nothing()
    {
        using var f = new PlatformFixture();
        OrinGlobal.IsEnabledAnalytics = false;
        f.Run("AnalyticsInterface.OnLogin('acc1')");
        Assert.False(AnalyticsInterface.Initialized);
        // With analytics off, OnStart still counts as done but writes no init record. The later
        // OnStart is then ignored as a repeat, even with the flag back on.
        f.Run("AnalyticsInterface.OnStart('app-id-0123456789', 'Store')");
        Assert.True(AnalyticsInterface.Initialized);
        f.Run("AnalyticsInterface.OnLogin('acc1') AnalyticsInterface.OnEvent('buy', 3, { 'a', 'b' })");
        OrinGlobal.IsEnabledAnalytics = true;
        f.Run("AnalyticsInterface.OnStart('app-id-0123456789', 'Store')");
        Assert.Empty(f.FileLines(JsonLinesAnalytics.FileName));
        // the flag alone opens the gate; the library was never initialised
        f.Run("AnalyticsInterface.OnLogin('acc2')");
        JsonObject[] records = Records(f, JsonLinesAnalytics.FileName);
        Assert.Equal(["login"], records.Select(r => (string)r["kind"]!));
        Assert.DoesNotContain(f.AllLog, "init");
    }

    [Fact]
    public void Reports_go_to_the_file_and_the_log_with_the_app_id_masked()
    {
        using var f = new PlatformFixture();
        // The second OnStart must change nothing: there is a single init record and its channel is
        // Store.
        f.Run(@"AnalyticsInterface.OnStart('app-id-0123456789', 'Store')
                AnalyticsInterface.OnStart('other', 'Other')
                AnalyticsInterface.OnLogin('acc')
                AnalyticsInterface.SetLevel('ignored', 7.9)
                AnalyticsInterface.OnCompleted('acc', 'm1')
                AnalyticsInterface.OnGuideFinished('acc', 'g1')
                AnalyticsInterface.OnEvent('buy', 2.5, { 'a', 'b', 'c', 'd' })
                AnalyticsInterface.OnEvent('tap', 1)
                AnalyticsInterface.OnEvent('num', 1, { 10, 20 })
                AnalyticsInterface.OnEnd()");
        JsonObject[] r = Records(f, JsonLinesAnalytics.FileName);
        // Ten calls leave eight records, since the repeated OnStart and OnEnd write none.
        Assert.Equal(["init", "login", "profile", "levelPassed", "guideFinished", "event", "event", "event"], r.Select(x => (string)x["kind"]!));
        // Only the last four characters of the id survive the mask.
        Assert.Equal("***6789", (string)r[0]["appId"]!);
        Assert.Equal("Store", (string)r[0]["channel"]!);
        Assert.Equal("registered", (string)r[1]["profileType"]!);
        // The level 7.9 is cut to 7, not rounded to 8.
        Assert.Equal(7, (int)r[2]["property1"]!);
        // The flat list is read in pairs of key and value: a, b, c, d becomes a=b and c=d. No list
        // gives an empty object, and numbers such as 10 and 20 are accepted as strings.
        Assert.Equal("{\"a\":\"b\",\"c\":\"d\"}", r[5]["parameters"]!.ToJsonString());
        Assert.Equal(2.5, (double)r[5]["value"]!);
        Assert.Equal("{}", r[6]["parameters"]!.ToJsonString());
        Assert.Equal("{\"10\":\"20\"}", r[7]["parameters"]!.ToJsonString());
        Assert.DoesNotContain("app-id-0123456789", f.AllLog);
        Assert.Contains("analytics: {", f.AllLog);
    }

    /// <summary>
    /// The cases are an odd number of elements, a repeated key, an element of the wrong type and an
    /// argument that is no list. Positions in the messages count from 1, as in Lua.
    /// </summary>
    [Theory]
    [InlineData("{ 'a', 'b', 'c' }", "the last key \"c\" has no value")]
    [InlineData("{ 'a', 'b', 'a', 'd' }", "\"a\" is given twice")]
    [InlineData("{ 'a', {} }", "list element 2 must be a string, got table")]
    [InlineData("'a=b'", "must be an array of strings, got string")]
    public void A_faulty_event_list_is_a_script_error(string list, string expected)
    {
        using var f = new PlatformFixture();
        f.Run("AnalyticsInterface.OnStart('x', 'y')");
        Assert.Contains(expected, f.Eval($"try(function() AnalyticsInterface.OnEvent('e', 1, {list}) end)"));
    }

    [Fact]
    public void OnRegister_sets_the_crash_report_user_only_with_crash_reports_enabled()
    {
        using var f = new PlatformFixture();
        var crash = new JsonLinesCrashReports();
        // The service is put in place before the script runs, so OnRegister reaches this instance.
        PlatformServices.CrashReports = crash;
        crash.Init("crash-app-0000001234");
        f.Run("AnalyticsInterface.OnStart('x', 'y')");
        // The flag stops OnRegister from passing on the user, but this service still records the
        // report made meanwhile, with an empty user.
        OrinGlobal.IsEnabledCrashReport = false;
        f.Run("AnalyticsInterface.OnRegister('first')");
        crash.ReportException("E", "m", "s");
        OrinGlobal.IsEnabledCrashReport = true;
        f.Run("AnalyticsInterface.OnRegister('player-9')");
        crash.ReportException("E", "m", "s");
        string[] users = [.. f.FileLines(JsonLinesCrashReports.FileName).Select(l => (string)JsonNode.Parse(l)!["user"]!)];
        Assert.Equal(["", "player-9"], users);
        // The script gave no invitation code, and the record holds an empty string for it.
        JsonObject reg = Records(f, JsonLinesAnalytics.FileName).Last();
        Assert.Equal("register", (string)reg["kind"]!);
        Assert.Equal("", (string)reg["invitationCode"]!);
    }
}
