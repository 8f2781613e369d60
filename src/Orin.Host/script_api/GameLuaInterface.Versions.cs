/*
 * Tells scripts which resource versions exist and which language settings apply. The local version
 * is read from the downloaded version file and returned directly, while the newest one is fetched
 * over HTTP and handed to a callback. Both parse the list with VeskLanguage and look up the
 * current platform's entry, with empty text standing for no version.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The update descriptor, the local and the newest resource version, the language settings.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("GetAppUpdateInfo")]
    private static int GetAppUpdateInfoBody(IntPtr L)
    {
        PushText(L, ResourcesManager.LastUpdateJson);
        return 1;
    }

    [LuaFunction("GetLocalResourceVersionString")]
    private static int GetLocalResourceVersionStringBody(IntPtr L)
    {
        PushText(L, LocalResourceVersion());
        return 1;
    }

    /// <summary>The platform entry of the local version list; empty before the first download.</summary>
    public static string LocalResourceVersion()
    {
        string path = Path.Combine(OrinGlobal.AssetBundlesDownloadPath(), OrinGlobal.VersionFileName);
        if (!File.Exists(path)) return "";
        // A list without this platform, or an unknown platform name, also gives empty text.
        return new VeskLanguage(File.ReadAllText(path)).mDictionary.GetValueOrDefault(Utility.GetPlatformName() ?? "", "");
    }

    [LuaFunction("GetNewestResourceVersionString")]
    private static int GetNewestResourceVersionStringBody(IntPtr L)
    {
        LUACALLBACKFUNC? callback = Funcs.GetCallback(L, 1);
        // The random six-digit number makes each URL likely to be new, so a cache does not answer
        // with an old list.
        string url = OrinGlobal.BaseDownloadResourceURL() + OrinGlobal.VersionFileName + "?t=" + Random.Shared.Next(100000, 1000000);
        VeskHttpRequest http = VeskHttpRequest.Instance;
        http.StartRoutine(http.GET(url, request =>
        {
            // A failed request still calls back, with the same empty text as a missing platform
            // entry, so the script cannot tell the two apart.
            string version = request.result == WebRequestResult.Success
                ? new VeskLanguage(request.text).mDictionary.GetValueOrDefault(Utility.GetPlatformName() ?? "", "")
                : "";
            HttpScriptCallbacks.Text(callback, version);
        }));
        return 0;
    }

    [LuaFunction("GetMultiLanguageState")]
    private static int GetMultiLanguageStateBody(IntPtr L)
    {
        LuaDLL.lua_pushboolean(L, OrinGlobal.MultiLanguage);
        return 1;
    }

    [LuaFunction("GetDefaultLanguage")]
    private static int GetDefaultLanguageBody(IntPtr L)
    {
        PushText(L, OrinGlobal.DefaultLanguage);
        return 1;
    }
}
