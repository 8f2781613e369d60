using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Crash reports, analytics ids and the advert stand-ins.</summary>
public static unsafe partial class GameLuaInterface
{
    private static LuaL_Reg[] ServiceFunctions() =>
    [
        new("CrashReportSetUserId", &CrashReportSetUserId),
        new("CrashReportException", &CrashReportException),
        new("GetAnalyticsAppIdAndChannel", &GetAnalyticsAppIdAndChannel),
        new("GetAnalyticsCurrencyType", &GetAnalyticsCurrencyType),
        new("LuaAdManagerAgent", &LuaAdManagerAgent),
        new("LuaAdManagerInit", &LuaAdManagerInit),
    ];

    [UnmanagedCallersOnly]
    internal static int CrashReportSetUserId(IntPtr L) => LuaBoundary.Run(L, &CrashReportSetUserIdBody);

    private static int CrashReportSetUserIdBody(IntPtr L)
    {
        string user = ReadText(L, 1) ?? "";
        Log.Info("CrashReportSetUserId " + user);
        PlatformServices.CrashReports.SetUserId(user);
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int CrashReportException(IntPtr L) => LuaBoundary.Run(L, &CrashReportExceptionBody);

    private static int CrashReportExceptionBody(IntPtr L)
    {
        PlatformServices.CrashReports.ReportException(ReadText(L, 1) ?? "", ReadText(L, 2) ?? "", ReadText(L, 3) ?? "");
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int GetAnalyticsAppIdAndChannel(IntPtr L) => LuaBoundary.Run(L, &GetAnalyticsAppIdAndChannelBody);

    private static int GetAnalyticsAppIdAndChannelBody(IntPtr L)
    {
        PushText(L, OrinGlobal.AnalyticsAppId);
        PushText(L, OrinGlobal.AnalyticsAppChannel);
        return 2;
    }

    [UnmanagedCallersOnly]
    internal static int GetAnalyticsCurrencyType(IntPtr L) => LuaBoundary.Run(L, &GetAnalyticsCurrencyTypeBody);

    private static int GetAnalyticsCurrencyTypeBody(IntPtr L)
    {
        PushText(L, OrinGlobal.AnalyticsCurrencyType);
        return 1;
    }

    // No advert service is connected: the command is read and the callback kept by the one kept type,
    // which a connected service would call with (state, id).
    [UnmanagedCallersOnly]
    internal static int LuaAdManagerAgent(IntPtr L) => LuaBoundary.Run(L, &LuaAdManagerAgentBody);

    private static int LuaAdManagerAgentBody(IntPtr L)
    {
        _ = ReadInteger(L, 1);
        _ = ReadText(L, 2);
        HttpScriptCallbacks.Release(Funcs.GetCallback(L, 3));
        return 0;
    }

    [UnmanagedCallersOnly]
    internal static int LuaAdManagerInit(IntPtr L) => LuaBoundary.Run(L, &LuaAdManagerInitBody);

    private static int LuaAdManagerInitBody(IntPtr L) => 0;
}
