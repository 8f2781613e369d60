using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Crash reports, analytics ids and the advert stand-ins.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("CrashReportSetUserId")]
    private static int CrashReportSetUserIdBody(IntPtr L)
    {
        string user = ReadText(L, 1) ?? "";
        Log.Info("CrashReportSetUserId " + user);
        PlatformServices.CrashReports.SetUserId(user);
        return 0;
    }

    [LuaFunction("CrashReportException")]
    private static int CrashReportExceptionBody(IntPtr L)
    {
        PlatformServices.CrashReports.ReportException(ReadText(L, 1) ?? "", ReadText(L, 2) ?? "", ReadText(L, 3) ?? "");
        return 0;
    }

    [LuaFunction("GetAnalyticsAppIdAndChannel")]
    private static int GetAnalyticsAppIdAndChannelBody(IntPtr L)
    {
        PushText(L, OrinGlobal.AnalyticsAppId);
        PushText(L, OrinGlobal.AnalyticsAppChannel);
        return 2;
    }

    [LuaFunction("GetAnalyticsCurrencyType")]
    private static int GetAnalyticsCurrencyTypeBody(IntPtr L)
    {
        PushText(L, OrinGlobal.AnalyticsCurrencyType);
        return 1;
    }

    // No advert service is connected: the command is read and the callback kept by the one kept type,
    // which a connected service would call with (state, id).
    [LuaFunction("LuaAdManagerAgent")]
    private static int LuaAdManagerAgentBody(IntPtr L)
    {
        _ = ReadInteger(L, 1);
        _ = ReadText(L, 2);
        HttpScriptCallbacks.Release(Funcs.GetCallback(L, 3));
        return 0;
    }

    [LuaFunction("LuaAdManagerInit")]
    private static int LuaAdManagerInitBody(IntPtr L) => 0;
}
